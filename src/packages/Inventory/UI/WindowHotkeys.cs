using Island.Engine;
namespace Island.Packages.Inventory.UI;

/// <summary>Keys that open and close windows: each toggles its window; Escape hides the window shown last that is still open.</summary>
public sealed class WindowHotkeys : Component
{
    private readonly List<(Key Key, UIWindow Window)> _toggles = new();
    private readonly List<UIWindow> _closable = new();
    private readonly List<UIWindow> _order = new();
    [NotCopied] private Action<UIWindow>? _onShown;

    /// <summary>Asked before Escape closes a window: true when something ahead of the windows takes this press (build mode's cancel).</summary>
    public Func<bool>? EscapeTaken { get; set; }

    public WindowHotkeys Toggle(Key key, UIWindow window)
    {
        if (window is not null) _toggles.Add((key, window));
        Closable(window!);
        return this;
    }

    /// <summary>A window that Escape may close.</summary>
    public WindowHotkeys Closable(UIWindow window)
    {
        if (window is null || _closable.Contains(window)) return this;
        _closable.Add(window);
        _onShown ??= w => { _order.Remove(w); _order.Add(w); };
        window.Shown += _onShown;
        return this;
    }

    protected override void Update()
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var (key, window) = _toggles[i];
            if (Input.GetKeyDown(key) && Exists(window) && Showable(window) && PlayerInputLimit.Allows(window.GameObject)) window.Toggle();
        }
        if (!Input.GetKeyDown(Key.Escape) || EscapeTaken?.Invoke() == true) return;
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var w = _order[i];
            if (Exists(w) && w.IsVisible && !w.GameObject.ActiveInHierarchy) continue; // open on a hidden canvas: kept for later
            _order.RemoveAt(i);
            if (Exists(w) && w.IsVisible) { w.Hide(); return; }
        }
    }

    /// <summary>A window whose parent is hidden (the game's canvas on the main menu) is not opened by its key.</summary>
    private static bool Showable(UIWindow w) => w.Transform.Parent is not { } p || p.GameObject.ActiveInHierarchy;

    protected override void OnDestroy()
    {
        if (_onShown is null) return;
        foreach (var w in _closable) if (Exists(w)) w.Shown -= _onShown;
    }
}
