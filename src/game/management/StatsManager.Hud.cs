using System.Globalization;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// One HUD row of a player stat: a filled bar and "value/max". It reads its stat each frame but writes the
/// text only when the whole-number value or maximum changed, so the frame path builds no strings.
/// </summary>
public sealed class VitalBar : Component
{
    public string StatName = StatNames.Health;
    public UIImage? Fill;
    public UIText? ValueText;
    /// <summary>Off where the row's maximum has a text of its own (the stats manager writes it, a level-up in its time).</summary>
    public bool ShowsMax = true;

    [NotCopied] private Stat? _stat;
    private int _shownValue = int.MinValue, _shownMax = int.MinValue;

    public Stat? Stat => _stat;

    /// <summary>Takes the row's stat from the player's stats.</summary>
    public void SetPlayer(StatsManager stats)
    {
        _stat = stats.playerStats?.Get(StatName);
        _shownValue = _shownMax = int.MinValue;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var s = _stat;
        if (s == null) return;
        float max = s.Max;
        if (Exists(Fill)) Fill.FillAmount = max > 0f ? MathX.Clamp01(s.Value / max) : 0f;
        int v = (int)MathF.Round(s.Value), m = (int)MathF.Round(max);
        if (v == _shownValue && m == _shownMax) return;
        _shownValue = v;
        _shownMax = m;
        if (!Exists(ValueText)) return;
        ValueText.Text = ShowsMax ? v.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture)
            : v.ToString(CultureInfo.InvariantCulture);
    }
}
