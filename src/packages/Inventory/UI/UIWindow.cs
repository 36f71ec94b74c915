using Island.Engine;
namespace Island.Packages.Inventory.UI;

/// <summary>
/// A window of the inventory layer: a widget subtree shown and hidden by its object's active switch.
/// <see cref="Show"/> runs, in order: activation, the window's own show work (<see cref="OnShow"/>, which
/// refreshes its views), the <see cref="Shown"/> listeners, then every hook of <see cref="ShownHooks"/>
/// (the game's page adverts act after the package has shown the window). Listener and hook failures are
/// logged and do not stop the ones after them. Buttons bind to it by the operations "Show", "Hide" and "Toggle".
/// </summary>
public class UIWindow : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<Action<UIWindow>> ShownHooks = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    private string _windowName = "";

    /// <summary>Run after every window's own show and its listeners, in list order.</summary>
    public static List<Action<UIWindow>> ShownHooks => S.ShownHooks;

    /// <summary>The window's name, by which hooks tell windows apart; the object's name unless set.</summary>
    public string WindowName
    {
        get => _windowName.Length > 0 ? _windowName : GameObject?.Name ?? "";
        set => _windowName = value ?? "";
    }

    /// <summary>Drawn over its sibling windows each time it is shown.</summary>
    public bool BringToFrontOnShow { get; set; } = true;

    public bool IsVisible => IsAlive && GameObject.ActiveSelf;

    public event Action<UIWindow>? Shown;
    public event Action<UIWindow>? Hidden;

    /// <summary>Shows the window. Returns false (and raises nothing) when it is already shown or destroyed.</summary>
    public bool Show()
    {
        if (!IsAlive || GameObject.ActiveSelf) return false;
        GameObject.SetActive(true);
        if (BringToFrontOnShow && Transform.Parent is { } parent) Transform.SetSiblingIndex(parent.ChildCount - 1);
        try { OnShow(); }
        catch (Exception e) { Log.Error($"Window \"{WindowName}\": its show failed: {e}"); }
        Raise(Shown, "shown");
        // A copy of the count: hooks added while running wait for the next show.
        int n = ShownHooks.Count;
        for (int i = 0; i < n && i < ShownHooks.Count; i++)
        {
            try { ShownHooks[i]?.Invoke(this); }
            catch (Exception e) { Log.Error($"Window \"{WindowName}\": a window-shown hook failed: {e}"); }
        }
        return true;
    }

    /// <summary>Hides the window. Returns false when it is already hidden or destroyed.</summary>
    public bool Hide()
    {
        if (!IsAlive || !GameObject.ActiveSelf) return false;
        GameObject.SetActive(false);
        try { OnHide(); }
        catch (Exception e) { Log.Error($"Window \"{WindowName}\": its hide failed: {e}"); }
        Raise(Hidden, "hidden");
        return true;
    }

    public void Toggle()
    {
        if (IsVisible) Hide();
        else Show();
    }

    /// <summary>Hides the window without raising anything (setting up a window that starts closed).</summary>
    public void HideSilently()
    {
        if (IsAlive) GameObject.SetActive(false);
    }

    /// <summary>The window's own show work, after activation and before the listeners.</summary>
    protected virtual void OnShow() { }

    /// <summary>The window's own hide work, after deactivation and before the listeners.</summary>
    protected virtual void OnHide() { }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case "Show": Show(); return true;
            case "Hide": Hide(); return true;
            case "Toggle": Toggle(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    private void Raise(Action<UIWindow>? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<UIWindow>)d)(this); }
            catch (Exception e) { Log.Error($"Window \"{WindowName}\": a {what} listener failed: {e}"); }
        }
    }
}
