using Island.Engine;
namespace Island.Packages.Inventory;

/// <summary>
/// The item definitions of a game, checked when built: unique ids, well-formed "Chinese/English" names
/// unique in full and in each half, sane stack sizes. A definition that fails is refused with one log line
/// naming it and the problem; the rest stay usable.
/// </summary>
public sealed class ItemDatabase
{
    private readonly Dictionary<int, ItemDefinition> _byId = new();
    private readonly Dictionary<string, ItemDefinition> _byName = new(StringComparer.Ordinal);
    private readonly List<ItemDefinition> _ordered = new();
    private readonly List<string> _errors = new();

    private ItemDatabase() { }

    /// <summary>Builds a database; refused definitions are listed in <see cref="Errors"/>.</summary>
    public static ItemDatabase Create(IEnumerable<ItemDefinition?> definitions)
    {
        var db = new ItemDatabase();
        if (definitions is null)
        {
            db.Refuse("Item table: no definitions given");
            return db;
        }
        int index = 0;
        foreach (var def in definitions)
        {
            db.TryAdd(def, index++);
        }
        db._ordered.Sort((a, b) => a.Id.CompareTo(b.Id));
        return db;
    }

    public IReadOnlyList<string> Errors => _errors;
    public bool IsValid => _errors.Count == 0;
    public int Count => _ordered.Count;

    /// <summary>Definitions in id order.</summary>
    public IReadOnlyList<ItemDefinition> All => _ordered;

    public ItemDefinition? Get(int id) => _byId.TryGetValue(id, out var d) ? d : null;

    public bool TryGet(int id, out ItemDefinition definition) => _byId.TryGetValue(id, out definition!);

    /// <summary>By exact (ordinal) name: the whole pair, or its Chinese or English half.</summary>
    public ItemDefinition? Find(string? name) =>
        name is not null && _byName.TryGetValue(name, out var d) ? d : null;

    public IEnumerable<ItemDefinition> InCategory(ItemCategory category) => _ordered.Where(d => d.Category == category);

    /// <summary>The ammunition a tool fires, or null.</summary>
    public ItemDefinition? AmmoFor(ItemDefinition tool)
    {
        if (tool is null || tool.AmmoType == ItemDefinition.NoAmmo || tool.Category == ItemCategory.Ammo) return null;
        foreach (var d in _ordered)
            if (d.Category == ItemCategory.Ammo && d.AmmoType == tool.AmmoType) return d;
        return null;
    }

    /// <summary>A fresh item of a kind carrying its <see cref="ItemDefinition.DefaultStack"/> (or the given units), or null for an unknown id.</summary>
    public Item? CreateItem(int id, int stack = 0)
    {
        var def = Get(id);
        return def?.CreateItem(stack > 0 ? stack : def.DefaultStack);
    }

    private void TryAdd(ItemDefinition? def, int index)
    {
        if (def is null) { Refuse($"Item table: entry {index} is empty; it is refused"); return; }

        string? problem = Check(def);
        if (problem is null && _byId.TryGetValue(def.Id, out var sameId))
            problem = $"its id is already used by \"{sameId.Name}\"";
        if (problem is null)
        {
            foreach (var key in Keys(def))
            {
                if (_byName.TryGetValue(key, out var other))
                {
                    problem = $"its name \"{key}\" is already used by item {other.Id} \"{other.Name}\"";
                    break;
                }
            }
        }
        if (problem is not null)
        {
            Refuse($"Item table: item {def.Id} \"{def.Name}\" is refused: {problem}");
            return;
        }

        _byId.Add(def.Id, def);
        foreach (var key in Keys(def)) _byName.TryAdd(key, def);
        _ordered.Add(def);
    }

    private static IEnumerable<string> Keys(ItemDefinition def)
    {
        yield return def.Name;
        yield return def.ChineseName;
        if (def.EnglishName != def.ChineseName) yield return def.EnglishName;
    }

    private static string? Check(ItemDefinition def)
    {
        if (def.Id < 0) return "its id is negative";
        if (def.Id == ItemCollection.EmptySlotId) return $"its id {ItemCollection.EmptySlotId} marks an empty slot";
        if (PairText.Problem(def.Name) is { } nameProblem) return $"its name: {nameProblem}";
        if (def.Description.Length > 0 && PairText.Problem(def.Description) is { } descProblem) return $"its description: {descProblem}";
        if (def.MaxStack < 1) return $"its stack size {def.MaxStack} is below 1";
        if (def.DefaultStack < 1 || def.DefaultStack > def.MaxStack)
            return $"it carries {def.DefaultStack} units per addition, outside 1..{def.MaxStack}";
        if (def.Value < 0) return $"its value {def.Value} is negative";
        foreach (var e in def.Effects)
        {
            if (string.IsNullOrWhiteSpace(e.Stat)) return "one of its use effects names no stat";
            if (!float.IsFinite(e.Amount)) return $"its use effect on {e.Stat} is not a number";
        }
        if (def.Category == ItemCategory.Ammo && def.AmmoType < 0)
            return "an ammunition needs an ammunition type";
        return null;
    }

    private void Refuse(string message)
    {
        _errors.Add(message);
        Log.Error(message);
    }
}
