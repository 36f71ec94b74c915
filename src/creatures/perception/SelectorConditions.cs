/*
 * Decides whether a candidate target passes its configurable selection conditions.
 * CheckAdvancedConditions takes the basic check's result, folds each enabled group's conditions
 * into that group's status, and joins the groups to the result. EvaluateCondition picks a
 * comparator by the data type of the condition's expression; most comparators read their operands
 * through the value getters of the same class and hand them to a static comparison on plain
 * values. Results are written into the target's own condition, group and selector objects as the
 * fold runs, so a call both answers and leaves its trace there.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.UI;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>The advanced conditions: the fold of groups and conditions and the comparators.</summary>
public partial class SelectorObject
{
    /// <summary>
    /// Joins the target's condition groups to the basic result. The first group's join operator
    /// joins the advanced result to the basic check, so a false basic result skips every AND group.
    /// </summary>
    public bool CheckAdvancedConditions(TargetObject? target, bool result)
    {
        if (target is null || !target.IsValidAndReady) return result;
        var s = target.Selectors;
        // With the advanced conditions switched off the basic result passes through, and the
        // stored advanced result keeps what an earlier call left there.
        if (!s.UseAdvanced) return result;
        // The advanced result starts as the basic result joined by AND, so a target without any
        // group that counts returns exactly what came in.
        s.AdvancedCheckIsValid = result;
        s.AdvancedOperatorType = ConditionalOperatorType.AND;
        bool r = result;
        var groups = s.ConditionGroups;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var group = groups[gi];
            if (group is null) continue;
            var join = group.InitialOperatorType;
            // r changes only at index 0, so after a false basic result an OR group there can turn
            // it true and let later AND groups run. A group skipped here is not reset and keeps
            // the status of an earlier evaluation.
            if (!r && join == ConditionalOperatorType.AND) continue;
            group.ResetStatus();
            if (!group.Enabled) continue;
            var conditions = group.Conditions;
            for (int ci = 0; ci < conditions.Count; ci++)
            {
                var c = conditions[ci];
                if (c is null) continue;
                c.ResetStatus();
                if (!c.Enabled) continue;
                // Runs even when the group's result can no longer change, so each enabled
                // condition ends up with a fresh result of its own.
                EvaluateCondition(target, c);
                // A left-to-right fold without precedence: the first condition sets the group, AND
                // counts only while the group is true, OR only while it is false. A false, then
                // AND B true, then OR C true gives false, false, true.
                if (group.Status == SelectionStatus.UNCHECKED) group.IsValid = c.IsValid;
                else if (c.ConditionType == ConditionalOperatorType.AND && group.IsValid) group.IsValid = c.IsValid;
                else if (c.ConditionType == ConditionalOperatorType.OR && !group.IsValid) group.IsValid = c.IsValid;
                // This runs after each condition, so it follows the running group result and not
                // the final one.
                if (group.IsValid && group.UseUpdateLastPosition) target.Move.LastKnownPosition = target.TargetTransformPosition;
            }
            // A group whose conditions are all null or disabled has no result and must not take
            // part in the join.
            if (group.Status == SelectionStatus.UNCHECKED) continue;
            // The index decides, not the first group that counts: when group 0 is null, disabled
            // or skipped, later groups join the seeded basic result instead.
            if (gi == 0)
            {
                if (join == ConditionalOperatorType.AND && r) r = group.IsValid;
                else if (join == ConditionalOperatorType.OR && !r) r = group.IsValid;
                s.AdvancedCheckIsValid = group.IsValid;
                s.AdvancedOperatorType = join;
            }
            else if (join == ConditionalOperatorType.AND && s.AdvancedCheckIsValid)
            {
                s.AdvancedCheckIsValid = group.IsValid;
                s.AdvancedOperatorType = ConditionalOperatorType.AND;
            }
            else if (join == ConditionalOperatorType.OR && !s.AdvancedCheckIsValid)
            {
                s.AdvancedCheckIsValid = group.IsValid;
                s.AdvancedOperatorType = ConditionalOperatorType.OR;
            }
        }
        // Basic true, group 0 AND false, group 1 OR true: r is false, the advanced result goes
        // false then true, the last operator is OR, and the target passes. Basic false, group 0 OR
        // true, group 1 AND false ends as true AND false, and it fails.
        return s.AdvancedOperatorType == ConditionalOperatorType.AND ? r && s.AdvancedCheckIsValid : r || s.AdvancedCheckIsValid;
    }

    /// <summary>Evaluates one condition by the data type of its expression and stores its result.</summary>
    public void EvaluateCondition(TargetObject target, SelectionConditionObject c)
    {
        c.SetHolder(OwnerComponent);
        var type = c.ExpressionType;
        // Only the zone and position cases below use this flag; the comparators apply the operator
        // themselves.
        bool not = c.Operator == LogicalOperatorType.NOT;
        switch (SelectionTools.DataType(type))
        {
            case SelectionExpressionDataType.ENUM: c.IsValid = CompareEnumValue(target, c); return;
            case SelectionExpressionDataType.NUMBER:
            case SelectionExpressionDataType.DYNAMICNUMBER: c.IsValid = CompareNumericValue(target, c); return;
            case SelectionExpressionDataType.OBJECT: c.IsValid = CompareObjects(target, c); return;
            case SelectionExpressionDataType.STRING: c.IsValid = CompareStringValue(target, c); return;
            case SelectionExpressionDataType.KEYCODE: c.IsValid = CompareKeyCodeValue(target, c); return;
            case SelectionExpressionDataType.AXIS: c.IsValid = CompareAxisValue(target, c); return;
            case SelectionExpressionDataType.TOGGLE: c.IsValid = CompareToggleValue(target, c); return;
            case SelectionExpressionDataType.BUTTON: c.IsValid = CompareButtonValue(target, c); return;
            case SelectionExpressionDataType.BOOLEAN: c.IsValid = CompareBooleanValue(target, c); return;
        }
        switch (type)
        {
            case SelectionExpressionType.OwnZoneName:
                // An absent owner entity counts as outside the zone, so NOT holds for it.
                c.IsValid = (m_OwnerEntityComponent is { } own && own.IsInZone(c.StringValue)) != not;
                return;
            case SelectionExpressionType.TargetZoneName:
                c.IsValid = (target.EntityComponent is { } other && other.IsInZone(c.StringValue)) != not;
                return;
            case SelectionExpressionType.OwnerPosition:
                // PositionTest gives false for a missing owner or an invalid target, and NOT turns
                // that into a valid condition, which then may also write the last known position.
                bool valid = PositionTest(target, c.PositionType) != not;
                c.IsValid = valid;
                if (valid && c.UseUpdateLastPosition) target.Move.LastKnownPosition = target.TargetTransformPosition;
                return;
        }
        // CreaturePosition and None never hold, and stay unchecked.
    }

    /// <summary>Whether the creature stands at, or within the maximum range of, the target the position type names.</summary>
    public bool PositionTest(TargetObject? candidate, TargetSelectorPositionType type)
    {
        if (Owner is not { } owner || m_Creature is not { } creature) return false;
        var position = owner.Transform.Position;
        // Whatever the named arms don't list, including both patrol types, falls to the patrol
        // target.
        TargetObject? t = type switch
        {
            TargetSelectorPositionType.TargetMovePosition or TargetSelectorPositionType.TargetMaxRange => candidate,
            TargetSelectorPositionType.ActiveTargetMovePosition or TargetSelectorPositionType.ActiveTargetMaxRange => m_ActiveTarget,
            TargetSelectorPositionType.HomeTargetMovePosition or TargetSelectorPositionType.HomeTargetMaxRange => creature.Essentials.Target,
            TargetSelectorPositionType.OutpostTargetMovePosition or TargetSelectorPositionType.OutpostTargetMaxRange => creature.Missions.Outpost.Target,
            TargetSelectorPositionType.EscortTargetMovePosition or TargetSelectorPositionType.EscortTargetMaxRange => creature.Missions.Escort.Target,
            _ => creature.Missions.Patrol.Target,
        };
        if (t is null || !t.IsValid) return false;
        // The lowest bit of the enum value picks the test: odd values ask for the maximum range,
        // even ones for the move position. New or renumbered members must keep that parity.
        bool maxRange = ((int)type & 1) == 1;
        return maxRange ? t.TargetInMaxRange(position) : t.TargetMovePositionReached(position);
    }

    // ---- comparators on a candidate and a condition ----

    public bool CompareEnumValue(TargetObject target, SelectionConditionObject c) =>
        CompareNumber(GetEnumValue(target, c.ExpressionType), c.IntegerValue, c.Operator);

    /// <summary>
    /// With UseDynamicValue the right side is a second expression read for the same target, so two
    /// live values are compared instead of one value and a constant.
    /// </summary>
    public bool CompareNumericValue(TargetObject target, SelectionConditionObject c) =>
        CompareNumber(GetFloatValue(target, c.ExpressionType), c.UseDynamicValue ? GetFloatValue(target, c.ExpressionValue) : c.FloatValue, c.Operator);

    /// <summary>
    /// The right side is always a second expression, as a condition compares no fixed object here.
    /// </summary>
    public bool CompareObjects(TargetObject target, SelectionConditionObject c) =>
        CompareObjects(GetSceneObject(target, c.ExpressionType), GetSceneObject(target, c.ExpressionValue), c.Operator);

    public bool CompareStringValue(TargetObject target, SelectionConditionObject c) =>
        CompareString(GetStringValue(target, c.ExpressionType), c.UseDynamicValue ? GetStringValue(target, c.ExpressionValue) : c.StringValue, c.Operator);

    public bool CompareKeyCodeValue(TargetObject target, SelectionConditionObject c) => CompareKeyCode(c.KeyCodeValue, c.Operator);

    public bool CompareAxisValue(TargetObject target, SelectionConditionObject c) => CompareAxis(c.AxisValue, c.Operator);

    public bool CompareToggleValue(TargetObject target, SelectionConditionObject c) => CompareToggle(c.GetUIToggle(), c.Operator);

    public bool CompareButtonValue(TargetObject target, SelectionConditionObject c)
    {
        // Called for its effect on the condition, before ButtonIsPressed is read; the return value
        // isn't needed.
        c.GetUIButton();
        return CompareButton(c.ButtonIsPressed, c.Operator);
    }

    public bool CompareBooleanValue(TargetObject target, SelectionConditionObject c) =>
        CompareBoolean(GetBooleanValue(target, c.ExpressionType), c.BooleanValue, c.Operator);

    // ---- the same rules on plain values ----

    public static bool CompareNumber(float a, float b, LogicalOperatorType op) => op switch
    {
        LogicalOperatorType.EQUAL => a == b,
        LogicalOperatorType.NOT => a != b,
        LogicalOperatorType.LESS => a < b,
        LogicalOperatorType.LESS_OR_EQUAL => a <= b,
        LogicalOperatorType.GREATER => a > b,
        LogicalOperatorType.GREATER_OR_EQUAL => a >= b,
        _ => false,
    };

    /// <summary>Ordinal equality, inverted for NOT; every other operator tests equality.</summary>
    public static bool CompareString(string? a, string? b, LogicalOperatorType op) =>
        string.Equals(a ?? "", b ?? "", StringComparison.Ordinal) != (op == LogicalOperatorType.NOT);

    /// <summary>
    /// LESS, GREATER and the like have no meaning for a bool and act as EQUAL.
    /// </summary>
    public static bool CompareBoolean(bool a, bool b, LogicalOperatorType op) => (a == b) != (op == LogicalOperatorType.NOT);

    public static bool CompareKeyCode(Key key, LogicalOperatorType op) => Input.GetKey(key) != (op == LogicalOperatorType.NOT);

    public static bool CompareAxis(AxisInputData? axis, LogicalOperatorType op) =>
        (axis is not null && !string.IsNullOrEmpty(axis.Name) && Input.GetAxis(axis.Name) != 0f) != (op == LogicalOperatorType.NOT);

    /// <summary>Without a toggle NOT holds and everything else fails.</summary>
    public static bool CompareToggle(UIToggle? toggle, LogicalOperatorType op) =>
        toggle is null ? op == LogicalOperatorType.NOT : toggle.IsOn != (op == LogicalOperatorType.NOT);

    public static bool CompareButton(bool pressed, LogicalOperatorType op) => pressed != (op == LogicalOperatorType.NOT);

    /// <summary>Same instance for EQUAL, different for NOT; an absent object or any other operator fails.</summary>
    public static bool CompareObjects(SceneObject? a, SceneObject? b, LogicalOperatorType op)
    {
        // Both objects must exist before their ids are read. So NOT fails on an absent object
        // here, while it holds for an absent toggle or axis.
        if (!EngineObject.Exists(a) || !EngineObject.Exists(b)) return false;
        return op switch
        {
            LogicalOperatorType.EQUAL => a.InstanceId == b.InstanceId,
            LogicalOperatorType.NOT => a.InstanceId != b.InstanceId,
            _ => false,
        };
    }
}
