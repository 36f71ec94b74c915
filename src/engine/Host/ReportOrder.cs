using System.Text.Json.Nodes;

namespace Island.Engine.Host;

/// <summary>
/// Report lists in an order that depends only on what they hold: the scene's own order follows creation,
/// which differs between two runs of one seed (chunks and what stands on them appear as their builds finish).
/// </summary>
public static class ReportOrder
{
    // The sort key only: an entry may hold NaN (a runaway object), which the report writes as null.
    private static readonly System.Text.Json.JsonSerializerOptions s_keyText =
        new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>The entries by name, then by their whole text, as one array.</summary>
    public static JsonArray Sorted(List<JsonObject> entries)
    {
        var keyed = new (string Name, string Text, JsonObject Entry)[entries.Count];
        for (int i = 0; i < entries.Count; i++)
            keyed[i] = (entries[i]["name"]?.GetValue<string>() ?? "", entries[i].ToJsonString(s_keyText), entries[i]);
        Array.Sort(keyed, (a, b) =>
        {
            int c = string.CompareOrdinal(a.Name, b.Name);
            return c != 0 ? c : string.CompareOrdinal(a.Text, b.Text);
        });
        var list = new JsonArray();
        foreach (var k in keyed) list.Add(k.Entry);
        return list;
    }
}
