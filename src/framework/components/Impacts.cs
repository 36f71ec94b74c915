/*
 * Carries out what happens when an owner, such as an item or a body part, hits something. The
 * settings object holds damage, force, sound, effect and a behaviour part, creating its parts on
 * first use. A hit enters through Hit, which may refuse it by the target's layer, and goes on to
 * Deliver for the damage, sound and effect. The item version overrides Hit to count hits as well
 * and, after delivery, to freeze, attach, hide and destroy the owner as the behaviour demands.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Framework.Components;

/// <summary>What an owner does on a hit: ignore a number of hits, stick to the target, hide, be destroyed after a delay.</summary>
public class ImpactBehaviourObject : TovikOwnerObject
{
    protected LayerObject? m_ImpactLayer;
    /// <summary>
    /// Hits counted since the last one that took effect; it runs up to m_HitCount, where 0 means
    /// that no count has been drawn yet.
    /// </summary>
    [NotCopied] protected int m_HitCounter;
    [NotCopied] protected int m_HitCount;
    public bool UseIgnoreHits;
    public int HitCountMin;
    public int HitCountMax;
    public int HitCountMaximum = 10;
    public bool UseAttachOnHit;
    public bool UseHideOnHit;
    public bool UseDestroyOnHit;
    public float DestroyingDelayMin = 2f;
    public float DestroyingDelayMax = 2f;
    public float DestroyingDelayMaximum = 30f;
    public bool AllowOwnImpacts;
    public bool UseDestroyOnDurabilityLimit = true;

    public ImpactBehaviourObject() { }
    public ImpactBehaviourObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    /// <summary>
    /// Copy is virtual, so a derived override runs here before the derived constructor's body and
    /// may rely only on field initialisers.
    /// </summary>
    public ImpactBehaviourObject(ImpactBehaviourObject? source) => Copy(source);

    /// <summary>The switches and ranges; not the ignore switch, the layers or the counters.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not ImpactBehaviourObject b) return;
        UseAttachOnHit = b.UseAttachOnHit;
        UseHideOnHit = b.UseHideOnHit;
        UseDestroyOnHit = b.UseDestroyOnHit;
        DestroyingDelayMin = b.DestroyingDelayMin;
        DestroyingDelayMax = b.DestroyingDelayMax;
        DestroyingDelayMaximum = b.DestroyingDelayMaximum;
        HitCountMin = b.HitCountMin;
        HitCountMax = b.HitCountMax;
        HitCountMaximum = b.HitCountMaximum;
        AllowOwnImpacts = b.AllowOwnImpacts;
    }

    public LayerObject ImpactLayer
    {
        get => m_ImpactLayer ??= new LayerObject();
        // Assigning copies the value into this object's own layer object, so the two never share
        // one instance.
        set => ImpactLayer.Copy(value);
    }

    /// <summary>
    /// Refuses only when an enabled layer object lists at least one layer and the given one is not
    /// among them; an empty list lets every layer through. Reading the field avoids creating a
    /// layer object just for the test.
    /// </summary>
    public bool RefusedByLayer(int layer) => m_ImpactLayer is { Enabled: true } l && l.Layers.Count > 0 && !l.Contains(layer);

    public int IgnoreHitsCount
    {
        get
        {
            // The count stays fixed until the counter clears it. If the range yields 0, the next
            // read draws again, and the hit counter lets such a hit pass.
            if (m_HitCount == 0) m_HitCount = Rng.Range(HitCountMin, HitCountMax);
            return m_HitCount;
        }
    }

    /// <summary>With a count of n the first n − 1 hits are ignored and the n-th takes effect; then a new count is drawn.</summary>
    public bool RefusedByHitCounter
    {
        // Reading this counts a hit, so read it exactly once per hit. With a count of 3 the first
        // two reads return true and the third returns false and clears both fields.
        get
        {
            if (!UseIgnoreHits) return false;
            int n = IgnoreHitsCount;
            if (n < 1) return false;
            if (++m_HitCounter < n) return true;
            m_HitCounter = 0;
            m_HitCount = 0;
            return false;
        }
    }

    /// <summary>
    /// Drawn anew at each read, so keep the value if it is needed twice.
    /// </summary>
    public float DestroyDelay => Rng.Range(DestroyingDelayMin, DestroyingDelayMax);
}

/// <summary>The settings of an impact: how much damage and force it hands over, and its sound, effect and behaviour.</summary>
public class ImpactDataObject : TovikOwnerObject
{
    public DamageTransferType ImpactType = DamageTransferType.Direct;
    public string DamageMethodName = TovikWorldEntity.ApplyDamageMessage;
    public float DamageMethodValue = 10f;
    public float DamageMethodValueMaximum = 100f;
    public DamageForceType ForceType = DamageForceType.None;
    public float ForceMin = 100f;
    public float ForceMax = 100f;
    public float ForceMaximum = 1000f;
    public float ExplosionRadius = 5f;
    public float ExplosionRadiusMaximum = 5000f;
    protected DirectAudioPlayerObject? m_ImpactSound;
    protected DirectEffectObject? m_ImpactEffect;
    protected ImpactBehaviourObject? m_ImpactBehaviour;

    public ImpactDataObject() { }
    public ImpactDataObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public ImpactDataObject(ImpactDataObject? source) => Copy(source);

    public DirectAudioPlayerObject ImpactSound
    {
        get => m_ImpactSound ??= new DirectAudioPlayerObject(OwnerComponent);
        set => ImpactSound.Copy(value);
    }

    public DirectEffectObject ImpactEffect
    {
        get => m_ImpactEffect ??= new DirectEffectObject(OwnerComponent);
        // The cast binds the call to the Copy overload that takes the base data type.
        set => ImpactEffect.Copy((TovikInfoDataObject?)value);
    }

    public ImpactBehaviourObject ImpactBehaviour
    {
        get => m_ImpactBehaviour ??= new ImpactBehaviourObject();
        set => ImpactBehaviour.Copy(value);
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not ImpactDataObject i) return;
        ImpactType = i.ImpactType;
        // Reading the source's properties creates any part it lacks, so the copy also takes over
        // default settings, and each object keeps its own instances.
        ImpactSound.Copy(i.ImpactSound);
        ImpactEffect.Copy((TovikInfoDataObject)i.ImpactEffect);
        ImpactBehaviour.Copy(i.ImpactBehaviour);
        DamageMethodName = i.DamageMethodName;
        DamageMethodValue = i.DamageMethodValue;
        DamageMethodValueMaximum = i.DamageMethodValueMaximum;
        ForceType = i.ForceType;
        ForceMin = i.ForceMin;
        ForceMax = i.ForceMax;
        ForceMaximum = i.ForceMaximum;
        ExplosionRadius = i.ExplosionRadius;
        ExplosionRadiusMaximum = i.ExplosionRadiusMaximum;
    }

    public override void Reset()
    {
        // Works on the fields, so parts that nobody has asked for are not created only to be
        // reset.
        m_ImpactSound?.Reset();
        m_ImpactEffect?.Reset();
        m_ImpactBehaviour?.Reset();
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // Going through the properties creates all three parts, so after Init each of them exists
        // and has been given the component.
        ImpactSound.Init(component);
        ImpactEffect.Init(component);
        ImpactBehaviour.Init(component);
    }
}

/// <summary>A hit without behaviour (body parts): damage through the framework's delivery, sound and effect.</summary>
public class BasicImpactObject : ImpactDataObject
{
    public BasicImpactObject() { }
    public BasicImpactObject(TovikWorldBehaviour? component) : base(component) { }
    public BasicImpactObject(BasicImpactObject? source) : base(source) { }

    public virtual void Hit(SceneObject? target, Vector3 point)
    {
        if (Owner is null || !Enabled) return;
        // A missing target, for example a hit with no scene object, skips the layer test and is
        // still delivered.
        if (EngineObject.Exists(target) && ImpactBehaviour.RefusedByLayer(target.Layer)) return;
        Deliver(target, point);
    }

    /// <summary>Damage with damage type 0, the impact sound and the effect; a target without a world entity gets only the message forms.</summary>
    protected void Deliver(SceneObject? target, Vector3 point)
    {
        // The force is drawn for each delivery, so two hits with the same settings can push
        // differently when ForceMin and ForceMax differ.
        TovikWorldEntity.SendDamage(Owner, target, ImpactType, DamageMethodValue, DamageMethodName, point, ForceType,
            Rng.Range(ForceMin, ForceMax), ExplosionRadius);
        ImpactSound.Play();
        ImpactEffect.Start(OwnerComponent);
    }
}

/// <summary>A hit with the owner's behaviour (items): hit counting, then freeze, attach, hide and delayed destroy.</summary>
public class ImpactObject : BasicImpactObject
{
    public ImpactObject() { }
    public ImpactObject(TovikWorldBehaviour? component) : base(component) { }
    public ImpactObject(ImpactObject? source) : base(source) { }

    public override void Hit(SceneObject? target, Vector3 point)
    {
        var owner = Owner;
        if (owner is null || !Enabled) return;
        var behaviour = ImpactBehaviour;
        if (EngineObject.Exists(target) && behaviour.RefusedByLayer(target.Layer)) return;
        // Tested after the layer, so a target on a refused layer does not use up one of the
        // ignored hits. Both tests apply even when the behaviour is disabled, as its switch is
        // read only after delivery.
        if (behaviour.RefusedByHitCounter) return;
        Deliver(target, point);
        if (!behaviour.Enabled) return;

        // Any hit that gets this far freezes the body, whatever the three switches below say. It
        // comes before attaching, so that physics no longer moves the owner away from the target
        // it is to stick to.
        if (owner.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        if (behaviour.UseAttachOnHit && EngineObject.Exists(target)) WorldManager.AttachToTransform(owner, target.Transform, false);
        if (behaviour.UseHideOnHit) HideRenderers(owner);
        // Comes last and with a delay, so the owner stays attached or hidden until then; the
        // default range of 2 to 2 gives two seconds.
        if (behaviour.UseDestroyOnHit) WorldManager.Destroy(owner, behaviour.DestroyDelay);
    }

    // Until a renderer layer is wired into the framework, the engine's renderers are switched directly.
    private static void HideRenderers(SceneObject owner)
    {
        // The argument true includes renderers on inactive children, so a child activated later
        // does not show up. Only renderers are switched off; the owner itself stays active.
        foreach (var renderer in owner.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = false;
    }
}
