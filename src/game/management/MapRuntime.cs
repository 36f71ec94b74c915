using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Publisher;
using Island.Voxel;

namespace Island.Game.Management;

/// <summary>
/// The HUD map: the island picture slides under a fixed player icon that turns with the camera, on a timer;
/// the map button opens and closes the larger map with its help window.
/// </summary>
public sealed class MapRuntime : Component
{
    public bool VantrelDebugMode;
    public SceneObject? mp_Camera;
    [NotCopied] public Transform? cameraTransform;
    public Animator? mapBtnAnim;
    public LegacyAnimation? mapBgAnim;
    public bool isOpened;
    public float mapUpdateTick = 0.1f;
    public bool isActive;
    public SceneObject? mapBase;
    [NotCopied] public Transform? mapBaseTransform;
    public float mapScaleFactor = 10f;
    public SceneObject? playerIcon;
    [NotCopied] public Transform? playerIconTransform;
    public MenuManager? menuManager;
    public UIWindow? mapHelpWindow;
    public UIButton? mapOpenBtn;
    public float rotation;

    protected override void Awake()
    {
        playerIconTransform = playerIcon?.Transform;
        mapBaseTransform = mapBase?.Transform;
        cameraTransform = mp_Camera?.Transform;
        isActive = true;
    }

    protected override void OnEnable() => StartRoutine(nameof(MapUpdateEnum), MapUpdateEnum());

    public IEnumerator MapUpdateEnum()
    {
        while (isActive)
        {
            yield return new WaitSeconds(mapUpdateTick);
            UpdateMinimap();
        }
    }

    /// <summary>One update: the icon turns to -(yaw + 180), the picture moves to minus the camera's mapped position.</summary>
    public void UpdateMinimap()
    {
        if (cameraTransform == null || !cameraTransform.IsAlive) cameraTransform = mp_Camera?.Transform;
        if (cameraTransform == null) return;
        rotation = cameraTransform.EulerAngles.Y;
        if (playerIconTransform != null) playerIconTransform.LocalRotation = Rotation.Euler(0f, 0f, -(rotation + 180f));
        if (mapBase != null) Place(mapBase, -MapPosition(cameraTransform.Position, mapScaleFactor));
    }

    /// <summary>Puts a map object at a map position: its local position, and its widget rectangle when it has one.</summary>
    public static void Place(SceneObject o, Vector3 mapPosition)
    {
        o.Transform.LocalPosition = mapPosition;
        if (o.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(mapPosition.X, mapPosition.Y);
    }

    /// <summary>A world position on the map picture: (x / scale, z / scale, 0).</summary>
    public static Vector3 MapPosition(Vector3 world, float scale) => new(world.X / scale, world.Z / scale, 0f);

    public void ToggleMap()
    {
        if (!isOpened)
        {
            mapBtnAnim?.Play("OPENMAP");
            mapBgAnim?.Play("interlaced_on");
            isOpened = true;
            mapHelpWindow?.Show();
            if (mapOpenBtn != null) mapOpenBtn.Interactable = false;
            SdkBridge.Instance.OpenMapPage();
        }
        else
        {
            mapBtnAnim?.Play("CLOSEMAP");
            mapBgAnim?.Play("interlaced_off");
            isOpened = false;
            mapHelpWindow?.Hide();
            if (mapOpenBtn != null) mapOpenBtn.Interactable = true;
        }
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name != nameof(ToggleMap)) return base.ReceiveMessage(name, arg);
        ToggleMap();
        return true;
    }
}

/// <summary>
/// The large map's player pin: while the map is shown it stands at the followed object's mapped place on the
/// whole-island picture (pivot at the world's origin corner) and turns as the minimap's icon does.
/// </summary>
public sealed class WorldMapPin : Component
{
    public SceneObject? followed;
    public RectTransform? pin;
    public float mapScaleFactor = 10f;

    protected override void Update()
    {
        if (followed == null || !followed.IsAlive || pin == null || !pin.IsAlive) return;
        var t = followed.Transform;
        var mapped = MapRuntime.MapPosition(t.Position, mapScaleFactor);
        pin.AnchoredPosition = new Vector2(mapped.X, mapped.Y);
        pin.Transform.LocalRotation = Rotation.Euler(0f, 0f, -(t.EulerAngles.Y + 180f));
    }
}

/// <summary>
/// Places a marker on the map picture for every barrel, chest and container under the scene's static objects
/// (an authoring step the scene builder runs), and switches a marker off when its container is looted.
/// </summary>
public sealed class MapGenerator : Component
{
    public bool VantrelDebugMode;
    [InspectorButton("OnCreateMap")] public bool createBtn;
    public SceneObject? staticSceneObjects;
    public SceneObject? playerIcon;
    public SceneObject? testPoint;
    public float rotation;
    public SceneObject? mapBase;
    public float mapScaleFactor = 10f;
    public string barrelSourceName = "Barrel";
    public string chestSourceName = "Chest";
    public string containerSourceName = "Container";
    public SceneObject? mapBarrel, mapChest, containerChest;
    public SceneObject? mapBarrelInstance, mapChestInstance, mapContainerInstance;
    public List<SceneObject> mapObjects = new();
    /// <summary>Which container made each marker, so a looted container hides its own marker.</summary>
    [NotCopied] public readonly Dictionary<SceneObject, SceneObject> markerOfSource = new();

    [NotCopied] private CallBack<bool>? _onUpdateMap;
    [NotCopied] private readonly List<(Lootable Loot, Action<Lootable> Handler)> _watched = new();

    protected override void Start()
    {
        _onUpdateMap = UpdateLittleMap;
        Messager.AddListener(GameEvent.UpdateMap, _onUpdateMap);
        WatchContainers();
    }

    protected override void OnDestroy()
    {
        if (_onUpdateMap != null) Messager.RemoveListener(GameEvent.UpdateMap, _onUpdateMap);
        foreach (var (loot, handler) in _watched) loot.Emptied -= handler;
        _watched.Clear();
    }

    public void OnCreateMap()
    {
        var point = testPoint?.Transform;
        if (point != null)
        {
            rotation = point.EulerAngles.Y;
            if (playerIcon != null) playerIcon.Transform.LocalRotation = Rotation.Euler(0f, 0f, -(rotation + 180f));
            if (mapBase != null) MapRuntime.Place(mapBase, -MapRuntime.MapPosition(point.Position, mapScaleFactor));
        }
        UpdateMap();
        CreateBarrels();
    }

    public void UpdateMap()
    {
        foreach (var o in mapObjects) if (o.IsAlive) SceneObject.DestroyImmediate(o);
        mapObjects.Clear();
        markerOfSource.Clear();
    }

    public void CreateBarrels()
    {
        if (staticSceneObjects == null || mapBase == null) return;
        var parent = staticSceneObjects.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var name = child.GameObject.Name;
            if (Matches(name, barrelSourceName)) mapBarrelInstance = Marker(mapBarrel, child.GameObject);
            if (Matches(name, chestSourceName)) mapChestInstance = Marker(mapChest, child.GameObject);
            if (Matches(name, containerSourceName)) mapContainerInstance = Marker(containerChest, child.GameObject);
        }
    }

    // Containers are numbered ("Barrel_03"), so a source name matches the name or its numbered forms.
    private static bool Matches(string name, string source) =>
        source.Length > 0 && (name == source || name.StartsWith(source + "_", StringComparison.Ordinal));

    private SceneObject? Marker(SceneObject? template, SceneObject source)
    {
        if (template == null || mapBase == null) return null;
        var marker = SceneObject.Instantiate(template, mapBase.Transform.Position, mapBase.Transform.Rotation, mapBase.Transform);
        marker.SetActive(true);
        MapRuntime.Place(marker, MapRuntime.MapPosition(source.Transform.Position, mapScaleFactor));
        mapObjects.Add(marker);
        markerOfSource[source] = marker;
        return marker;
    }

    private void WatchContainers()
    {
        foreach (var (source, marker) in markerOfSource)
        {
            var loot = source.GetComponentInChildren<LootChest>(true)?.Lootable;
            if (loot == null) continue;
            Action<Lootable> handler = _ =>
            {
                if (marker.IsAlive) marker.SetActive(false);
                _knownLooted = true;
            };
            loot.Emptied += handler;
            _watched.Add((loot, handler));
        }
    }

    /// <summary>
    /// The loot bus event: home loot changes nothing; otherwise the marker of the container just emptied is off
    /// already, and without a known container the nearest marker still on is switched off.
    /// </summary>
    public void UpdateLittleMap(bool bHomeLoot)
    {
        if (bHomeLoot) return;
        if (_knownLooted) { _knownLooted = false; return; }
        if (mapObjects.Count == 0 || playerIcon == null) return;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        var icon = playerIcon.Transform.Position;
        foreach (var m in mapObjects)
        {
            if (!m.IsAlive || !m.ActiveSelf) continue;
            float d = Vector3.Distance(icon, m.Transform.Position);
            if (d < best) { best = d; nearest = m; }
        }
        nearest?.SetActive(false);
    }

    private bool _knownLooted;
}

/// <summary>Marks a component field so an authoring tool shows a button that runs the named method; no effect in the game.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InspectorButtonAttribute(string methodName) : Attribute
{
    public const float kDefaultButtonWidth = 80f;
    public string MethodName { get; } = methodName;
    public float ButtonWidth { get; set; } = kDefaultButtonWidth;
}

/// <summary>The island drawn from above once at load: sand, ground and water, one pixel per <c>scale</c> world units.</summary>
public static class MapPicture
{
    private static readonly Color Deep = new(0.08f, 0.22f, 0.42f), Shallow = new(0.18f, 0.45f, 0.65f);
    private static readonly Color Sand = new(0.86f, 0.8f, 0.58f), Low = new(0.38f, 0.58f, 0.3f), High = new(0.55f, 0.52f, 0.42f);

    public static Texture2D Build(VoxelData data, float scale)
    {
        int w = Math.Max(1, (int)(data.SizeX / scale)), h = Math.Max(1, (int)(data.SizeZ / scale));
        var tex = new Texture2D("IslandMap", w, h) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int pz = 0; pz < h; pz++)
            for (int px = 0; px < w; px++)
            {
                int x = (int)(px * scale), z = (int)(pz * scale);
                int top = data.ColumnTop(x, z);
                Color c;
                if (top < VoxelData.SeaLevel)
                    c = Color.Lerp(Deep, Shallow, MathX.Clamp01((top - (VoxelData.SeaLevel - 20f)) / 20f));
                else if (data.Get(x, top, z) == LandType.Sand) c = Sand;
                else c = Color.Lerp(Low, High, MathX.Clamp01((top - VoxelData.SeaLevel) / 60f));
                // Texture rows run top-down, and the map's +y is the world's +z.
                tex.SetPixel(px, h - 1 - pz, c);
            }
        tex.Apply();
        return tex;
    }
}
