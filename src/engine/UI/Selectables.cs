using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Base of the controls the pointer works: it answers only while its object is active, the component
/// enabled, <see cref="Interactable"/> set and no canvas group above switches it off. Its state tints
/// its target graphic (the graphic on its object unless another is set).
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    [NotCopied] private RectTransform? _rect;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Graphic? TargetGraphic
    {
        get
        {
            if (!Exists(_target) && GameObject != null)
            {
                var g = GameObject.GetComponent<Graphic>();
                if (g != null) { _target = g; if (!Exists(g.TintOwner)) g.TintOwner = this; }
            }
            return Exists(_target) ? _target : null;
        }
        set
        {
            if (Exists(_target) && ReferenceEquals(_target.TintOwner, this)) _target.TintOwner = null;
            _target = value;
            if (Exists(value)) value.TintOwner = this;
        }
    }

    public RectTransform RectTransform
    {
        get
        {
            if (!Exists(_rect)) _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Active, enabled, interactable and not switched off by a canvas group.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<UICanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    public bool IsPressed => ReferenceEquals(UISystem.PressedControl, this);
    public bool IsHighlighted => ReferenceEquals(UISystem.HoveredControl, this);

    /// <summary>The tint its state gives the target graphic.</summary>
    public Color CurrentTint =>
        !IsInteractableInHierarchy ? DisabledColor : IsPressed ? PressedColor : IsHighlighted ? HighlightedColor : NormalColor;

    protected override void Awake()
    {
        if (_target == null) TargetGraphic = GameObject.GetComponent<Graphic>();
        else TargetGraphic = _target;
    }

    protected override void OnDisable()
    {
        if (IsPressed) UISystem.CancelPress();
    }

    /// <summary>Whether dragging the pointer from this control may scroll a list instead.</summary>
    protected internal virtual bool YieldsToScroll => true;

    protected internal virtual void PointerDown(Vector2 screenPoint) { }
    protected internal virtual void PointerDrag(Vector2 screenPoint) { }
    /// <summary>The pointer went up; <paramref name="over"/> when it is still over this control.</summary>
    protected internal virtual void PointerUp(Vector2 screenPoint, bool over) { }
    /// <summary>The press was taken away (a list scrolled, the control went away).</summary>
    protected internal virtual void PointerCancel() { }

    protected string SourceName => GameObject != null ? GameObject.Name : GetType().Name;
}

/// <summary>
/// A push button. Its handlers are data (<see cref="Bindings"/>: target and operation name, in order),
/// plus the optional <see cref="Clicked"/> event for code. A click is a press and a release over it.
/// </summary>
public sealed class UIButton : Selectable, IClickable
{
    public List<UIBinding> Bindings { get; set; } = new();

    /// <summary>Code listeners; copies of the button do not carry them.</summary>
    public event Action<UIButton>? Clicked;

    /// <summary>Adds a handler: <paramref name="operation"/> sent to <paramref name="target"/> with a constant argument.</summary>
    public UIButton Bind(EngineObject target, string operation, MessageArg argument = default)
    {
        Bindings.Add(new UIBinding(target, operation, argument));
        return this;
    }

    /// <summary>The first bound operation, as the report and the replay script name the button.</summary>
    public string Operation
    {
        get
        {
            foreach (var b in Bindings) if (b != null && b.Operation.Length > 0) return b.Operation;
            return "";
        }
    }

    SceneObject IClickable.GameObject => GameObject;

    /// <summary>Runs the handlers if the button answers now; false when it does not.</summary>
    public bool Press()
    {
        if (!IsInteractableInHierarchy) return false;
        UIBinding.DispatchAll(Bindings, MessageArg.None, SourceName);
        UIBinding.Raise(Clicked, this, SourceName);
        return true;
    }

    public void Click() => Press();

    protected internal override void PointerUp(Vector2 p, bool over)
    {
        if (over) Press();
    }
}

/// <summary>An on/off switch; a click flips it (in a group, turns it on). Its handlers get the new state when they pass the value.</summary>
public sealed class UIToggle : Selectable, IClickable
{
    private bool _isOn;
    private UIToggleGroup? _group;

    public List<UIBinding> Bindings { get; set; } = new();
    public event Action<bool>? ValueChanged;

    /// <summary>Shown while on (its enabled switch follows the state).</summary>
    public Graphic? Checkmark { get; set; }

    public UIToggleGroup? Group
    {
        get => Exists(_group) ? _group : null;
        set
        {
            if (Exists(_group)) _group.Remove(this);
            _group = value;
            if (Exists(value) && IsActiveAndEnabled) value.Add(this);
        }
    }

    /// <summary>Setting it from code raises the handlers when it changes (they are idempotent); <see cref="SetIsOnWithoutNotify"/> does not.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public UIToggle Bind(EngineObject target, string operation, bool passValue = true, MessageArg argument = default)
    {
        Bindings.Add(new UIBinding(target, operation, argument, passValue));
        return this;
    }

    public string Operation
    {
        get
        {
            foreach (var b in Bindings) if (b != null && b.Operation.Length > 0) return b.Operation;
            return "";
        }
    }

    SceneObject IClickable.GameObject => GameObject;

    private void Set(bool value, bool notify)
    {
        if (value == _isOn) { ShowState(); return; }
        _isOn = value;
        ShowState();
        if (value && Exists(_group)) _group.TurnedOn(this);
        if (!notify) return;
        UIBinding.DispatchAll(Bindings, value, SourceName);
        UIBinding.Raise(ValueChanged, value, SourceName);
    }

    private void ShowState()
    {
        if (Exists(Checkmark)) Checkmark.Enabled = _isOn;
    }

    public void Click()
    {
        if (!IsInteractableInHierarchy) return;
        if (Exists(_group) && _isOn && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected internal override void PointerUp(Vector2 p, bool over)
    {
        if (over) Click();
    }

    protected override void OnEnable()
    {
        if (Exists(_group)) _group.Add(this);
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Exists(_group)) _group.Remove(this);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class UIToggleGroup : Component
{
    [NotCopied] private List<UIToggle>? _toggles;

    public bool AllowSwitchOff { get; set; }

    internal void Add(UIToggle t)
    {
        _toggles ??= new List<UIToggle>();
        if (!_toggles.Contains(t)) _toggles.Add(t);
        if (t.IsOn) TurnedOn(t);
    }

    internal void Remove(UIToggle t) => _toggles?.Remove(t);

    internal void TurnedOn(UIToggle on)
    {
        if (_toggles == null) return;
        for (int i = 0; i < _toggles.Count; i++)
            if (!ReferenceEquals(_toggles[i], on) && _toggles[i].IsOn) _toggles[i].IsOn = false;
    }

    public bool AnyTogglesOn()
    {
        if (_toggles == null) return false;
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along it.
/// Setting <see cref="Value"/> from code raises the handlers when it changes (they are idempotent);
/// <see cref="SetValueWithoutNotify"/> does not. The fill and handle rectangles follow the value.
/// </summary>
public sealed class UISlider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public List<UIBinding> Bindings { get; set; } = new();
    public event Action<float>? ValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => _min; set { _min = Finite(value); Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = Finite(value); Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathX.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathX.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public UISlider Bind(EngineObject target, string operation, bool passValue = true, MessageArg argument = default)
    {
        Bindings.Add(new UIBinding(target, operation, argument, passValue));
        return this;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = MathX.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        UIBinding.DispatchAll(Bindings, v, SourceName);
        UIBinding.Raise(ValueChanged, v, SourceName);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (Exists(FillRect))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (horizontal) { if (reversed) min.X = 1f - n; else max.X = n; }
            else { if (reversed) min.Y = 1f - n; else max.Y = n; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (Exists(HandleRect))
        {
            float at = reversed ? 1f - n : n;
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            if (horizontal) { min.X = max.X = at; min.Y = 0f; max.Y = 1f; }
            else { min.Y = max.Y = at; min.X = 0f; max.X = 1f; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    protected internal override bool YieldsToScroll => false;

    protected internal override void PointerDown(Vector2 p) => SetFromScreen(p);
    protected internal override void PointerDrag(Vector2 p) => SetFromScreen(p);

    /// <summary>Sets the value from a screen point (pixels, top-left origin) along the slider.</summary>
    public void SetFromScreen(Vector2 p)
    {
        if (!IsInteractableInHierarchy) return;
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - p.X) / r.Width,
            SliderDirection.BottomToTop => (r.YMax - p.Y) / r.Height,
            _ => (p.Y - r.Y) / r.Height,
        };
        NormalizedValue = t;
    }
}

/// <summary>A choice among text options; a click moves to the next one. The caption text shows the chosen option.</summary>
public sealed class UIDropdown : Selectable, IClickable
{
    private int _value;

    public List<string> Options { get; set; } = new();
    public List<UIBinding> Bindings { get; set; } = new();
    public event Action<int>? ValueChanged;
    public UIText? CaptionText { get; set; }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (Exists(CaptionText)) CaptionText.Text = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    public string Operation
    {
        get
        {
            foreach (var b in Bindings) if (b != null && b.Operation.Length > 0) return b.Operation;
            return "";
        }
    }

    SceneObject IClickable.GameObject => GameObject;

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (!notify) return;
        UIBinding.DispatchAll(Bindings, v, SourceName);
        UIBinding.Raise(ValueChanged, v, SourceName);
    }

    public void Click()
    {
        if (!IsInteractableInHierarchy || Options.Count == 0) return;
        Value = (_value + 1) % Options.Count;
    }

    protected internal override void PointerUp(Vector2 p, bool over)
    {
        if (over) Click();
    }

    protected override void OnEnable() => RefreshShownValue();
}
