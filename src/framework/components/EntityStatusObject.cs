using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Components;

/// <summary>A status that was removed: the owner scene object.</summary>
public delegate void StatusRemoveHandler(SceneObject? sender);

/// <summary>Damage taken by a status: the owner scene object, the durability after it, and the damage.</summary>
public delegate void StatusAddDamageHandler(SceneObject? sender, float durability, float damage);

/// <summary>
/// The status of a world entity: durability, mass, damage transfer to the root entity, corpse and
/// odour, on top of its lifespan. The creature status derives from it.
/// </summary>
public class EntityStatusObject : LifespanObject
{
    public float MassMin = 1f;
    public float MassMax = 1f;
    public float MassMaximum = 100f;
    protected internal float m_Mass;
    protected CorpseObject? m_Corpse;
    protected OdourObject? m_Odour;
    private bool m_OdourLeavesMarkers;
    public bool UseDamageTransfer = true;
    public float DamageTransferMultiplier = 1f;
    public float DamageTransferMultiplierMaximum = 100f;
    protected bool m_IsDestructible = true;
    protected float m_Durability = 100f;
    protected float m_InitialDurability = 100f;
    public float InitialDurabilityMin = 100f;
    public float InitialDurabilityMax = 100f;
    public float InitialDurabilityMaximum = 100f;

    public event StatusRemoveHandler? OnRemove;
    public event StatusAddDamageHandler? OnAddDamage;

    public EntityStatusObject() { }

    public EntityStatusObject(TovikWorldBehaviour? component) : this(component, true) { }

    protected EntityStatusObject(TovikWorldBehaviour? component, bool init) : base(component, false)
    {
        if (init) Init(component);
    }

    public EntityStatusObject(EntityStatusObject? source) : base(source) => Copy(source);

    /// <summary>Settings only: lifespan, destructible (off from a disabled source), the initial-durability range, corpse and odour.</summary>
    public void Copy(EntityStatusObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        m_IsDestructible = source.IsDestructible;
        InitialDurabilityMin = source.InitialDurabilityMin;
        InitialDurabilityMax = source.InitialDurabilityMax;
        InitialDurabilityMaximum = source.InitialDurabilityMaximum;
        Corpse.Copy(source.Corpse);
        Odour.Copy(source.Odour);
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        Corpse.Init(component);
        Odour.Init(component);
        m_Durability = m_InitialDurability = Rng.Range(InitialDurabilityMin, InitialDurabilityMax);
    }

    public override void Reset()
    {
        base.Reset();
        m_Durability = m_InitialDurability = Rng.Range(InitialDurabilityMin, InitialDurabilityMax);
    }

    public override void Update()
    {
        base.Update();
        // Only an odour that leaves markers needs the owner's transform.
        if (m_OdourLeavesMarkers && Owner is { } owner) m_Odour!.HandleOdourMarker(owner.Transform);
    }

    internal void OdourMarkersChanged(OdourDataObject odour)
    {
        if (ReferenceEquals(odour, m_Odour)) m_OdourLeavesMarkers = odour.LeavesMarkers;
    }

    /// <summary>Drawn once between <see cref="MassMin"/> and <see cref="MassMax"/>, always at least 0.1.</summary>
    public float Mass
    {
        get
        {
            if (m_Mass < 0.1f) m_Mass = Rng.Range(MassMin, MassMax);
            m_Mass = MathX.Clamp(m_Mass, 0.1f, MathF.Max(0.1f, MassMaximum));
            return m_Mass;
        }
    }

    public CorpseObject Corpse
    {
        get => m_Corpse ??= new CorpseObject(OwnerComponent);
        set => Corpse.Copy(value);
    }

    public OdourObject Odour
    {
        get => m_Odour ??= new OdourObject { Holder = this };
        set => Odour.Copy(value);
    }

    public bool IsDestructible { get => Enabled && m_IsDestructible; set => m_IsDestructible = value; }

    public virtual float Durability
    {
        get
        {
            // Read many times a frame: the field is written only when the clamp changes it.
            float d = m_Durability;
            if (d < 0f || d > m_InitialDurability) m_Durability = d = MathX.Clamp(d, 0f, m_InitialDurability);
            return d;
        }
    }

    public virtual float DurabilityInPercent => m_InitialDurability > 0f ? FixedPercent(100f / m_InitialDurability * Durability) : 100f;
    public virtual float InitialDurabilityMultiplier => m_InitialDurability > 0f ? 100f / m_InitialDurability : 1f;
    public virtual float InitialDurability => m_InitialDurability;
    public virtual bool IsDestroyed => Enabled && m_IsDestructible && Durability <= 0f;

    public virtual void SetInitialDurability(float value) =>
        m_InitialDurability = MathX.Clamp(value, InitialDurabilityMin, InitialDurabilityMax);

    public virtual void SetDurability(float value) => m_Durability = MathX.Clamp(value, 0f, m_InitialDurability);

    public virtual void UpdateDurabilityByPercent(float percent)
    {
        // Asked with every fitness read, mostly with the value it holds: the field is written only when it changes.
        float d = FixedPercent(percent) * (m_InitialDurability / 100f);
        if (BitConverter.SingleToInt32Bits(d) != BitConverter.SingleToInt32Bits(m_Durability)) m_Durability = d;
    }

    /// <summary>Raises <see cref="OnRemove"/>, leaves a corpse of the death type (1 frozen, 2 burned, 3 smashed) and removes the owner through the world facade.</summary>
    public virtual void Remove(int index)
    {
        var owner = Owner;
        OnRemove?.Invoke(owner);
        Corpse.SpawnCorpse(index);
        WorldManager.Remove(owner);
    }

    /// <summary>Records the kind of the latest damage; the creature status keeps it.</summary>
    public virtual void AddTypeOfDamage(int type) { }

    /// <summary>Lowers durability, never below 0, on an enabled destructible status and raises <see cref="OnAddDamage"/>.</summary>
    public virtual void AddDamage(float damage)
    {
        if (!Enabled || !m_IsDestructible) return;
        // A NaN would stick in the durability for good.
        if (float.IsNaN(damage)) return;
        m_Durability = MathF.Max(m_Durability - damage, 0f);
        OnAddDamage?.Invoke(Owner, m_Durability, damage);
    }
}
