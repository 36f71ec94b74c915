namespace Island.Engine;

/// <summary>The persistent data folder: $XDG_DATA_HOME/Island, else ~/.local/share/Island, overridable.</summary>
public static class DataFolder
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public string? _path;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static string? _path { get => S._path; set => S._path = value; }

    public static string Path
    {
        get => _path ??= DefaultPath();
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, "Island");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrWhiteSpace(home)) return System.IO.Path.Combine(home, ".local", "share", "Island");
        // No home at all (service accounts, some CI runners): a per-user folder under the temp dir.
        return TempFallbackPath();
    }

    /// <summary>The folder used when the user's own cannot be: under the temp folder, one per user.</summary>
    public static string TempFallbackPath() => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "Island-data-" + Environment.UserName);

    /// <summary>The folder followed by a game path such as "/Vtdata/Island/island.dat".</summary>
    public static string Combine(string gamePath) => Path + gamePath;
}
