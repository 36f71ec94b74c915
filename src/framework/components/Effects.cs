/*
 * Gives entities their visible effects, placed instances and a flickering light, and holds the
 * switches for when an explosive detonates. Both kinds of effect get mount point and offset from
 * EffectPlacement, then turn an instance of ReferenceObject with the mount. DirectEffectObject
 * acts once per Start, replaying the kept instance or making one; EffectObject acts through Action
 * at each timer impulse, reusing one instance or leaving detached ones to expire. Both hand the
 * component to Init before anything is placed. FireObject works apart from these: Init finds its
 * light, and Update must be called repeatedly for the flicker.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Framework.Components;

/// <summary>How an effect's placement offset is chosen.</summary>
public enum RandomOffsetType { EXACT = 0, CIRCLE = 1, HEMISPHERE = 2, SPHERE = 3 }

/// <summary>Where an effect instance goes: a named mount point of the owner (the owner itself without one) and an offset.</summary>
public static class EffectPlacement
{
    /// <summary>The mount point of that name below the owner (cached while the name holds), else the owner's transform.</summary>
    public static Transform? MountPoint(SceneObject owner, string? name, ref Transform? cached)
    {
        var trimmed = (name ?? "").Trim();
        // A cached transform is reused only while it exists and its name equals the trimmed one,
        // so changing the setting to another name, or losing the mount point, leads to a fresh
        // search.
        if (trimmed.Length > 0 && (!EngineObject.Exists(cached) || cached.Name != trimmed))
            cached = SystemTools.FindChildByName(trimmed, owner.Transform);
        // The fallback when the search finds nothing. The owner's transform then fills the cache,
        // and unless it bears the wanted name the next call searches again, so a mount point added
        // later is still found.
        if (!EngineObject.Exists(cached)) cached = owner.Transform;
        return cached;
    }

    public static Vector3 Offset(RandomOffsetType type, Vector3 exact, float radius)
    {
        // Only EXACT reads the exact vector; the other types ignore it and depend on the radius
        // alone, so a radius of 0 puts the effect right on the mount point.
        if (type == RandomOffsetType.EXACT) return exact;
        if (radius <= 0f) return Vector3.Zero;
        // The disc's second coordinate becomes Z, leaving Y as the height. At radius 2, X and Z
        // lie within a disc of radius 2, while Y is 0 for CIRCLE, drawn from 0 to 2 for HEMISPHERE
        // and from -2 to 2 for SPHERE.
        var disc = Rng.InsideUnitCircle * radius;
        float y = type switch
        {
            RandomOffsetType.HEMISPHERE => Rng.Range(0f, radius),
            RandomOffsetType.SPHERE => Rng.Range(-radius, radius),
            _ => 0f,
        };
        return new Vector3(disc.X, y, disc.Y);
    }

    /// <summary>The offset in metres along the mount point's axes, whatever its scale.</summary>
    public static Vector3 Position(Transform mount, Vector3 offset) => PositionTools.FixTransformPoint(mount, offset);
}

/// <summary>The settings of an effect started once by its owner: one instance kept for replay, or one per start that times out.</summary>
public class DirectEffectDataObject : TovikOwnerObject
{
    public SceneObject? ReferenceObject;
    /// <summary>
    /// Set by Start to what InstantiateEffect returns; null means that the next Start makes a new
    /// instance. It is not copied, so two objects do not replay the same one.
    /// </summary>
    [NotCopied] protected SceneObject? m_AttachedEffect;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    public RandomOffsetType OffsetType = RandomOffsetType.EXACT;
    public float OffsetRadius;
    public float OffsetRadiusMaximum = 15f;
    public bool Attached;
    public string MountPointName = "";
    [NotCopied] protected Transform? m_MountPointTransform;
    public float Lifetime;
    public float LifetimeMaximum = 60f;

    public DirectEffectDataObject() { }

    public DirectEffectDataObject(TovikWorldBehaviour? component) : base(component) { }

    public DirectEffectDataObject(DirectEffectDataObject? source) : base(source)
    {
        if (source is null) return;
        // The copy belongs to the source's owner component until Start hands it another.
        Init(source.OwnerComponent);
        ReferenceObject = source.ReferenceObject;
        Offset = source.Offset;
        Rotation = source.Rotation;
        OffsetType = source.OffsetType;
        OffsetRadius = source.OffsetRadius;
        Attached = source.Attached;
        MountPointName = source.MountPointName;
        Lifetime = source.Lifetime;
        LifetimeMaximum = source.LifetimeMaximum;
    }

    public SceneObject? AttachedEffect => EngineObject.Exists(m_AttachedEffect) ? m_AttachedEffect : null;
    public ParticleEmitter? AttachedParticleSystem => AttachedEffect?.GetComponentInChildren<ParticleEmitter>(true);
    public Transform? MountPoint => EngineObject.Exists(m_MountPointTransform) ? m_MountPointTransform : null;
}

public class DirectEffectObject : DirectEffectDataObject
{
    public DirectEffectObject() { }
    public DirectEffectObject(TovikWorldBehaviour? component) : base(component) { }
    public DirectEffectObject(DirectEffectObject? source) : base(source) { }

    /// <summary>Replays the kept instance's particles, or makes the instance.</summary>
    public void Start(TovikWorldBehaviour? component)
    {
        if (!EngineObject.Exists(component) || !Enabled) return;
        Init(component);
        if (AttachedEffect is { } kept)
        {
            // A kept instance stays where it is: neither mount point nor random offset is worked
            // out again. Without a ParticleEmitter there is nothing to restart, and the call ends
            // there.
            if (kept.GetComponentInChildren<ParticleEmitter>(true) is { } particles) particles.Restart();
            return;
        }
        m_AttachedEffect = InstantiateEffect();
    }

    public void Update() { }

    /// <summary>A new instance at the mount point; one that times out is not kept, so the next start makes another.</summary>
    public SceneObject? InstantiateEffect()
    {
        var owner = Owner;
        if (owner is null || !Enabled || !EngineObject.Exists(ReferenceObject)) return null;
        var mount = EffectPlacement.MountPoint(owner, MountPointName, ref m_MountPointTransform)!;
        var position = EffectPlacement.Position(mount, EffectPlacement.Offset(OffsetType, Offset, OffsetRadius));
        var instance = WorldManager.Instantiate(ReferenceObject, position, Rotation);
        if (instance is null) return null;
        instance.Name = ReferenceObject.Name;
        // Replaces the rotation given at creation. The effect's own Rotation is applied first,
        // then the mount's: 30 degrees about Y on a mount turned by 90 about Y ends at 120.
        instance.Transform.Rotation = mount.Rotation * Rotation;
        instance.SetActive(true);
        // Checked before Lifetime, so an attached instance is kept for replay and gets no time
        // limit. Under an inactive owner it is returned without being parented.
        if (Attached)
        {
            if (owner.ActiveInHierarchy) instance.Transform.SetParent(mount, true);
            return instance;
        }
        if (Lifetime > 0f)
        {
            WorldManager.Destroy(instance, Lifetime);
            // The instance lives on for Lifetime seconds, but null keeps it out of
            // m_AttachedEffect; otherwise a Start within that time would replay it instead of
            // making another.
            return null;
        }
        return instance;
    }
}

/// <summary>The settings of an effect shown at each impulse of its timer while its owner wants it.</summary>
public class EffectDataObject : TovikImpulsTimerObject
{
    /// <summary>How long a detached instance lives when no lifetime is given.</summary>
    public const float DefaultDetachedLifetime = 5f;

    public SceneObject? ReferenceObject;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    public RandomOffsetType OffsetType = RandomOffsetType.EXACT;
    public float OffsetRadius;
    public float OffsetRadiusMaximum = 15f;
    public bool Detach;
    /// <summary>Seconds a detached instance lives (0: the default), so repeated impulses never pile instances up.</summary>
    public float DetachedLifetime;
    public string MountPointName = "";
    [NotCopied] protected Transform? m_MountPointTransform;

    public EffectDataObject() { }

    public EffectDataObject(TovikWorldBehaviour? component) : base(component) { }

    public EffectDataObject(EffectDataObject? source) : base(source)
    {
        if (source is null) return;
        Init(source.OwnerComponent);
        ReferenceObject = source.ReferenceObject;
        Offset = source.Offset;
        Rotation = source.Rotation;
        OffsetType = source.OffsetType;
        OffsetRadius = source.OffsetRadius;
        Detach = source.Detach;
        DetachedLifetime = source.DetachedLifetime;
        MountPointName = source.MountPointName;
    }

    public Transform? MountPoint => EngineObject.Exists(m_MountPointTransform) ? m_MountPointTransform : null;
}

public class EffectObject : EffectDataObject
{
    [NotCopied] protected SceneObject? m_CurrentEffect;

    public EffectObject() { }
    public EffectObject(TovikWorldBehaviour? component) : base(component) { }
    public EffectObject(EffectObject? source) : base(source) { }

    public SceneObject? CurrentEffect => EngineObject.Exists(m_CurrentEffect) ? m_CurrentEffect : null;

    public void Start(TovikWorldBehaviour? component)
    {
        Init(component);
        // Makes no instance itself; that waits until Action is called.
        SetActive(Enabled);
    }

    public override void Action() => InitializeEffect();

    /// <summary>Hides the reused instance for the next impulse; detached instances are left to their lifetime.</summary>
    public override void Stop()
    {
        SetActive(false);
        if (!Detach && CurrentEffect is { } kept) kept.SetActive(false);
        else m_CurrentEffect = null;
    }

    public void InitializeEffect()
    {
        if (Owner is null || !EngineObject.Exists(ReferenceObject)) return;
        // Reuse keeps the first placement: a random offset is drawn once, when the instance is
        // made, while in detached mode a new one is drawn for each instance.
        if (CurrentEffect is { } kept)
        {
            kept.SetActive(true);
            return;
        }
        var instance = InstantiateNewEffect();
        if (!Detach) m_CurrentEffect = instance;
    }

    public SceneObject? InstantiateNewEffect()
    {
        var owner = Owner;
        if (owner is null || !EngineObject.Exists(ReferenceObject)) return null;
        var mount = EffectPlacement.MountPoint(owner, MountPointName, ref m_MountPointTransform)!;
        var position = EffectPlacement.Position(mount, EffectPlacement.Offset(OffsetType, Offset, OffsetRadius));
        var instance = SceneObject.Instantiate(ReferenceObject, position, Quaternion.Identity);
        instance.Name = ReferenceObject.Name;
        instance.Transform.Rotation = mount.Rotation * Rotation;
        // As a child of the mount, a reused instance belongs to it; a detached one is left on its
        // own. With DetachedLifetime at 0 and an impulse every second, the default of 5 seconds
        // leaves about five instances alive at a time.
        if (!Detach) instance.Transform.SetParent(mount, true);
        else SceneObject.Destroy(instance, DetachedLifetime > 0f ? DetachedLifetime : DefaultDetachedLifetime);
        instance.SetActive(true);
        return instance;
    }
}

/// <summary>When an explosive item detonates.</summary>
public class ExplosiveDataObject : TovikOwnerObject
{
    public bool DetonateOnContact = true;
    public bool DetonateOnCountdown = true;
    public bool DetonateOnDestroyed = true;

    public ExplosiveDataObject() { }

    public ExplosiveDataObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public ExplosiveDataObject(ExplosiveDataObject? source) : base(source) => Copy(source);

    /// <summary>The flags, contact and destroyed switches; the countdown switch stays the receiver's own.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // Another kind of data object still passes on its base settings, but has no detonation
        // switches to give.
        if (source is not ExplosiveDataObject e) return;
        DetonateOnContact = e.DetonateOnContact;
        DetonateOnDestroyed = e.DetonateOnDestroyed;
    }
}

public class ExplosiveObject : ExplosiveDataObject
{
    public ExplosiveObject() { }
    public ExplosiveObject(TovikWorldBehaviour? component) : base(component) { }
    public ExplosiveObject(ExplosiveObject? source) : base(source) { }
}

/// <summary>The flickering light of a torch or fireplace.</summary>
public class FireObject : TovikOwnerObject
{
    public float IntensityMin = 1.5f;
    public float IntensityMax = 3f;
    public Light? FireLight;

    public FireObject() { }

    public FireObject(TovikWorldBehaviour? component) : base(component) { }

    public FireObject(FireObject? source) : base(source) => Copy(source);

    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not FireObject f) return;
        IntensityMin = f.IntensityMin;
        IntensityMax = f.IntensityMax;
        FireLight = f.FireLight;
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // A light assigned beforehand or copied in is kept; the component's hierarchy is searched
        // only when no light exists, which includes one that has been destroyed.
        if (!EngineObject.Exists(FireLight) && EngineObject.Exists(component)) FireLight = component.GetComponentInChildren<Light>(true);
    }

    public bool IsActive
    {
        get => EngineObject.Exists(FireLight) && Enabled && FireLight.Enabled;
        // A disabled object reads as inactive and ignores the setter, so to switch the light off,
        // set IsActive to false before clearing Enabled.
        set { if (EngineObject.Exists(FireLight) && Enabled) FireLight.Enabled = value; }
    }

    /// <summary>Moves the light's intensity along a noise curve between its two bounds.</summary>
    public void Update()
    {
        if (!EngineObject.Exists(FireLight) || !Enabled) return;
        // The first noise coordinate is drawn anew at each call and the second is the clock.
        // Clamping to 0 to 1 keeps the intensity within its bounds: 1.5 and 3 with t at 0.5 give
        // 2.25.
        float t = MathX.Clamp01(Noise.Perlin(Rng.Range(0f, 150f), FrameClock.Time));
        FireLight.Intensity = IntensityMin + (IntensityMax - IntensityMin) * t;
    }
}
