using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// The names of the 32 physics layers. The engine numbers layers only; scenes name the ones they
/// use so that layer lists can be written by name. Each run has its own names, starting from the built-in ones.
/// </summary>
public static class LayerNames
{
    private sealed class State
    {
        public readonly string[] Names = new string[32];
        public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);

        public State() => Defaults(this);
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string Water = "Water";

    /// <summary>The built-in names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI".</summary>
    public static void ResetToDefaults() => Defaults(S);

    private static void Defaults(State s)
    {
        Array.Fill(s.Names, "");
        s.Index.Clear();
        Name(s, 0, "Default");
        Name(s, 1, "TransparentFX");
        Name(s, 2, "Ignore Raycast");
        Name(s, 4, Water);
        Name(s, 5, "UI");
    }

    /// <summary>Names a layer (an empty name clears it). Indices outside 0..31 are ignored.</summary>
    public static void SetName(int layer, string? name) => Name(S, layer, name);

    private static void Name(State s, int layer, string? name)
    {
        if ((uint)layer > 31) return;
        var old = s.Names[layer];
        if (old.Length > 0 && s.Index.TryGetValue(old, out var i) && i == layer) s.Index.Remove(old);
        s.Names[layer] = name ?? "";
        if (!string.IsNullOrEmpty(name)) s.Index[name] = layer;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string? name) =>
        !string.IsNullOrEmpty(name) && S.Index.TryGetValue(name, out var layer) ? layer : -1;

    public static string LayerToName(int layer) => (uint)layer <= 31 ? S.Names[layer] : "";
}
