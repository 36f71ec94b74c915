/*
 * Sends behaviour events to scene objects in answer to a player's keys and axes. The list's Update
 * runs once a frame with the owner, asks each enabled event whether its input counts in this
 * frame, and lets those that do send their message. Between input and message an optional timer
 * decides which frames fire. Each event keeps its receiver and the lookup results for it, so
 * repeated sends can reuse them. Axis values come through one small reader that also covers
 * unnamed axes.
 */
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

/// <summary>Turns one key or one named input axis into a behaviour event, optionally paced by a timer.</summary>
public class InputEventObject : TovikOwnerObject
{
    public bool UseKeyInput;
    public bool UseTimer;
    public Key KeyInput = Key.None;
    public AxisInputData AxisInput = new();
    protected SceneObject? m_Receiver;
    [NotCopied] protected Transform? m_ReceiverTransform;
    [NotCopied] private SceneObject? m_ResolvedFor;
    protected BehaviourEvent? m_Event;
    protected TovikDirectTimerObject? m_Timer;

    public InputEventObject() { }

    public InputEventObject(InputEventObject? source) : base(source) => Copy(source);

    /// <summary>
    /// The flags, the input, and also the event and the timer settings, so a copied input list
    /// sends what its source sent.
    /// </summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // Copying onto itself is stopped here, before the event or timer is handed itself as a
        // source.
        if (source is not InputEventObject other || ReferenceEquals(other, this)) return;
        UseKeyInput = other.UseKeyInput;
        KeyInput = other.KeyInput;
        AxisInput.Copy(other.AxisInput);
        UseTimer = other.UseTimer;
        // The source's fields are tested so that copying does not create an event or timer there.
        // Where the source has none, this object keeps what it already holds.
        if (other.m_Event is not null) Event.Copy(other.m_Event);
        if (other.m_Timer is not null) Timer.SetImpulseData(other.m_Timer);
    }

    public BehaviourEvent Event
    {
        get => m_Event ??= new BehaviourEvent();
        set => Event.Copy(value);
    }

    /// <summary>Read: created on first use, switched on; write: takes only the switch and fold state.</summary>
    public TovikDirectTimerObject Timer
    {
        get => m_Timer ??= NewTimer();
        set
        {
            if (value is null) return;
            Timer.Enabled = value.Enabled;
            Timer.Foldout = value.Foldout;
        }
    }

    private static TovikDirectTimerObject NewTimer() => new()
    {
        Enabled = true,
        InitialImpulsTimeMaximum = 60f, ImpulseLimitMaximum = 5, ImpulseIntervalMaximum = 5f,
        ImpulseSequenceLimitMaximum = 10, ImpulseSequenceBreakLengthMaximum = 10f,
    };

    public SceneObject? Receiver => EngineObject.Exists(m_Receiver) ? m_Receiver : null;

    private float AxisValue => InputAxes.Read(AxisInput.Name);

    /// <summary>
    /// Reading this can start, advance or stop the timer, so read it once per frame; CheckKey and
    /// CheckAxis look at the input without touching the timer. A key counts only in the frame it
    /// goes down, but an axis counts in each frame above 0: held for half a second at 60 frames
    /// without a timer, it fires about 30 times.
    /// </summary>
    public bool IsValid
    {
        get
        {
            if (!Enabled) return false;
            if (UseKeyInput) return CheckTimer(Input.GetKeyDown(KeyInput));
            return CheckTimer(AxisValue > 0f);
        }
    }

    public bool CheckTimer(bool active)
    {
        if (!UseTimer) return active;
        var timer = Timer;
        if (active)
        {
            if (!timer.Active) timer.Start(false);
            // Active is read again because Start may leave the timer inactive; then nothing fires.
            // Otherwise Update decides whether this frame gives a pulse.
            return timer.Active && timer.Update();
        }
        if (!timer.Active) return false;
        // When the input ends while the timer runs, the result of Stop decides whether the release
        // itself fires an event.
        return timer.Stop();
    }

    public bool CheckKey() => UseKeyInput && Input.GetKeyDown(KeyInput);
    public bool CheckAxis() => !UseKeyInput && AxisValue > 0f;

    public void SendMessage(SceneObject? owner)
    {
        if (!EngineObject.Exists(owner) || m_Event is null || m_Event.FunctionName.Length == 0) return;
        TrySetOwner(owner);
        // The first owner becomes the receiver and stays so for later calls, even with another
        // owner, until it no longer exists. From here on the receiver is set, which the call below
        // relies on.
        if (!EngineObject.Exists(m_Receiver)) m_Receiver = owner;
        BehaviourEventDelivery.Deliver(m_Event, owner, OwnerComponent, m_Receiver!, ref m_ReceiverTransform, ref m_ResolvedFor);
    }
}

/// <summary>A player's list of input events, checked every frame by the player entity.</summary>
public class InputEventsObject : TovikOwnerObject
{
    protected List<InputEventObject>? m_Events;

    public InputEventsObject() { }

    public InputEventsObject(TovikWorldBehaviour? component) : base(component) { }

    public InputEventsObject(InputEventsObject? source) : base(source) { }

    public List<InputEventObject> Events
    {
        get => m_Events ??= new List<InputEventObject>();
        set
        {
            var own = Events;
            // The list object stays the same and is filled with new copies, so later edits to the
            // source's events do not reach this one. Null entries are dropped, and a null list
            // leaves it empty.
            own.Clear();
            if (value is null) return;
            foreach (var e in value) if (e is not null) own.Add(new InputEventObject(e));
        }
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // The setter clears its list before reading the given one, so copying from itself would
        // lose all events without this check.
        if (source is InputEventsObject other && !ReferenceEquals(other, this)) Events = other.Events;
    }

    public void Update(SceneObject? owner)
    {
        if (!EngineObject.Exists(owner) || !Enabled || m_Events is null) return;
        TrySetOwner(owner);
        // Counting by index tolerates a receiver that changes the list while a message is
        // delivered, where foreach would throw.
        for (int i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            if (e.Enabled && e.IsValid) e.SendMessage(owner);
        }
    }
}

/// <summary>An empty input settings object.</summary>
public class InputObject : TovikOwnerObject
{
    public InputObject() { }
    public InputObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public InputObject(InputObject? source) : base(source) { }

    public void Copy(LayerObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
    }
}

/// <summary>Named input axes as the framework reads them: an unknown name reads 0 and is reported once by the input layer.</summary>
public static class InputAxes
{
    /// <summary>
    /// A missing name gives 0, which is not above 0, so an axis event without a name does not fire.
    /// </summary>
    public static float Read(string? name) => string.IsNullOrEmpty(name) ? 0f : Input.GetAxis(name);
}
