using System.Text.Json;
using Island.Engine;

namespace Island.Publisher;

/// <summary>A placement's asynchronous state answer: all texts.</summary>
public sealed class Data
{
    public string id = "";
    public string state = "";
    public string timeInterval = "";
    public string totalClickTime = "";
    public string act = "";
}

/// <summary>Receives a placement's asynchronous state answer.</summary>
public delegate void GetStateFunc(Data data);

/// <summary>Holds a state answer for inspection; no effect in the game.</summary>
public sealed class DataHolder : Component
{
    public Data? data;
    public bool init;
}

/// <summary>
/// Reads a state answer: a JSON object with all five keys. Each value is a text; a number is taken as
/// its own text (hosts write intervals either way). A missing key or any other type fails.
/// </summary>
public static class DataJson
{
    private static readonly string[] Keys = { "id", "state", "timeInterval", "totalClickTime", "act" };

    public static bool TryParse(string? text, out Data data, out string error)
    {
        data = new Data();
        error = "";
        if (string.IsNullOrEmpty(text)) { error = "empty answer"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var values = new string[Keys.Length];
            for (int i = 0; i < Keys.Length; i++)
            {
                if (!root.TryGetProperty(Keys[i], out var e)) { error = $"'{Keys[i]}' missing"; return false; }
                switch (e.ValueKind)
                {
                    case JsonValueKind.String: values[i] = e.GetString() ?? ""; break;
                    case JsonValueKind.Number: values[i] = e.GetRawText(); break;
                    default: error = $"'{Keys[i]}' is not a text"; return false;
                }
            }
            data = new Data { id = values[0], state = values[1], timeInterval = values[2], totalClickTime = values[3], act = values[4] };
            return true;
        }
        catch (JsonException e)
        {
            error = "malformed JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>A number written by the host, read with the invariant culture.</summary>
    public static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
