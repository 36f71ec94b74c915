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

    /// <summary>
    /// A store backed by a file. A missing, damaged or unreadable file is set aside and its backup tried, else
    /// the store starts empty (defaults), with one log line; the backup is what the last full save replaced.
    /// </summary>
    public PreferenceStore(string file)
    {
        _file = file;
        LastLoad = CheckedFile.Load(file, "Preferences file", "default settings are used", MaxFileBytes, TryParse);
    }

    private static ReadOnlySpan<byte> Magic => "PREF"u8;
    public const ushort FormatVersion = 1;
    /// <summary>Far more than eight full collections take; a larger file is not ours.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Where the values of the file-backed store came from.</summary>
    public LoadOutcome LastLoad { get; }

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

    /// <summary>
    /// Writes every pending value to disk (atomic replace; the backup stays the previous full save). While a
    /// full save holds the store, the write waits for it: the save's own write carries the values.
    /// </summary>
    public void Save()
    {
        if (_file == null) { Dirty = false; return; }
        if (_holds > 0) { _saveWaiting = true; return; }
        try
        {
            SaveSet.WriteBetweenSaves(_file, Encode(SaveSet.Committed));
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved to {_file}: {e.Message}");
        }
    }

    private int _holds;
    private bool _saveWaiting;

    /// <summary>The file's bytes for the given save generation.</summary>
    public byte[] Encode(ulong generation) => CheckedFile.WrapText(Magic, FormatVersion, generation, System.Text.Encoding.UTF8.GetBytes(ToJson()));

    /// <summary>A full save is writing the store: other writes wait until <see cref="Release"/>.</summary>
    public void Hold() => _holds++;

    /// <summary>The full save is done; a write asked for meanwhile is made now.</summary>
    public void Release()
    {
        if (_holds > 0) _holds--;
        if (_holds == 0 && _saveWaiting)
        {
            _saveWaiting = false;
            Save();
        }
    }

    /// <summary>A copy of every value, to undo a full save's sets when its write fails.</summary>
    public Dictionary<string, object> Capture()
    {
        var copy = new Dictionary<string, object>(_values.Count, StringComparer.Ordinal);
        foreach (var (k, e) in _values) copy[k] = e;
        return copy;
    }

    /// <summary>
    /// Puts back the values of <paramref name="before"/> for every key whose value is still what
    /// <paramref name="after"/> holds (a change made since is kept), so values of a save that did not reach
    /// the disk are not written later as if they had.
    /// </summary>
    public void Revert(Dictionary<string, object> before, Dictionary<string, object> after)
    {
        foreach (var (k, saved) in after)
        {
            before.TryGetValue(k, out var old);
            if (old != null && old.Equals(saved)) continue;
            if (!_values.TryGetValue(k, out var now) || !now.Equals(saved)) continue;
            if (old is Entry e) _values[k] = e;
            else _values.Remove(k);
            Dirty = true;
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

    private FileFault TryParse(byte[] bytes)
    {
        var fault = CheckedFile.Check(bytes, Magic, FormatVersion, out var header);
        if (fault != FileFault.None) return fault;
        try
        {
            var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (JsonNode.Parse(CheckedFile.Body(bytes, header)) is not JsonObject root) return FileFault.Refused;
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o) return FileFault.Refused;
                if (o["i"] is JsonValue iv) parsed[k] = new Entry(Kind.Int, iv.GetValue<int>(), 0, null);
                else if (o["f"] is JsonValue fv) parsed[k] = new Entry(Kind.Float, 0, ReadFloat(fv), null);
                else if (o["s"] is JsonValue sv) parsed[k] = new Entry(Kind.String, 0, 0, sv.GetValue<string>());
                else return FileFault.Refused;
            }
            _values.Clear();
            foreach (var p in parsed) _values[p.Key] = p.Value;
            return FileFault.None;
        }
        // A repeated key surfaces as ArgumentException; every parse failure means a damaged file.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return FileFault.Refused;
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
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public PreferenceStore Store = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    public static PreferenceStore Store { get => S.Store; set => S.Store = value; }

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
