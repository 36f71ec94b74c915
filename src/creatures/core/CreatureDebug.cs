/*
 * Puts debug markers into the scene for a creature's movement and holds the settings for editor
 * drawing. TovikCreatureControlDebug subscribes to the creature's move event in Awake; each
 * completed move goes through OnMoveComplete to DebugObject.Place, which positions the enabled
 * pointers, creating a marker when it is missing. OnDestroy undoes both, dropping the subscription
 * and the markers. GizmoObject and the register's classes mainly carry colours, limits and
 * switches. Cached markers and lookups are tested with EngineObject.Exists, since a reference can
 * outlive its object.
 */
using System.Numerics;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Creatures.Core;

/// <summary>
/// Only Gray has a number and the rest count on from it up to Purple at 7, so a name inserted in
/// the middle shifts those after it.
/// </summary>
public enum LabelType { Gray = 0, Blue, Teal, Green, Yellow, Orange, Red, Purple }

/// <summary>
/// A marker in the scene: a see-through primitive, named, coloured and sized by its settings, made
/// on first use while switched on and destroyed when switched off or when its shape changes.
/// </summary>
public class PointerObject : TovikObject
{
    /// <summary>
    /// Public, but writing it directly skips the DestroyPointer call in the Enabled setter.
    /// </summary>
    public bool m_Enabled;
    public Color PointerColor = new(1f, 0f, 0f, 0.2f);
    public string PointerName = "Pointer";
    public Vector3 PointerSize = new(0.5f, 0.5f, 0.5f);
    protected PrimitiveType m_PointerType = PrimitiveType.Cylinder;
    [NotCopied] protected SceneObject? m_Pointer;

    public PointerObject() { }
    public PointerObject(Color color) => PointerColor = color;
    public PointerObject(Color color, string? name) : this(color) => PointerName = string.IsNullOrEmpty(name) ? "Pointer" : name;
    public PointerObject(Vector3 size, Color color, string? name) : this(color, name) => PointerSize = size;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            // Switching on makes nothing yet; the marker appears at the next read of Pointer or
            // write of Position.
            m_Enabled = value;
            if (!value) DestroyPointer();
        }
    }

    public PrimitiveType PointerType
    {
        get => m_PointerType;
        set
        {
            // The same shape again must not cost the existing marker. A new one destroys it, and
            // the next read of Pointer builds the other primitive.
            if (value == m_PointerType) return;
            m_PointerType = value;
            DestroyPointer();
        }
    }

    /// <summary>The marker object; while switched on it is made when missing and set up every time.</summary>
    public SceneObject? Pointer
    {
        get
        {
            if (!m_Enabled) return EngineObject.Exists(m_Pointer) ? m_Pointer : null;
            // Existence is tested rather than null, because the engine may have destroyed the
            // object, as on a scene change, while the field still refers to it.
            if (!EngineObject.Exists(m_Pointer)) m_Pointer = PrimitiveObjects.Create(m_PointerType);
            var p = m_Pointer;
            // The marker is only to be seen, so its collider must not block or touch anything in
            // the scene.
            if (p.GetComponent<Collider>() is { } collider) collider.Enabled = false;
            p.SetActive(true);
            // Set on each read while switched on, so changed settings of size, colour or name
            // reach an existing marker without rebuilding it.
            p.Transform.LocalScale = PointerSize;
            if (p.GetComponent<MeshRenderer>() is { } renderer)
            {
                var m = renderer.Material;
                m.Color = PointerColor;
                m.Blend = BlendMode.Premultiplied;
                m.ZWrite = false;
                m.RenderQueue = 3000;
            }
            p.Name = string.IsNullOrEmpty(PointerName) ? "Pointer" : PointerName;
            return p;
        }
    }

    public Vector3 Position
    {
        // Reads back the raised place, not the value given: with a height of 0.25, writing (3, 0,
        // 4) yields (3, 0.25, 4). Writing a read value back would therefore lift the marker again.
        // Reading creates nothing.
        get => EngineObject.Exists(m_Pointer) ? m_Pointer.Transform.Position : Vector3.Zero;
        set { if (Pointer is { } p) p.Transform.Position = value + MathX.Up * PointerSize.Y; }
    }

    public void DestroyPointer()
    {
        if (EngineObject.Exists(m_Pointer)) SceneObject.Destroy(m_Pointer);
        m_Pointer = null;
    }
}

/// <summary>A creature's editor drawing settings; the running game draws nothing.</summary>
public class GizmoObject : TovikOwnerObject
{
    [NotCopied] protected TovikCreatureControl? m_CreatureControl;
    public bool ShowPath = true;
    [NotCopied] public List<Vector3> m_PathPositions = new();
    public int PathPositionsLimit = 1000;
    public float PathPrecision = 0.5f;
    public bool ShowText = true;
    public int Level;
    public bool UseObjectLevel = true;
    public Color TargetColor = new(0.25f, 0.5f, 1f, 1f);
    public Color ActiveTargetColor = new(1f, 0.5f, 0f, 1f);
    public Color TargetStoppingDistanceColor = new(0f, 0.8f, 0.2f, 1f);
    public Color TargetSelectionRangeColor = new(0f, 0.6f, 1f, 0.5f);
    public Color TargetRandomRangeColor = new(0.8f, 0.8f, 0f, 0.5f);
    public Color MoveColor = new(1f, 0f, 0f, 1f);
    public Color MovePreviousPathColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color MoveCurrentPathColor = new(0f, 1f, 1f, 1f);
    public Color MoveProjectedPathColor = new(0f, 0.5f, 1f, 1f);
    public Color MoveEscapeColor = new(1f, 0f, 1f, 1f);
    public Color MoveAvoidColor = new(1f, 0.3f, 0f, 1f);
    public Color MoveDetourColor = new(0.3f, 1f, 0f, 1f);
    public Color MoveOrbitColor = new(0.6f, 0f, 1f, 1f);
    public Color InteractionColor = new(1f, 1f, 0f, 1f);
    public bool ShowHome = true;
    public bool ShowOutpost = true;
    public bool ShowEscort = true;
    public bool ShowPatrol = true;
    public bool ShowInteractor = true;
    public LabelType Label = LabelType.Blue;
    [NotCopied] public Vector3 m_PreviousOwnerPosition;

    public GizmoObject() { }
    public GizmoObject(TovikWorldBehaviour? component) : base(component) { }
    public GizmoObject(GizmoObject? source) : base(source) { }

    /// <summary>
    /// The component is looked up on first use and again once the cached one is gone; while none is
    /// found, each read searches anew.
    /// </summary>
    public TovikCreatureControl? CreatureControl =>
        EngineObject.Exists(m_CreatureControl) ? m_CreatureControl : (m_CreatureControl = OwnerComponent?.GetComponent<TovikCreatureControl>());
}

/// <summary>A creature's debug markers: where it moves, where its target wants it and where the target's move position is.</summary>
public class DebugObject : TovikOwnerObject
{
    public const string MovePointerName = "MovePointer";
    public const string TargetMovePositionPointerName = "TargetMovePositionPointer";
    public const string DesiredTargetMovePositionPointerName = "DesiredTargetMovePositionPointer";

    [NotCopied] protected TovikCreatureControl? m_CreatureControl;
    protected PointerObject? m_MovePointer;
    protected PointerObject? m_TargetPositionPointer;
    protected PointerObject? m_DesiredTargetMovePositionPointer;
    protected GizmoObject? m_Gizmos;

    public DebugObject() => MakePointers();
    public DebugObject(TovikWorldBehaviour? component) : base(component) => MakePointers();
    public DebugObject(DebugObject? source) : base(source) => MakePointers();

    private void MakePointers()
    {
        // Reading the properties builds the three settings objects; no marker appears in the
        // scene, as a new pointer starts switched off.
        _ = MovePointer;
        _ = TargetMovePositionPointer;
        _ = DesiredTargetMovePositionPointer;
    }

    public TovikCreatureControl? CreatureControl =>
        EngineObject.Exists(m_CreatureControl) ? m_CreatureControl : (m_CreatureControl = OwnerComponent?.GetComponent<TovikCreatureControl>());

    /// <summary>
    /// Different widths and heights keep the three markers apart at one spot: with all at the same
    /// point they are placed 0.25, 1 and 2 above it.
    /// </summary>
    public PointerObject MovePointer => m_MovePointer ??= new PointerObject(new Vector3(0.5f, 0.25f, 0.5f), new Color(1f, 0f, 0f, 0.2f), MovePointerName);
    public PointerObject TargetMovePositionPointer => m_TargetPositionPointer ??= new PointerObject(new Vector3(0.25f, 1f, 0.25f), new Color(0f, 0f, 1f, 0.2f), TargetMovePositionPointerName);
    public PointerObject DesiredTargetMovePositionPointer => m_DesiredTargetMovePositionPointer ??= new PointerObject(new Vector3(0.15f, 2f, 0.15f), new Color(0f, 1f, 0f, 0.2f), DesiredTargetMovePositionPointerName);

    public GizmoObject Gizmos
    {
        get => m_Gizmos ??= new GizmoObject(OwnerComponent);
        // Copies the values into the existing object, so references to Gizmos stay valid. The cast
        // makes the call go to the Copy that takes the base type.
        set { if (value is not null) Gizmos.Copy((TovikInfoDataObject)value); }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        Gizmos.Init(component);
    }

    /// <summary>Each marker that is on goes to its place, raised by its own height.</summary>
    public void Place(Vector3 movePosition, TargetObject? target)
    {
        // Needs no target, so this marker moves on even when the target is null; the other two
        // then stay at their last place.
        if (MovePointer.Enabled) MovePointer.Position = movePosition;
        if (target is null) return;
        if (TargetMovePositionPointer.Enabled) TargetMovePositionPointer.Position = target.TargetMovePosition;
        if (DesiredTargetMovePositionPointer.Enabled) DesiredTargetMovePositionPointer.Position = target.DesiredTargetMovePosition;
    }
}

/// <summary>The creature entity's debug component: the framework's entity markers for a creature-framework object.</summary>
public class TovikCreatureEntityDebug : TovikWorldEntityDebug
{
    [NotCopied] protected TovikCreatureEntity? m_Entity;

    public TovikCreatureEntity? Entity =>
        EngineObject.Exists(m_Entity) ? m_Entity : (m_Entity = GameObject.GetComponent<TovikCreatureEntity>());
}

/// <summary>
/// A creature's debug component: with a marker switched on, a real marker object follows each
/// completed move. Nothing is made while all markers are off, and the creature's behaviour never changes.
/// </summary>
public class TovikCreatureControlDebug : TovikCreatureEntityDebug
{
    protected DebugObject? m_CreatureDebug;
    [NotCopied] private TovikCreatureControl? m_Subscribed;

    public DebugObject CreatureDebug
    {
        get => m_CreatureDebug ??= new DebugObject(this);
        set { if (value is not null) CreatureDebug.Copy((TovikInfoDataObject)value); }
    }

    protected override void Awake()
    {
        base.Awake();
        // Binding comes first because CreatureControl finds the component through OwnerComponent.
        CreatureDebug.Init(this);
        if (CreatureDebug.CreatureControl is { } creature)
        {
            creature.OnMoveComplete += OnMoveComplete;
            // Kept so that OnDestroy unsubscribes from this very object, whatever CreatureControl
            // would find by then. Without a control it stays null and OnMoveComplete does nothing.
            m_Subscribed = creature;
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Exists(m_Subscribed)) m_Subscribed.OnMoveComplete -= OnMoveComplete;
        m_Subscribed = null;
        // Markers are scene objects of their own and are not attached to the creature here, so
        // they have to be removed explicitly. The field is used instead of the property, which
        // would create a DebugObject during teardown.
        m_CreatureDebug?.MovePointer.DestroyPointer();
        m_CreatureDebug?.TargetMovePositionPointer.DestroyPointer();
        m_CreatureDebug?.DesiredTargetMovePositionPointer.DestroyPointer();
    }

    public void OnMoveComplete(SceneObject? sender, TargetObject? target)
    {
        if (m_Subscribed is not { } creature) return;
        CreatureDebug.Place(creature.Creature.Move.MovePosition, target);
    }

    public void OnMoveUpdatePosition() { }
}


/// <summary>The register's editor drawing settings.</summary>
public class CreatureRegisterDebugObject : TovikDataObject
{
    public bool UseDrawSelected;
    public Color ColorReferences = Color.Red;
    public Color ColorClones = Color.Blue;
    public Color ColorSpawnPoints = new(0f, 1f, 1f, 1f);
    public bool ShowReferenceGizmos = true;
    public bool ShowCloneGizmos = true;
    public bool ShowSpawnPointGizmos = true;
    public bool ShowReferenceGizmosText = true;
    public bool ShowCloneGizmosText = true;
    public bool ShowSpawnPointGizmosText = true;

    public CreatureRegisterDebugObject() { }
    public CreatureRegisterDebugObject(CreatureRegisterDebugObject? source) => Copy(source);

    public void Copy(CreatureRegisterDebugObject? source)
    {
        if (source is null) return;
        // A setting added to this class has to be added here too, in matching places on both sides
        // of its tuple: a swap between values of one type would still compile.
        base.Copy(source);
        UseDrawSelected = source.UseDrawSelected;
        (ColorReferences, ColorClones, ColorSpawnPoints) = (source.ColorReferences, source.ColorClones, source.ColorSpawnPoints);
        (ShowReferenceGizmos, ShowCloneGizmos, ShowSpawnPointGizmos) = (source.ShowReferenceGizmos, source.ShowCloneGizmos, source.ShowSpawnPointGizmos);
        (ShowReferenceGizmosText, ShowCloneGizmosText, ShowSpawnPointGizmosText) = (source.ShowReferenceGizmosText, source.ShowCloneGizmosText, source.ShowSpawnPointGizmosText);
    }
}

/// <summary>The register's debug component: editor drawing of references, copies and spawn points; nothing in the running game.</summary>
public class TovikCreatureRegisterDebug : TovikWorldBehaviour
{
    protected CreatureRegisterDebugObject? m_Debug;

    public CreatureRegisterDebugObject DebugSettings => m_Debug ??= new CreatureRegisterDebugObject();

    /// <summary>
    /// Does not call the base method, so per-frame work of the base class is skipped for this
    /// component.
    /// </summary>
    protected override void Update() { }
}
