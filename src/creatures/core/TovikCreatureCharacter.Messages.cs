/*
 * Gives the creature its event surface and its by-name entry points. Each Do method raises one
 * event, and Subscribe in the other part of the class hooks most of them to the brain, so what
 * happens in there surfaces here. OnRegisterBehaviourEvents announces message names with a
 * parameter type, and ReceiveMessage turns the same names into calls, so a new message needs an
 * entry in both. Those calls either change the brain's status, with damage and impact switching
 * the behaviour mode first, or fire an action on the active rule or target.
 */
using System.Numerics;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>
/// Signature shared by OnDead and OnRemove. The sender may be null, so a handler has to test it
/// before use.
/// </summary>
public delegate void CreatureSenderHandler(SceneObject? sender);

public partial class TovikCreatureCharacter
{
    /// <summary>
    /// These names serve both as registration keys and as switch labels in ReceiveMessage. Case
    /// labels need compile-time constants, so they must stay const, and the match is exact and
    /// case-sensitive: "applyhunger" would fall through to the base class.
    /// </summary>
    public const string ApplyHungerMessage = "ApplyHunger";
    public const string ApplyThirstMessage = "ApplyThirst";
    public const string ApplyDebilityMessage = "ApplyDebility";
    public const string ApplyStressMessage = "ApplyStress";
    public const string ApplyAggressivityMessage = "ApplyAggressivity";
    public const string ApplyAnxietyMessage = "ApplyAnxiety";
    public const string ApplyExperienceMessage = "ApplyExperience";
    public const string ApplyNosinessMessage = "ApplyNosiness";
    public const string TriggerBehaviourRuleAudioMessage = "TriggerBehaviourRuleAudio";
    public const string TriggerBehaviourRuleEventMessage = "TriggerBehaviourRuleEvent";
    public const string TriggerTargetEventMessage = "TriggerTargetEvent";

    public event TargetMoveCompleteHandler? OnTargetMoveComplete;
    public event Action? OnCustomAnimation;
    public event Action? OnCustomAnimationUpdate;
    public event BehaviourModeChangedHandler? OnBehaviourModeChanged;
    public event BehaviourModeRuleChangedHandler? OnBehaviourModeRuleChanged;
    public event MoveTargetHandler? OnTargetMovePositionReached;
    public event MoveTargetHandler? OnMoveComplete;
    /// <summary>
    /// The position travels by ref through all subscribers in turn. If it comes in with X = 1 and
    /// the first handler adds 2, the second handler sees 3, and the caller gets whatever the last
    /// one leaves. With no subscriber it comes back unchanged.
    /// </summary>
    public event MovePositionHandler? OnUpdateMovePosition;
    public event CustomMoveHandler? OnCustomMove;
    public event MovePositionHandler? OnUpdateStepPosition;
    public event MoveRotationHandler? OnUpdateStepRotation;
    public event DesiredMovePositionHandler? OnUpdateDesiredMovePosition;
    /// <summary>
    /// Raised by DoRemoveRequest, which Subscribe attaches to the status's OnRemoveRequest;
    /// OnRemove below follows the status's own OnRemove. A listener on both therefore hears two
    /// separate signals.
    /// </summary>
    public event CreatureSenderHandler? OnDead;
    public event CreatureSenderHandler? OnRemove;

    // ---- raisers: each passes its arguments on unchanged, references stay references ----

    public virtual void DoTargetMoveComplete(SceneObject? sender, TargetObject? target) => OnTargetMoveComplete?.Invoke(sender, target);
    /// <summary>
    /// The raisers are virtual and Subscribe binds to them, so an override sees the brain's
    /// notification before any outside listener. An override that leaves out the base call silences
    /// the event.
    /// </summary>
    public virtual void DoCustomAnimation() => OnCustomAnimation?.Invoke();
    public virtual void DoCustomAnimationUpdate() => OnCustomAnimationUpdate?.Invoke();
    public virtual void DoBehaviourModeChanged(SceneObject? sender, BehaviourModeObject? newMode, BehaviourModeObject? lastMode) =>
        OnBehaviourModeChanged?.Invoke(sender, newMode, lastMode);
    public virtual void DoBehaviourModeRuleChanged(SceneObject? sender, BehaviourModeRuleObject? newRule, BehaviourModeRuleObject? lastRule) =>
        OnBehaviourModeRuleChanged?.Invoke(sender, newRule, lastRule);
    public virtual void DoTargetMovePositionReached(SceneObject? sender, TargetObject? target) => OnTargetMovePositionReached?.Invoke(sender, target);
    public virtual void DoMoveComplete(SceneObject? sender, TargetObject? target) => OnMoveComplete?.Invoke(sender, target);
    /// <summary>
    /// The origin is passed by value as a reference point; only the position can be altered by a
    /// handler.
    /// </summary>
    public virtual void DoMoveUpdatePosition(SceneObject? sender, Vector3 origin, ref Vector3 position) => OnUpdateMovePosition?.Invoke(sender, origin, ref position);
    public virtual void DoCustomMove(SceneObject? sender, ref Vector3 position, ref Quaternion rotation) => OnCustomMove?.Invoke(sender, ref position, ref rotation);
    public virtual void DoMoveUpdateStepPosition(SceneObject? sender, Vector3 origin, ref Vector3 position) => OnUpdateStepPosition?.Invoke(sender, origin, ref position);
    public virtual void DoMoveUpdateStepRotation(SceneObject? sender, Quaternion origin, ref Quaternion rotation) => OnUpdateStepRotation?.Invoke(sender, origin, ref rotation);
    public virtual void DoUpdateDesiredMovePosition(SceneObject? sender, ref Vector3 position) => OnUpdateDesiredMovePosition?.Invoke(sender, ref position);
    /// <summary>
    /// Raises OnDead, not an event of its own name; code looking for the request has to subscribe
    /// there.
    /// </summary>
    public virtual void DoRemoveRequest(SceneObject? sender) => OnDead?.Invoke(sender);
    public virtual void DoRemove(SceneObject? sender) => OnRemove?.Invoke(sender);

    // ---- behaviour-event list and by-name receivers ----

    protected override void OnRegisterBehaviourEvents()
    {
        // The type given here has to agree with the accessor ReceiveMessage uses for the same
        // name: Float goes with AsFloat, Integer with AsInt, and None with a call that ignores the
        // argument.
        RegisterBehaviourEvent(ApplyDamageMessage, BehaviourEventParameterType.Float, "Damage Value", "Damage Value");
        RegisterBehaviourEvent(ApplyHungerMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyThirstMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyDebilityMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyStressMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyAggressivityMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyAnxietyMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyExperienceMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(ApplyNosinessMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent(TriggerBehaviourRuleAudioMessage, BehaviourEventParameterType.None);
        RegisterBehaviourEvent(TriggerBehaviourRuleEventMessage, BehaviourEventParameterType.Integer);
        RegisterBehaviourEvent(TriggerTargetEventMessage, BehaviourEventParameterType.Integer);
    }

    /// <summary>
    /// True means the name was recognised, not that anything changed: TriggerTargetEvent returns
    /// true here even when there is no active target. Unknown names go to the base class, whose
    /// answer is returned.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case ApplyDamageMessage: ApplyDamage(arg.AsFloat); return true;
            case ApplyHungerMessage: ApplyHunger(arg.AsFloat); return true;
            case ApplyThirstMessage: ApplyThirst(arg.AsFloat); return true;
            case ApplyDebilityMessage: ApplyDebility(arg.AsFloat); return true;
            case ApplyStressMessage: ApplyStress(arg.AsFloat); return true;
            case ApplyAggressivityMessage: ApplyAggressivity(arg.AsFloat); return true;
            case ApplyAnxietyMessage: ApplyAnxiety(arg.AsFloat); return true;
            case ApplyExperienceMessage: ApplyExperience(arg.AsFloat); return true;
            case ApplyNosinessMessage: ApplyNosiness(arg.AsFloat); return true;
            case TriggerBehaviourRuleAudioMessage: TriggerBehaviourRuleAudio(); return true;
            case TriggerBehaviourRuleEventMessage: TriggerBehaviourRuleEvent(arg.AsInt); return true;
            case TriggerTargetEventMessage: TriggerTargetEvent(arg.AsInt); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>
    /// Switches to the configured impact mode only when the essentials enable it; otherwise the
    /// current behaviour carries on. Shared by ApplyDamage and ApplyImpact, so both react to a hit
    /// in the same way.
    /// </summary>
    private void EnterImpactMode()
    {
        var essentials = Creature.Essentials;
        if (essentials.BehaviourModeImpactEnabled) Creature.SetActiveBehaviourModeByKey(essentials.BehaviourModeImpact);
    }

    /// <summary>The impact mode first, then the damage (untyped) through the world entity to the status.</summary>
    public override void ApplyDamage(float damage)
    {
        EnterImpactMode();
        // A bare amount carries no further detail about the hit, so the remaining arguments are
        // zero or null.
        AddDamage(damage, Vector3.Zero, Vector3.Zero, null, 0f, 0);
    }

    /// <summary>
    /// The mode changes before the base class handles the push, so the impact behaviour is already
    /// requested when the force is applied.
    /// </summary>
    public override void ApplyImpact(Vector3 direction, float force)
    {
        EnterImpactMode();
        base.ApplyImpact(direction, force);
    }

    /// <summary>
    /// This and the methods below pass the amount to the status as it is. Nothing is clamped or
    /// checked for sign here, so a negative value gets through and any limit is the status's
    /// business.
    /// </summary>
    public virtual void ApplyHunger(float value) => Creature.Status.AddHunger(value);
    public virtual void ApplyThirst(float value) => Creature.Status.AddThirst(value);
    public virtual void ApplyDebility(float value) => Creature.Status.AddDebility(value);
    public virtual void ApplyStress(float value) => Creature.Status.AddStress(value);
    public virtual void ApplyAggressivity(float value) => Creature.Status.AddAggressivity(value);
    public virtual void ApplyAnxiety(float value) => Creature.Status.AddAnxiety(value);
    public virtual void ApplyExperience(float value) => Creature.Status.AddExperience(value);
    public virtual void ApplyNosiness(float value) => Creature.Status.AddNosiness(value);

    /// <summary>The influence at once, then a push away from the attacker when the creature has a body.</summary>
    public virtual void ApplyInfluence(InfluenceDataObject? influence, Vector3 influenceDirection, Vector3 attackerPosition, Transform? attacker, float force)
    {
        Creature.UpdateStatusInfluences(influence);
        // The push runs along the line from attacker to creature, height difference included, and
        // the distance drops out through normalising. With the creature at (4,0,0), the attacker
        // at (1,0,0) and force 5, the offset (3,0,0) becomes (1,0,0) and the impulse (5,0,0).
        if (ObjectRigidbody is { } body) body.AddForce((Transform.Position - attackerPosition).Normalized() * force, ForceMode.Impulse);
    }

    /// <summary>
    /// Plays the audio of whichever rule is active at the moment of the call; without an active
    /// rule nothing is played.
    /// </summary>
    public void TriggerBehaviourRuleAudio()
    {
        var behaviour = Creature.Behaviour;
        if (behaviour.ActiveBehaviourModeRule is { } rule) behaviour.BehaviourAudioPlayer.Play(rule.Audio);
    }

    /// <summary>
    /// The value is handed to the active rule's events with a null object, because a rule, unlike a
    /// target, has no scene object to act on here.
    /// </summary>
    public void TriggerBehaviourRuleEvent(int value)
    {
        if (Creature.Behaviour.ActiveBehaviourModeRule is { } rule) rule.Events.TriggerAction(this, null, value);
    }

    /// <summary>
    /// Needs an active target that also reports itself valid and ready; otherwise the value is
    /// dropped silently. The target's scene object goes along with the action.
    /// </summary>
    public void TriggerTargetEvent(int value)
    {
        if (Creature.ActiveTarget is { } target && target.IsValidAndReady) target.Events.TriggerAction(this, target.TargetSceneObject, value);
    }
}
