using Island.Engine;
using Island.Packages.Building;
using Island.Packages.Inventory;

namespace Island.Game.World;

/// <summary>
/// A building item: using it puts the builder into placement mode with <see cref="Part"/>, or, as a
/// tool, into destruction mode or raises the appearance of the aimed part. Its handlers stay on the
/// building events after a placement, so every part of its template placed later costs one more unit.
/// </summary>
public class PlacementItemType : Item
{
    /// <summary>The part this item places.</summary>
    public PartBehaviour? Part;
    /// <summary>Raises the targeted part's appearance.</summary>
    public bool UpgradeTool;
    /// <summary>Switches the builder to destruction; wins over <see cref="UpgradeTool"/>.</summary>
    public bool DestroyTool;
    /// <summary>The part this item last selected; placements of other parts are ignored.</summary>
    public PartBehaviour? CurrentTemplate;

    private readonly Action<PartBehaviour, SocketBehaviour?> _placed;
    private readonly Action<PartBehaviour> _destroyed;

    public PlacementItemType(ItemDefinition definition, int stackSize = 1) : base(definition, stackSize)
    {
        _placed = OnBuildTemplatePlaced;
        _destroyed = OnBuildDestroyed;
    }

    public override int Use()
    {
        int r = base.Use();
        RemoveHandlers();
        if (r < 0) return r;
        BuildEvents.OnPartPlaced += _placed;
        BuildEvents.OnPartDestroyed += _destroyed;
        PlacementItems.Apply(this, Part, DestroyTool, UpgradeTool, ref CurrentTemplate);
        Selected();
        return UseResult.Ok;
    }

    /// <summary>After a use has selected its part or tool.</summary>
    protected virtual void Selected() { }

    /// <summary>A placed part of this item's template is about to cost a unit.</summary>
    protected virtual void Paying() { }

    /// <summary>A unit was paid. An empty stack can pay for no further part: the builder must not go on placing it for free.</summary>
    protected virtual void Paid()
    {
        if (StackSize <= 0) PlacementItems.ReleaseSelection(this, CurrentTemplate);
    }

    /// <summary>Handler of the global part-placed event: a part of this item's template costs one unit.</summary>
    public void OnBuildTemplatePlaced(PartBehaviour part, SocketBehaviour? socket)
    {
        if (!PlacementItems.IsMine(CurrentTemplate, part)) return;
        base.Use();
        Paying();
        StackSize -= 1;
        NotifyUsed(1, true);
        Paid();
    }

    /// <summary>Handler of the global part-destroyed event: reported as a use, nothing is consumed.</summary>
    public void OnBuildDestroyed(PartBehaviour part)
    {
        base.Use();
        NotifyUsed(1, true);
    }

    internal void RemoveHandlers()
    {
        BuildEvents.OnPartPlaced -= _placed;
        BuildEvents.OnPartDestroyed -= _destroyed;
        PlacementItems.Forget(this);
    }
}

/// <summary>What both building item types share: finding the builder and acting on it.</summary>
internal static class PlacementItems
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public BuilderBehaviour? s_builder;
        public GameEngine? s_engine;
        public int s_generation = -1;
        public Item? s_payer;
        public GameEngine? s_payerEngine;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref BuilderBehaviour? s_builder => ref S.s_builder;
    private static ref GameEngine? s_engine => ref S.s_engine;
    private static ref int s_generation => ref S.s_generation;
    private static ref Item? s_payer => ref S.s_payer;
    private static ref GameEngine? s_payerEngine => ref S.s_payerEngine;

    /// <summary>The builder of the running scene (the game's builder first), found once per scene.</summary>
    public static BuilderBehaviour? FindBuilder()
    {
        if (!GameEngine.HasCurrent) return null;
        var engine = GameEngine.Current;
        if (EngineObject.Exists(s_builder) && ReferenceEquals(s_engine, engine) && s_generation == engine.SceneGeneration && s_builder.IsActiveAndEnabled)
            return s_builder;
        s_builder = engine.FindFirstOfType<CustomBaseBuilder>(false) ?? engine.FindFirstOfType<BuilderBehaviour>(false);
        s_engine = engine;
        s_generation = engine.SceneGeneration;
        return s_builder;
    }

    public static bool IsMine(PartBehaviour? template, PartBehaviour part) =>
        EngineObject.Exists(template) && EngineObject.Exists(part) && part.Id == template.Id;

    /// <summary>The tool action or the part selection of a use (the handlers are already registered).</summary>
    public static void Apply(Item item, PartBehaviour? part, bool destroyTool, bool upgradeTool, ref PartBehaviour? currentTemplate)
    {
        var builder = FindBuilder();
        if (builder == null)
        {
            Log.Warning($"Building item {item.Definition}: there is no builder in the scene to use it with.");
            return;
        }
        if (destroyTool)
        {
            builder.ChangeMode(BuildMode.Destruction, true);
            return;
        }
        if (upgradeTool)
        {
            var target = builder.GetTargetedPart();
            if (target != null && target.AppearanceIndex + 1 <= target.Appearances.Count - 1)
                target.ChangeAppearance(target.AppearanceIndex + 1);
            return;
        }
        // One stack pays for the part in hand: another building item still listening from an earlier use
        // would otherwise be charged for the same placement.
        if (s_payer != null && !ReferenceEquals(s_payer, item) && ReferenceEquals(s_payerEngine, GameEngine.Current))
            Drop(s_payer);
        s_payer = item;
        s_payerEngine = GameEngine.Current;
        builder.SelectPart(part);
        builder.ChangeMode(BuildMode.Placement, true);
        currentTemplate = part;
    }

    /// <summary>Clears the builder's selection when it is still the template an item can no longer pay for.</summary>
    public static void ReleaseSelection(Item item, PartBehaviour? template)
    {
        Forget(item);
        var builder = FindBuilder();
        if (builder != null && EngineObject.Exists(template) && builder.SelectedPart == template) builder.SelectPart(null);
    }

    public static void Forget(Item item)
    {
        if (ReferenceEquals(s_payer, item)) s_payer = null;
    }

    private static void Drop(Item item)
    {
        if (item is PlacementItemType p) p.RemoveHandlers();
    }
}
