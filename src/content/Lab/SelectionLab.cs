using System.Numerics;
using Island.Content.Creatures;
using Island.Creatures.Core;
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

    public const string StatusName = "LabCritterChoice";

    public static void Place(InteractorObject watch)
    {
        var canvas = UIFactory.CreateCanvas(CanvasName, 5);
        var status = UIFactory.CreateText(canvas.Transform, StatusName, "", 20, alignment: TextAnchor.MiddleLeft);
        status.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -122f), new Vector2(520f, 32f));
        var line = status.GameObject.AddComponent<CritterChoiceLine>();
        line.Critter = watch.OwnerComponent as TovikCreatureControl;
        line.Text = status;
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
        var come = watch.CreateAutoRule(LabCritter.Come, 0f, CallPriority); // a range of 0: no limit
        come.Selectors.RetainingTimer.Enabled = true;
        come.Selectors.RetainingTimer.Span = CallRetaining;
        Guard(come.Selectors, new SelectionConditionObject(ConditionalOperatorType.AND, SelectionExpressionType.SystemUIButton) { ButtonValue = CallButtonName });
        watch.Rules.Add(come);

        if (line.Critter is { } critter)
            foreach (var key in BehaviourKeyCheck.MissingKeys(critter))
                Island.Framework.Core.TovikDebug.LogWarning(critter.GameObject.Name + ": no behaviour mode has the key \"" + key + "\"");
    }

    private static void Guard(SelectionCriteriaObject selectors, SelectionConditionObject condition)
    {
        selectors.UseAdvanced = true;
        var group = new SelectionConditionGroupObject { Enabled = true };
        group.Conditions.Add(condition);
        selectors.ConditionGroups.Add(group);
    }
}

/// <summary>Shows the critter's active target and mode; the line is rebuilt only when either changes.</summary>
public sealed class CritterChoiceLine : Component
{
    public TovikCreatureControl? Critter;
    public UIText? Text;
    [NotCopied] private TargetObject? m_Target;
    [NotCopied] private string? m_Mode;

    protected override void Update()
    {
        if (!Exists(Critter) || !Exists(Text)) return;
        var brain = Critter.Creature;
        string mode = brain.Behaviour.ActiveBehaviourModeKey;
        if (ReferenceEquals(brain.ActiveTarget, m_Target) && ReferenceEquals(mode, m_Mode)) return;
        m_Target = brain.ActiveTarget;
        m_Mode = mode;
        string target = m_Target is null ? "nothing" : m_Target.Type == TargetType.HOME ? "its home" : "the player";
        Text.Text = "Critter: " + mode + ", aiming at " + target;
    }
}
