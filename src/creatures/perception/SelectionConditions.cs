using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>
/// A group of advanced selection conditions. Its first condition's join operator joins the group to
/// what came before it (the basic check for the first group).
/// </summary>
public class SelectionConditionGroupObject : TovikDataObject
{
    public SelectionStatus Status;
    protected bool m_IsValid;
    protected List<SelectionConditionObject>? m_Conditions;
    public bool UseUpdateLastPosition;

    public SelectionConditionGroupObject() { }
    public SelectionConditionGroupObject(SelectionConditionGroupObject? source) => Copy(source);

    /// <summary>An enabled group with one condition of that join operator on <see cref="SelectionExpressionType.OwnFitness"/>.</summary>
    public SelectionConditionGroupObject(ConditionalOperatorType type)
    {
        Enabled = true;
        Foldout = true;
        Conditions.Add(new SelectionConditionObject(type, SelectionExpressionType.OwnFitness));
    }

    public bool IsValid
    {
        get => m_IsValid;
        set
        {
            m_IsValid = value;
            Status = value ? SelectionStatus.VALID : SelectionStatus.INVALID;
        }
    }

    public List<SelectionConditionObject> Conditions
    {
        get => m_Conditions ??= new List<SelectionConditionObject>();
        set
        {
            var list = Conditions;
            if (value is not null && value.Count == list.Count && !value.Contains(null!) && !list.Contains(null!))
            {
                // Same shape: copied into the conditions there (a refreshed copy allocates nothing).
                for (int i = 0; i < list.Count; i++) list[i].Copy(value[i]);
                return;
            }
            list.Clear();
            if (value is null) return;
            foreach (var c in value) list.Add(new SelectionConditionObject(c));
        }
    }

    public ConditionalOperatorType InitialOperatorType
    {
        get => m_Conditions is { Count: > 0 } c ? c[0].ConditionType : ConditionalOperatorType.AND;
        set { if (m_Conditions is { Count: > 0 } c) c[0].ConditionType = value; }
    }

    public void Copy(SelectionConditionGroupObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        UseUpdateLastPosition = source.UseUpdateLastPosition;
        if (source.m_Conditions is { } conditions) Conditions = conditions;
        else m_Conditions?.Clear();
    }

    public void ResetStatus()
    {
        Status = SelectionStatus.UNCHECKED;
        m_IsValid = false;
    }

    public void ResetFullStatus()
    {
        ResetStatus();
        if (m_Conditions is null) return;
        for (int i = 0; i < m_Conditions.Count; i++) m_Conditions[i]?.ResetStatus();
    }

    /// <summary>Unhooks every condition from its widgets.</summary>
    public void Release()
    {
        if (m_Conditions is null) return;
        foreach (var c in m_Conditions) c?.Release();
    }
}

/// <summary>
/// One advanced condition: an expression compared with an operand (a plain value or a second
/// expression) by an operator, joined to the conditions before it by its condition type.
/// </summary>
public class SelectionConditionObject : TovikObject
{
    /// <summary>Seconds between two scene searches for a widget that is not there.</summary>
    public const float WidgetSearchInterval = 1f;

    public bool Enabled = true;
    public SelectionStatus Status;
    protected bool m_IsValid;
    public bool ShowOwner, ShowActiveTarget, ShowLastTarget, ShowTarget, ShowEnvironment, ShowSystem, ShowAll;
    public bool UseUpdateLastPosition;
    protected string m_ExpressionTypeKey = "None";
    protected SelectionExpressionType m_ExpressionType = SelectionExpressionType.None;
    protected string m_ExpressionValueKey = "None";
    protected SelectionExpressionType m_ExpressionValue = SelectionExpressionType.None;
    public ConditionalOperatorType ConditionType = ConditionalOperatorType.AND;
    public LogicalOperatorType Operator = LogicalOperatorType.EQUAL;
    public float FloatValue;
    public int IntegerValue;
    public string StringValue = "";
    public Key KeyCodeValue = Key.Escape;
    public AxisInputData AxisValue = new();
    public string ToggleValue = "";
    public string ButtonValue = "";
    public bool BooleanValue;
    public TargetSelectorPositionType PositionType;
    public Vector3 PositionVector;
    public bool UseDynamicValue;

    [NotCopied] protected UIToggle? m_Toggle;
    [NotCopied] protected bool m_ButtonIsPressed;
    [NotCopied] protected UIButton? m_Button;
    [NotCopied] private UIButton? m_HookedButton;
    [NotCopied] private Action<UIButton>? m_ClickHandler;
    [NotCopied] private float m_NextToggleSearch, m_NextButtonSearch;
    [NotCopied] private TovikWorldBehaviour? m_Holder;

    public SelectionConditionObject() { }
    public SelectionConditionObject(ConditionalOperatorType type) => ConditionType = type;

    public SelectionConditionObject(ConditionalOperatorType type, SelectionExpressionType expression)
    {
        ConditionType = type;
        ExpressionType = expression;
    }

    public SelectionConditionObject(SelectionConditionObject? source) => Copy(source);

    public bool IsValid
    {
        get => m_IsValid;
        set
        {
            m_IsValid = value;
            Status = value ? SelectionStatus.VALID : SelectionStatus.INVALID;
        }
    }

    /// <summary>The stored expression; outside play the key repairs it first, so conditions survive a renumbering.</summary>
    public SelectionExpressionType ExpressionType
    {
        get => Playing ? m_ExpressionType : SelectionTools.Type(ref m_ExpressionType, m_ExpressionTypeKey);
        set
        {
            m_ExpressionType = value;
            m_ExpressionTypeKey = SelectionTools.TypeToStr(value);
        }
    }

    public SelectionExpressionType ExpressionValue
    {
        get => Playing ? m_ExpressionValue : SelectionTools.Type(ref m_ExpressionValue, m_ExpressionValueKey);
        set
        {
            m_ExpressionValue = value;
            m_ExpressionValueKey = SelectionTools.TypeToStr(value);
        }
    }

    public string ExpressionTypeKey
    {
        get
        {
            if (m_ExpressionTypeKey == "None") m_ExpressionTypeKey = SelectionTools.TypeToStr(m_ExpressionType);
            return m_ExpressionTypeKey;
        }
    }

    public string ExpressionValueKey
    {
        get
        {
            if (m_ExpressionValueKey == "None") m_ExpressionValueKey = SelectionTools.TypeToStr(m_ExpressionValue);
            return m_ExpressionValueKey;
        }
    }

    private static bool Playing => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;

    public void ResetStatus()
    {
        Status = SelectionStatus.UNCHECKED;
        m_IsValid = false;
    }

    public string ConditionToString() => ConditionType == ConditionalOperatorType.OR ? "OR" : "AND";

    public string OperatorToString()
    {
        if (!SelectionTools.IsNumericValue(ExpressionType)) return Operator == LogicalOperatorType.NOT ? "IS NOT" : "IS";
        return Operator switch
        {
            LogicalOperatorType.EQUAL => "==",
            LogicalOperatorType.NOT => "!=",
            LogicalOperatorType.LESS => "<",
            LogicalOperatorType.LESS_OR_EQUAL => "<=",
            LogicalOperatorType.GREATER => ">",
            LogicalOperatorType.GREATER_OR_EQUAL => ">=",
            _ => "",
        };
    }

    // ---- widgets ----

    /// <summary>The creature whose selection reads this condition; a click reaching a condition whose creature is gone unhooks it.</summary>
    public void SetHolder(TovikWorldBehaviour? holder) => m_Holder = holder;

    /// <summary>
    /// The toggle named <see cref="ToggleValue"/>: kept while it lives and keeps that name; a missing
    /// one is searched for at most once a second.
    /// </summary>
    public UIToggle? GetUIToggle()
    {
        if (string.IsNullOrEmpty(ToggleValue)) return null;
        if (EngineObject.Exists(m_Toggle) && m_Toggle.GameObject.Name == ToggleValue) return m_Toggle;
        if (!Playing || GameTime.Time < m_NextToggleSearch) return EngineObject.Exists(m_Toggle) ? m_Toggle : null;
        m_NextToggleSearch = GameTime.Time + WidgetSearchInterval;
        var found = Find<UIToggle>(ToggleValue);
        if (found is not null) m_Toggle = found;
        return EngineObject.Exists(m_Toggle) ? m_Toggle : null;
    }

    /// <summary>The button named <see cref="ButtonValue"/>, found like the toggle; a newly found button gets this condition's click listener.</summary>
    public UIButton? GetUIButton()
    {
        if (string.IsNullOrEmpty(ButtonValue)) return null;
        if (EngineObject.Exists(m_Button) && m_Button.GameObject.Name == ButtonValue) return m_Button;
        if (!Playing || GameTime.Time < m_NextButtonSearch) return EngineObject.Exists(m_Button) ? m_Button : null;
        m_NextButtonSearch = GameTime.Time + WidgetSearchInterval;
        var found = Find<UIButton>(ButtonValue);
        if (found is not null)
        {
            m_Button = found;
            Hook(found);
        }
        return EngineObject.Exists(m_Button) ? m_Button : null;
    }

    private static T? Find<T>(string name) where T : Component
    {
        foreach (var w in GameEngine.Current.FindAllOfType<T>(false))
            if (w.GameObject.Name == name) return w;
        return null;
    }

    private void Hook(UIButton button)
    {
        if (ReferenceEquals(m_HookedButton, button)) return;
        Unhook();
        m_ClickHandler ??= OnButtonClicked;
        button.Clicked += m_ClickHandler;
        m_HookedButton = button;
    }

    private void Unhook()
    {
        if (m_HookedButton is not null && m_ClickHandler is not null) m_HookedButton.Clicked -= m_ClickHandler;
        m_HookedButton = null;
    }

    private void OnButtonClicked(UIButton button)
    {
        // A creature destroyed without releasing its conditions: let go of the button now.
        if (m_Holder is not null && !EngineObject.Exists(m_Holder))
        {
            Release();
            return;
        }
        UIButtonClick();
    }

    public void UIButtonClick() => m_ButtonIsPressed = true;

    /// <summary>Whether the button was clicked since the last read; reading clears it.</summary>
    public bool ButtonIsPressed
    {
        get
        {
            bool pressed = m_ButtonIsPressed;
            m_ButtonIsPressed = false;
            return pressed;
        }
    }

    /// <summary>Drops the widget caches and the click listener.</summary>
    public void Release()
    {
        Unhook();
        m_Button = null;
        m_Toggle = null;
        m_ButtonIsPressed = false;
        m_NextButtonSearch = m_NextToggleSearch = 0f;
    }

    // ---- editing aids ----

    /// <summary>The other expression names of this expression's data type (all names when it has none).</summary>
    public List<string> GetSimilarDataTypes()
    {
        var type = ExpressionType;
        var dataType = SelectionTools.DataType(type);
        var list = new List<string>();
        for (int i = 0; i < SelectionTools.Count; i++)
        {
            var t = (SelectionExpressionType)i;
            if (t != type && SelectionTools.DataType(t) == dataType) list.Add(SelectionTools.TypeToStr(t));
        }
        return list.Count > 0 ? list : AllNames();
    }

    /// <summary>The names that hold this expression's name without its family prefix, but this one (all names when there are none).</summary>
    public List<string> GetSimilarExpressions()
    {
        var type = ExpressionType;
        string core = SelectionTools.TypeToStr(type);
        foreach (var prefix in new[] { "ActiveTarget", "LastTarget", "Own", "Target" }) core = core.Replace(prefix, "");
        var list = new List<string>();
        if (core.Length > 0)
            for (int i = 0; i < SelectionTools.Count; i++)
            {
                var t = (SelectionExpressionType)i;
                string name = SelectionTools.TypeToStr(t);
                if (t != type && name.Contains(core, StringComparison.Ordinal)) list.Add(name);
            }
        return list.Count > 0 ? list : AllNames();
    }

    /// <summary>Outside play only: the menu of names filtered by the Show switches, with " " between family and name.</summary>
    public List<string> GetExpressionMenu()
    {
        var list = new List<string>();
        if (Playing) return list;
        for (int i = 0; i < SelectionTools.Count; i++)
        {
            string name = SelectionTools.TypeToStr((SelectionExpressionType)i);
            string family = i <= 58 ? "Own" : i <= 103 ? "ActiveTarget" : i <= 148 ? "LastTarget" : i <= 234 ? "Target" : i <= 242 ? "Environment" : "System";
            bool shown = ShowAll || family switch
            {
                "Own" => ShowOwner,
                "ActiveTarget" => ShowActiveTarget,
                "LastTarget" => ShowLastTarget,
                "Target" => ShowTarget,
                "Environment" => ShowEnvironment,
                _ => ShowSystem,
            };
            if (shown) list.Add(family + " " + name);
        }
        return list;
    }

    private static List<string> AllNames()
    {
        var list = new List<string>(SelectionTools.Count);
        for (int i = 0; i < SelectionTools.Count; i++) list.Add(SelectionTools.TypeToStr((SelectionExpressionType)i));
        return list;
    }

    /// <summary>Settings only; the result is left invalid and the widget caches stay empty.</summary>
    public void Copy(SelectionConditionObject? source)
    {
        if (source is null) return;
        m_IsValid = false;
        Status = SelectionStatus.INVALID;
        Enabled = source.Enabled;
        UseDynamicValue = source.UseDynamicValue;
        ConditionType = source.ConditionType;
        Operator = source.Operator;
        m_ExpressionType = source.m_ExpressionType;
        m_ExpressionTypeKey = source.m_ExpressionTypeKey;
        m_ExpressionValue = source.m_ExpressionValue;
        m_ExpressionValueKey = source.m_ExpressionValueKey;
        FloatValue = source.FloatValue;
        StringValue = source.StringValue;
        IntegerValue = source.IntegerValue;
        BooleanValue = source.BooleanValue;
        KeyCodeValue = source.KeyCodeValue;
        AxisValue.Copy(source.AxisValue);
        ToggleValue = source.ToggleValue;
        ButtonValue = source.ButtonValue;
        PositionType = source.PositionType;
        PositionVector = source.PositionVector;
        UseUpdateLastPosition = source.UseUpdateLastPosition;
        ShowOwner = source.ShowOwner;
        ShowActiveTarget = source.ShowActiveTarget;
        ShowLastTarget = source.ShowLastTarget;
        ShowTarget = source.ShowTarget;
        ShowEnvironment = source.ShowEnvironment;
        ShowSystem = source.ShowSystem;
        ShowAll = source.ShowAll;
    }
}
