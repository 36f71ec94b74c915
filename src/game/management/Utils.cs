using Island.Engine;

namespace Island.Game.Management;

/// <summary>The game's small helpers.</summary>
public static class Utils
{
    /// <summary>Shuffles <paramref name="list"/> in place with the shared random generator (Fisher-Yates from the end).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = Rng.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>The text resource named <paramref name="assetFile"/> (without any ".xml"), or null when there is none.</summary>
    public static string? LoadConfig(string assetFile)
    {
        if (assetFile.EndsWith(".xml", StringComparison.Ordinal)) assetFile = assetFile.Replace(".xml", "", StringComparison.Ordinal);
        return Resources.LoadText(assetFile);
    }

    /// <summary>The application's persistent data folder.</summary>
    public static string getDataPath() => DataFolder.Path;
}
