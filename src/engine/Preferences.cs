using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Island.Engine;

/// <summary>
/// Stored key-value preferences. Sets are visible at once but reach the disk only on <see cref="Save"/>;
/// there is deliberately no automatic save at quit.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _file;

    public const string FileName = "prefs.json";

    /// <summary>A store kept in memory only (tests).</summary>
    public PreferenceStore() { }

    /// <summary>A store backed by a file; a damaged file is set aside and its backup tried.</summary>
    public PreferenceStore(string file)
    {
        _file = file;
        if (!TryLoad(file))
        {
            var bak = AtomicFile.BackupPath(file);
            if (File.Exists(bak) && TryLoad(bak)) Log.Warning($"Preferences restored from backup {bak}");
        }
    }

    public string? FilePath => _file;
    public int Count => _values.Count;
    public bool Dirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    public void DeleteAll() { _values.Clear(); Dirty = true; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I != 0 : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    private void Set(string key, Entry e)
    {
        if (_values.TryGetValue(key, out var old) && old == e) return;
        _values[key] = e;
        Dirty = true;
    }

    /// <summary>Writes every pending value to disk (atomic replace, previous file kept as backup).</summary>
    public void Save()
    {
        if (_file == null) { Dirty = false; return; }
        try
        {
            AtomicFile.WriteAllText(_file, ToJson());
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved to {_file}: {e.Message}");
        }
    }

    public IEnumerable<KeyValuePair<string, object>> Snapshot()
    {
        foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            yield return new(k, e.Kind switch { Kind.Int => e.I, Kind.Float => e.F, _ => (object)e.S! });
    }

    public string ToJson()
    {
        var root = new JsonObject();
        foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["i"] = e.I },
                // JSON has no NaN or infinities: those are kept as their invariant text.
                Kind.Float => new JsonObject { ["f"] = float.IsFinite(e.F) ? JsonValue.Create(e.F) : JsonValue.Create(e.F.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["s"] = e.S },
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private bool TryLoad(string file)
    {
        var bytes = AtomicFile.TryReadAllBytes(file);
        if (bytes == null) return false;
        try
        {
            var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (JsonNode.Parse(bytes) is not JsonObject root) throw new JsonException("not an object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o) throw new JsonException($"bad entry {k}");
                if (o["i"] is JsonValue iv) parsed[k] = new Entry(Kind.Int, iv.GetValue<int>(), 0, null);
                else if (o["f"] is JsonValue fv) parsed[k] = new Entry(Kind.Float, 0, ReadFloat(fv), null);
                else if (o["s"] is JsonValue sv) parsed[k] = new Entry(Kind.String, 0, 0, sv.GetValue<string>());
                else throw new JsonException($"bad entry {k}");
            }
            _values.Clear();
            foreach (var p in parsed) _values[p.Key] = p.Value;
            return true;
        }
        // A repeated key surfaces as ArgumentException; every parse failure means a damaged file.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            Log.Error($"Preferences file {file} is damaged ({e.Message}); it is kept as {file}.damaged");
            AtomicFile.SetAside(file);
            return false;
        }
    }

    private static float ReadFloat(JsonValue v)
    {
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        throw new FormatException("not a number");
    }
}

/// <summary>The game's preference store (the engine sets it at start-up; defaults to an in-memory store).</summary>
public static class Prefs
{
    public static PreferenceStore Store { get; set; } = new();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static void Save() => Store.Save();
}
