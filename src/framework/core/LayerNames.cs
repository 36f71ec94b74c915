using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// The names of the 32 physics layers. The engine numbers layers only; scenes name the ones they
/// use so that layer lists can be written by name.
/// </summary>
public static class LayerNames
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly string[] s_Names = new string[32];
        public readonly Dictionary<string, int> s_Index = new(StringComparer.Ordinal);
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string Water = "Water";

    private static string[] s_Names => S.s_Names;
    private static Dictionary<string, int> s_Index => S.s_Index;

    static LayerNames() => ResetToDefaults();

    /// <summary>The built-in names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI".</summary>
    public static void ResetToDefaults()
    {
        Array.Fill(s_Names, "");
        s_Index.Clear();
        SetName(0, "Default");
        SetName(1, "TransparentFX");
        SetName(2, "Ignore Raycast");
        SetName(4, Water);
        SetName(5, "UI");
    }

    /// <summary>Names a layer (an empty name clears it). Indices outside 0..31 are ignored.</summary>
    public static void SetName(int layer, string? name)
    {
        if ((uint)layer > 31) return;
        var old = s_Names[layer];
        if (old.Length > 0 && s_Index.TryGetValue(old, out var i) && i == layer) s_Index.Remove(old);
        s_Names[layer] = name ?? "";
        if (!string.IsNullOrEmpty(name)) s_Index[name] = layer;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string? name) =>
        !string.IsNullOrEmpty(name) && s_Index.TryGetValue(name, out var layer) ? layer : -1;

    public static string LayerToName(int layer) => (uint)layer <= 31 ? s_Names[layer] : "";
}
