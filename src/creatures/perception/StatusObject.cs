/*
 * Holds a creature's status settings and runs its life from spawn to removal. StatusDataObject
 * carries the settings and their copying; StatusObject adds vitals, armour, timers and death. Init
 * prepares the parts and then calls Reset, which draws random times and clears the previous life.
 * In each frame EarlyUpdate advances the timers and LateUpdate handles a dead creature. Fitness is
 * the central value: durability, death, speed and the repose limits derive from it, and reading it
 * writes the durability back.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Perception;

/// <summary>
/// The numbers matter: selection conditions cast these members to int and compare them with a
/// stored integer, so keep them when adding a level.
/// </summary>
public enum TrophicLevelType { UNDEFINED = 0, HERBIVORE = 1, OMNIVORES = 2, CARNIVORE = 3 }
/// <summary>
/// Compared by number in selection conditions as well, so existing members must keep their values.
/// </summary>
public enum CreatureGenderType { UNDEFINED = 0, MALE = 1, FEMALE = 2, NEUTERED = 3, HERMAPHRODITE = 4 }

/// <summary>The settings of a creature's status on top of the entity status.</summary>
public partial class StatusDataObject : EntityStatusObject
{
    /// <summary>
    /// The current threshold for the reaction timer. Reset and each accepted reaction replace it,
    /// normally with a random time between the next two fields, so the initial value lasts only
    /// until then.
    /// </summary>
    public float ReactionTime = 0.5f;
    public float ReactionTimeMin = 0.1f;
    public float ReactionTimeMax = 0.2f;
    /// <summary>
    /// The perception counterpart of ReactionTime, drawn anew in the same way from its own range.
    /// </summary>
    public float PerceptionTime = 0.5f;
    public float PerceptionTimeMin = 0.4f;
    public float PerceptionTimeMax = 0.6f;
    /// <summary>
    /// Extra perception delay for lost fitness, used only with the advanced model: at fitness 40
    /// and a multiplier of 1 the threshold grows by 60 * 1 * 0.1 = 6.
    /// </summary>
    public float PerceptionTimeFitnessMultiplier;
    /// <summary>
    /// Reset draws the phase between its minimum and maximum; the creature counts as spawning while
    /// its lifetime has not passed it.
    /// </summary>
    public float RecoveryPhase, RecoveryPhaseMin, RecoveryPhaseMax;
    public float RecoveryPhaseMaximum = 30f;
    /// <summary>
    /// The delay between a remove request and the time a body may be removed, drawn by Reset from
    /// its range.
    /// </summary>
    public float RemovingDelay, RemovingDelayMin, RemovingDelayMax;
    public float RemovingDelayMaximum = 300f;
    /// <summary>
    /// Fitness at or below this asks for recreation; 0 switches the rule off.
    /// </summary>
    public float FitnessRecreationLimit;
    /// <summary>
    /// Fitness at or below this asks for repose, and the selection conditions call the creature
    /// injured; 0 switches both off.
    /// </summary>
    public float FitnessVitalityLimit;
    public TrophicLevelType TrophicLevel = TrophicLevelType.UNDEFINED;
    public CreatureGenderType GenderType = CreatureGenderType.UNDEFINED;
    public bool IsCannibal;
    public bool UseDynamicInitialisation;
    public bool UseAdvanced;
    public bool UseArmor;
    public bool UseShelter;
    public string ShelterTag = SceneObject.DefaultTag;
    public bool IsSheltered;
    public bool UseIndoor;
    public string IndoorTag = SceneObject.DefaultTag;
    public bool IsIndoor;
    protected InventoryObject? m_Inventory;

    public StatusDataObject() => Enabled = true;

    public StatusDataObject(TovikWorldBehaviour? component) : base(component, false) => Enabled = true;

    public StatusDataObject(StatusDataObject? source) : base(source)
    {
        Enabled = true;
        CopySettings(source);
    }

    /// <summary>
    /// Assigning copies into this object's own inventory and doesn't swap the instance, so
    /// references to it stay valid.
    /// </summary>
    public InventoryObject Inventory
    {
        // Created on first access with the owner known at that moment, so the property is not null
        // even before Init.
        get => m_Inventory ??= new InventoryObject(OwnerComponent);
        set => Inventory.Copy(value);
    }

    /// <summary>The entity status and every setting of this table.</summary>
    public void Copy(StatusDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Enabled = true;
        CopySettings(source);
    }

    /// <summary>
    /// Shared by the copy constructor and Copy. A setting added to this class must be added here
    /// too, or copies silently keep their old value.
    /// </summary>
    private void CopySettings(StatusDataObject? source)
    {
        if (source is null) return;
        ReactionTime = source.ReactionTime;
        ReactionTimeMin = source.ReactionTimeMin;
        ReactionTimeMax = source.ReactionTimeMax;
        PerceptionTime = source.PerceptionTime;
        PerceptionTimeMin = source.PerceptionTimeMin;
        PerceptionTimeMax = source.PerceptionTimeMax;
        PerceptionTimeFitnessMultiplier = source.PerceptionTimeFitnessMultiplier;
        RecoveryPhase = source.RecoveryPhase;
        RecoveryPhaseMin = source.RecoveryPhaseMin;
        RecoveryPhaseMax = source.RecoveryPhaseMax;
        RecoveryPhaseMaximum = source.RecoveryPhaseMaximum;
        RemovingDelay = source.RemovingDelay;
        RemovingDelayMin = source.RemovingDelayMin;
        RemovingDelayMax = source.RemovingDelayMax;
        RemovingDelayMaximum = source.RemovingDelayMaximum;
        FitnessRecreationLimit = source.FitnessRecreationLimit;
        FitnessVitalityLimit = source.FitnessVitalityLimit;
        TrophicLevel = source.TrophicLevel;
        GenderType = source.GenderType;
        IsCannibal = source.IsCannibal;
        UseDynamicInitialisation = source.UseDynamicInitialisation;
        UseAdvanced = source.UseAdvanced;
        UseArmor = source.UseArmor;
        UseShelter = source.UseShelter;
        ShelterTag = source.ShelterTag;
        IsSheltered = source.IsSheltered;
        UseIndoor = source.UseIndoor;
        IndoorTag = source.IndoorTag;
        IsIndoor = source.IsIndoor;
        CopyCharacterSettings(source);
        Inventory.Copy(source.Inventory);
        CopyParts(source);
    }

    /// <summary>
    /// Partial hooks for settings declared elsewhere in the class; a hook without a body is dropped
    /// together with its call.
    /// </summary>
    partial void CopyCharacterSettings(StatusDataObject s);
    partial void CopyParts(StatusDataObject s);
}

/// <summary>Raised once when a dead creature's removal is requested.</summary>
public delegate void StatusRemoveRequestHandler(SceneObject? sender);

/// <summary>
/// A creature's running status: the five vitals (0 none, 100 full), armour, the wounded timer,
/// when it may perceive and react again, and its death: the remove request, the removing delay
/// and the removal with the corpse of the fatal hit's kind.
/// </summary>
public partial class StatusObject : StatusDataObject
{
    /// <summary>
    /// Makes perception due whatever the timer says. The flag stays set until IsPerceptionTime
    /// accepts a cycle.
    /// </summary>
    public bool IsPerceptionForced;
    protected float m_PerceptionTimer;
    public bool IsReactionForced;
    protected float m_ReactionTimer;
    public bool IsDeadFrozen, IsDeadBurned, IsDeadSmashed;
    /// <summary>
    /// Set once by RemoveRequest and cleared by Reset; while set, EarlyUpdate advances only the
    /// removal and wounded timers of this class.
    /// </summary>
    protected bool m_RemoveRequired;
    protected float m_RemoveTimer;
    /// <summary>
    /// May drop below 0 after a heavy hit; the property passes it through FixedPercent when read.
    /// </summary>
    protected float m_ArmorInPercent;
    protected float m_DamageInPercent, m_StressInPercent, m_DebilityInPercent, m_HungerInPercent, m_ThirstInPercent;
    protected float m_WoundedTimer;

    public event StatusRemoveRequestHandler? OnRemoveRequest;

    public StatusObject() { }

    public StatusObject(StatusObject? source) : base(source) { }

    public StatusObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    // ---- vitals ----

    public float DamageInPercent { get => FixedPercent(m_DamageInPercent); set => m_DamageInPercent = FixedPercent(value); }
    public float StressInPercent { get => FixedPercent(m_StressInPercent); set => m_StressInPercent = FixedPercent(value); }
    public float DebilityInPercent { get => FixedPercent(m_DebilityInPercent); set => m_DebilityInPercent = FixedPercent(value); }
    public float HungerInPercent { get => FixedPercent(m_HungerInPercent); set => m_HungerInPercent = FixedPercent(value); }
    public float ThirstInPercent { get => FixedPercent(m_ThirstInPercent); set => m_ThirstInPercent = FixedPercent(value); }

    /// <summary>
    /// Converts between points and percent of the initial durability: with an initial durability of
    /// 200 the multiplier is 0.5, so 30 points are stored as 15 percent and read back as 15 / 0.5 =
    /// 30.
    /// </summary>
    public float Damage { get => DamageInPercent / InitialDurabilityMultiplier; set => DamageInPercent = InitialDurabilityMultiplier * value; }
    public float Stress { get => StressInPercent / InitialDurabilityMultiplier; set => StressInPercent = InitialDurabilityMultiplier * value; }
    public float Debility { get => DebilityInPercent / InitialDurabilityMultiplier; set => DebilityInPercent = InitialDurabilityMultiplier * value; }
    public float Hunger { get => HungerInPercent / InitialDurabilityMultiplier; set => HungerInPercent = InitialDurabilityMultiplier * value; }
    public float Thirst { get => ThirstInPercent / InitialDurabilityMultiplier; set => ThirstInPercent = InitialDurabilityMultiplier * value; }

    /// <summary>
    /// Damage goes through the armour in AddDamageInPercent; the four vitals below it don't, and
    /// neither does setting Damage directly.
    /// </summary>
    public override void AddDamage(float damage) => AddDamageInPercent(InitialDurabilityMultiplier * damage);
    public void AddStress(float value) => AddStressInPercent(InitialDurabilityMultiplier * value);
    public void AddDebility(float value) => AddDebilityInPercent(InitialDurabilityMultiplier * value);
    public void AddHunger(float value) => AddHungerInPercent(InitialDurabilityMultiplier * value);
    public void AddThirst(float value) => AddThirstInPercent(InitialDurabilityMultiplier * value);

    public void AddDamageInPercent(float value)
    {
        // A NaN would spread into the stored vital and into each sum after it, so it is dropped.
        if (float.IsNaN(value)) return;
        DamageInPercent = m_DamageInPercent + HandleArmor(value);
    }

    public void AddStressInPercent(float value) { if (!float.IsNaN(value)) StressInPercent = m_StressInPercent + value; }
    public void AddDebilityInPercent(float value) { if (!float.IsNaN(value)) DebilityInPercent = m_DebilityInPercent + value; }
    public void AddHungerInPercent(float value) { if (!float.IsNaN(value)) HungerInPercent = m_HungerInPercent + value; }
    public void AddThirstInPercent(float value) { if (!float.IsNaN(value)) ThirstInPercent = m_ThirstInPercent + value; }

    // ---- armour ----

    public float ArmorInPercent { get => FixedPercent(m_ArmorInPercent); set => m_ArmorInPercent = value; }

    public void AddArmorInPercent(float value)
    {
        if (UseArmor) m_ArmorInPercent = FixedPercent(m_ArmorInPercent + value);
    }

    public void ResetArmor() => m_ArmorInPercent = UseArmor ? 100f : 0f;

    /// <summary>
    /// What of a hit gets through the armour. The armour is worn down by the hit; while some is
    /// left it holds back a hundredth of it, but a hit never turns into healing.
    /// </summary>
    public float HandleArmor(float damage)
    {
        // Negative damage is healing and neither wears down the armour nor is held back by it.
        if (damage < 0f || !UseArmor) return damage;
        m_ArmorInPercent -= damage;
        // Armour 50 and a hit of 20 leave 30, so 20 - 0.3 = 19.7 gets through. Armour 15 would
        // fall to -5, and the full 20 passes.
        if (FixedPercent(m_ArmorInPercent) > 0f) return MathF.Max(0f, damage - m_ArmorInPercent / 100f);
        return damage;
    }

    /// <summary>Type 1 frozen, 2 burned, 3 smashed; anything else clears the kind. The fatal hit decides.</summary>
    public override void AddTypeOfDamage(int type)
    {
        IsDeadFrozen = type == 1;
        IsDeadBurned = type == 2;
        IsDeadSmashed = type == 3;
    }

    // ---- derived values ----

    public override float InitialDurabilityMultiplier => m_InitialDurability > 0f ? 100f / m_InitialDurability : 1f;

    public float HealthInPercent => FixedPercent(ComputeHealth());
    public float StaminaInPercent => FixedPercent(ComputeStamina());
    public float PowerInPercent => FixedPercent(ComputePower());

    /// <summary>Health, or the mean of health, power and stamina with the advanced model. Reading it writes the durability.</summary>
    public float FitnessInPercent
    {
        get
        {
            // With the advanced model, health 80, power 50 and stamina 50 give a fitness of 60;
            // otherwise it would be 80.
            float f = UseAdvanced ? (HealthInPercent + PowerInPercent + StaminaInPercent) / 3f : HealthInPercent;
            // Must come before the return, which computes the percentage from the durability
            // written here.
            UpdateDurabilityByPercent(f);
            // Without an initial durability there is nothing to divide by, so fitness reads 100
            // and the creature can't count as destroyed.
            return m_InitialDurability > 0f ? FixedPercent(100f / m_InitialDurability * Durability) : 100f;
        }
    }

    public override float DurabilityInPercent => FitnessInPercent;

    /// <summary>
    /// An indestructible creature is answered before its fitness is computed, so this read then
    /// leaves the durability alone.
    /// </summary>
    public override bool IsDestroyed => IsDestructible && FitnessInPercent <= 0f;
    public bool IsDead => IsDestroyed;

    public bool ReposeRequired => FitnessVitalityLimit > 0f && FitnessInPercent <= FitnessVitalityLimit;
    public bool RecreationRequired => FitnessRecreationLimit > 0f && FitnessInPercent <= FitnessRecreationLimit;
    public bool IsSpawning => Lifetime <= RecoveryPhase;
    public bool IsRemoveTime => m_RemoveRequired && m_RemoveTimer >= RemovingDelay;
    public bool IsRemoveRequired => m_RemoveRequired;
    public bool IsWounded => m_WoundedTimer > 0f;

    /// <summary>
    /// Fitness 50 with a FitnessSpeedMultiplier of 0.4 gives (100 - 50 * 0.4) / 100 = 0.8; a
    /// multiplier of 0 makes speed independent of fitness.
    /// </summary>
    public float SpeedMultiplier => FixedMultiplier((100f - (100f - FitnessInPercent) * FitnessSpeedMultiplier) / 100f);

    // ---- perception and reaction timing ----

    // Asked every frame by every creature: the timers answer first, the behaviour's rule is read only once one is due.
    /// <summary>The perception timer has run out or a cycle is forced; nothing changes until <see cref="IsPerceptionTime"/> is asked.</summary>
    public bool PerceptionDue
    {
        get
        {
            float threshold = PerceptionTime;
            if (UseAdvanced && PerceptionTimeFitnessMultiplier > 0f)
                threshold += (100f - FitnessInPercent) * PerceptionTimeFitnessMultiplier * 0.1f;
            return m_PerceptionTimer >= threshold || IsPerceptionForced;
        }
    }

    /// <summary>The reaction timer has run out or a cycle is forced; nothing changes until <see cref="IsReactionTime"/> is asked.</summary>
    public bool ReactionDue => m_ReactionTimer >= ReactionTime || IsReactionForced;

    /// <summary>
    /// Accepts a due cycle and starts the next, so a true answer is given once per cycle and the
    /// caller must act on it. PerceptionDue only looks.
    /// </summary>
    public bool IsPerceptionTime(BehaviourModeRuleObject? rule)
    {
        if (!PerceptionDue) return false;
        // A dead creature returns before the timer and the forced flag are touched.
        if (IsDestroyed) return false;
        var influences = rule?.OwnInfluences;
        // The next wait comes from the rule when its enabled influences overwrite it, otherwise
        // from the random range, also for a null rule.
        PerceptionTime = influences is not null && influences.Enabled && influences.OverwritePerceptionTime
            ? influences.GetPerceiptionTime()
            : Rng.Range(PerceptionTimeMin, PerceptionTimeMax);
        m_PerceptionTimer = 0f;
        IsPerceptionForced = false;
        return true;
    }

    /// <summary>
    /// Works as IsPerceptionTime does, but the reaction threshold takes no extra delay from
    /// fitness.
    /// </summary>
    public bool IsReactionTime(BehaviourModeRuleObject? rule)
    {
        if (!ReactionDue) return false;
        if (IsDestroyed) return false;
        var influences = rule?.OwnInfluences;
        ReactionTime = influences is not null && influences.Enabled && influences.OverwriteReactionTime
            ? influences.GetReactionTime()
            : Rng.Range(ReactionTimeMin, ReactionTimeMax);
        m_ReactionTimer = 0f;
        IsReactionForced = false;
        return true;
    }

    // ---- steps ----

    public void EarlyUpdate(Vector3 velocity)
    {
        Update();
        float dt = GameTime.DeltaTime;
        m_WoundedTimer = MathF.Max(0f, m_WoundedTimer - dt);
        // Once removal is requested the perception and reaction timers are held at 0, and the
        // return also skips ageing.
        if (m_RemoveRequired)
        {
            m_PerceptionTimer = 0f;
            m_ReactionTimer = 0f;
            m_RemoveTimer += dt;
            return;
        }
        m_ReactionTimer += dt;
        m_PerceptionTimer += dt;
        // Repeats in each step past the maximum age. With an initial durability of 200 the
        // multiplier is 0.5, so a step adds 50 percent to each vital, damage being reduced by any
        // armour left.
        if (UseAging && Age >= MaxAge)
        {
            AddDamage(100f);
            float m = InitialDurabilityMultiplier;
            AddStressInPercent(100f * m);
            AddHungerInPercent(100f * m);
            AddThirstInPercent(100f * m);
            AddDebilityInPercent(100f * m);
            ClampCharacterValues();
        }
    }

    /// <summary>After the frame: true while alive. A dead creature with a death kind waits out its removing delay and is removed with that corpse.</summary>
    public bool LateUpdate()
    {
        if (!IsDestroyed) return true;
        // The numbers match AddTypeOfDamage, and Remove uses the same index.
        int index = IsDeadFrozen ? 1 : IsDeadBurned ? 2 : IsDeadSmashed ? 3 : 0;
        // A death without a kind is only reported here; its removal needs a RemoveRequest and a
        // Remove call from elsewhere.
        if (index == 0) return false;
        // Called in each frame of the wait, but only the first call has an effect. With a delay of
        // 0 the removal follows at once.
        RemoveRequest();
        if (IsRemoveTime) Remove(index);
        return false;
    }

    public void RemoveRequest()
    {
        if (m_RemoveRequired || !IsDestroyed) return;
        // Raised before the flag is set, so handlers still see IsRemoveRequired as false.
        OnRemoveRequest?.Invoke(Owner);
        m_RemoveTimer = 0f;
        m_RemoveRequired = true;
    }

    public override void Remove(int index)
    {
        // Needs an earlier request and a creature that is still dead; the delay itself is checked
        // by the caller.
        if (!m_RemoveRequired || !IsDestroyed) return;
        Inventory.DetachOnDie();
        base.Remove(index);
    }

    /// <summary>
    /// Fills the vitals as well as clearing the durability, because the next fitness read
    /// recomputes durability from them. No removal is requested here.
    /// </summary>
    public void Kill()
    {
        SetDurability(0f);
        m_DamageInPercent = m_StressInPercent = m_DebilityInPercent = m_HungerInPercent = m_ThirstInPercent = 100f;
        SetAge(MaxAge);
        m_ArmorInPercent = 0f;
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        Enabled = true;
        base.Init(component);
        Inventory.Init(component);
        InitParts(component);
        // Comes last, since Reset works on the inventory and on what the base has just
        // initialised.
        Reset();
    }

    public override void Reset()
    {
        base.Reset();
        Enabled = true;
        RecoveryPhase = Rng.Range(RecoveryPhaseMin, RecoveryPhaseMax);
        RemovingDelay = Rng.Range(RemovingDelayMin, RemovingDelayMax);
        PerceptionTime = Rng.Range(PerceptionTimeMin, PerceptionTimeMax);
        ReactionTime = Rng.Range(ReactionTimeMin, ReactionTimeMax);
        // Both timers start at their thresholds, so a new creature can react and perceive without
        // first waiting, unless the fitness delay raises the perception threshold.
        m_ReactionTimer = ReactionTime;
        m_PerceptionTimer = PerceptionTime;
        m_RemoveTimer = 0f;
        m_RemoveRequired = false;
        // A pooled creature's next life must not leave the previous life's corpse.
        IsDeadFrozen = IsDeadBurned = IsDeadSmashed = false;
        Inventory.Reset();
        Corpse.Reset();
        SetAge(0f);
        m_DamageInPercent = m_StressInPercent = m_DebilityInPercent = m_HungerInPercent = m_ThirstInPercent = 0f;
        ResetCharacterValues();
        ResetArmor();
        // Runs last so that the random values are not overwritten by the resets above.
        if (UseDynamicInitialisation) CalculateRandomStatusValues(TrophicLevel);
    }

    partial void InitParts(TovikWorldBehaviour? component);
}
