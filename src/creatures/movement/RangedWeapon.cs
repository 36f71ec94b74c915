/*
 * Turns fire messages into shots for a weapon with two firing units, a laser and a flashlight. A
 * message reaches the weapon, which works out a target and hands it to one unit. That unit either
 * shoots at once or, with its timer enabled, starts the timer and lets the weapon's per-frame
 * update turn impulses into shots. A single shot drives ammunition, sound, muzzle flash, shell and
 * effect, each only if enabled. The unit remembers its target between frames, so timed shots go to
 * the target given when firing began, and it lists the shooter at that target's creature entity
 * until it stops or aims elsewhere.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Creatures.Movement;

public enum RangedWeaponAmmunitionType { Simulated = 0, Projectile = 1, BallisticProjectile = 2 }

/// <summary>What a shot delivers: damage at once, a projectile stuck where it hits, or a launched projectile.</summary>
public class RangedWeaponAmmunitionDataObject : TovikOwnerObject
{
    /// <summary>How long a projectile stays before it is destroyed, so steady fire never piles objects up.</summary>
    public const float DefaultProjectileLifetime = 5f;

    public RangedWeaponAmmunitionType Type = RangedWeaponAmmunitionType.Simulated;
    /// <summary>
    /// ImpactType, the method name and damage, the force type and range, and ExplosionRadius are
    /// passed on only by a Simulated round; the two projectile types work from the projectile
    /// settings below.
    /// </summary>
    public DamageTransferType ImpactType = DamageTransferType.Direct;
    public string MethodName = TovikWorldEntity.ApplyDamageMessage;
    public float MethodDamage = 10f;
    public float MethodDamageMaximum = 100f;
    public DamageForceType ForceType = DamageForceType.None;
    /// <summary>
    /// Each simulated round draws its force between ForceMin and ForceMax. The defaults are both
    /// 1000, so the force stays at 1000 until the two are set apart.
    /// </summary>
    public float ForceMin = 1000f;
    public float ForceMax = 1000f;
    public float ForceMaximum = 5000f;
    public float ExplosionRadius = 5f;
    public float ExplosionRadiusMaximum = 5f;
    /// <summary>
    /// The template that is instantiated for each projectile round. Without it both projectile
    /// types place nothing, though the rest of the shot still plays.
    /// </summary>
    public SceneObject? Projectile;
    public float ProjectileScale = 1f;
    /// <summary>
    /// Handed to AddForce as a push along the spawn point's local Z axis, not written to the body
    /// as a velocity.
    /// </summary>
    public float ProjectileMuzzleVelocity = 1000f;
    public float ProjectileMuzzleVelocityMaximum = 1000f;
    /// <summary>
    /// Optional. A sticking projectile casts a ray from here to find its place; a ballistic one
    /// starts here, or at the owner when this is missing.
    /// </summary>
    public SceneObject? ProjectileSpawnPoint;
    /// <summary>
    /// Zero or a negative value schedules no destruction, so such projectiles stay until something
    /// else removes them.
    /// </summary>
    public float ProjectileLifetime = DefaultProjectileLifetime;

    public RangedWeaponAmmunitionDataObject() { }
    public RangedWeaponAmmunitionDataObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public RangedWeaponAmmunitionDataObject(RangedWeaponAmmunitionDataObject? source) : base(source) { }
}

public class RangedWeaponAmmunitionObject : RangedWeaponAmmunitionDataObject
{
    public RangedWeaponAmmunitionObject() { }
    public RangedWeaponAmmunitionObject(TovikWorldBehaviour? component) : base(component) { }
    public RangedWeaponAmmunitionObject(RangedWeaponAmmunitionObject? source) : base(source) { }

    /// <summary>One round at the target (none: no damage, and a projectile only where the spawn point's ray hits).</summary>
    public void Fire(Transform? target)
    {
        var owner = Owner;
        if (owner is null) return;
        bool hasTarget = EngineObject.Exists(target);
        switch (Type)
        {
            // Damage goes straight to the target's object and nothing is created. Without a living
            // target the round does nothing here, while the shot's sound, flash and shell still
            // follow.
            case RangedWeaponAmmunitionType.Simulated:
                if (hasTarget)
                    TovikWorldEntity.SendDamage(owner, target!.GameObject, ImpactType, MethodDamage, MethodName, ForceType, Rng.Range(ForceMin, ForceMax), ExplosionRadius);
                break;
            case RangedWeaponAmmunitionType.Projectile:
                FireSticking(hasTarget ? target : null);
                break;
            case RangedWeaponAmmunitionType.BallisticProjectile:
                FireBallistic(owner);
                break;
        }
    }

    /// <summary>
    /// Places the projectile where it hits instead of flying it there. The target's position is
    /// only the first choice: if the spawn point's ray hits, the hit point replaces it. With a
    /// target at (0,0,10) and a ray hit at (0,0,9.5), the projectile appears at (0,0,9.5). With no
    /// target, the ray hit alone decides whether anything is made.
    /// </summary>
    private void FireSticking(Transform? target)
    {
        if (!EngineObject.Exists(Projectile)) return;
        bool placed = target is not null;
        var position = target?.Position ?? Vector3.Zero;
        if (EngineObject.Exists(ProjectileSpawnPoint))
        {
            var sp = ProjectileSpawnPoint.Transform;
            if (Physics.Raycast(sp.Position, sp.Forward, out var hit, float.PositiveInfinity, Physics.AllLayers, WorldManager.TriggerInteraction))
            {
                position = hit.Point;
                placed = true;
            }
        }
        // Nothing to aim at and nothing hit: no projectile at the world origin.
        if (!placed) return;
        var made = WorldManager.Instantiate(Projectile, position, Quaternion.Identity);
        if (made is null) return;
        made.Name = Projectile.Name;
        made.Transform.LocalScale = new Vector3(ProjectileScale);
        // A stuck projectile must not collide with what it sits in, so its colliders go off and
        // its body, if it has one, is taken out of the physics simulation by the settings below.
        SystemTools.EnableColliders(made.Transform, false);
        if (made.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        // As a child of the target the projectile moves along with it. Without a target it has no
        // parent given here and stays at the ray's hit point.
        if (target is not null) made.Transform.SetParent(target, true);
        // The lifetime is passed as a delay, so the object still exists for the hit reported on
        // the next step.
        if (ProjectileLifetime > 0f) WorldManager.Destroy(made, ProjectileLifetime);
        ProjectileHit.Hit(made, target?.GameObject, position);
    }

    /// <summary>
    /// Takes no target: the flight direction comes only from the rotation of the spawn point, or of
    /// the owner if there is none. Whether anything is hit is left to the launched object.
    /// </summary>
    private void FireBallistic(SceneObject owner)
    {
        if (!EngineObject.Exists(Projectile)) return;
        var origin = EngineObject.Exists(ProjectileSpawnPoint) ? ProjectileSpawnPoint.Transform : owner.Transform;
        var made = WorldManager.Instantiate(Projectile, origin.Position, origin.Rotation);
        if (made is null) return;
        made.Name = Projectile.Name;
        made.Transform.LocalScale = new Vector3(ProjectileScale);
        // The push is built in the origin's local space and turned into world space, so (0,0,1000)
        // points wherever the origin faces. A projectile without a Rigidbody gets no push.
        if (made.GetComponent<Rigidbody>() is { } body) body.AddForce(origin.TransformDirection(new Vector3(0f, 0f, ProjectileMuzzleVelocity)));
        if (ProjectileLifetime > 0f) WorldManager.Destroy(made, ProjectileLifetime);
    }
}

/// <summary>A stuck projectile that is a projectile entity hits what it stuck in.</summary>
internal static class ProjectileHit
{
    /// <summary>
    /// Projectiles without a TovikCreatureProjectile component are skipped silently. The target may
    /// be null when only the spawn point's ray hit something.
    /// </summary>
    public static void Hit(SceneObject projectile, SceneObject? target, Vector3 position) =>
        projectile.GetComponent<TovikCreatureProjectile>()?.Hit(target, position);
}

/// <summary>The flash shown for each shot, hidden again at the first frame more than 0.02 s later.</summary>
public class RangedWeaponMuzzleFlashObject : TovikOwnerObject
{
    public const float FlashTime = 0.02f;

    public SceneObject? MuzzleFlash;
    public float MuzzleFlashScaleMaximum = 10f;
    protected float m_MuzzleFlashScale = 1f;
    [NotCopied] protected float m_FlashStartTime;

    public RangedWeaponMuzzleFlashObject() { }
    public RangedWeaponMuzzleFlashObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public RangedWeaponMuzzleFlashObject(RangedWeaponMuzzleFlashObject? source) : base(source) => MuzzleFlash = source?.MuzzleFlash;

    public float MuzzleFlashScale
    {
        get => m_MuzzleFlashScale;
        set
        {
            // The value is stored even with no flash object. It reaches an object only in this
            // setter, so one assigned to MuzzleFlash later keeps its own scale until the property
            // is set again.
            m_MuzzleFlashScale = value;
            if (EngineObject.Exists(MuzzleFlash)) MuzzleFlash.Transform.LocalScale = new Vector3(value);
        }
    }

    /// <summary>
    /// Each shot restarts the clock, so when shots come faster than FlashTime the flash stays lit
    /// throughout and goes dark only after the last one.
    /// </summary>
    public void Start()
    {
        m_FlashStartTime = GameTime.Time;
        if (EngineObject.Exists(MuzzleFlash)) MuzzleFlash.SetActive(true);
    }

    public void Update()
    {
        // The limit is checked once a frame, so the real duration depends on the frame rate. With
        // frames about 0.0167 s apart, the flash is still on at 0.0167 s and goes off at 0.0333 s.
        // The active check avoids switching off a flash that is already hidden.
        if (EngineObject.Exists(MuzzleFlash) && MuzzleFlash.ActiveInHierarchy && GameTime.Time - m_FlashStartTime > FlashTime)
            MuzzleFlash.SetActive(false);
    }
}

/// <summary>The weapon's recoil settings; a shot performs no recoil step.</summary>
public class RangedWeaponRecoilObject : TovikOwnerObject
{
    public SceneObject? RecoilObject;

    public RangedWeaponRecoilObject() { }
    public RangedWeaponRecoilObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public RangedWeaponRecoilObject(RangedWeaponRecoilObject? source) : base(source) { }

    public void Start() { }
    public void Update() { }
}

/// <summary>The empty shell thrown out of the weapon at each shot.</summary>
public class RangedWeaponShellObject : TovikOwnerObject
{
    public const float DefaultShellLifetime = 5f;

    public SceneObject? SpawnPoint;
    public SceneObject? ReferenceShell;
    public float EjectionSpeed = 100f;
    public float EjectionSpeedMaximum = 1000f;
    /// <summary>How long a shell lies before it is destroyed.</summary>
    public float ShellLifetime = DefaultShellLifetime;

    public RangedWeaponShellObject() { }
    public RangedWeaponShellObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public RangedWeaponShellObject(RangedWeaponShellObject? source) : base(source) { }

    /// <summary>
    /// Needs both the shell template and the spawn point, and does nothing if either is missing.
    /// The shell takes the spawn point's position and rotation and is pushed along its forward
    /// axis.
    /// </summary>
    public void Start()
    {
        if (!EngineObject.Exists(ReferenceShell) || !EngineObject.Exists(SpawnPoint)) return;
        var sp = SpawnPoint.Transform;
        var shell = WorldManager.Spawn(ReferenceShell, sp.Position, sp.Rotation);
        if (shell is null) return;
        if (shell.GetComponent<Rigidbody>() is { } body) body.AddForce(sp.Forward * EjectionSpeed);
        // Removal is scheduled here at creation, so no list of shells is kept; zero or less
        // schedules nothing.
        if (ShellLifetime > 0f) WorldManager.Destroy(shell, ShellLifetime);
    }

    public void Update() { }
}

/// <summary>The settings and parts of one firing unit.</summary>
public class RangedWeaponDataObject : TovikOwnerObject
{
    protected TovikDirectTimerObject? m_Automatic;
    protected DirectAudioPlayerObject? m_LaunchSound;
    protected RangedWeaponAmmunitionObject? m_Ammunition;
    protected RangedWeaponMuzzleFlashObject? m_MuzzleFlash;
    protected RangedWeaponRecoilObject? m_Recoil;
    protected RangedWeaponShellObject? m_Shell;
    protected DirectEffectObject? m_Effect;
    /// <summary>
    /// Written by Aim and read back by Stop and Update, which receive no target of their own.
    /// </summary>
    [NotCopied] protected Transform? m_TargetTransform;
    [NotCopied] protected TovikCreatureEntity? m_TargetEntity;
    /// <summary>
    /// The target that m_TargetEntity was looked up for. Kept apart from the result so that
    /// "searched and found none" is remembered too, and a target without an entity isn't searched
    /// on each read.
    /// </summary>
    [NotCopied] protected Transform? m_TargetEntityFor;
    [NotCopied] protected TovikCreatureEntity? m_Entity;

    public RangedWeaponDataObject() { }
    public RangedWeaponDataObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public RangedWeaponDataObject(RangedWeaponDataObject? source) : base(source) { }

    public TovikDirectTimerObject Automatic
    {
        // The timer is created disabled, so a unit fires single shots until Automatic is enabled.
        // The setter passes the value's impulse data to the existing timer and keeps that
        // instance.
        get => m_Automatic ??= new TovikDirectTimerObject { Enabled = false };
        set => Automatic.SetImpulseData(value);
    }

    /// <summary>
    /// For this and the next five parts, the getter creates the part with the current owner on
    /// first read, and the setter copies into that part. The caller's object is not kept, so later
    /// changes to it have no effect through this reference.
    /// </summary>
    public DirectAudioPlayerObject LaunchSound { get => m_LaunchSound ??= new DirectAudioPlayerObject(OwnerComponent); set => LaunchSound.Copy(value); }
    public RangedWeaponAmmunitionObject Ammunition { get => m_Ammunition ??= new RangedWeaponAmmunitionObject(OwnerComponent); set => Ammunition.Copy((TovikInfoDataObject)value); }
    public RangedWeaponMuzzleFlashObject MuzzleFlash { get => m_MuzzleFlash ??= new RangedWeaponMuzzleFlashObject(OwnerComponent); set => MuzzleFlash.Copy((TovikInfoDataObject)value); }
    public RangedWeaponRecoilObject Recoil { get => m_Recoil ??= new RangedWeaponRecoilObject(OwnerComponent); set => Recoil.Copy((TovikInfoDataObject)value); }
    public RangedWeaponShellObject Shell { get => m_Shell ??= new RangedWeaponShellObject(OwnerComponent); set => Shell.Copy((TovikInfoDataObject)value); }
    public DirectEffectObject Effect { get => m_Effect ??= new DirectEffectObject(OwnerComponent); set => Effect.Copy((TovikInfoDataObject)value); }

    /// <summary>
    /// A target destroyed between shots reads as null here, so timed fire goes on without passing a
    /// dead object to the ammunition.
    /// </summary>
    public virtual Transform? TargetTransform => EngineObject.Exists(m_TargetTransform) ? m_TargetTransform : null;

    /// <summary>The creature entity on the target's own object, looked up again whenever the target changes.</summary>
    public virtual TovikCreatureEntity? TargetEntityComponent
    {
        get
        {
            var target = TargetTransform;
            if (target is null) return null;
            if (!ReferenceEquals(target, m_TargetEntityFor))
            {
                m_TargetEntity = target.GameObject.GetComponent<TovikCreatureEntity>();
                m_TargetEntityFor = target;
            }
            return EngineObject.Exists(m_TargetEntity) ? m_TargetEntity : null;
        }
    }

    public virtual TovikCreatureEntity? EntityComponent
    {
        get
        {
            // The result is kept while it exists. While there is none, each read searches the
            // owner's object again, so an entity added later is found.
            if (!EngineObject.Exists(m_Entity) && OwnerComponent is { } owner) m_Entity = owner.GameObject.GetComponent<TovikCreatureEntity>();
            return EngineObject.Exists(m_Entity) ? m_Entity : null;
        }
    }

    /// <summary>
    /// Reading the properties creates missing parts, so the ones named here exist once this
    /// returns. The constructor with a component calls this as well, and the weapon calls it again
    /// from its Start.
    /// </summary>
    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        LaunchSound.Init(component);
        Ammunition.Init(component);
        MuzzleFlash.Init(component);
        Recoil.Init(component);
        Effect.Init(component);
    }
}

/// <summary>A firing unit: single shots, bursts and automatic fire at a target through its ammunition.</summary>
public class RangedWeaponObject : RangedWeaponDataObject
{
    /// <summary>
    /// Counts calls to FireOneShot, so a shot with the ammunition disabled or without a target
    /// counts as well.
    /// </summary>
    [NotCopied] private int m_Shots;

    public RangedWeaponObject() { }
    public RangedWeaponObject(TovikWorldBehaviour? component) : base(component) { }
    public RangedWeaponObject(RangedWeaponObject? source) : base(source) { }

    /// <summary>Shots fired so far.</summary>
    public int Shots => m_Shots;

    public void Fire(Transform? target) => Fire(target, true);

    /// <summary>
    /// With Automatic enabled no shot is fired here: the timer starts and Update fires when it
    /// reports an impulse. Otherwise one shot goes off at once and reset has no effect.
    /// </summary>
    public void Fire(Transform? target, bool reset)
    {
        Aim(target);
        if (Automatic.Enabled) Automatic.Start(reset);
        else FireOneShot(target);
    }

    /// <summary>
    /// The limit matters only to the timer. FireBurst(target, 5) with Automatic enabled starts it
    /// with a limit of 5 impulses; with Automatic disabled the same call fires a single shot.
    /// </summary>
    public void FireBurst(Transform? target, int limit)
    {
        Aim(target);
        if (Automatic.Enabled) Automatic.StartWithImpulsLimit(limit);
        else FireOneShot(target);
    }

    /// <summary>Takes the target and lists the shooter at its entity; a new target first lets the old one go.</summary>
    private void Aim(Transform? target)
    {
        var shooter = Shooter;
        // Must be read before m_TargetTransform changes, because the property derives the entity
        // from that field. Read afterwards, it would give the new entity and the shooter would
        // stay listed at the old one.
        var previous = TargetEntityComponent;
        m_TargetTransform = target;
        var entity = TargetEntityComponent;
        // Compares entities, not transforms: two targets that resolve to the same entity cause no
        // removal. Aiming at null or at something without a creature entity still removes the
        // shooter from the previous one.
        if (previous is not null && shooter is not null && !ReferenceEquals(previous, entity)) previous.RemoveActiveCounterpart(shooter);
        if (entity is not null && shooter is not null) entity.AddActiveCounterpart(shooter);
    }

    /// <summary>
    /// The root of the entity on the owner's object is what gets listed as the attacker. It is null
    /// when there is no such entity or the root isn't a creature entity, and then no listing takes
    /// place.
    /// </summary>
    private TovikCreatureEntity? Shooter => EntityComponent?.RootEntity as TovikCreatureEntity;

    /// <summary>
    /// Unlists the shooter, then stops the timer; if the timer's Stop returns true, one last shot
    /// follows. The stored target isn't cleared, so that shot still goes to it.
    /// </summary>
    public void Stop()
    {
        if (TargetEntityComponent is { } entity && Shooter is { } shooter) entity.RemoveActiveCounterpart(shooter);
        if (Automatic.Stop()) FireOneShot(TargetTransform);
    }

    /// <summary>
    /// The common end of all firing paths. It uses the given target without storing it, so a direct
    /// call neither lists the shooter nor changes where timed shots go.
    /// </summary>
    public void FireOneShot(Transform? target)
    {
        m_Shots++;
        if (Ammunition.Enabled) Ammunition.Fire(target);
        if (LaunchSound.Enabled) LaunchSound.Play();
        if (MuzzleFlash.Enabled) MuzzleFlash.Start();
        if (Shell.Enabled) Shell.Start();
        if (Effect.Enabled) Effect.Start(OwnerComponent);
    }

    /// <summary>
    /// Must run every frame: without it the timer yields no shots and the flash is never hidden.
    /// One call fires at most one shot, however long the frame was.
    /// </summary>
    public void Update()
    {
        if (Automatic.Update()) FireOneShot(TargetTransform);
        MuzzleFlash.Update();
        Effect.Update();
    }
}

/// <summary>
/// A ranged weapon held by a creature, the player or nobody. Its two firing units, laser and
/// flashlight are worked by messages; it aims at the holder's active target, at what the player's
/// camera shows, or along its own forward axis.
/// </summary>
public class TovikCreatureRangedWeapon : TovikCreatureWeapon
{
    protected RangedWeaponObject? m_Weapon;
    protected RangedWeaponObject? m_SecondaryWeapon;
    protected LaserObject? m_Laser;
    protected FlashlightObject? m_Flashlight;
    public bool FireOnEnabled;
    [NotCopied] protected TovikCreatureControl? m_CreatureControl;
    [NotCopied] protected TovikCreaturePlayer? m_Player;
    // The target's world entities (its body parts), gathered once per target object.
    [NotCopied] private SceneObject? m_CandidatesFor;
    /// <summary>
    /// Reused between calls and returned directly by GatherCandidates, so callers must only read
    /// it.
    /// </summary>
    [NotCopied] private List<Transform>? m_Candidates;

    public override EntityClassType EntityType => EntityClassType.RangedWeapon;

    public RangedWeaponObject Weapon => m_Weapon ??= new RangedWeaponObject(this);
    public RangedWeaponObject SecondaryWeapon => m_SecondaryWeapon ??= new RangedWeaponObject(this);
    public LaserObject Laser { get => m_Laser ??= new LaserObject(this); set => m_Laser = value; }
    public FlashlightObject Flashlight { get => m_Flashlight ??= new FlashlightObject(this); set => m_Flashlight = value; }

    /// <summary>
    /// Searches upward from the weapon and keeps the result while it exists. With no holder found,
    /// each read searches again, so a weapon later placed under a creature finds it.
    /// </summary>
    public TovikCreatureControl? CreatureControl =>
        EngineObject.Exists(m_CreatureControl) ? m_CreatureControl : (m_CreatureControl = GameObject.GetComponentInParent<TovikCreatureControl>(true));

    public TovikCreaturePlayer? PlayerEntity =>
        EngineObject.Exists(m_Player) ? m_Player : (m_Player = GameObject.GetComponentInParent<TovikCreaturePlayer>(true));

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        // Laser and flashlight events are announced only if those parts are enabled at this
        // moment. Receive handles their messages either way.
        RangedWeaponMessages.Register(this, Laser.Enabled, Flashlight.Enabled);
    }

    /// <summary>
    /// The weapon's own messages are tried first; the base class sees only names that Receive
    /// doesn't know.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg) =>
        RangedWeaponMessages.Receive(this, name, arg) || base.ReceiveMessage(name, arg);

    protected override void Start()
    {
        base.Start();
        Weapon.Init(this);
        SecondaryWeapon.Init(this);
        Laser.Init(this);
        Flashlight.Init(this);
    }

    protected override void OnEnable()
    {
        // Runs each time the component is enabled and takes the target valid at that moment. With
        // Automatic enabled this starts continuous fire rather than one shot.
        if (FireOnEnabled) Weapon.Fire(GetTargetTransform(), true);
    }

    protected override void Update()
    {
        base.Update();
        // A destroyed weapon still gets the base update, but its units are no longer driven, so a
        // running automatic fire yields no more shots.
        if (Status.IsDestroyed) return;
        // Reads the fields rather than the properties, so that a frame update doesn't create
        // parts.
        m_Laser?.RenderLaser();
        m_Flashlight?.Update();
        m_Weapon?.Update();
        m_SecondaryWeapon?.Update();
    }

    /// <summary>What the weapon aims at now.</summary>
    public virtual Transform? GetTargetTransform()
    {
        // A creature holder decides alone: without an active target the result is null, and
        // neither the camera nor the forward ray is tried. The player comes second, and the
        // weapon's own ray is used only when there is no holder of either kind.
        if (CreatureControl is { } creature)
        {
            var target = creature.Creature.ActiveTarget;
            var sceneObject = target?.TargetSceneObject;
            if (target is null || !EngineObject.Exists(sceneObject)) return null;
            var candidates = GatherCandidates(sceneObject);
            if (candidates.Count == 0) return target.TargetTransform;
            // Chooses at random on each call, so separate fire messages may strike different body
            // parts. A timed run keeps the part chosen when it started, since its shots reuse the
            // stored target.
            var chosen = candidates[Rng.Range(0, candidates.Count)];
            return EngineObject.Exists(chosen) ? chosen : target.TargetTransform;
        }
        if (PlayerEntity is { } player)
        {
            if (Camera.Main is not { } cam) return null;
            // Aims through the pointer, or through the middle of the view, where (0.5, 0.5) is
            // half the width and half the height.
            var ray = player.Player.UseMousePositionToAim ? cam.PointerRay(Input.PointerPosition) : cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
            return Physics.Raycast(ray.Origin, ray.Direction, out var seen) && EngineObject.Exists(seen.Collider) ? seen.Collider.Transform : null;
        }
        // The ray starts at the weapon itself, so the weapon's own object is ignored; otherwise
        // its colliders could be the first hit.
        return Physics.RaycastIgnoring(GameObject, Transform.Position, Transform.Forward, out var hit, float.PositiveInfinity, Physics.AllLayers, WorldManager.TriggerInteraction)
            && EngineObject.Exists(hit.Collider) ? hit.Collider.Transform : null;
    }

    private List<Transform> GatherCandidates(SceneObject target)
    {
        var candidates = m_Candidates ??= new List<Transform>();
        // The list is rebuilt when the target changes or a gathered part no longer exists.
        // TrueForAll is true for an empty list, so a target that yielded nothing isn't searched
        // again while it stays the target. Parts added to the same target later go unnoticed until
        // a rebuild.
        if (ReferenceEquals(target, m_CandidatesFor) && candidates.TrueForAll(EngineObject.Exists)) return candidates;
        m_CandidatesFor = target;
        candidates.Clear();
        foreach (var e in target.GetComponentsInChildren<TovikWorldEntity>()) candidates.Add(e.Transform);
        if (candidates.Count > 0) return candidates;
        // Colliders serve only when the target has no world entity at all; the two kinds are never
        // mixed.
        foreach (var c in target.GetComponentsInChildren<Collider>()) candidates.Add(c.Transform);
        return candidates;
    }

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        // Counts the first unit only; shots of SecondaryWeapon are not included.
        entry["shots"] = Weapon.Shots;
        entry["laserPoints"] = Laser.PointCount;
    }
}

internal static class RangedWeaponMessages
{
    /// <summary>
    /// The names must match the cases in Receive letter for letter, including the spelling
    /// "Extented". Changing one on one side only leaves an announced event that nothing here
    /// handles.
    /// </summary>
    public static void Register(TovikWorldBehaviour b, bool laser, bool flashlight)
    {
        b.RegisterBehaviourEvent("RangedWeaponAutomatic", BehaviourEventParameterType.Boolean, "Enable/disable Automatic", "");
        b.RegisterBehaviourEvent("RangedWeaponFire");
        b.RegisterBehaviourEvent("RangedWeaponFireExtented", BehaviourEventParameterType.Boolean, "Reset Interval", "");
        b.RegisterBehaviourEvent("RangedWeaponFireBurst", BehaviourEventParameterType.Integer, "Interval Limit", "");
        b.RegisterBehaviourEvent("RangedWeaponStop");
        b.RegisterBehaviourEvent("RangedWeaponFireOneShot");
        b.RegisterBehaviourEvent("RangedWeaponDamage", BehaviourEventParameterType.Float);
        b.RegisterBehaviourEvent("RangedWeaponSecondaryAutomatic", BehaviourEventParameterType.Boolean, "Enable/disable Automatic", "");
        b.RegisterBehaviourEvent("RangedWeaponSecondaryFire");
        b.RegisterBehaviourEvent("RangedWeaponSecondaryFireExtented", BehaviourEventParameterType.Boolean, "Reset Interval", "");
        b.RegisterBehaviourEvent("RangedWeaponSecondaryFireBurst", BehaviourEventParameterType.Integer, "Interval Limit", "");
        b.RegisterBehaviourEvent("RangedWeaponSecondaryStop");
        b.RegisterBehaviourEvent("RangedWeaponSecondaryFireOneShot");
        if (laser)
        {
            b.RegisterBehaviourEvent("RangedWeaponLaserOn");
            b.RegisterBehaviourEvent("RangedWeaponLaserOff");
            b.RegisterBehaviourEvent("RangedWeaponLaserToggle");
        }
        if (flashlight)
        {
            b.RegisterBehaviourEvent("RangedWeaponFlashlightOn");
            b.RegisterBehaviourEvent("RangedWeaponFlashlightOff");
            b.RegisterBehaviourEvent("RangedWeaponFlashlightToggle");
        }
    }

    /// <summary>
    /// Returns true once the name is known, even if the action had no effect, which keeps the
    /// message from the base class. The firing cases ask for a fresh target each time, while the
    /// stop cases work with the one the unit stored.
    /// </summary>
    public static bool Receive(TovikCreatureRangedWeapon w, string name, in MessageArg arg)
    {
        switch (name)
        {
            // Only switches the mode and fires nothing; the next fire message then uses the timer
            // or a single shot accordingly.
            case "RangedWeaponAutomatic": w.Weapon.Automatic.Enabled = arg.AsBool; return true;
            case "RangedWeaponFire": w.Weapon.Fire(w.GetTargetTransform(), true); return true;
            case "RangedWeaponFireExtented": w.Weapon.Fire(w.GetTargetTransform(), arg.AsBool); return true;
            case "RangedWeaponFireBurst": w.Weapon.FireBurst(w.GetTargetTransform(), arg.AsInt); return true;
            case "RangedWeaponStop": w.Weapon.Stop(); return true;
            // Skips both the timer and the aiming step, so it gives one shot even with Automatic
            // enabled.
            case "RangedWeaponFireOneShot": w.Weapon.FireOneShot(w.GetTargetTransform()); return true;
            // This damage is applied to the weapon itself; it doesn't set the damage its shots
            // deal.
            case "RangedWeaponDamage": w.ApplyDamage(arg.AsFloat); return true;
            case "RangedWeaponSecondaryAutomatic": w.SecondaryWeapon.Automatic.Enabled = arg.AsBool; return true;
            case "RangedWeaponSecondaryFire": w.SecondaryWeapon.Fire(w.GetTargetTransform(), true); return true;
            case "RangedWeaponSecondaryFireExtented": w.SecondaryWeapon.Fire(w.GetTargetTransform(), arg.AsBool); return true;
            case "RangedWeaponSecondaryFireBurst": w.SecondaryWeapon.FireBurst(w.GetTargetTransform(), arg.AsInt); return true;
            case "RangedWeaponSecondaryStop": w.SecondaryWeapon.Stop(); return true;
            case "RangedWeaponSecondaryFireOneShot": w.SecondaryWeapon.FireOneShot(w.GetTargetTransform()); return true;
            case "RangedWeaponLaserOn": w.Laser.IsActive = true; return true;
            case "RangedWeaponLaserOff": w.Laser.IsActive = false; return true;
            case "RangedWeaponLaserToggle": w.Laser.IsActive = !w.Laser.IsActive; return true;
            case "RangedWeaponFlashlightOn": w.Flashlight.IsActive = true; return true;
            case "RangedWeaponFlashlightOff": w.Flashlight.IsActive = false; return true;
            case "RangedWeaponFlashlightToggle": w.Flashlight.IsActive = !w.Flashlight.IsActive; return true;
            default: return false;
        }
    }
}
