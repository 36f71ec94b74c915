/*
 * Produces impulses at random moments from per-frame updates, in a version that calls an
 * overridable method and a version that returns true for its holder to act on. The public fields
 * hold settings and ranges, while the protected limits, intervals and counters belong to one run.
 * Activating a timer draws the run's values from the ranges, and Update then counts frame time and
 * impulses against them. A run has to be started before Update does anything. A run that has used
 * up its limit stays active but silent, so it must be stopped or reset before it can start again.
 */
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// An owner-bound impulse timer: after a start delay it calls <see cref="Action"/> at random
/// intervals, optionally limited in number and grouped into sequences with random breaks. The
/// holder calls <see cref="Update"/> every frame and overrides <see cref="Action"/>.
/// </summary>
public class TovikImpulsTimerObject : TovikOwnerObject
{
    protected bool m_Active;
    /// <summary>
    /// Second switch beside Enabled; the TimerEnabled property needs both to be on.
    /// </summary>
    protected bool m_TimerEnabled = true;
    public bool TimerFoldout;
    /// <summary>
    /// With this on, a run repeats at intervals drawn from the ranges below; with both this and
    /// UseEnd off, it gives one impulse after InitialImpulsTime.
    /// </summary>
    public bool UseInterval;
    /// <summary>
    /// Moves the impulse to the moment the timer is stopped; Update stays silent while this is set,
    /// even if UseInterval is on too.
    /// </summary>
    public bool UseEnd;
    public bool UseTrigger;
    public float InitialImpulsTime;
    public float InitialImpulsTimeMaximum = 60f;
    protected int m_ImpulseLimitCounter;
    /// <summary>
    /// Impulses allowed in the current run, counted across all groups. Zero means no limit, because
    /// Update tests the limit only from 1 upwards.
    /// </summary>
    protected int m_ImpulseLimit;
    public int ImpulseLimitMin;
    public int ImpulseLimitMax;
    public int ImpulseLimitMaximum = 5;
    protected float m_ImpulseIntervalTimer;
    /// <summary>
    /// Seconds to wait for the next impulse. It holds the start delay first and is redrawn after
    /// each impulse.
    /// </summary>
    protected float m_ImpulseInterval;
    public float ImpulseIntervalMin;
    public float ImpulseIntervalMax;
    public float ImpulseIntervalMaximum = 5f;
    protected int m_ImpulseSequenceLimitCounter;
    /// <summary>
    /// Impulses in the current group before a break. Zero turns grouping off.
    /// </summary>
    protected int m_ImpulseSequenceLimit;
    public int ImpulseSequenceLimitMin;
    public int ImpulseSequenceLimitMax;
    public int ImpulseSequenceLimitMaximum = 10;
    protected float m_ImpulseSequenceBreakLengthTimer;
    protected float m_ImpulseSequenceBreakLength;
    public float ImpulseSequenceBreakLengthMin;
    public float ImpulseSequenceBreakLengthMax;
    public float ImpulseSequenceBreakLengthMaximum = 10f;

    public TovikImpulsTimerObject() { }

    public TovikImpulsTimerObject(TovikWorldBehaviour? component) : base(component) { }

    public TovikImpulsTimerObject(TovikImpulsTimerObject? source) : base(source) => Copy(source);

    /// <summary>
    /// A source of another type makes the cast give null, so SetImpulseData returns at once and
    /// only the base part is copied.
    /// </summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        SetImpulseData(source as TovikImpulsTimerObject);
    }

    /// <summary>Takes over the switches and every timer setting, then leaves the timer stopped.</summary>
    public void SetImpulseData(TovikImpulsTimerObject? source)
    {
        if (source is null) return;
        m_TimerEnabled = source.TimerEnabled;
        Enabled = source.Enabled;
        UseInterval = source.UseInterval;
        UseEnd = source.UseEnd;
        UseTrigger = source.UseTrigger;
        InitialImpulsTime = source.InitialImpulsTime;
        InitialImpulsTimeMaximum = source.InitialImpulsTimeMaximum;
        ImpulseLimitMin = source.ImpulseLimitMin;
        ImpulseLimitMax = source.ImpulseLimitMax;
        ImpulseLimitMaximum = source.ImpulseLimitMaximum;
        ImpulseIntervalMin = source.ImpulseIntervalMin;
        ImpulseIntervalMax = source.ImpulseIntervalMax;
        ImpulseIntervalMaximum = source.ImpulseIntervalMaximum;
        ImpulseSequenceLimitMin = source.ImpulseSequenceLimitMin;
        ImpulseSequenceLimitMax = source.ImpulseSequenceLimitMax;
        ImpulseSequenceLimitMaximum = source.ImpulseSequenceLimitMaximum;
        ImpulseSequenceBreakLengthMin = source.ImpulseSequenceBreakLengthMin;
        ImpulseSequenceBreakLengthMax = source.ImpulseSequenceBreakLengthMax;
        ImpulseSequenceBreakLengthMaximum = source.ImpulseSequenceBreakLengthMaximum;
        // UseEnd has already been overwritten here, so a target that was running gives an end
        // impulse if the copied settings ask for one. A newly constructed copy is not active and
        // gives none.
        SetActive(false);
    }

    /// <summary>
    /// The getter combines both switches but the setter writes just this timer's own one, so after
    /// setting true it still reads false while Enabled is off.
    /// </summary>
    public bool TimerEnabled { get => Enabled && m_TimerEnabled; set => m_TimerEnabled = value; }
    public bool Active => m_Active;

    /// <summary>
    /// Passes Enabled on, so calling this on a disabled object takes the stop path and clears a run
    /// that was in progress.
    /// </summary>
    public virtual void Start() => SetActive(Enabled);
    public virtual void Stop() => SetActive(false);

    public void SetActive(bool active)
    {
        if (!active)
        {
            // Testing m_Active limits the end impulse to a timer that was running, so stopping an
            // idle one is silent. Action runs before the flag drops and the counters are cleared,
            // so an override still sees Active as true.
            if (UseEnd && m_Active) Action();
            m_Active = false;
            ClearRun();
            return;
        }
        // A running timer ignores a second start; without this test, repeated calls would redraw
        // the limits and begin the start delay again.
        if (m_Active || !Enabled || !m_TimerEnabled) return;
        m_Active = true;
        ArmRun();
    }

    private void ArmRun()
    {
        if (UseInterval)
        {
            // The start delay is used as the first interval, which lets Update treat the first
            // impulse like the later ones. Zero makes the first Update give an impulse.
            m_ImpulseInterval = InitialImpulsTime;
            m_ImpulseLimit = Rng.Range(ImpulseLimitMin, ImpulseLimitMax);
            m_ImpulseSequenceLimit = Rng.Range(ImpulseSequenceLimitMin, ImpulseSequenceLimitMax);
            m_ImpulseSequenceBreakLength = Rng.Range(ImpulseSequenceBreakLengthMin, ImpulseSequenceBreakLengthMax);
        }
        else if (!UseEnd)
        {
            m_ImpulseInterval = InitialImpulsTime;
            // A limit of 1 makes this a single shot: Update still draws a new interval after the
            // impulse, but the limit test then keeps it quiet.
            m_ImpulseLimit = 1;
            m_ImpulseSequenceLimit = 0;
            m_ImpulseSequenceBreakLength = 0f;
        }
        else
        {
            // Nothing is timed in this mode, as the impulse comes from SetActive(false).
            m_ImpulseInterval = 0f;
            m_ImpulseLimit = 0;
            m_ImpulseSequenceLimit = 0;
            m_ImpulseSequenceBreakLength = 0f;
        }
        m_ImpulseLimitCounter = 0;
        m_ImpulseSequenceLimitCounter = 0;
        m_ImpulseIntervalTimer = 0f;
        m_ImpulseSequenceBreakLengthTimer = 0f;
    }

    /// <summary>
    /// Leaves m_Active alone, so the caller has to drop it; a zero interval on a timer that was
    /// still active would mean an impulse on the next Update.
    /// </summary>
    private void ClearRun()
    {
        m_ImpulseLimit = 0;
        m_ImpulseSequenceLimit = 0;
        m_ImpulseInterval = 0f;
        m_ImpulseSequenceBreakLength = 0f;
        m_ImpulseLimitCounter = 0;
        m_ImpulseSequenceLimitCounter = 0;
        m_ImpulseIntervalTimer = 0f;
        m_ImpulseSequenceBreakLengthTimer = 0f;
    }

    /// <summary>One frame of the timer: calls <see cref="Action"/> on an impulse.</summary>
    public virtual void Update()
    {
        if (!m_Active || UseEnd || UseTrigger || !Enabled || !m_TimerEnabled) return;
        // The run is used up but m_Active stays true, so a new Start has no effect until Stop has
        // been called.
        if (m_ImpulseLimit >= 1 && m_ImpulseLimitCounter >= m_ImpulseLimit) return;

        // Either grouping is off or the current group still has impulses left; otherwise the timer
        // is in a break.
        if (m_ImpulseSequenceLimit == 0 || m_ImpulseSequenceLimitCounter < m_ImpulseSequenceLimit)
        {
            // The elapsed time is tested before this frame's time is added. With an interval of
            // 0.5 s and frames of 0.25 s, two frames add up to 0.5 and the third gives the
            // impulse. A zero interval gives an impulse on each frame.
            if (m_ImpulseInterval == 0f || m_ImpulseIntervalTimer >= m_ImpulseInterval)
            {
                Action();
                // Drawn after Action has returned. If Action stopped the timer, both limits are
                // zero by now, so the counters below stay at zero, and the interval set here is
                // replaced when the next run is armed.
                m_ImpulseInterval = Rng.Range(ImpulseIntervalMin, ImpulseIntervalMax);
                // Time beyond the interval is dropped, not carried into the next wait.
                m_ImpulseIntervalTimer = 0f;
                if (m_ImpulseSequenceLimit > 0) m_ImpulseSequenceLimitCounter++;
                if (m_ImpulseLimit > 0) m_ImpulseLimitCounter++;
            }
            else m_ImpulseIntervalTimer += FrameClock.DeltaTime;
        }
        else if (m_ImpulseSequenceBreakLength == 0f || m_ImpulseSequenceBreakLengthTimer >= m_ImpulseSequenceBreakLength)
        {
            // The break is over, and this frame only prepares the next group. The wait drawn after
            // the last impulse still has to pass, so the gap between groups is the break plus one
            // interval. A draw of zero here ends grouping for the rest of the run.
            m_ImpulseSequenceLimit = Rng.Range(ImpulseSequenceLimitMin, ImpulseSequenceLimitMax);
            m_ImpulseSequenceLimitCounter = 0;
            m_ImpulseSequenceBreakLength = Rng.Range(ImpulseSequenceBreakLengthMin, ImpulseSequenceBreakLengthMax);
            m_ImpulseSequenceBreakLengthTimer = 0f;
        }
        else m_ImpulseSequenceBreakLengthTimer += FrameClock.DeltaTime;
    }

    /// <summary>The impulse; supplied by each user.</summary>
    public virtual void Action() { }
}

/// <summary>
/// An interval timer without owner: <see cref="Update"/> answers true on the frame of an impulse
/// and the holder acts on it. Same settings and run as <see cref="TovikImpulsTimerObject"/>.
/// </summary>
public class TovikTimerObject : TovikDataObject
{
    protected bool m_Active;
    protected bool m_TimerEnabled = true;
    public bool TimerFoldout;
    public bool UseInterval;
    public bool UseEnd;
    public bool UseTrigger;
    public float InitialImpulsTime;
    public float InitialImpulsTimeMaximum = 60f;
    protected int m_ImpulseLimitCounter;
    /// <summary>
    /// Zero or less means no limit, since Update compares the counter from 1 upwards.
    /// </summary>
    protected int m_ImpulseLimit;
    public int ImpulseLimitMin;
    public int ImpulseLimitMax;
    public int ImpulseLimitMaximum = 5;
    protected float m_ImpulseIntervalTimer;
    /// <summary>
    /// Current wait in seconds: the start delay first, then a new draw after each impulse.
    /// </summary>
    protected float m_ImpulseInterval;
    public float ImpulseIntervalMin;
    public float ImpulseIntervalMax;
    public float ImpulseIntervalMaximum = 5f;
    protected int m_ImpulseSequenceLimitCounter;
    protected int m_ImpulseSequenceLimit;
    public int ImpulseSequenceLimitMin;
    public int ImpulseSequenceLimitMax;
    public int ImpulseSequenceLimitMaximum = 10;
    protected float m_ImpulseSequenceBreakLengthTimer;
    protected float m_ImpulseSequenceBreakLength;
    public float ImpulseSequenceBreakLengthMin;
    public float ImpulseSequenceBreakLengthMax;
    public float ImpulseSequenceBreakLengthMaximum = 10f;

    public TovikTimerObject() { }

    /// <summary>
    /// With a null source, SetImpulseData returns at once and the settings of this type keep their
    /// defaults.
    /// </summary>
    public TovikTimerObject(TovikTimerObject? source) : base(source) => SetImpulseData(source);

    public virtual bool TimerEnabled { get => Enabled && m_TimerEnabled; set => m_TimerEnabled = value; }
    public bool Active => m_Active;

    /// <summary>The copy of this timer: switches and every setting, ending stopped and cleared.</summary>
    public void SetImpulseData(TovikTimerObject? source)
    {
        if (source is null) return;
        // Goes through the virtual property, so a derived timer decides where the switch is
        // stored.
        TimerEnabled = source.TimerEnabled;
        Enabled = source.Enabled;
        UseInterval = source.UseInterval;
        UseEnd = source.UseEnd;
        UseTrigger = source.UseTrigger;
        InitialImpulsTime = source.InitialImpulsTime;
        InitialImpulsTimeMaximum = source.InitialImpulsTimeMaximum;
        ImpulseLimitMin = source.ImpulseLimitMin;
        ImpulseLimitMax = source.ImpulseLimitMax;
        ImpulseLimitMaximum = source.ImpulseLimitMaximum;
        ImpulseIntervalMin = source.ImpulseIntervalMin;
        ImpulseIntervalMax = source.ImpulseIntervalMax;
        ImpulseIntervalMaximum = source.ImpulseIntervalMaximum;
        ImpulseSequenceLimitMin = source.ImpulseSequenceLimitMin;
        ImpulseSequenceLimitMax = source.ImpulseSequenceLimitMax;
        ImpulseSequenceLimitMaximum = source.ImpulseSequenceLimitMaximum;
        ImpulseSequenceBreakLengthMin = source.ImpulseSequenceBreakLengthMin;
        ImpulseSequenceBreakLengthMax = source.ImpulseSequenceBreakLengthMax;
        ImpulseSequenceBreakLengthMaximum = source.ImpulseSequenceBreakLengthMaximum;
        ResetTimer();
    }

    /// <summary>
    /// Ends the run without reporting an end impulse; a holder that needs that answer has to call
    /// Stop.
    /// </summary>
    public void ResetTimer()
    {
        m_Active = false;
        m_ImpulseLimit = 0;
        m_ImpulseSequenceLimit = 0;
        m_ImpulseInterval = 0f;
        m_ImpulseSequenceBreakLength = 0f;
        m_ImpulseLimitCounter = 0;
        m_ImpulseSequenceLimitCounter = 0;
        m_ImpulseIntervalTimer = 0f;
        m_ImpulseSequenceBreakLengthTimer = 0f;
    }

    /// <summary>
    /// Replaces the drawn limit with a given one. The reset comes first because SetActive ignores a
    /// timer that is already running.
    /// </summary>
    public virtual void StartWithImpulsLimit(int limit)
    {
        ResetTimer();
        SetActive(Enabled);
        // Must follow SetActive, which writes its own limit while arming. A limit of 3 gives three
        // impulses; 0 gives an endless run.
        m_ImpulseLimit = limit;
    }

    /// <summary>
    /// With reset false, a running timer carries on untouched, including one that has used up its
    /// limit; with true, the run starts over with its delay and new draws.
    /// </summary>
    public virtual void Start(bool reset)
    {
        if (reset) ResetTimer();
        SetActive(Enabled);
    }

    public virtual void Start() => SetActive(Enabled);

    /// <summary>Stops and clears the run; true when the holder should give its end impulse.</summary>
    public virtual bool Stop()
    {
        ResetTimer();
        // The answer rests on the switches and UseEnd, which the reset leaves alone, so it can be
        // read after the run has been cleared.
        return TimerEnabled && UseEnd;
    }

    public void SetActive(bool active)
    {
        if (!active) { ResetTimer(); return; }
        if (m_Active || !TimerEnabled) return;
        m_Active = true;
        if (UseInterval)
        {
            m_ImpulseInterval = InitialImpulsTime;
            m_ImpulseLimit = Rng.Range(ImpulseLimitMin, ImpulseLimitMax);
            m_ImpulseSequenceLimit = Rng.Range(ImpulseSequenceLimitMin, ImpulseSequenceLimitMax);
            m_ImpulseSequenceBreakLength = Rng.Range(ImpulseSequenceBreakLengthMin, ImpulseSequenceBreakLengthMax);
        }
        else if (!UseEnd)
        {
            m_ImpulseInterval = InitialImpulsTime;
            // One impulse per run; Active stays true afterwards, so the next shot needs Stop or
            // Start(true) first.
            m_ImpulseLimit = 1;
            m_ImpulseSequenceLimit = 0;
            m_ImpulseSequenceBreakLength = 0f;
        }
        else
        {
            m_ImpulseInterval = 0f;
            m_ImpulseLimit = 0;
            m_ImpulseSequenceLimit = 0;
            m_ImpulseSequenceBreakLength = 0f;
        }
        m_ImpulseLimitCounter = 0;
        m_ImpulseSequenceLimitCounter = 0;
        m_ImpulseIntervalTimer = 0f;
        m_ImpulseSequenceBreakLengthTimer = 0f;
    }

    /// <summary>One frame of the timer; true on the frame of an impulse.</summary>
    public virtual bool Update()
    {
        if (!TimerEnabled || !m_Active || UseEnd) return false;
        // A used-up run answers false on each frame until it is reset.
        if (m_ImpulseLimit >= 1 && m_ImpulseLimitCounter >= m_ImpulseLimit) return false;

        if (m_ImpulseSequenceLimit == 0 || m_ImpulseSequenceLimitCounter < m_ImpulseSequenceLimit)
        {
            if (m_ImpulseInterval == 0f || m_ImpulseIntervalTimer >= m_ImpulseInterval)
            {
                // The next wait and both counters are settled before true is returned, so the
                // holder may stop or restart the timer in response without this method overwriting
                // the new run.
                m_ImpulseInterval = Rng.Range(ImpulseIntervalMin, ImpulseIntervalMax);
                m_ImpulseIntervalTimer = 0f;
                if (m_ImpulseSequenceLimit > 0) m_ImpulseSequenceLimitCounter++;
                if (m_ImpulseLimit > 0) m_ImpulseLimitCounter++;
                return true;
            }
            m_ImpulseIntervalTimer += FrameClock.DeltaTime;
        }
        else if (m_ImpulseSequenceBreakLength == 0f || m_ImpulseSequenceBreakLengthTimer >= m_ImpulseSequenceBreakLength)
        {
            // Starts the next group and returns false for this frame. With groups of 2 and a limit
            // of 5, a run gives 2, 2 and 1 impulses with breaks between them, because
            // m_ImpulseLimitCounter is not reset here.
            m_ImpulseSequenceLimit = Rng.Range(ImpulseSequenceLimitMin, ImpulseSequenceLimitMax);
            m_ImpulseSequenceLimitCounter = 0;
            m_ImpulseSequenceBreakLength = Rng.Range(ImpulseSequenceBreakLengthMin, ImpulseSequenceBreakLengthMax);
            m_ImpulseSequenceBreakLengthTimer = 0f;
        }
        else m_ImpulseSequenceBreakLengthTimer += FrameClock.DeltaTime;
        return false;
    }
}

/// <summary>A plain timer whose switch is the object's own <see cref="TovikDataObject.Enabled"/>.</summary>
public class TovikDirectTimerObject : TovikTimerObject
{
    public TovikDirectTimerObject() { }
    public TovikDirectTimerObject(TovikDirectTimerObject? source) : base(source) { }

    /// <summary>
    /// Folds both switches into one: reads and writes go to Enabled, and m_TimerEnabled has no say.
    /// The start, stop and update code of the base follows because it asks this property.
    /// </summary>
    public override bool TimerEnabled { get => Enabled; set => Enabled = value; }
}
