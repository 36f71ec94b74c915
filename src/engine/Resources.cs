using System.Reflection;

namespace Island.Engine;

/// <summary>Text and byte resources by name, served by providers the content registers.</summary>
public static class Resources
{
    private static readonly List<Func<string, byte[]?>> Providers = new();

    public static void AddProvider(Func<string, byte[]?> provider)
    {
        if (!Providers.Contains(provider)) Providers.Add(provider);
    }

    /// <summary>Serves an assembly's embedded resources by their logical names.</summary>
    public static void AddEmbedded(Assembly assembly)
    {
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
        foreach (var p in Providers)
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
