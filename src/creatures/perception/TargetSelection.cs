using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>The checks target selection runs on a candidate.</summary>
public partial class TargetObject
{
    /// <summary>In the selection area and, where senses are asked for, noticed by one of them.</summary>
    public bool TargetBasicCheckComplied(CreatureObject? creature)
    {
        if (creature is null || !IsValidAndReady) return false;
        if (!TargetInSelectionArea(creature.Owner?.Transform)) return false;
        var s = Selectors;
        var status = creature.Status;
        if (!status.Sensoria.Enabled || !(s.UseFieldOfView || s.UseVisibilityCheck || s.UseAudibleCheck || s.UseOdourCheck)) return true;
        // Each test records what it sensed and where, so the order and the first-success stop matter.
        if (s.UseFieldOfView && s.UseVisibilityCheck)
        {
            if (TargetInFieldOfView(status) && TargetIsVisible(status)) return true;
        }
        else if (s.UseFieldOfView)
        {
            if (TargetInFieldOfView(status)) return true;
        }
        else if (s.UseVisibilityCheck)
        {
            if (TargetIsVisible(status)) return true;
        }
        if (s.UseOdourCheck && TargetIsSmellable(status)) return true;
        if (s.UseAudibleCheck && TargetIsAudible(status)) return true;
        return false;
    }

    /// <summary>
    /// Within the selection range of the target and within its selection angle, measured at the
    /// target from its own forward towards the creature (not from where the creature looks).
    /// </summary>
    public bool TargetInSelectionArea(Transform? creature)
    {
        if (!IsValidAndReady || !EngineObject.Exists(creature)) return false;
        var s = Selectors;
        if (Type == TargetType.HOME && !s.Enabled) return true;
        bool range = s.UseSelectionRange && s.SelectionRange != 0f;
        float angle = s.FixedSelectionAngle;
        if (!range && angle == 0f) return true;
        var position = creature.Position;
        if (s.UseSelectionRange && !(TargetDistanceTo(position) <= s.FixedSelectionRange)) return false;
        if (angle != 0f && MathF.Abs(PositionTools.GetSignedDirectionAngle(TargetSceneObject!.Transform, position)) > angle) return false;
        return true;
    }

    /// <summary>
    /// True when, bound to <paramref name="sceneObject"/>, this target would fail the range test of
    /// <see cref="TargetInSelectionArea"/>: the same test on positions alone, so that an object can be passed
    /// over without binding it. False whenever that test would not be reached or might pass.
    /// </summary>
    internal bool OutOfSelectionRange(SceneObject sceneObject, Transform? creature)
    {
        if (!EngineObject.Exists(creature)) return false;
        var s = Selectors;
        if (Type == TargetType.HOME && !s.Enabled) return false;
        bool range = s.UseSelectionRange && s.SelectionRange != 0f;
        if ((!range && s.FixedSelectionAngle == 0f) || !s.UseSelectionRange) return false;
        return !(DistanceTo(sceneObject.Transform.Position, creature.Position) <= s.FixedSelectionRange);
    }

    public bool TargetInFieldOfView(StatusObject? status) =>
        status is not null && status.ObjectInFieldOfView(TargetSceneObject, out m_IsInFieldOfView, ref Move.LastKnownPosition);

    public bool TargetIsVisible(StatusObject? status) =>
        status is not null && status.ObjectIsVisible(TargetSceneObject, out m_IsVisible, ref Move.LastKnownPosition);

    public bool TargetIsAudible(StatusObject? status) =>
        status is not null && status.ObjectIsAudible(TargetSceneObject, out m_IsAudible, ref Move.LastKnownPosition);

    public bool TargetIsSmellable(StatusObject? status) =>
        status is not null && status.ObjectIsSmellable(TargetSceneObject, Odour(), out m_IsSmellable, ref Move.LastKnownPosition);

    /// <summary>
    /// The delay and retaining timers. A passing candidate other than the active target waits out its
    /// delay; the active target that starts failing is kept for its retaining span. Without a usable
    /// active target nothing changes and no timer moves.
    /// </summary>
    public bool TargetTimeCheckComplied(CreatureObject? creature, bool result)
    {
        if (creature?.ActiveTarget is not { } active || !active.IsValidAndReady) return result;
        bool isCurrent = CompareTarget(active);
        var s = Selectors;
        if (result)
        {
            s.RetainingTimer.Reset();
            return s.DelayTimer.Update(isCurrent);
        }
        s.DelayTimer.Reset();
        return !s.RetainingTimer.Update(!isCurrent);
    }

    /// <summary>
    /// The range over ground beyond which choosing among objects for <paramref name="creature"/> passes every
    /// object over untried (see <see cref="SelectorObject.SelectBestSceneObject(TargetObject?, IReadOnlyList{SceneObject?}?)"/>),
    /// so that such objects need not be listed at all; infinity when an object beyond the range may still be
    /// tried or the range is not measured over ground from <paramref name="centre"/>.
    /// </summary>
    internal float PassedOverBeyond(CreatureObject? creature, Transform centre)
    {
        if (!Move.IgnoreLevelDifference || !EngineObject.Exists(centre) || !ReferenceEquals(creature?.Owner?.Transform, centre)) return float.PositiveInfinity;
        var s = Selectors;
        if ((Type == TargetType.HOME && !s.Enabled) || !s.UseSelectionRange || s.SelectionRange == 0f) return float.PositiveInfinity;
        if (!TrialLeavesNoTrace(creature, out bool failureStands) || !failureStands) return float.PositiveInfinity;
        return s.FixedSelectionRange;
    }

    /// <summary>
    /// True when checking this target on an object leaves nothing behind but this target's own state: binding
    /// draws no new offset, the advanced conditions only read, and the timers either stay untouched (no usable
    /// active target) or can neither run nor draw. <paramref name="failureStands"/>: no condition group can pass
    /// what the basic check failed.
    /// </summary>
    internal bool TrialLeavesNoTrace(CreatureObject? creature, out bool failureStands)
    {
        var s = Selectors;
        s.TrialConditions(out bool readOnly, out failureStands);
        if ((m_Move is not null && m_Move.UseUpdateOffsetOnTargetChanged) || !readOnly) return false;
        return creature?.ActiveTarget is not { } active || !active.IsValidAndReady || s.TimersIdle;
    }

    /// <summary>The selectors' priority for this target's type (0 for a home whose selection is switched off).</summary>
    public int SelectionPriority => Selectors.GetPriority(Type);

    /// <summary>True only for the very same target object.</summary>
    public bool CompareTarget(TargetObject? target) => target is not null && ReferenceEquals(target, this);

    /// <summary>True when the target asks for no basic test but has advanced conditions.</summary>
    public bool BasicCheckSkipped()
    {
        var s = Selectors;
        return !s.UseSelectionRange && !s.UseFieldOfView && !s.UseVisibilityCheck && !s.UseOdourCheck && !s.UseAudibleCheck && s.UseAdvanced;
    }
}
