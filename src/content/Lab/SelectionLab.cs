using System.Numerics;
using Island.Content.Creatures;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Content.Lab;

/// <summary>
/// The lab's target-selection switches: a toggle that lets the critter watch the player or not, a
/// button that calls it over, and a flight to cover once its health drops below 30 %.
/// </summary>
public static class SelectionLab
{
    public const string CanvasName = "Selection Lab";
    public const string WatchToggleName = "LabWatchToggle";
    public const string CallButtonName = "LabCallButton";

    /// <summary>Below this health the critter runs for cover from a player it notices; that beats everything else.</summary>
    public const float EscapeHealth = 30f;
    public const int EscapePriority = 80;
    public const float CoverRange = 15f;
    /// <summary>A call is heard anywhere and followed for 8 s.</summary>
    public const int CallPriority = 65;
    public const float CallRetaining = 8f;

    public static void Place(InteractorObject watch)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, 5);
        var toggle = UIFactory.CreateToggle(canvas.Transform, WatchToggleName, "Critter watches the player", isOn: true);
        toggle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(330f, 40f));
        var call = UIFactory.CreateButton(canvas.Transform, CallButtonName, "Call the critter", fontSize: 22);
        call.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -64f), new Vector2(220f, 50f));

        // The watch itself holds only while the toggle is on.
        Guard(watch.Selectors, new SelectionConditionObject(ConditionalOperatorType.AND, SelectionExpressionType.SystemUIToggle) { ToggleValue = WatchToggleName });

        var escape = watch.CreateAutoRule(LabCritter.Escape, LabCritter.SenseRange, EscapePriority);
        Guard(escape.Selectors, new SelectionConditionObject(ConditionalOperatorType.AND, SelectionExpressionType.OwnHealth)
        {
            Operator = LogicalOperatorType.LESS,
            FloatValue = EscapeHealth,
        });
        // Its own way: a hiding place behind the lab's rocks and walls as seen from the player.
        escape.OverrideTargetMovePosition = true;
        escape.Move.MovePositionType = TargetMovePositionType.Cover;
        escape.Move.CoverRange = CoverRange;
        escape.Move.CoverStepAngle = 5f;
        escape.Move.CoverLayer.SetDefaultLayerMaskByIndex(Scenes.CreatureLab.ObstacleLayer);
        watch.Rules.Add(escape);

        // A click holds once; the retaining span keeps the critter coming for a while after it.
        var come = watch.CreateAutoRule(LabCritter.Sense, 0f, CallPriority); // a range of 0: no limit
        come.Selectors.RetainingTimer.Enabled = true;
        come.Selectors.RetainingTimer.Span = CallRetaining;
        Guard(come.Selectors, new SelectionConditionObject(ConditionalOperatorType.AND, SelectionExpressionType.SystemUIButton) { ButtonValue = CallButtonName });
        watch.Rules.Add(come);
    }

    private static void Guard(SelectionCriteriaObject selectors, SelectionConditionObject condition)
    {
        selectors.UseAdvanced = true;
        var group = new SelectionConditionGroupObject { Enabled = true };
        group.Conditions.Add(condition);
        selectors.ConditionGroups.Add(group);
    }
}
