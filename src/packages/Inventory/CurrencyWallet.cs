using Island.Engine;
namespace Island.Packages.Inventory;

/// <summary>
/// Currency amounts (pearls, coins) kept beside a collection's slots: they take no slot and have no
/// stack limit. Keys are the ids of <see cref="ItemCategory.Currency"/> definitions.
/// </summary>
public sealed class CurrencyWallet
{
    private readonly SortedDictionary<int, (ItemDefinition Currency, int Amount)> _amounts = new();

    /// <summary>Raised after a change with the currency id and its new amount.</summary>
    public event Action<CurrencyWallet, int, int>? Changed;

    public bool IsEmpty => _amounts.Count == 0;

    /// <summary>Non-zero amounts in id order.</summary>
    public IEnumerable<(ItemDefinition Currency, int Amount)> Entries => _amounts.Values;

    public int Get(int currencyId) => _amounts.TryGetValue(currencyId, out var v) ? v.Amount : 0;
    public int Get(ItemDefinition currency) => currency is null ? 0 : Get(currency.Id);

    /// <summary>Adds a positive amount; refuses non-currency kinds. Returns false when nothing was added.</summary>
    public bool Add(ItemDefinition currency, int amount)
    {
        if (currency is null || amount <= 0) return false;
        if (currency.Category != ItemCategory.Currency)
        {
            Log.Error($"{currency} is not a currency; it cannot be added to a wallet");
            return false;
        }
        long sum = (long)Get(currency.Id) + amount;
        if (sum > int.MaxValue)
        {
            Log.Warning($"Currency {currency} capped at {int.MaxValue}");
            sum = int.MaxValue;
        }
        Set(currency, (int)sum);
        return true;
    }

    /// <summary>Takes the amount when the wallet holds enough; otherwise nothing changes.</summary>
    public bool Spend(ItemDefinition currency, int amount)
    {
        if (currency is null || amount < 0) return false;
        int have = Get(currency.Id);
        if (have < amount) return false;
        if (amount > 0) Set(currency, have - amount);
        return true;
    }

    public void Clear()
    {
        if (_amounts.Count == 0) return;
        var ids = _amounts.Keys.ToArray();
        _amounts.Clear();
        foreach (var id in ids) Changed?.Invoke(this, id, 0);
    }

    private void Set(ItemDefinition currency, int amount)
    {
        if (amount <= 0) _amounts.Remove(currency.Id);
        else _amounts[currency.Id] = (currency, amount);
        Changed?.Invoke(this, currency.Id, Math.Max(amount, 0));
    }
}
