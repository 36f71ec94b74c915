/*
 * Keeps an editable list of a clip's animation events and turns it back into engine events.
 * UpdateAnimationEvents merges a clip's events into the list, UpdateRequired tells whether the
 * list's elements still match the clip, and GetAnimationEvents exports the elements whose IsActive
 * is set. The method name is the key throughout, so a lookup returns the first element that
 * carries it. Null strings from an engine event are stored as empty ones, which lets later
 * comparisons do without null checks on the stored side.
 */
using Island.Framework.Core;
using Island.Engine.Animation;

namespace Island.Framework.Components;

public enum AnimationEventParameterType { None = 0, Float = 1, Integer = 2, String = 3 }

/// <summary>An editable copy of one animation event of a clip, with a switch for whether it is exported.</summary>
public class AnimationEventObject : TovikObject
{
    public bool IsActive;
    protected bool m_IsUpdateRequired;
    public bool UseCustomFunction;
    public string MethodName = "";
    /// <summary>
    /// Does not decide what is exported: GetAnimationEvent writes the string, float and integer
    /// together whatever this says.
    /// </summary>
    public AnimationEventParameterType ParameterType = AnimationEventParameterType.None;
    public string ParameterString = "";
    public int ParameterInteger;
    public float ParameterFloat;
    public float Time;

    public AnimationEventObject() { }
    public AnimationEventObject(AnimationEvent? animationEvent) => Copy(animationEvent);
    public AnimationEventObject(AnimationEventObject? other) => Copy(other);

    /// <summary>
    /// Loads an engine event as a switched-off element: IsActive ends up false, so the result is
    /// not exported until something turns it on. A null event leaves the object as it was.
    /// </summary>
    public void Copy(AnimationEvent? e)
    {
        if (e is null) return;
        IsActive = m_IsUpdateRequired = UseCustomFunction = false;
        ParameterType = AnimationEventParameterType.None;
        MethodName = e.FunctionName ?? "";
        Time = e.Time;
        ParameterString = e.StringParameter ?? "";
        ParameterFloat = e.FloatParameter;
        ParameterInteger = e.IntParameter;
    }

    public void Copy(AnimationEventObject? other)
    {
        if (other is null) return;
        m_IsUpdateRequired = other.m_IsUpdateRequired;
        IsActive = other.IsActive;
        UseCustomFunction = other.UseCustomFunction;
        MethodName = other.MethodName;
        Time = other.Time;
        ParameterString = other.ParameterString;
        ParameterFloat = other.ParameterFloat;
        ParameterInteger = other.ParameterInteger;
    }

    public void SetInfo(BehaviourEventInfo? info)
    {
        if (info is null) return;
        MethodName = info.FunctionName;
        ParameterType = info.ParameterType switch
        {
            BehaviourEventParameterType.Float => AnimationEventParameterType.Float,
            BehaviourEventParameterType.Integer => AnimationEventParameterType.Integer,
            BehaviourEventParameterType.String => AnimationEventParameterType.String,
            _ => AnimationEventParameterType.None,
        };
    }

    public override void Reset()
    {
        IsActive = m_IsUpdateRequired = UseCustomFunction = false;
        Time = 0f;
        ParameterType = AnimationEventParameterType.None;
        MethodName = ParameterString = "";
        ParameterInteger = 0;
        ParameterFloat = 0f;
    }

    /// <summary>
    /// Reads the same values as Copy but switches the element on, and leaves ParameterType,
    /// UseCustomFunction and the stored update flag alone.
    /// </summary>
    public void SetAnimationEvent(AnimationEvent? e)
    {
        if (e is null) return;
        IsActive = true;
        MethodName = e.FunctionName ?? "";
        Time = e.Time;
        ParameterString = e.StringParameter ?? "";
        ParameterFloat = e.FloatParameter;
        ParameterInteger = e.IntParameter;
    }

    /// <summary>
    /// Fills the given event in place, or a new one when none is passed, so the caller can keep its
    /// instance. RequireReceiver is forced to false, whatever a passed event held.
    /// </summary>
    public AnimationEvent GetAnimationEvent(AnimationEvent? e = null)
    {
        e ??= new AnimationEvent();
        e.FunctionName = MethodName;
        e.Time = Time;
        e.StringParameter = ParameterString;
        e.FloatParameter = ParameterFloat;
        e.IntParameter = ParameterInteger;
        e.RequireReceiver = false;
        return e;
    }

    public bool IsUpdateRequired => m_IsUpdateRequired;

    /// <summary>
    /// Compares and also stores the answer, which IsUpdateRequired then returns without comparing
    /// again. A null event counts as different. A null string parameter equals an empty one, and
    /// floats are compared exactly, so a time of 0.5 against 0.5001 needs an update.
    /// </summary>
    public bool UpdateRequired(AnimationEvent? e) =>
        m_IsUpdateRequired = !(e is not null && e.FunctionName == MethodName && e.Time == Time && (e.StringParameter ?? "") == ParameterString
            && e.FloatParameter == ParameterFloat && e.IntParameter == ParameterInteger);
}

/// <summary>The animation events of a description, merged with a clip's own events by method name and exported back.</summary>
public class AnimationEventsObject : TovikDataObject
{
    protected List<AnimationEventObject>? m_Events;

    public AnimationEventsObject() { }
    public AnimationEventsObject(AnimationEventsObject? other) : base(other) => Copy(other);

    /// <summary>Read: the list; write: fresh copies of the given elements.</summary>
    public List<AnimationEventObject> Events
    {
        get => m_Events ??= new List<AnimationEventObject>();
        set
        {
            // The existing list is refilled rather than replaced, so a reference obtained earlier
            // from the getter sees the new elements.
            var own = Events;
            own.Clear();
            if (value is null) return;
            foreach (var e in value) own.Add(new AnimationEventObject(e));
        }
    }

    /// <summary>The other's elements themselves: copies share them (nothing edits them while the game runs).</summary>
    public void Copy(AnimationEventsObject? other)
    {
        // Without the self-check, clearing the own list would empty the source before it is read.
        if (other is null || ReferenceEquals(other, this)) return;
        var own = Events;
        own.Clear();
        own.AddRange(other.Events);
    }

    public static AnimationEvent? GetAnimationEventByName(IReadOnlyList<AnimationEvent>? events, string name)
    {
        if (events is null) return null;
        foreach (var e in events) if (e is not null && e.FunctionName == name) return e;
        return null;
    }

    public AnimationEventObject? GetAnimationEventData(string name) => Events.Find(e => e.MethodName == name);

    /// <summary>
    /// An event without a name, or with a name already listed, adds nothing, so the first event of
    /// a name stays.
    /// </summary>
    public void AddAnimationDataEvent(AnimationEvent? e, bool active)
    {
        if (e is null || string.IsNullOrEmpty(e.FunctionName) || GetAnimationEventData(e.FunctionName) is not null) return;
        Events.Add(new AnimationEventObject(e));
    }

    /// <summary>
    /// Switches all elements off, then turns on those the clip still has; unknown events join
    /// switched off. With A and C listed and a clip holding A and B, A ends active, C inactive, and
    /// B is added inactive. Elements missing from the clip stay in the list with their values.
    /// </summary>
    public void UpdateAnimationEvents(IReadOnlyList<AnimationEvent>? events)
    {
        foreach (var e in Events) e.IsActive = false;
        if (events is null) return;
        foreach (var e in events)
        {
            if (e is null) continue;
            if (GetAnimationEventData(e.FunctionName) is { } known) known.IsActive = true;
            else Events.Add(new AnimationEventObject(e));
        }
    }

    /// <summary>
    /// Stops at the first difference, so elements after it keep the flag of an earlier check. An
    /// element whose name the clip lacks is compared with null and so reports true; an empty list
    /// gives false.
    /// </summary>
    public bool UpdateRequired(IReadOnlyList<AnimationEvent>? events)
    {
        foreach (var e in Events)
            if (e.UpdateRequired(GetAnimationEventByName(events, e.MethodName))) return true;
        return false;
    }

    /// <summary>
    /// Builds new events on each call, so changing the result does not touch the list. With nothing
    /// active the array is empty, not null.
    /// </summary>
    public AnimationEvent[] GetAnimationEvents()
    {
        var list = new List<AnimationEvent>();
        foreach (var e in Events) if (e.IsActive) list.Add(e.GetAnimationEvent());
        return list.ToArray();
    }
}
