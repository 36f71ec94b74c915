using Island.Engine;
namespace Island.Packages.Inventory;

public readonly record struct Ingredient(ItemDefinition Item, int Amount);

/// <summary>A recipe: ingredients turn into <see cref="ResultAmount"/> units of <see cref="Result"/> after <see cref="CraftTime"/> seconds.</summary>
public sealed class Blueprint
{
    public Blueprint(ItemDefinition result, int resultAmount, float craftTime, IEnumerable<Ingredient> ingredients, int requiredLevel = 0)
    {
        Result = result;
        ResultAmount = resultAmount;
        CraftTime = craftTime;
        RequiredLevel = requiredLevel;
        // The same item listed twice is one ingredient with the summed amount, so counting stays right.
        var merged = new List<Ingredient>();
        foreach (var ing in ingredients ?? [])
        {
            int at = merged.FindIndex(m => m.Item is not null && ing.Item is not null && m.Item.Id == ing.Item.Id);
            if (at >= 0) merged[at] = merged[at] with { Amount = merged[at].Amount + ing.Amount };
            else merged.Add(ing);
        }
        Ingredients = merged;
    }

    public ItemDefinition Result { get; }
    public int ResultAmount { get; }
    public float CraftTime { get; }

    /// <summary>Lowest player level that may craft it; 0 or 1 means anyone.</summary>
    public int RequiredLevel { get; }

    public IReadOnlyList<Ingredient> Ingredients { get; }

    public string CraftNameIn(int language) => Result?.NameIn(language) ?? "";

    /// <summary>Null when the blueprint can be used, else what is wrong with it.</summary>
    public string? Problem()
    {
        if (Result is null) return "it has no result";
        if (ResultAmount < 1) return $"its result amount {ResultAmount} is below 1";
        if (ResultAmount > Result.MaxStack * 64) return $"its result amount {ResultAmount} is implausibly large";
        if (!float.IsFinite(CraftTime) || CraftTime < 0f) return $"its craft time {CraftTime} is not a time";
        if (Ingredients.Count == 0) return "it has no ingredients";
        foreach (var ing in Ingredients)
        {
            if (ing.Item is null) return "an ingredient names no item";
            if (ing.Amount < 1) return $"it asks for {ing.Amount} of {ing.Item}";
            if (ing.Item.Id == Result.Id) return "it consumes its own result";
        }
        return null;
    }

    public override string ToString() => $"{Result?.Name} x{ResultAmount}";
}

/// <summary>The blueprints a crafting window lists, checked when built: a blueprint that fails is refused with a log line.</summary>
public sealed class RecipeBook
{
    private readonly List<Blueprint> _all = new();

    public static RecipeBook Create(IEnumerable<Blueprint?> blueprints)
    {
        var book = new RecipeBook();
        int index = 0;
        foreach (var bp in blueprints ?? [])
        {
            string? problem = bp is null ? "it is empty" : bp.Problem();
            if (problem is not null)
            {
                string label = bp?.Result?.Name ?? $"entry {index}";
                book.Errors.Add($"Recipe table: blueprint \"{label}\" is refused: {problem}");
                Log.Error(book.Errors[^1]);
            }
            else
            {
                book._all.Add(bp!);
            }
            index++;
        }
        return book;
    }

    public List<string> Errors { get; } = new();
    public IReadOnlyList<Blueprint> All => _all;

    /// <summary>The first blueprint that makes a kind, or null.</summary>
    public Blueprint? For(ItemDefinition result) => result is null ? null : _all.Find(b => b.Result.Id == result.Id);
}

/// <summary>One row of the crafting window: the blueprint and the name of the item it crafts in the current language.</summary>
public sealed class BlueprintRow
{
    public BlueprintRow(Blueprint blueprint, int language)
    {
        Blueprint = blueprint;
        CraftName = blueprint.CraftNameIn(language);
    }

    public Blueprint Blueprint { get; }

    /// <summary>The name of the item the row crafts, reduced to the current language.</summary>
    public string CraftName { get; private set; }

    /// <summary>A row switched off cannot be selected (the tutorial closes rows whose count is done).</summary>
    public bool Active { get; set; } = true;

    public void SetLanguage(int language) => CraftName = Blueprint.CraftNameIn(language);
}

/// <summary>The crafting window's model: its rows and the current selection.</summary>
public sealed class CraftingList
{
    private readonly List<BlueprintRow> _rows = new();

    public CraftingList(IEnumerable<Blueprint> blueprints, int language)
    {
        foreach (var bp in blueprints ?? []) _rows.Add(new BlueprintRow(bp, language));
    }

    public IReadOnlyList<BlueprintRow> Rows => _rows;
    public BlueprintRow? Selected { get; private set; }

    public event Action<CraftingList>? SelectionChanged;

    /// <summary>Selects a row of this list; inactive rows and foreign rows are refused.</summary>
    public bool Select(BlueprintRow row)
    {
        if (row is null || !row.Active || !_rows.Contains(row)) return false;
        if (ReferenceEquals(Selected, row)) return true;
        Selected = row;
        SelectionChanged?.Invoke(this);
        return true;
    }

    /// <summary>Cancels the current selection (nothing selected afterwards).</summary>
    public void CancelSelection()
    {
        if (Selected is null) return;
        Selected = null;
        SelectionChanged?.Invoke(this);
    }

    public BlueprintRow? RowByCraftName(string name) => _rows.Find(r => r.CraftName == name);

    public void SetLanguage(int language)
    {
        foreach (var r in _rows) r.SetLanguage(language);
    }
}
