using System.Text;
using Island.Engine;
using Island.Engine.UI;
using Island.Packages.Inventory;

namespace Island.Game.Management;

/// <summary>
/// The currencies (pearls) waiting in the store beside its slots: shows them and, on its button, moves them
/// into the bag's wallet. The text is rebuilt only when an amount changes.
/// </summary>
public sealed class DeliveryWallet : Component
{
    public ItemCollection? store;
    public ItemCollection? bag;
    public UIText? amounts;

    [NotCopied] private Action<CurrencyWallet, int, int>? _changed;

    protected override void OnEnable()
    {
        if (store == null) return;
        _changed ??= (_, _, _) => Refresh();
        store.Currencies.Changed += _changed;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (store != null && _changed != null) store.Currencies.Changed -= _changed;
    }

    public void Refresh()
    {
        if (!Exists(amounts) || store == null) return;
        var sb = new StringBuilder();
        foreach (var (currency, amount) in store.Currencies.Entries)
        {
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(PairText.Pick(currency.Name, (int)LanguageManager.mLanguage)).Append(' ').Append(amount);
        }
        amounts.Text = sb.ToString();
    }

    /// <summary>Every currency of the store into the bag.</summary>
    public void TakeCurrencies()
    {
        if (store == null || bag == null) return;
        foreach (var (currency, amount) in store.Currencies.Entries.ToArray()) bag.Currencies.Add(currency, amount);
        store.Currencies.Clear();
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name == nameof(TakeCurrencies)) { TakeCurrencies(); return true; }
        return base.ReceiveMessage(name, arg);
    }
}
