using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Building;

namespace Island.Game.World;

/// <summary>The author credit of the game's building add-ons.</summary>
public static class AddonCredit
{
    public const string Author = "The Island team";

    /// <summary>Objects must not be made while the application quits or the scene is being unloaded.</summary>
    public static bool Closing(bool quitting) =>
        quitting || !GameEngine.HasCurrent || GameEngine.Current.IsQuitting || GameEngine.Current.IsUnloadingScene;
}

/// <summary>An add-on that does nothing: the pattern the other add-ons follow.</summary>
public sealed class AddonBaseTemplate : AddOnBehaviour
{
    public string _Name = "Add-On Example Template";
    public string _Author = AddonCredit.Author;
    public string _Description = "This Add-On is just a template.";

    public override string Name { get => _Name; set => _Name = value ?? ""; }
    public override string Author { get => _Author; set => _Author = value ?? ""; }
    public override string Description { get => _Description; set => _Description = value ?? ""; }
}

/// <summary>The fractured look that replaces one appearance of a part when the part is destroyed.</summary>
[Serializable]
public sealed class DestructibleAppearance
{
    public string Name = "";
    public int AppearanceIndex;
    /// <summary>An inactive child of the part: the pieces.</summary>
    public SceneObject? FracturedAppearance;
    public float FracturedLifeTime = 4f;
}

/// <summary>
/// When a placed part is destroyed, the fractured look of its current appearance is let go: detached,
/// shown on the layer rays ignore, and removed after its life time.
/// </summary>
public sealed class AddonDestructibleAppearance : AddOnBehaviour
{
    public const int FracturedLayer = 2;

    public string _Name = "Add-On Destructible Appearance";
    public string _Author = AddonCredit.Author;
    public string _Description = "After the destruction, this Add-On creates objects according to the current appearance of the part.";

    public bool IsDestruct;
    public DestructibleAppearance[] Destructibles = [];
    public bool Quitting;
    [NotCopied] public PartBehaviour? Part;

    /// <summary>The pieces released by the destruction, or null.</summary>
    [NotCopied] public SceneObject? Released;

    public override string Name { get => _Name; set => _Name = value ?? ""; }
    public override string Author { get => _Author; set => _Author = value ?? ""; }
    public override string Description { get => _Description; set => _Description = value ?? ""; }

    protected override void Awake() => Part = GetComponent<PartBehaviour>();

    protected override void OnApplicationQuit() => Quitting = true;

    protected override void OnDestroy()
    {
        if (AddonCredit.Closing(Quitting) || Part == null || Part.State != StateType.Placed || IsDestruct) return;
        DestructibleAppearance? entry = null;
        foreach (var d in Destructibles)
            if (d != null && d.AppearanceIndex == Part.AppearanceIndex) { entry = d; break; }
        if (entry == null || !Exists(entry.FracturedAppearance)) return;
        var pieces = entry.FracturedAppearance;
        pieces.Transform.SetParent(null, true);
        pieces.SetLayerRecursively(FracturedLayer);
        // The removal switched off every collider of the part, the pieces' too.
        foreach (var c in pieces.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
        pieces.SetActive(true);
        SceneObject.Destroy(pieces, entry.FracturedLifeTime);
        Released = pieces;
        IsDestruct = true;
    }
}

/// <summary>Makes an effect object where its part is placed, edited or destroyed; each lives <see cref="LifeTime"/> seconds.</summary>
public sealed class AddonObjectSpawner : AddOnBehaviour
{
    public string _Name = "Add-On Object(s) Spawner";
    public string _Author = AddonCredit.Author;
    public string _Description = "This Add-On spawns objects when a placement, a destruction or an edition is performed.";

    public SceneObject? PlacementObject, DestructionObject, EditionObject;
    public float LifeTime = 5f;
    public bool Quitting;
    [NotCopied] public PartBehaviour? Part;

    [NotCopied] private Action<PartBehaviour, SocketBehaviour?>? _placed, _edited;
    [NotCopied] private bool _listening;

    public override string Name { get => _Name; set => _Name = value ?? ""; }
    public override string Author { get => _Author; set => _Author = value ?? ""; }
    public override string Description { get => _Description; set => _Description = value ?? ""; }

    protected override void Awake()
    {
        Part = GetComponent<PartBehaviour>();
        _placed = OnPartPlaced;
        _edited = OnPartEdited;
    }

    protected override void OnEnable()
    {
        if (_listening || Part == null || Part.State != StateType.Placed) return;
        BuildEvents.OnPartPlaced += _placed;
        BuildEvents.OnPartEdited += _edited;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        BuildEvents.OnPartPlaced -= _placed;
        BuildEvents.OnPartEdited -= _edited;
        _listening = false;
    }

    protected override void OnApplicationQuit() => Quitting = true;

    public void OnPartPlaced(PartBehaviour part, SocketBehaviour? socket)
    {
        if (ReferenceEquals(part, Part)) Spawn(PlacementObject);
    }

    public void OnPartEdited(PartBehaviour part, SocketBehaviour? socket)
    {
        if (ReferenceEquals(part, Part)) Spawn(EditionObject);
    }

    protected override void OnDestroy()
    {
        if (AddonCredit.Closing(Quitting) || !Exists(Part) || Part.State != StateType.Placed) return;
        Spawn(DestructionObject);
    }

    private void Spawn(SceneObject? template)
    {
        if (template == null || Part == null || AddonCredit.Closing(Quitting)) return;
        var copy = SceneObject.Instantiate(template, Part.Transform.Position, Part.Transform.Rotation);
        SceneObject.Destroy(copy, LifeTime);
    }
}

/// <summary>
/// Clears the terrain's grass where its part is placed, when the build manager works on a terrain with
/// detail layers. The radius is counted in detail cells, not metres.
/// </summary>
public sealed class AddonRemoveGrass : AddOnBehaviour
{
    public string _Name = "Add-On Remove Grass";
    public string _Author = AddonCredit.Author;
    public string _Description = "This Add-On removes the grass where a placement is performed. "
        + "The operation can take a long time on large terrains. "
        + "The Terrain Manager of the building package restores the terrain's modifications when the scene closes.";

    public bool RemoveGrass = true;
    /// <summary>Asks for removal when the component is created; nothing reads it.</summary>
    public bool RemoveGrassOnAwake = true;
    public float RemoveGrassRadius = 5f;
    /// <summary>The building package's terrain manager; nothing reads it.</summary>
    [NotCopied] public TerrainManager? Terrain;

    [NotCopied] private Action<PartBehaviour, SocketBehaviour?>? _placed;
    [NotCopied] private bool _listening;

    public override string Name { get => _Name; set => _Name = value ?? ""; }
    public override string Author { get => _Author; set => _Author = value ?? ""; }
    public override string Description { get => _Description; set => _Description = value ?? ""; }

    private static BuildManager? WorkingManager => BuildManager.Instance is { WorksOnTerrain: true } m ? m : null;

    protected override void Awake()
    {
        _placed = OnPartPlaced;
        WorkingManager?.TerrainManager.Initialize();
    }

    protected override void Start()
    {
        var m = WorkingManager;
        var part = GetComponent<PartBehaviour>();
        if (m == null || part == null || part.State != StateType.Placed || !RemoveGrass) return;
        if (m.TerrainManager.CheckDetailsInRadius(Transform.Position, RemoveGrassRadius))
            RemoveGrassToPosition(Transform.Position, RemoveGrassRadius);
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        BuildEvents.OnPartPlaced += _placed;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        BuildEvents.OnPartPlaced -= _placed;
        _listening = false;
    }

    /// <summary>Only the placement of this add-on's own part clears grass, so one placement costs one pass.</summary>
    public void OnPartPlaced(PartBehaviour part, SocketBehaviour? socket)
    {
        var m = WorkingManager;
        if (m == null || part == null || part.GameObject != GameObject || !RemoveGrass) return;
        if (part.GetComponent<AddonRemoveGrass>() == null) return;
        if (m.TerrainManager.CheckDetailsInRadius(Transform.Position, RemoveGrassRadius))
            RemoveGrassToPosition(part.Transform.Position, RemoveGrassRadius);
    }

    /// <summary>Sets every detail cell within <paramref name="radius"/> cells (a square, bounds exclusive) to 0, layer by layer; square terrains only.</summary>
    public void RemoveGrassToPosition(Vector3 position, float radius)
    {
        var t = BuildManager.Instance?.TerrainManager.ActiveTerrain;
        if (t == null) return;
        for (int layer = 0; layer < t.DetailLayerCount; layer++)
        {
            if (t.Size.X != t.Size.Z) return;
            float scale = t.DetailResolution / t.Size.X;
            var p = (position - t.Position) * scale;
            var cells = t.GetDetailLayer(0, 0, t.DetailWidth, t.DetailHeight, layer);
            int rows = cells.GetLength(0), columns = cells.GetLength(1);
            for (int r = 0; r < rows; r++)
            {
                if (!(r > p.Z - radius && r < p.Z + radius)) continue;
                for (int c = 0; c < columns; c++)
                    if (c > p.X - radius && c < p.X + radius) cells[r, c] = 0;
            }
            t.SetDetailLayer(0, 0, layer, cells);
        }
    }
}
