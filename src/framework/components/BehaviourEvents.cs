using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

/// <summary>A receivable event with the argument values it is sent with.</summary>
public class BehaviourEvent : BehaviourEventInfo
{
    public bool UseCustomFunction;
    public bool UseCustomParameterObject;
    public string ParameterString = "";
    public int ParameterInteger;
    public float ParameterFloat;
    public bool ParameterBoolean;

    public BehaviourEvent() { }

    public BehaviourEvent(BehaviourEvent? source) => Copy(source);

    public BehaviourEvent(string componentName, string functionName, BehaviourEventParameterType parameterType)
        : base(componentName, functionName, parameterType) { }

    /// <summary>The description and the four argument values; not the editor switches.</summary>
    public void Copy(BehaviourEvent? source)
    {
        if (source is null) return;
        base.Copy(source);
        ParameterString = source.ParameterString ?? "";
        ParameterInteger = source.ParameterInteger;
        ParameterFloat = source.ParameterFloat;
        ParameterBoolean = source.ParameterBoolean;
    }
}

/// <summary>
/// Sends a behaviour event: to every component of a named child of the receiver, or, without such
/// a child, to the receiver and everything below it. Shared by behaviour and input events.
/// </summary>
public static class BehaviourEventDelivery
{
    /// <summary>The argument the parameter type asks for; the Sender kinds carry the sending owner, never the receiver.</summary>
    public static MessageArg Argument(BehaviourEvent e, SceneObject owner, TovikWorldBehaviour? ownerComponent) => e.ParameterType switch
    {
        BehaviourEventParameterType.Float => e.ParameterFloat,
        BehaviourEventParameterType.Integer => e.ParameterInteger,
        BehaviourEventParameterType.String => e.ParameterString ?? "",
        BehaviourEventParameterType.Boolean => e.ParameterBoolean,
        BehaviourEventParameterType.Sender => owner,
        BehaviourEventParameterType.SenderComponent => ownerComponent is not null ? ownerComponent : MessageArg.None,
        BehaviourEventParameterType.SenderTransform => owner.Transform,
        _ => MessageArg.None,
    };

    /// <summary>
    /// Resolves the receiving child (kept while the receiver stays and the child lives) and delivers.
    /// <paramref name="resolvedFor"/> remembers which receiver the cached child belongs to.
    /// </summary>
    public static void Deliver(BehaviourEvent e, SceneObject owner, TovikWorldBehaviour? ownerComponent, SceneObject receiver,
        ref Transform? child, ref SceneObject? resolvedFor)
    {
        if (!ReferenceEquals(resolvedFor, receiver) || (child is not null && !EngineObject.Exists(child)))
        {
            child = null;
            resolvedFor = receiver;
        }
        if (child is null && e.ComponentName.Length > 0) child = SystemTools.FindChildByName(e.ComponentName, receiver.Transform);

        var arg = Argument(e, owner, ownerComponent);
        if (child is not null) child.GameObject.SendMessage(e.FunctionName, arg);
        else receiver.BroadcastMessage(e.FunctionName, arg);
    }
}

/// <summary>One behaviour event on its own impulse timer, or fired on demand when it is a trigger timer.</summary>
public class BehaviourEventObject : TovikImpulsTimerObject
{
    protected BehaviourEvent? m_Event;
    protected SceneObject? m_Receiver;
    [NotCopied] protected Transform? m_ReceiverTransform;
    [NotCopied] private SceneObject? m_ResolvedFor;

    public BehaviourEventObject() { }

    public BehaviourEventObject(TovikWorldBehaviour? component) : base(component) { }

    public BehaviourEventObject(BehaviourEventObject? source) : base(source) { }

    public BehaviourEvent Event
    {
        get => m_Event ??= new BehaviourEvent();
        set => Event.Copy(value);
    }

    public SceneObject? Receiver => EngineObject.Exists(m_Receiver) ? m_Receiver : null;

    /// <summary>The timer settings and the event.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is BehaviourEventObject other && other.m_Event is not null) Event.Copy(other.m_Event);
    }

    public void Start(SceneObject? owner, SceneObject? receiver)
    {
        if (!EngineObject.Exists(owner) || UseTrigger) return;
        TrySetOwner(owner);
        m_Receiver = EngineObject.Exists(receiver) ? receiver : owner;
        if (Enabled) SetActive(true);
    }

    public void Start(TovikWorldBehaviour? owner, SceneObject? receiver)
    {
        if (!EngineObject.Exists(owner) || UseTrigger) return;
        OwnerIsReady(owner);
        m_Receiver = EngineObject.Exists(receiver) ? receiver : owner.GameObject;
        if (Enabled) SetActive(true);
    }

    /// <summary>Sends the event at once, whatever the timer.</summary>
    public void Action(TovikWorldBehaviour? owner, SceneObject? receiver)
    {
        if (!EngineObject.Exists(owner)) return;
        OwnerIsReady(owner);
        m_Receiver = EngineObject.Exists(receiver) ? receiver : owner.GameObject;
        SendMessage(m_Event);
    }

    /// <summary>Setting inactive fires an active end-timer once.</summary>
    public override void Stop() => SetActive(false);

    public override void Action() => SendMessage(m_Event);

    public virtual void SendMessage(BehaviourEvent? e)
    {
        var owner = Owner;
        if (e is null || owner is null || e.FunctionName.Length == 0) return;
        if (!EngineObject.Exists(m_Receiver)) m_Receiver = owner;
        BehaviourEventDelivery.Deliver(e, owner, OwnerComponent, m_Receiver!, ref m_ReceiverTransform, ref m_ResolvedFor);
    }
}

/// <summary>The event list of a behaviour rule or target: started with it, ticked every frame, stopped when it ends.</summary>
public class BehaviourEventsObject : TovikOwnerObject
{
    protected List<BehaviourEventObject>? m_Events;

    public BehaviourEventsObject() { }

    public BehaviourEventsObject(TovikWorldBehaviour? component) : base(component) { }

    public BehaviourEventsObject(BehaviourEventsObject? source) : base(source) => Copy(source);

    /// <summary>Read: the list; write: the own list is cleared and takes a copy of each given event.</summary>
    public List<BehaviourEventObject> Events
    {
        get => m_Events ??= new List<BehaviourEventObject>();
        set
        {
            var own = Events;
            own.Clear();
            if (value is null) return;
            foreach (var e in value) if (e is not null) own.Add(new BehaviourEventObject(e));
        }
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is BehaviourEventsObject other && !ReferenceEquals(other, this)) Events = other.Events;
    }

    public void Start(SceneObject? owner) => Start(owner, null);

    public void Start(SceneObject? owner, SceneObject? receiver)
    {
        if (!Enabled || !EngineObject.Exists(owner)) return;
        TrySetOwner(owner);
        var list = Events;
        for (int i = 0; i < list.Count; i++) list[i].Start(owner, receiver);
    }

    public void Start(TovikWorldBehaviour? owner) => Start(owner, null);

    public void Start(TovikWorldBehaviour? owner, SceneObject? receiver)
    {
        if (!Enabled || !EngineObject.Exists(owner)) return;
        OwnerIsReady(owner);
        var list = Events;
        for (int i = 0; i < list.Count; i++) list[i].Start(owner, receiver);
    }

    /// <summary>Stops every event, also when the list is switched off.</summary>
    public void Stop()
    {
        if (m_Events is null) return;
        for (int i = 0; i < m_Events.Count; i++) m_Events[i].Stop();
    }

    public void Update()
    {
        if (!Enabled || m_Events is null) return;
        for (int i = 0; i < m_Events.Count; i++) m_Events[i].Update();
    }

    /// <summary>Sends the event at <paramref name="index"/> at once; nothing for an index outside the list.</summary>
    public void TriggerAction(TovikWorldBehaviour? owner, SceneObject? receiver, int index)
    {
        if (!Enabled || !EngineObject.Exists(owner) || m_Events is null || index < 0 || index >= m_Events.Count) return;
        OwnerIsReady(owner);
        m_Events[index]?.Action(owner, receiver);
    }
}
