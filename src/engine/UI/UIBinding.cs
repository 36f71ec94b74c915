namespace Island.Engine.UI;

/// <summary>
/// A control's persistent handler as data: the operation name is sent to the target through its
/// by-name messages, so copies of a template call their own copies of the target. A component target
/// receives <c>ReceiveMessage(operation, argument)</c>; a scene-object target answers "SetActive"
/// itself and sends any other name to all its components.
/// </summary>
public sealed class UIBinding
{
    public UIBinding() { }

    public UIBinding(EngineObject? target, string operation, MessageArg argument = default, bool passValue = false)
    {
        Target = target;
        Operation = operation ?? "";
        Argument = argument;
        PassValue = passValue;
    }

    public EngineObject? Target { get; set; }
    public string Operation { get; set; } = "";
    /// <summary>The constant argument (for example a suit index).</summary>
    public MessageArg Argument { get; set; }
    /// <summary>Toggles, sliders and dropdowns: send the control's new value instead of <see cref="Argument"/>.</summary>
    public bool PassValue { get; set; }

    /// <summary>Sends the operation; a missing target or an unanswered name is logged, never thrown.</summary>
    public void Dispatch(in MessageArg value, string source)
    {
        var arg = PassValue ? value : Argument;
        if (Operation.Length == 0) return;
        try
        {
            switch (Target)
            {
                case Component c when EngineObject.Exists(c):
                    if (!c.ReceiveMessage(Operation, arg))
                        Log.Warning($"'{source}': {c.GetType().Name} on '{c.GameObject.Name}' does not answer '{Operation}'");
                    return;
                case SceneObject o when EngineObject.Exists(o):
                    if (Operation == "SetActive") { o.SetActive(arg.AsBool); return; }
                    if (!o.SendMessage(Operation, arg)) Log.Warning($"'{source}': nothing on '{o.Name}' answers '{Operation}'");
                    return;
                default:
                    Log.Warning($"'{source}': the target of '{Operation}' is missing");
                    return;
            }
        }
        catch (Exception e)
        {
            Log.Error($"'{source}': '{Operation}' failed: {e}");
        }
    }

    internal static void DispatchAll(List<UIBinding> bindings, in MessageArg value, string source)
    {
        // Handlers may add bindings or rebuild the interface: walk a fixed count.
        int n = bindings.Count;
        for (int i = 0; i < n && i < bindings.Count; i++) bindings[i]?.Dispatch(value, source);
    }

    internal static void Raise<T>(Action<T>? handler, T value, string source)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { Log.Error($"'{source}': a handler failed: {e}"); }
    }
}
