using Island.Engine;
namespace Island.Packages.Inventory.UI;

/// <summary>
/// The language the inventory views show (0 Chinese, 1 English, as <see cref="PairText"/> counts).
/// Chinese until told otherwise; the game's language service takes over by setting <see cref="Provider"/>,
/// which is then asked every time a view needs the language (views compare it once a frame).
/// </summary>
public static class InventoryLanguage
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public int _current = PairText.Chinese;
        public bool _providerFailed;
        public Func<int>? Provider;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref int _current => ref S._current;
    private static ref bool _providerFailed => ref S._providerFailed;

    /// <summary>Answers the language in force; null falls back to <see cref="Current"/>'s own value.</summary>
    public static Func<int>? Provider { get => S.Provider; set => S.Provider = value; }

    /// <summary>The language in force; anything but English reads as Chinese.</summary>
    public static int Current
    {
        get
        {
            var p = Provider;
            if (p is null) return _current;
            try
            {
                return p() == PairText.English ? PairText.English : PairText.Chinese;
            }
            catch (Exception e)
            {
                if (!_providerFailed) Log.Error($"Inventory language provider failed; the views keep their own language: {e.Message}");
                _providerFailed = true;
                return _current;
            }
        }
        set => _current = value == PairText.English ? PairText.English : PairText.Chinese;
    }

    /// <summary>The half of a "Chinese/English" text for the language in force.</summary>
    public static string Pick(string? pair) => PairText.Pick(pair, Current);
}
