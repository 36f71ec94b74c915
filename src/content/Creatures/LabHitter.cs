using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Content.Creatures;

/// <summary>
/// The test ground's stand-in for the game's tools: a press of one of its buttons hits the lab
/// creature, untyped like a plain blow, or typed like the freezer (1), terraformer (2) and
/// stonebreaker (3) deliver.
/// </summary>
public sealed class LabHitter : TovikWorldBehaviour
{
    public const string Hit = "LabHit";
    public const string Kill = "LabKill";
    public const string Freeze = "LabFreeze";
    public const string Burn = "LabBurn";
    public const string Smash = "LabSmash";

    public TovikCreatureEntity? Target;
    public float HitDamage = 40f;
    public float KillDamage = 1000f;

    protected override void Update()
    {
        var target = EngineObject.Exists(Target) ? Target : null;
        if (target is null) return;
        // A plain blow arrives as the by-name damage message, as weapons and explosions send it.
        if (Input.GetButtonDown(Hit)) target.GameObject.SendMessage(TovikWorldEntity.ApplyDamageMessage, HitDamage);
        if (Input.GetButtonDown(Kill)) target.GameObject.SendMessage(TovikWorldEntity.ApplyDamageMessage, KillDamage);
        if (Input.GetButtonDown(Freeze)) Typed(target, 1);
        if (Input.GetButtonDown(Burn)) Typed(target, 2);
        if (Input.GetButtonDown(Smash)) Typed(target, 3);
    }

    private void Typed(TovikCreatureEntity target, int type) =>
        target.AddDamage(KillDamage, Vector3.Zero, target.Transform.Position, Transform, 0f, type);
}
