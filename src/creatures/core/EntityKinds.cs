using System.Numerics;
using Island.Creatures.Movement;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Creatures.Core;

/// <summary>A thing of the world creatures can perceive and target; it removes itself without a corpse once destroyed.</summary>
public class TovikCreatureObject : TovikCreatureEntity
{
    public override EntityClassType EntityType => EntityClassType.Object;

    protected override void Update()
    {
        if (!IsRemoteClient && !RemovedWhenDestroyed(this)) base.Update();
    }

    /// <summary>A destroyed thing leaves no corpse and takes no further part in the frame.</summary>
    internal static bool RemovedWhenDestroyed(TovikCreatureEntity entity)
    {
        if (!entity.Status.IsDestroyed) return false;
        entity.Status.Remove(0);
        return true;
    }
}

/// <summary>
/// Something that can be carried, thrown or used: it has an impact for what it hits and an
/// inventory of its own, and switches its colliders and impact on messages. While it is carried
/// (attached below another entity) its colliders stay off whatever the messages say.
/// </summary>
public class TovikCreatureItem : TovikCreatureObject
{
    public const string EnableColliderMessage = "EnableCollider";
    public const string DisableColliderMessage = "DisableCollider";
    public const string ActivateCollidersMessage = "ActivateColliders";
    public const string EnableImpactMessage = "EnableImpact";
    public const string DisableImpactMessage = "DisableImpact";
    public const string ActivateImpactMessage = "ActivateImpact";

    protected ImpactObject? m_Impact;
    protected InventoryObject? m_Inventory;

    public override EntityClassType EntityType => EntityClassType.Item;

    public ImpactObject Impact
    {
        get => m_Impact ??= new ImpactObject(this);
        set => Impact.Copy(value);
    }

    public InventoryObject Inventory
    {
        get => m_Inventory ??= new InventoryObject();
        set
        {
            if (value is null) return;
            Inventory.Copy(value);
            Inventory.Init(this);
        }
    }

    /// <summary>Attached below another entity (in a mouth, a hand or a holster).</summary>
    public bool IsCarried => IsChildEntity;

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        entry["carriedBy"] = IsCarried ? GetRootEntity().GameObject.Name : "";
        entry["mount"] = IsCarried ? Transform.Parent!.Name : "";
        entry["colliders"] = GameObject.GetComponent<Collider>() is { } c && c.Enabled;
    }

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        RegisterBehaviourEvent(EnableColliderMessage);
        RegisterBehaviourEvent(DisableColliderMessage);
        RegisterBehaviourEvent(ActivateCollidersMessage, BehaviourEventParameterType.Boolean);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case EnableColliderMessage: EnableCollider(); return true;
            case DisableColliderMessage: DisableCollider(); return true;
            case ActivateCollidersMessage: ActivateColliders(arg.AsBool); return true;
            case EnableImpactMessage: EnableImpact(); return true;
            case DisableImpactMessage: DisableImpact(); return true;
            case ActivateImpactMessage: ActivateImpact(arg.AsBool); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Inventory.Init(this);
        Impact.Init(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Inventory.Reset();
        Impact.Reset();
    }

    public void EnableCollider() => ActivateColliders(true);
    public void DisableCollider() => ActivateColliders(false);

    /// <summary>Every collider on the item's own object; switching on is refused while carried.</summary>
    public virtual void ActivateColliders(bool enabled)
    {
        if (enabled && IsCarried) enabled = false;
        var o = GameObject;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is Collider c) c.Enabled = enabled;
    }

    public void EnableImpact() => ActivateImpact(true);
    public void DisableImpact() => ActivateImpact(false);
    public void ActivateImpact(bool enabled) => Impact.Enabled = enabled;

    public override void OnTriggerEnter(Collider other)
    {
        if (IsRemoteClient) return;
        base.OnTriggerEnter(other);
        if (!EngineObject.Exists(other)) return;
        Hit(other.GameObject, other.Bounds.ClosestPoint(Transform.Position));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (IsRemoteClient || collision is null || !EngineObject.Exists(collision.Collider)) return;
        base.OnCollisionEnter(collision);
        Hit(collision.GameObject, collision.Collider.Bounds.ClosestPoint(Transform.Position));
    }

    /// <summary>The impact on what the item touched, never on its own root's hierarchy (its carrier included).</summary>
    public virtual void Hit(SceneObject? sceneObject, Vector3 point)
    {
        if (!EngineObject.Exists(sceneObject) || IsPartOfRoot(sceneObject.Transform)) return;
        Impact.Hit(sceneObject, point);
    }
}

public class TovikCreatureWeapon : TovikCreatureItem
{
    public override EntityClassType EntityType => EntityClassType.Weapon;
}

public class TovikCreatureMeleeWeapon : TovikCreatureWeapon
{
    public override EntityClassType EntityType => EntityClassType.MeleeWeapon;
}

public class TovikCreatureProjectile : TovikCreatureWeapon
{
    public override EntityClassType EntityType => EntityClassType.Projectile;
}

/// <summary>A growing thing creatures can eat or harvest; its inventory holds what it yields.</summary>
public class TovikCreaturePlant : TovikCreatureOrganism
{
    protected InventoryObject m_Inventory;

    public TovikCreaturePlant() => m_Inventory = new InventoryObject();

    public override EntityClassType EntityType => EntityClassType.Plant;

    public InventoryObject Inventory => m_Inventory;
}

/// <summary>A part of a body (a head, a horn, a claw) with its own impact and motion; its hits may spare its own body or not.</summary>
public class TovikCreatureBodyPart : TovikCreatureEntity
{
    protected BasicImpactObject? m_Impact;
    protected BodyPartMotionObject? m_Motion;

    public override EntityClassType EntityType => EntityClassType.BodyPart;

    public BasicImpactObject Impact
    {
        get => m_Impact ??= new BasicImpactObject(this);
        set => Impact.Copy(value);
    }

    public BodyPartMotionObject Motion
    {
        get => m_Motion ??= new BodyPartMotionObject(this);
        set => Motion.Copy(value);
    }

    /// <summary>The colliders on the part's own object.</summary>
    public Collider[] Colliders => GameObject.GetComponents<Collider>();

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        RegisterBehaviourEvent(TovikCreatureItem.EnableColliderMessage);
        RegisterBehaviourEvent(TovikCreatureItem.DisableColliderMessage);
        RegisterBehaviourEvent(TovikCreatureItem.ActivateCollidersMessage, BehaviourEventParameterType.Boolean);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case TovikCreatureItem.EnableColliderMessage: ActivateColliders(true); return true;
            case TovikCreatureItem.DisableColliderMessage: ActivateColliders(false); return true;
            case TovikCreatureItem.ActivateCollidersMessage: ActivateColliders(arg.AsBool); return true;
            case TovikCreatureItem.EnableImpactMessage: Impact.Enabled = true; return true;
            case TovikCreatureItem.DisableImpactMessage: Impact.Enabled = false; return true;
            case TovikCreatureItem.ActivateImpactMessage: Impact.Enabled = arg.AsBool; return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void Start()
    {
        base.Start();
        Impact.Init(this);
        Motion.Init(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Impact.Init(this);
        Motion.Init(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Impact.Reset();
        Motion.Reset();
    }

    protected override void Update()
    {
        if (IsRemoteClient) return;
        base.Update();
        Motion.Update();
    }

    public void ActivateColliders(bool enabled)
    {
        var o = GameObject;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is Collider c) c.Enabled = enabled;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsRemoteClient) return;
        base.OnTriggerEnter(other);
        if (!EngineObject.Exists(other)) return;
        Hit(other.GameObject, other.Bounds.ClosestPoint(Transform.Position));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (IsRemoteClient || collision is null || !EngineObject.Exists(collision.Collider)) return;
        base.OnCollisionEnter(collision);
        Hit(collision.GameObject, collision.Collider.Bounds.ClosestPoint(Transform.Position));
    }

    /// <summary>Its own body counts only when the impact allows own impacts (a creature's horn hitting its own leg does not).</summary>
    public virtual void Hit(SceneObject? sceneObject, Vector3 point)
    {
        if (!EngineObject.Exists(sceneObject)) return;
        if (!Impact.ImpactBehaviour.AllowOwnImpacts && IsPartOfRoot(sceneObject.Transform)) return;
        Impact.Hit(sceneObject, point);
    }
}

/// <summary>A place creatures go to; it removes itself without a corpse once destroyed.</summary>
public class TovikCreatureLocation : TovikCreatureEntity
{
    public override EntityClassType EntityType => EntityClassType.Location;

    protected override void Update()
    {
        if (!IsRemoteClient && !TovikCreatureObject.RemovedWhenDestroyed(this)) base.Update();
    }
}

/// <summary>A marked place; disabling it leaves its status as it is, enabling it starts the status again.</summary>
public class TovikCreatureMarker : TovikCreatureLocation
{
    public override EntityClassType EntityType => EntityClassType.Marker;

    protected override void OnDisable() { }
}

/// <summary>A point of a patrol, with links to other waypoints; it answers no messages at all.</summary>
public class TovikCreatureWaypoint : TovikCreatureMarker
{
    protected WaypointLinksObject? m_Links;

    public override EntityClassType EntityType => EntityClassType.Waypoint;

    public WaypointLinksObject Links
    {
        get
        {
            if (m_Links is null)
            {
                m_Links = new WaypointLinksObject();
                m_Links.Init(this);
            }
            return m_Links;
        }
        set
        {
            var links = new WaypointLinksObject(value);
            links.Init(this);
            m_Links = links;
        }
    }

    /// <summary>Shows the waypoint's marker in debug displays (no effect in this edition).</summary>
    public bool ShowDebug;

    protected override void OnRegisterBehaviourEvents() { }

    public override bool ReceiveMessage(string name, in MessageArg arg) => false;
}

/// <summary>
/// A crumb a creature leaves or follows: when a creature touches it, it hides for its deactivation
/// time and then comes back (a timed call that fires while it is hidden); the player leaves it be.
/// </summary>
public class TovikCreatureBreadcrumb : TovikCreatureMarker
{
    public const string ReactivateMessage = "Reactivate";

    public float DeactivationTime = 2f;
    public float DeactivationTimeMaximum = 60f;

    public override EntityClassType EntityType => EntityClassType.Breadcrumb;

    protected override void Start()
    {
        base.Start();
        if (GameObject.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name == ReactivateMessage) { GameObject.SetActive(true); return true; }
        return base.ReceiveMessage(name, arg);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsRemoteClient) return;
        base.OnTriggerEnter(other);
        if (!EngineObject.Exists(other) || other.GameObject.GetComponent<TovikCreatureControl>() is null) return;
        if (GameObject.GetComponent<Collider>() is null) return;
        Invoke(ReactivateMessage, DeactivationTime);
        GameObject.SetActive(false);
    }
}

/// <summary>A shelter creatures seek; disabling it leaves its status as it is.</summary>
public class TovikCreatureShelter : TovikCreatureLocation
{
    public override EntityClassType EntityType => EntityClassType.Shelter;

    protected override void OnDisable() { }
}

/// <summary>
/// A marker that follows the pointer: each frame (or only when the primary button goes down) it
/// moves to where the main camera's ray through the pointer meets a surface, lifted off it along
/// the surface normal. Its own colliders never stop the ray, so it does not creep toward the camera.
/// </summary>
public class TovikCreatureMouse : TovikCreatureLocation
{
    public float SurfaceOffset = 1.5f;
    public bool UseMoveOnButtonDown;
    [NotCopied] private Camera? m_Camera;

    public override EntityClassType EntityType => EntityClassType.Mouse;

    protected override void Update()
    {
        if (IsRemoteClient) return;
        if (UseMoveOnButtonDown && !Input.PointerPressed) return;
        if (!EngineObject.Exists(m_Camera) || !m_Camera.IsActiveAndEnabled) m_Camera = Camera.Main;
        if (m_Camera is null) return;
        var ray = m_Camera.PointerRay(Input.PointerPosition);
        if (!Physics.RaycastIgnoring(GameObject, ray.Origin, ray.Direction, out var hit, float.PositiveInfinity)) return;
        Transform.Position = hit.Point + hit.Normal * SurfaceOffset;
    }
}
