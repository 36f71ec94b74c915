using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>A text widget's fixed "Chinese/English" text, shown in the language in force (rewritten when it changes).</summary>
public sealed class PairLabel : Component
{
    private string _pair = "";
    private int _language = -1;

    public string Pair
    {
        get => _pair;
        set { _pair = value ?? ""; _language = -1; Apply(); }
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (InventoryLanguage.Current != _language) Apply();
    }

    private void Apply()
    {
        var text = GetComponent<UIText>();
        if (text is null) return;
        _language = InventoryLanguage.Current;
        text.Text = PairText.Pick(_pair, _language);
    }

    /// <summary>Gives <paramref name="text"/> a pair label and returns the text.</summary>
    public static UIText Attach(UIText text, string pair)
    {
        var label = text.GetComponent<PairLabel>() ?? text.GameObject.AddComponent<PairLabel>();
        label.Pair = pair;
        return text;
    }
}
