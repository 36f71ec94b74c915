using System.Reflection;

namespace Island.Engine;

/// <summary>Text and byte resources by name, served by providers the content registers.</summary>
public static class Resources
{
    // What the process's assemblies and tests serve is the same for every run, so one list serves all runs;
    // it is replaced whole under the lock, so runs on other threads read it without one.
    private static Func<string, byte[]?>[] s_providers = [];
    private static readonly HashSet<Assembly> s_embedded = new();
    private static readonly Lock Gate = new();

    public static void AddProvider(Func<string, byte[]?> provider)
    {
        lock (Gate)
            if (Array.IndexOf(s_providers, provider) < 0) s_providers = [.. s_providers, provider];
    }

    /// <summary>Serves an assembly's embedded resources by their logical names (once per assembly).</summary>
    public static void AddEmbedded(Assembly assembly)
    {
        lock (Gate)
            if (!s_embedded.Add(assembly)) return;
        AddProvider(name =>
        {
            using var s = assembly.GetManifestResourceStream(name);
            if (s == null) return null;
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            return bytes;
        });
    }

    public static byte[]? LoadBytes(string name)
    {
        foreach (var p in Volatile.Read(ref s_providers))
        {
            var b = p(name);
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>A text resource; a trailing ".xml" is stripped from the name; missing gives null.</summary>
    public static string? LoadText(string name)
    {
        if (name.EndsWith(".xml", StringComparison.Ordinal)) name = name[..^4];
        var b = LoadBytes(name);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
    }
}
