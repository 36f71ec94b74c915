using Island.Engine;
namespace Island.Packages.Inventory;

public static class StatNames
{
    public const string DefaultCategory = "Default";
    public const string Health = "HEALTH";
    public const string Energy = "ENERGY";
    public const string Water = "WATER";
    public const string Experience = "EXPERIENCE";
    public const string Level = "LEVEL";
}

/// <summary>
/// Stat maxima per player level: for each stat a row of maxima, the first for level 1. Levels past the
/// end of a row keep its last maximum.
/// </summary>
public sealed class StatLevelTable
{
    private readonly List<(string Category, string Name, float[] Maxima)> _rows = new();

    /// <summary>Adds a stat's row; a row that is empty, negative or not finite is refused with a log line.</summary>
    public StatLevelTable Add(string category, string name, IReadOnlyList<float> maxima)
    {
        string? problem = null;
        if (string.IsNullOrWhiteSpace(category) || string.IsNullOrWhiteSpace(name)) problem = "it has no category or name";
        else if (maxima is null || maxima.Count == 0) problem = "it has no maxima";
        else if (maxima.Any(m => !float.IsFinite(m) || m < 0f)) problem = "a maximum is negative or not a number";
        else if (Find(category, name) is not null) problem = "it is listed twice";
        if (problem is not null)
        {
            Log.Error($"Stat table: row {category}/{name} is refused: {problem}");
            return this;
        }
        _rows.Add((category, name, maxima!.ToArray()));
        return this;
    }

    public StatLevelTable Add(string name, IReadOnlyList<float> maxima) => Add(StatNames.DefaultCategory, name, maxima);

    public IEnumerable<(string Category, string Name)> Stats => _rows.Select(r => (r.Category, r.Name));

    /// <summary>The longest row's length: the highest level with its own maxima.</summary>
    public int Levels => _rows.Count == 0 ? 0 : _rows.Max(r => r.Maxima.Length);

    public IReadOnlyList<float>? Maxima(string category, string name) => Find(category, name);

    /// <summary>The maximum at a level (below 1 counts as 1), or 0 for a stat not in the table.</summary>
    public float MaxAt(string category, string name, int level) => Find(category, name) is { } row ? At(row, level) : 0f;

    internal static float At(float[] row, int level) => row[Math.Clamp(level, 1, row.Length) - 1];

    internal float[]? Find(string category, string name)
    {
        foreach (var r in _rows)
            if (r.Category == category && r.Name == name) return r.Maxima;
        return null;
    }
}

/// <summary>
/// One stat of a player. The value stays within 0..<see cref="Max"/>; every write raises
/// <see cref="ValueChanged"/> synchronously inside the setter, also when the value stays the same
/// (callers rely on that to refresh their copies).
/// </summary>
public sealed class Stat
{
    private readonly float[] _maxima;
    private float _value;

    internal Stat(string category, string name, float[] maxima)
    {
        Category = category;
        Name = name;
        _maxima = maxima;
        Level = 1;
        Max = StatLevelTable.At(maxima, 1);
    }

    public string Category { get; }
    public string Name { get; }
    public int Level { get; private set; }

    /// <summary>The maximum at the current level.</summary>
    public float Max { get; private set; }

    public event Action<Stat>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"Stat {Name} set to NaN; it keeps {_value}");
                return;
            }
            _value = Math.Clamp(value, 0f, Max);
            ValueChanged?.Invoke(this);
        }
    }

    /// <summary>The maximum this stat has at a level.</summary>
    public float MaxAt(int level) => StatLevelTable.At(_maxima, level);

    /// <summary>Moves the stat to a level (below 1 counts as 1); a value above the new maximum comes down to it.</summary>
    public void SetLevel(int level)
    {
        Level = Math.Max(1, level);
        Max = StatLevelTable.At(_maxima, Level);
        if (_value > Max) Value = Max;
    }

    public override string ToString() => $"{Category}/{Name} {_value}/{Max} (level {Level})";
}

/// <summary>A player's stats, one per row of a <see cref="StatLevelTable"/>, all starting at level 1 and value 0.</summary>
public sealed class StatsCollection
{
    private readonly List<Stat> _stats = new();

    public StatsCollection(StatLevelTable table)
    {
        if (table is null) return;
        foreach (var (category, name) in table.Stats)
            _stats.Add(new Stat(category, name, table.Find(category, name)!));
    }

    public IReadOnlyList<Stat> All => _stats;

    /// <summary>The stat of a category and name, or null (no allocation: safe on per-frame paths).</summary>
    public Stat? Get(string category, string name)
    {
        for (int i = 0; i < _stats.Count; i++)
            if (_stats[i].Name == name && _stats[i].Category == category) return _stats[i];
        return null;
    }

    public Stat? Get(string name) => Get(StatNames.DefaultCategory, name);

    /// <summary>Every stat to a level.</summary>
    public void SetLevel(int level)
    {
        foreach (var s in _stats) s.SetLevel(level);
    }
}
