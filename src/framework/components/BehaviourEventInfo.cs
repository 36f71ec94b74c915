/*
 * Describes an operation that can be called by name on a component, together with the kind of
 * argument it takes. BehaviourEvent extends it with the values to send, and BehaviourEventDelivery
 * reads the names and the type to find the receiver and build the argument. Copy transfers the
 * whole description, while Info carries only the part that identifies the operation.
 */
using Island.Framework.Core;

namespace Island.Framework.Components;

/// <summary>The argument kind of a behaviour event (numbered like the engine's message arguments).</summary>
public enum BehaviourEventParameterType { None = 0, Float = 1, Integer = 2, String = 3, Boolean = 4, Sender = 5, SenderComponent = 6, SenderTransform = 7 }

/// <summary>A description of an operation a component answers by name: receiver, operation and parameter.</summary>
public class BehaviourEventInfo : TovikObject
{
    /// <summary>
    /// Names the child to look for below the receiver; when empty, the message is broadcast to the
    /// receiver and everything below it.
    /// </summary>
    public string ComponentName = "";
    /// <summary>
    /// When empty, BehaviourEventObject sends nothing.
    /// </summary>
    public string FunctionName = "";
    public string ParameterName = "";
    public string ParameterDescription = "";
    public BehaviourEventParameterType ParameterType = BehaviourEventParameterType.None;

    public BehaviourEventInfo() { }

    public BehaviourEventInfo(BehaviourEventInfo? source) => Copy(source);

    public BehaviourEventInfo(string componentName, string functionName, BehaviourEventParameterType parameterType)
        : this(componentName, functionName, parameterType, "", "") { }

    public BehaviourEventInfo(string componentName, string functionName, BehaviourEventParameterType parameterType, string parameterName, string description)
    {
        // Null becomes an empty string because the sending code reads the length of these names
        // without a null check.
        ComponentName = componentName ?? "";
        FunctionName = functionName ?? "";
        ParameterType = parameterType;
        ParameterName = parameterName ?? "";
        ParameterDescription = description ?? "";
    }

    public void Copy(BehaviourEventInfo? source)
    {
        if (source is null) return;
        ComponentName = source.ComponentName;
        FunctionName = source.FunctionName;
        ParameterName = source.ParameterName;
        ParameterDescription = source.ParameterDescription;
        ParameterType = source.ParameterType;
    }

    public override void Reset()
    {
        ComponentName = FunctionName = ParameterName = ParameterDescription = "";
        ParameterType = BehaviourEventParameterType.None;
    }

    /// <summary>The receiver's name without "(Clone)", a dot and the operation.</summary>
    public string Key => SystemTools.CleanName(ComponentName) + "." + FunctionName;

    /// <summary>
    /// A given name wins, so "Speed" is shown as it is; an unnamed Float gives "Parameter Float".
    /// None and the Sender kinds give plain "Parameter".
    /// </summary>
    public string ParameterTitle => !string.IsNullOrEmpty(ParameterName) ? ParameterName : ParameterType switch
    {
        BehaviourEventParameterType.Float => "Parameter Float",
        BehaviourEventParameterType.Integer => "Parameter Integer",
        BehaviourEventParameterType.String => "Parameter String",
        BehaviourEventParameterType.Boolean => "Parameter Boolean",
        _ => "Parameter",
    };

    public BehaviourEventInfo Info
    {
        // Each read builds a new object, so changing the result does not change this one.
        get => new(ComponentName, FunctionName, ParameterType);
        set
        {
            // Null is ignored, and a given value leaves the parameter name and description as they
            // were.
            if (value is null) return;
            ComponentName = value.ComponentName;
            FunctionName = value.FunctionName;
            ParameterType = value.ParameterType;
        }
    }
}
