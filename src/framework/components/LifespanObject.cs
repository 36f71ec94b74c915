using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Components;

public enum EntityLifespanType { NONE = 0, LIFESPAN = 1, AGING = 2 }

/// <summary>
/// An entity's lifespan (a timed removal) or ageing, and its age. Base of the entity status.
/// Times are seconds of game time.
/// </summary>
public class LifespanObject : TovikOwnerObject
{
    /// <summary>The timed call the owner answers by removing itself.</summary>
    public const string RemoveMessage = "Remove";

    public EntityLifespanType LifespanType = EntityLifespanType.NONE;
    protected float m_InitTime;
    protected float m_ResetTime;
    protected float m_AgeInSeconds;
    public float LifespanMin;
    public float LifespanMax;
    public float LifespanMaximum = 300f;
    protected float m_ExpectedLifespan;
    public float MaxAge = 60f;
    public float MaxAgeMaximum = 3600f;
    protected float m_Age;

    [NotCopied] private Action? m_DoUpdateHandler;
    [NotCopied] private TovikWorldBehaviour? m_SubscribedOwner;

    public LifespanObject() { }

    public LifespanObject(TovikWorldBehaviour? component) : this(component, true) { }

    /// <summary>For derived classes that run <see cref="Init"/> themselves once their own setup is done.</summary>
    protected LifespanObject(TovikWorldBehaviour? component, bool init) : base(component)
    {
        if (init) Init(component);
    }

    public LifespanObject(LifespanObject? source) : base(source) => Copy(source);

    public void Copy(LifespanObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        LifespanType = source.LifespanType;
        LifespanMin = source.LifespanMin;
        LifespanMax = source.LifespanMax;
        LifespanMaximum = source.LifespanMaximum;
        MaxAge = source.MaxAge;
        MaxAgeMaximum = source.MaxAgeMaximum;
    }

    /// <summary>Starts the lifespan with the owner: times, a drawn expected lifespan, and for LIFESPAN the timed "Remove".</summary>
    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        var owner = OwnerComponent;
        if (owner is null) return;
        m_InitTime = m_ResetTime = FrameClock.Time;
        m_ExpectedLifespan = Rng.Range(LifespanMin, LifespanMax);
        SubscribeDoUpdate(owner);
        // Templates never run; a timed removal on one would remove the template itself.
        if (LifespanType == EntityLifespanType.LIFESPAN && !owner.GameObject.IsTemplate)
            owner.Invoke(RemoveMessage, m_ExpectedLifespan);
    }

    // One subscription per owner: repeated Inits (each enabling) must not pile up handlers.
    private void SubscribeDoUpdate(TovikWorldBehaviour owner)
    {
        m_DoUpdateHandler ??= DoUpdate;
        if (m_SubscribedOwner is not null) m_SubscribedOwner.OnUpdate -= m_DoUpdateHandler;
        owner.OnUpdate += m_DoUpdateHandler;
        m_SubscribedOwner = owner;
    }

    public override void Reset()
    {
        m_ResetTime = m_InitTime = FrameClock.Time;
        m_ExpectedLifespan = Rng.Range(LifespanMin, LifespanMax);
        m_AgeInSeconds = 0f;
        m_Age = 0f;
    }

    /// <summary>One frame: ages while AGING, and refreshes the age in seconds.</summary>
    public virtual void Update()
    {
        // The run's clock looked up once for both readings.
        var time = EngineServices.Current.Engine?.Time;
        if (LifespanType == EntityLifespanType.AGING) m_Age += time?.DeltaTime ?? 0f;
        m_AgeInSeconds = (time?.Time ?? 0f) - m_InitTime;
        PrintDebugLog("Age " + m_Age + " of " + MaxAge + " (" + m_AgeInSeconds + " s since start)");
    }

    protected virtual void DoUpdate() { }

    public bool UseAging
    {
        get => LifespanType == EntityLifespanType.AGING;
        set => LifespanType = value ? EntityLifespanType.AGING : EntityLifespanType.NONE;
    }

    public bool UseLifespan
    {
        get => LifespanType == EntityLifespanType.LIFESPAN;
        set => LifespanType = value ? EntityLifespanType.LIFESPAN : EntityLifespanType.NONE;
    }

    public float TotalLifetime => FrameClock.Time - m_InitTime;
    public float Lifetime => FrameClock.Time - m_ResetTime;

    /// <summary>The share of the maximum age still ahead, in percent.</summary>
    public float LifespanInPercent => MaxAge > 0f ? FixedPercent(100f - 100f / MaxAge * m_Age) : (m_Age > 0f ? 0f : 100f);

    public float AgeInSeconds => m_AgeInSeconds;
    public float AgeInMinutes => m_AgeInSeconds / 60f;
    public float AgeInHours => m_AgeInSeconds / 3600f;
    public float ExpectedLifespan => m_ExpectedLifespan;
    public float Age => m_Age;

    public void SetAge(float age) => m_Age = MathX.Clamp(age, 0f, MaxAge);

    public float UpdateRandomLifespan() => Rng.Range(LifespanMin, LifespanMax);

    public static float FixedPercent(float value) => MathTools.FixedPercent(value);
    public static float FixedMultiplier(float value) => MathX.Clamp01(value);
}
