using System.Buffers;
using System.Text;
using System.Text.Json;
using Island.Engine;

namespace Island.Packages.Inventory;

/// <summary>
/// Saves one collection into the stored preferences and loads it back, under the key
/// <see cref="KeyPrefix"/> + <see cref="SaveName"/>. The text is compact JSON:
/// <c>{"v":1,"i":[[slot,id,count],...],"c":[[id,amount],...]}</c>.
/// Sets go through <see cref="Prefs"/> and reach the disk with the next <see cref="Prefs.Save"/>, which the
/// saver leaves to the game. A damaged or unknown entry is refused with one log line and the rest loads.
/// </summary>
public sealed class CollectionSaver
{
    public const string KeyPrefix = "InventoryCollection_";
    public const int FormatVersion = 1;

    public CollectionSaver(ItemCollection collection, ItemDatabase database, string saveName)
    {
        Collection = collection;
        Database = database;
        SaveName = saveName ?? "";
    }

    public ItemCollection Collection { get; }
    public ItemDatabase Database { get; }

    /// <summary>The save name set in the scene; the preference key derives from it.</summary>
    public string SaveName { get; set; }

    /// <summary>The package's own load when the scene starts. Off unless a scene turns it on.</summary>
    public bool LoadOnStart { get; set; }

    /// <summary>The package's own save when the application quits or pauses. Off unless a scene turns it on.</summary>
    public bool SaveOnQuit { get; set; }

    public string Key => KeyPrefix + SaveName;

    public static string KeyFor(string saveName) => KeyPrefix + saveName;

    /// <summary>Entries refused by the last <see cref="Load"/>.</summary>
    public int LastRefused { get; private set; }

    /// <summary>Called by the scene when it starts; loads only when <see cref="LoadOnStart"/> is set.</summary>
    public void OnSceneStart()
    {
        if (LoadOnStart) Load();
    }

    /// <summary>Called by the scene when the application quits or pauses; saves only when <see cref="SaveOnQuit"/> is set.</summary>
    public void OnApplicationQuit()
    {
        if (SaveOnQuit) Save();
    }

    /// <summary>Writes the collection's slots and currencies to the preferences. Returns false when it cannot.</summary>
    public bool Save()
    {
        if (!CheckSetUp("save")) return false;
        Prefs.SetString(Key, Serialize(Collection));
        return true;
    }

    /// <summary>
    /// Replaces the collection's content with the saved one. Returns false, leaving the collection as it is,
    /// when nothing is saved or the saved text cannot be read at all. Loading raises the collection's
    /// <see cref="ItemCollection.Changed"/> only: restoring a save is not the player gaining items.
    /// </summary>
    public bool Load()
    {
        LastRefused = 0;
        if (!CheckSetUp("load")) return false;
        if (!Prefs.HasKey(Key)) return false;
        string text = Prefs.GetString(Key);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error($"Saved collection \"{SaveName}\" cannot be read ({e.Message}); it keeps its current items");
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.Number
                || !v.TryGetInt32(out int version) || version != FormatVersion)
            {
                Log.Error($"Saved collection \"{SaveName}\" has an unknown format; it keeps its current items");
                return false;
            }

            var placed = new List<(int slot, Item item)>();
            var overflow = new List<(ItemDefinition def, int amount)>();
            var taken = new bool[Collection.Size];
            var currencies = new List<(ItemDefinition def, int amount)>();

            if (root.TryGetProperty("i", out var items))
            {
                if (items.ValueKind != JsonValueKind.Array) Refuse("its item list is not a list");
                else
                {
                    int index = 0;
                    foreach (var entry in items.EnumerateArray()) ReadItem(entry, index++, placed, overflow, taken);
                }
            }
            if (root.TryGetProperty("c", out var cur))
            {
                if (cur.ValueKind != JsonValueKind.Array) Refuse("its currency list is not a list");
                else
                {
                    int index = 0;
                    foreach (var entry in cur.EnumerateArray()) ReadCurrency(entry, index++, currencies);
                }
            }

            // Units whose slot is gone or taken, or beyond a stack's size, go to free slots rather than being lost.
            foreach (var (def, amount) in overflow) PlaceAnywhere(def, amount, placed, taken);

            Collection.ReplaceSilently(placed, currencies);
        }
        return true;
    }

    /// <summary>The saved text of a collection.</summary>
    public static string Serialize(ItemCollection collection)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("v", FormatVersion);
            w.WriteStartArray("i");
            for (int s = 0; s < collection.Size; s++)
            {
                if (collection[s] is not { } item) continue;
                w.WriteStartArray();
                w.WriteNumberValue(s);
                w.WriteNumberValue(item.Id);
                w.WriteNumberValue(item.StackSize);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("c");
            foreach (var (currency, amount) in collection.Currencies.Entries)
            {
                w.WriteStartArray();
                w.WriteNumberValue(currency.Id);
                w.WriteNumberValue(amount);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void ReadItem(JsonElement e, int index, List<(int, Item)> placed, List<(ItemDefinition, int)> overflow, bool[] taken)
    {
        if (!TryInts(e, 3, out int a, out int id, out int count))
        {
            Refuse($"item entry {index} is damaged ({Clip(e)})");
            return;
        }
        int slot = a;
        var def = Database.Get(id);
        if (def is null) { Refuse($"item entry {index} names the unknown item {id}"); return; }
        if (count <= 0) { Refuse($"item entry {index} holds {count} of {def}"); return; }
        if (!Collection.Accepts(def)) { Refuse($"item entry {index}: {def} does not belong in this collection"); return; }

        int inSlot = Math.Min(count, def.MaxStack);
        if ((uint)slot < (uint)taken.Length && !taken[slot] && Collection.Accepts(def, slot))
        {
            taken[slot] = true;
            placed.Add((slot, def.CreateItem(inSlot)));
            if (count > inSlot) overflow.Add((def, count - inSlot));
        }
        else
        {
            overflow.Add((def, count));
        }
    }

    private void ReadCurrency(JsonElement e, int index, List<(ItemDefinition, int)> currencies)
    {
        if (!TryInts(e, 2, out int id, out int amount, out _))
        {
            Refuse($"currency entry {index} is damaged ({Clip(e)})");
            return;
        }
        var def = Database.Get(id);
        if (def is null || def.Category != ItemCategory.Currency) { Refuse($"currency entry {index} names the unknown currency {id}"); return; }
        if (amount <= 0) { Refuse($"currency entry {index} holds {amount} of {def}"); return; }
        currencies.Add((def, amount));
    }

    private void PlaceAnywhere(ItemDefinition def, int amount, List<(int slot, Item item)> placed, bool[] taken)
    {
        int left = amount;
        foreach (var (_, item) in placed)
        {
            if (left == 0) break;
            if (item.Id != def.Id || item.StackSize >= def.MaxStack) continue;
            int put = Math.Min(left, def.MaxStack - item.StackSize);
            item.SetStackSilently(item.StackSize + put);
            left -= put;
        }
        for (int s = 0; s < taken.Length && left > 0; s++)
        {
            if (taken[s] || !Collection.Accepts(def, s)) continue;
            int put = Math.Min(left, def.MaxStack);
            taken[s] = true;
            placed.Add((s, def.CreateItem(put)));
            left -= put;
        }
        if (left > 0) Refuse($"no room for {left} x {def}");
    }

    private static bool TryInts(JsonElement e, int n, out int a, out int b, out int c)
    {
        a = b = c = 0;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return false;
        Span<int> v = stackalloc int[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out v[i])) return false;
            i++;
        }
        a = v[0]; b = v[1]; c = v[2];
        return true;
    }

    private static string Clip(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    private void Refuse(string what)
    {
        LastRefused++;
        Log.Error($"Saved collection \"{SaveName}\": {what}; the entry is refused");
    }

    private bool CheckSetUp(string action)
    {
        if (Collection is null || Database is null)
        {
            Log.Error($"Collection saver \"{SaveName}\" has no collection or item table; cannot {action}");
            return false;
        }
        if (string.IsNullOrWhiteSpace(SaveName))
        {
            Log.Error($"Collection saver of \"{Collection.Name}\" has no save name; cannot {action}");
            return false;
        }
        return true;
    }
}
