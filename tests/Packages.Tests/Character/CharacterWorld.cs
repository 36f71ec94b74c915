using System.Numerics;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Character;

/// <summary>
/// An engine with the fake physics world, a ground plane at y = 0 and helpers to add blocks, ramps, water
/// and a character; it records the hub events raised on the character.
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameEngine GameEngine { get; }
    public FakePhysics Physics { get; }
    public List<string> Events { get; } = new();

    public CharacterWorld(bool ground = true)
    {
        EventHub.Reset();
        Input.Reset();
        ObjectPool.Clear();
        CharacterHealth.DieHook = null;
        Prefs.Store = new PreferenceStore();
        GameEngine = new GameEngine();
        Physics = FakePhysics.Install(GameEngine);
        if (ground) Block(new Vector3(-100, -1, -100), new Vector3(100, 0, 100), "Ground");
    }

    public void Dispose()
    {
        Physics.Dispose();
        CharacterHealth.DieHook = null;
        Input.Reset();
        EventHub.Reset();
    }

    /// <summary>An axis-aligned static block between two corners.</summary>
    public SceneObject Block(Vector3 min, Vector3 max, string name = "Block", int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = (min + max) * 0.5f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = max - min;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>A ramp rising along +x at <paramref name="degrees"/>, its slanted top passing through (x0, 0) and reaching height <paramref name="rise"/>, then a plateau.</summary>
    public void Ramp(float x0, float degrees, float rise, float plateauLength = 20f)
    {
        float run = rise / MathF.Tan(degrees * MathX.Deg2Rad);
        float len = MathF.Sqrt(run * run + rise * rise);
        const float thick = 2f;
        var o = new SceneObject("Ramp");
        // The box's top face is the slope: rotate about z so +x climbs.
        var rot = Rotation.AngleAxis(degrees, Vector3.UnitZ);
        if (Vector3.Transform(Vector3.UnitX, rot).Y < 0f) rot = Rotation.AngleAxis(-degrees, Vector3.UnitZ);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mid = new Vector3(x0 + run * 0.5f, rise * 0.5f, 0f) - up * (thick * 0.5f);
        o.Transform.SetPositionAndRotation(mid, rot);
        o.AddComponent<BoxCollider>().Size = new Vector3(len, thick, 20f);
        Block(new Vector3(x0 + run, -1f, -10f), new Vector3(x0 + run + plateauLength, rise, 10f), "Plateau");
    }

    /// <summary>A water trigger volume on layer 4.</summary>
    public SceneObject Water(Vector3 min, Vector3 max) => Block(min, max, "Water", SwimAbility.DefaultWaterLayer, trigger: true);

    /// <summary>A character at <paramref name="feet"/>, facing +z, its hub events recorded as "Event:arg".</summary>
    public CharacterParts Character(Vector3 feet, bool seaLevel = false)
    {
        var root = new SceneObject("Player");
        root.Transform.Position = feet;
        var parts = CharacterBuilder.AddCharacterComponents(root);
        parts.Swim.UseSeaLevel = seaLevel;
        Record(root);
        return parts;
    }

    public void Record(SceneObject character)
    {
        EventHub.Register<CharacterAbility>(character, CharacterEvents.AbilityStart, a => Events.Add("Start:" + a.AbilityName));
        EventHub.Register<CharacterAbility>(character, CharacterEvents.AbilityStop, a => Events.Add("Stop:" + a.AbilityName));
        EventHub.Register<float>(character, CharacterEvents.HealthAmountChange, h => Events.Add("Health:" + h));
        EventHub.Register(character, CharacterEvents.Death, () => Events.Add("Death"));
        EventHub.Register(character, CharacterEvents.Respawn, () => Events.Add("Respawn"));
        EventHub.Register<bool>(character, CharacterEvents.CharacterDriving, d => Events.Add("Driving:" + d));
    }

    public void Run(float seconds) => GameEngine.Advance(seconds, Dt);

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += Dt)
        {
            if (condition()) return true;
            GameEngine.Tick(Dt);
        }
        return condition();
    }

    /// <summary>Holds a button for one frame.</summary>
    public void Press(string button)
    {
        Input.SetButton(button, true);
        GameEngine.Tick(Dt);
        Input.SetButton(button, false);
        GameEngine.Tick(Dt);
    }

    public static Vector3 Feet(CharacterParts c) => c.Controller.FeetPosition;
}
