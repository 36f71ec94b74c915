/*
 * Holds the search settings of a target and the clock that paces its refreshes. Each switch is
 * stored raw but read through a property that also requires Enabled, and sometimes a parent
 * switch, so a stored flag can be on and still read as off. Setters silently drop a write while
 * their own gate is closed. LateUpdate adds frame time to the timer; RefreshRequired compares that
 * timer with a drawn time and, once it is reached, restarts it and draws again.
 */
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>
/// How often a target found by name, tag or type looks for a new object, whether it rechecks the one
/// it holds, and which objects count. Effective values answer off (or -1, no limit) while disabled.
/// </summary>
public class PreselectionCriteriaObject : TovikDataObject
{
    protected bool m_UseTargetRefreshInterval;
    protected bool m_RefreshInvalidTargetsOnly;
    protected bool m_UseTargetRecheck;
    public float TargetUpdateTimeMin = 1f;
    public float TargetUpdateTimeMax = 3f;
    public float TargetUpdateTimeMaximum = 30f;
    protected float m_TargetUpdateTimer;
    protected float m_TargetUpdateTime;
    protected bool m_UseActiveCounterpartsLimit;
    protected int m_ActiveCounterpartsLimit;
    protected bool m_PreferActiveCounterparts;
    protected bool m_UseChildObjects;
    protected bool m_UseAllAvailableObjects;

    public PreselectionCriteriaObject() { }
    public PreselectionCriteriaObject(PreselectionCriteriaObject? source) => Copy(source);

    public bool UseTargetRefreshInterval
    {
        get => Enabled && m_UseTargetRefreshInterval;
        set { if (Enabled) m_UseTargetRefreshInterval = value; }
    }

    public bool RefreshInvalidTargetsOnly
    {
        get => Enabled && m_UseTargetRefreshInterval && m_RefreshInvalidTargetsOnly;
        // Dropped unless the refresh interval is already on, so set UseTargetRefreshInterval
        // first.
        set { if (Enabled && m_UseTargetRefreshInterval) m_RefreshInvalidTargetsOnly = value; }
    }

    public bool UseTargetRecheck
    {
        get => Enabled && m_UseTargetRefreshInterval && m_UseTargetRecheck;
        // Unlike the getter, this does not need the interval: a value stored while the interval is
        // off shows once it is turned on.
        set { if (Enabled) m_UseTargetRecheck = value; }
    }

    public bool UseActiveCounterpartsLimit
    {
        get => Enabled && m_UseActiveCounterpartsLimit;
        set { if (Enabled) m_UseActiveCounterpartsLimit = value; }
    }

    public int ActiveCounterpartsLimit
    {
        // 0 is a real limit, and the stored default: SelectorObject then accepts only objects with
        // no counterpart besides its own creature. Only -1 lifts the limit.
        get => Enabled && m_UseActiveCounterpartsLimit ? m_ActiveCounterpartsLimit : -1;
        set { if (Enabled && m_UseActiveCounterpartsLimit) m_ActiveCounterpartsLimit = value; }
    }

    public bool PreferActiveCounterparts { get => Enabled && m_PreferActiveCounterparts; set { if (Enabled) m_PreferActiveCounterparts = value; } }
    public bool UseChildObjects { get => Enabled && m_UseChildObjects; set { if (Enabled) m_UseChildObjects = value; } }
    public bool UseAllAvailableObjects { get => Enabled && m_UseAllAvailableObjects; set { if (Enabled) m_UseAllAvailableObjects = value; } }

    public float TargetUpdateTimer => m_TargetUpdateTimer;
    public float TargetUpdateTime => m_TargetUpdateTime;

    /// <summary>True when the target should look for a new object now; a refresh draws the next refresh time.</summary>
    public bool RefreshRequired()
    {
        if (!Enabled || !m_UseTargetRefreshInterval) return true;
        if (m_RefreshInvalidTargetsOnly) return false;
        // A drawn time of 0 means nothing is drawn yet, so the first call refreshes at once. If it
        // then draws 2.2, calls answer false until the timer reaches 2.2.
        if (m_TargetUpdateTime != 0f && m_TargetUpdateTimer < m_TargetUpdateTime) return false;
        m_TargetUpdateTime = Rng.Range(TargetUpdateTimeMin, TargetUpdateTimeMax);
        m_TargetUpdateTimer = 0f;
        return true;
    }

    public void LateUpdate()
    {
        var dt = new FrameDelta();
        LateUpdate(ref dt);
    }

    internal void LateUpdate(ref FrameDelta dt)
    {
        // While disabled, the raw interval flag alone keeps the timer running; while enabled,
        // invalid-only mode holds it at 0.
        bool running = Enabled ? m_UseTargetRefreshInterval && !m_RefreshInvalidTargetsOnly : m_UseTargetRefreshInterval;
        m_TargetUpdateTimer = running ? m_TargetUpdateTimer + dt.Value : 0f;
    }

    /// <summary>Takes the source's effective values through this object's setters; timers stay.</summary>
    public void Copy(PreselectionCriteriaObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // Parent switches are copied before the values they gate, because the later setters test
        // them on this object.
        UseTargetRefreshInterval = source.UseTargetRefreshInterval;
        RefreshInvalidTargetsOnly = source.RefreshInvalidTargetsOnly;
        UseTargetRecheck = source.UseTargetRecheck;
        UseActiveCounterpartsLimit = source.UseActiveCounterpartsLimit;
        // With the source's limit off this reads -1, but the setter drops it, so the number stored
        // here stays.
        ActiveCounterpartsLimit = source.ActiveCounterpartsLimit;
        PreferActiveCounterparts = source.PreferActiveCounterparts;
        UseChildObjects = source.UseChildObjects;
        UseAllAvailableObjects = source.UseAllAvailableObjects;
        TargetUpdateTimeMin = source.TargetUpdateTimeMin;
        TargetUpdateTimeMax = source.TargetUpdateTimeMax;
        TargetUpdateTimeMaximum = source.TargetUpdateTimeMaximum;
    }
}
