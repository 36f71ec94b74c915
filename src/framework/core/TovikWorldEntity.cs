using System.Numerics;
using Island.Framework.Components;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

/// <summary>The kind of a world entity.</summary>
public enum EntityClassType
{
    Player = 0, Creature, Plant, Object, Ladder, Door, Item, Tool, Flashlight, Weapon, RangedWeapon, MeleeWeapon, Torch,
    Projectile, Explosive, Mine, Turret, Organism, BodyPart, Location, Shelter, Fireplace, Waypoint, Marker, Breadcrumb,
    Mouse, Zone, Link, Entity, Undefined,
}

/// <summary>How damage reaches its target: a direct call, a component message, or both.</summary>
public enum DamageTransferType { Direct = 0, Message = 1, DirectOrMessage = 2, DirectAndMessage = 3 }

/// <summary>How a delivery pushes its target.</summary>
public enum DamageForceType { None = 0, Direction = 1, Explosion = 2 }

/// <summary>Damage taken by an entity: amount, hit direction and position, attacker, force and damage type (0 none, 1 frozen, 2 burned, 3 smashed).</summary>
public delegate void EntityAddDamageHandler(float damage, Vector3 direction, Vector3 position, Transform? attacker, float force, int type);

/// <summary>A replaceable converter offered every direct damage delivery first; true means it delivered the damage.</summary>
public delegate bool EntityDamageHandler(SceneObject sender, SceneObject target, DamageTransferType impactType, float damage,
    string damageMethod, Vector3 damagePoint, DamageForceType forceType, float force);

/// <summary>Holds the damage-converter hook. Nothing in this game replaces it, so every delivery goes on to the entity.</summary>
public class EntityDamageConverter
{
    public static EntityDamageHandler? HandleDamage = DoHandleDamage;

    protected static bool DoHandleDamage(SceneObject sender, SceneObject target, DamageTransferType impactType, float damage,
        string damageMethod, Vector3 damagePoint, DamageForceType forceType, float force) => false;

    /// <summary>Puts the default converter back (tests).</summary>
    public static void ResetHandler() => HandleDamage = DoHandleDamage;
}

/// <summary>
/// Makes a scene object a world entity: a kind, a status that takes damage, a place in a
/// hierarchy of entities (body parts are child entities), an impact force that pushes it, and
/// registration with the world register. Also the framework's damage delivery.
/// </summary>
public class TovikWorldEntity : TovikWorldObject, ICollisionListener, ITriggerListener, IControllerHitListener
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Stack<List<Collider>> s_ColliderLists = new();
        public readonly Stack<List<ExplosionHit>> s_HitLists = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string ApplyDamageMessage = "ApplyDamage";

    public bool IsLocal = true;
    protected EntityStatusObject? m_Status;
    protected EntityRuntimeBehaviourObject? m_RuntimeOptions;
    protected bool m_Pause;
    public float BaseOffset;
    public float BaseOffsetMaximum = 1f;
    [NotCopied] protected TovikWorldSingleton? m_World;
    [NotCopied] protected TovikWorldEnvironment? m_Environment;
    [NotCopied] protected TovikWorldRegister? m_Registry;
    protected Vector3 m_ImpactForce;
    // The status whose mass has been drawn (its first read draws it); at rest with it the push step has nothing to do.
    [NotCopied] private EntityStatusObject? m_MassDrawnFor;

    /// <summary>Raised by <see cref="AddDamage"/> on the entity that takes the damage.</summary>
    public event EntityAddDamageHandler? OnAddDamage;

    public virtual EntityClassType EntityType => EntityClassType.Undefined;

    public virtual EntityStatusObject Status
    {
        get => m_Status ??= new EntityStatusObject(this);
        set { if (value is not null) Status.Copy(value); }
    }

    public virtual EntityRuntimeBehaviourObject RuntimeBehaviour
    {
        get => m_RuntimeOptions ??= new EntityRuntimeBehaviourObject(this);
        set { if (value is not null) RuntimeBehaviour.Copy(value); }
    }

    public virtual bool Pause { get => m_Pause; set => m_Pause = value; }
    public virtual float Age => Status.Age;
    public virtual bool IsDestroyed => Status.IsDestroyed;
    public virtual float Durability => Status.Durability;
    public virtual float DurabilityInPercent => Status.DurabilityInPercent;
    public virtual float Mass => Status.Mass;
    public Vector3 ImpactForce => m_ImpactForce;
    public bool HasImpact => Status.Enabled && m_ImpactForce.Length() > 0.2f;

    public virtual bool CompareType(EntityClassType type) => EntityType == type;

    /// <summary>Adds this kind's own fields to its entry in the run report's entity list.</summary>
    public virtual void AddReportFields(System.Text.Json.Nodes.JsonObject entry) { }

    public TovikWorldSingleton? World => EngineObject.Exists(m_World) ? m_World : (m_World = TovikWorldSingleton.Instance);
    public TovikWorldEnvironment? Environment => EngineObject.Exists(m_Environment) ? m_Environment : (m_Environment = TovikWorldEnvironment.Instance);
    public TovikWorldRegister? Registry => EngineObject.Exists(m_Registry) ? m_Registry : (m_Registry = TovikWorldRegister.Instance);

    // ---- hierarchy of entities ----

    /// <summary>The top entity of this entity's hierarchy; itself when no ancestor carries an entity.</summary>
    public TovikWorldEntity GetRootEntity()
    {
        var parent = Transform.Parent;
        if (parent is null) return this;
        if (parent.Parent is null && parent.GameObject.GetComponent<TovikWorldEntity>() is { } atRoot) return atRoot;
        // Climb without allocating: the outermost ancestor carrying an entity.
        TovikWorldEntity? top = null;
        for (var t = parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<TovikWorldEntity>() is { } e) top = e;
        return top ?? this;
    }

    public TovikWorldEntity RootEntity => GetRootEntity();
    public Transform RootEntityTransform => GetRootEntity().Transform;
    public bool IsRootEntity => ReferenceEquals(GetRootEntity(), this);
    public bool IsChildEntity => !IsRootEntity;
    public bool UseHierarchyManagement => RuntimeBehaviour.UseHierarchyManagement && IsRootEntity;

    public TovikWorldEntity[] GetChildEntities() => GameObject.GetComponentsInChildren<TovikWorldEntity>(true);
    public TovikWorldEntity[] GetParentEntities() => GameObject.GetComponentsInParent<TovikWorldEntity>(true);

    public bool HasParentEntities()
    {
        var list = GetParentEntities();
        return !(list.Length == 0 || (list.Length == 1 && ReferenceEquals(list[0], this)));
    }

    public bool ContainsChild(TovikWorldEntity? entity) =>
        EngineObject.Exists(entity) && Array.IndexOf(GetChildEntities(), entity) >= 0;

    public bool IsPartOfRoot(Transform? transform) =>
        EngineObject.Exists(transform) && transform.IsChildOf(RootEntityTransform);

    protected override void OnRegisterBehaviourEvents()
    {
        RegisterBehaviourEvent(ApplyDamageMessage, BehaviourEventParameterType.Float);
        RegisterBehaviourEvent("Destroy");
        RegisterBehaviourEvent("Reset");
    }

    /// <summary>The operations this entity answers by name: damage, the timed removal, destroy and reset.</summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case ApplyDamageMessage: ApplyDamage(arg.AsFloat); return true;
            case "Remove": Remove(); return true;
            case "Destroy": Destroy(); return true;
            case "Reset": Reset(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    // ---- registration and removal ----

    public virtual void Register() => WorldManager.Register(GameObject);
    public virtual bool Deregister() => WorldManager.Deregister(GameObject);

    /// <summary>Removes the entity through the world register (destroyed at the end of the frame without one).</summary>
    public virtual void Remove() => WorldManager.Remove(GameObject);

    /// <summary>The same as <see cref="Remove"/>: the register decides.</summary>
    public virtual void Destroy() => WorldManager.Remove(GameObject);

    public virtual void Reset() => Status.Reset();

    // ---- damage receiving ----

    public virtual void ApplyDamage(float damage) => AddDamage(damage, Vector3.Zero, Vector3.Zero, null, 0f, 0);

    /// <summary>
    /// A child entity with damage transfer hands the damage, times its multiplier, to its root;
    /// any other entity records the type, takes damage × multiplier and raises <see cref="OnAddDamage"/>.
    /// </summary>
    public virtual void AddDamage(float damage, Vector3 direction, Vector3 position, Transform? attacker, float force, int type)
    {
        var status = Status;
        if (status.UseDamageTransfer)
        {
            var root = GetRootEntity();
            if (!ReferenceEquals(root, this))
            {
                root.AddDamage(damage * status.DamageTransferMultiplier, direction, position, attacker, force, type);
                return;
            }
        }
        float taken = damage * status.DamageTransferMultiplier;
        status.AddTypeOfDamage(type);
        status.AddDamage(taken);
        OnAddDamage?.Invoke(taken, direction, position, attacker, force, type);
    }

    public virtual void ApplyImpact(Vector3 direction, float force) => ApplyImpact(direction, force, Vector3.Zero);

    /// <summary>A free body gets an impulse; anything else accumulates a push that never points down.</summary>
    public virtual void ApplyImpact(Vector3 direction, float force, Vector3 point)
    {
        var root = GetRootEntity();
        if (!ReferenceEquals(root, this))
        {
            root.ApplyImpact(direction, force);
            return;
        }
        var body = ObjectRigidbody;
        if (body is not null && !body.IsKinematic)
        {
            var impulse = direction.Normalized() * force;
            if (point == Vector3.Zero) body.AddForce(impulse, ForceMode.Impulse);
            else body.AddForceAtPosition(impulse, point, ForceMode.Impulse);
            return;
        }
        var d = direction.Normalized();
        if (d.Y < 0f) d.Y = -d.Y;
        m_ImpactForce += d * force / Mass;
    }

    /// <summary>Moves by the accumulated push, which decays at a rate of <see cref="Mass"/> per second.</summary>
    public virtual void UpdateImpactForce()
    {
        var status = Status;
        // No push: it would stay zero and move nothing.
        if (m_ImpactForce == Vector3.Zero && ReferenceEquals(m_MassDrawnFor, status)) return;
        float dt = FrameClock.DeltaTime;
        if (status.Enabled && m_ImpactForce.Length() > 0.2f) Transform.Position += m_ImpactForce * dt;
        m_ImpactForce = MathX.Lerp(m_ImpactForce, Vector3.Zero, Mass * dt);
        m_MassDrawnFor = status;
    }

    // ---- engine steps ----

    protected override void Start()
    {
        Status.Init(this);
        RuntimeBehaviour.Init(this);
    }

    protected override void OnEnable()
    {
        Status.Init(this);
        RuntimeBehaviour.Init(this);
    }

    protected override void OnDisable()
    {
        Status.Reset();
        RuntimeBehaviour.Reset();
    }

    protected override void Update()
    {
        UpdateImpactForce();
        Status.Update();
        DoUpdate();
    }

    protected override void OnDestroy() { }

    // Contact hooks for the entity kinds; empty here.
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    // ================= damage delivery =================

    /// <summary>The world entity on the object, else on its nearest ancestor, else on its descendants.</summary>
    public static TovikWorldEntity? GetWorldEntity(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return null;
        return sceneObject.GetComponent<TovikWorldEntity>()
            ?? sceneObject.GetComponentInParent<TovikWorldEntity>(true)
            ?? sceneObject.GetComponentInChildren<TovikWorldEntity>();
    }

    /// <summary>Aims along the sender's forward ray (the hit point, else the target's or sender's position), then delivers.</summary>
    public static void SendDamage(SceneObject? sender, SceneObject? target, DamageTransferType impactType, float damage,
        string? damageMethod, DamageForceType forceType, float force, float radius)
    {
        if (!EngineObject.Exists(sender)) return;
        var point = EngineObject.Exists(target) ? target.Transform.Position : sender.Transform.Position;
        if (Physics.Raycast(sender.Transform.Position, sender.Transform.Forward, out var hit, float.PositiveInfinity,
                Physics.AllLayers, WorldManager.TriggerInteraction))
            point = hit.Point;
        SendDamage(sender, target, impactType, damage, damageMethod, point, forceType, force, radius);
    }

    /// <summary>
    /// Delivers damage to a target and, for an explosion (always without a target), to everything
    /// within <paramref name="radius"/> of the point with a linear falloff. Each entity is hit once
    /// however many colliders it has; the target and the sender's own hierarchy are left out of the
    /// sphere (the target takes the full damage itself). A radius of 0 or less hits no area.
    /// </summary>
    public static void SendDamage(SceneObject? sender, SceneObject? target, DamageTransferType impactType, float damage,
        string? damageMethod, Vector3 damagePoint, DamageForceType forceType, float force, float radius)
    {
        if (!EngineObject.Exists(sender)) return;
        bool hasTarget = EngineObject.Exists(target);
        if (!hasTarget) forceType = DamageForceType.Explosion;

        if (forceType == DamageForceType.Explosion)
        {
            if (damagePoint == Vector3.Zero) damagePoint = hasTarget ? target!.Transform.Position : sender.Transform.Position;
            if (radius > 0f) Explode(sender, hasTarget ? target : null, impactType, damage, damageMethod, damagePoint, force, radius);
        }

        if (!hasTarget) return;

        if (forceType != DamageForceType.None)
        {
            var direction = (target!.Transform.Position - sender.Transform.Position).Normalized();
            var body = target.GetComponent<Rigidbody>();
            if (body is not null && !body.IsKinematic) body.AddForce(direction * force);
            else GetWorldEntity(target)?.ApplyImpact(direction, force);
        }

        SendTargetDamage(sender, target, impactType, damage, damageMethod, damagePoint, forceType, force);
    }

    private struct ExplosionHit
    {
        public object Key;
        public Collider Collider;
        public float Falloff;
    }

    private static Stack<List<Collider>> s_ColliderLists => S.s_ColliderLists;
    private static Stack<List<ExplosionHit>> s_HitLists => S.s_HitLists;

    private static void Explode(SceneObject sender, SceneObject? target, DamageTransferType impactType, float damage,
        string? damageMethod, Vector3 point, float force, float radius)
    {
        var colliders = s_ColliderLists.Count > 0 ? s_ColliderLists.Pop() : new List<Collider>(16);
        var hits = s_HitLists.Count > 0 ? s_HitLists.Pop() : new List<ExplosionHit>(16);
        try
        {
            Physics.OverlapSphere(point, radius, colliders, Physics.AllLayers, WorldManager.TriggerInteraction);

            var senderEntity = GetWorldEntity(sender);
            var senderRoot = senderEntity is not null ? senderEntity.RootEntityTransform : sender.Transform;
            object? senderKey = senderEntity is not null ? senderEntity.GetRootEntity() : null;
            var targetEntity = EngineObject.Exists(target) ? GetWorldEntity(target) : null;
            object? targetKey = targetEntity is not null ? targetEntity.GetRootEntity() : target;

            // Gather one hit per root entity (or per object without entity), keeping its nearest collider.
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!EngineObject.Exists(c)) continue;
                var obj = c.GameObject;
                if (obj == sender || obj == target) continue;
                if (obj.Transform.IsChildOf(senderRoot)) continue;
                if (target is not null && obj.Transform.IsChildOf(target.Transform)) continue;

                var entity = GetWorldEntity(obj);
                object key = entity is not null ? entity.GetRootEntity() : obj;
                if (ReferenceEquals(key, senderKey) || ReferenceEquals(key, targetKey)) continue;

                float distance = Vector3.Distance(point, obj.Transform.Position);
                float k = MathX.Clamp01(1f - MathTools.Normalize(distance, 0f, radius));
                int found = -1;
                for (int j = 0; j < hits.Count; j++) if (ReferenceEquals(hits[j].Key, key)) { found = j; break; }
                if (found < 0) hits.Add(new ExplosionHit { Key = key, Collider = c, Falloff = k });
                else if (k > hits[found].Falloff) hits[found] = new ExplosionHit { Key = key, Collider = c, Falloff = k };
            }

            for (int i = 0; i < hits.Count; i++)
            {
                var h = hits[i];
                if (!EngineObject.Exists(h.Collider)) continue;
                var obj = h.Collider.GameObject;
                float k = h.Falloff;
                var body = h.Collider.AttachedRigidbody;
                if (body is not null && !body.IsKinematic) body.AddExplosionForce(k * force, point, radius);
                else GetWorldEntity(obj)?.ApplyImpact(obj.Transform.Position - point, k * force);
                // The damage goes to the entity that owns the hit collider, not to a body part that may pass nothing on.
                var victim = h.Key is TovikWorldEntity root && EngineObject.Exists(root) ? root.GameObject : obj;
                SendTargetDamage(sender, victim, impactType, k * damage, damageMethod, point, DamageForceType.Explosion, k * force);
            }
        }
        finally
        {
            colliders.Clear();
            hits.Clear();
            s_ColliderLists.Push(colliders);
            s_HitLists.Push(hits);
        }
    }

    /// <summary>
    /// Hands damage to one target: directly to its world entity (after the converter hook), as the
    /// component message sent up its hierarchy, or both, as the transfer type says.
    /// </summary>
    public static void SendTargetDamage(SceneObject? sender, SceneObject? target, DamageTransferType impactType, float damage,
        string? damageMethod, Vector3 damagePoint, DamageForceType forceType, float force)
    {
        if (!EngineObject.Exists(sender) || !EngineObject.Exists(target) || ReferenceEquals(sender, target)) return;
        string method = string.IsNullOrEmpty(damageMethod) ? ApplyDamageMessage : damageMethod;
        bool delivered = false;
        if (impactType is DamageTransferType.Direct or DamageTransferType.DirectOrMessage or DamageTransferType.DirectAndMessage)
        {
            var converter = EntityDamageConverter.HandleDamage;
            if (converter is not null && converter(sender, target, impactType, damage, method, damagePoint, forceType, force))
                delivered = true;
            else if (GetWorldEntity(target) is { } entity)
            {
                var position = damagePoint == Vector3.Zero ? entity.Transform.Position : damagePoint;
                entity.AddDamage(damage, sender.Transform.Position - target.Transform.Position, position, sender.Transform, force, 0);
                delivered = true;
            }
        }
        if (impactType is DamageTransferType.Message or DamageTransferType.DirectAndMessage
            || (impactType == DamageTransferType.DirectOrMessage && !delivered))
            target.SendMessageUpwards(method, damage);
    }
}
