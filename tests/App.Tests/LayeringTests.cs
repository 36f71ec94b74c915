using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Island.App.Tests;

/// <summary>
/// The layers as the projects draw them: each project may reference only the ones below it that it is
/// allowed to use, declares every project it uses (references are not transitive) and none it does not,
/// and only the executable may touch the native window library.
/// </summary>
public class LayeringTests
{
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["simulation"] = [],
        ["engine"] = ["simulation"],
        ["voxel"] = ["engine", "simulation"],
        ["packages"] = ["engine", "simulation"],
        ["navigation"] = ["engine", "simulation", "voxel", "packages"],
        ["framework"] = ["engine", "simulation"],
        ["creatures"] = ["framework", "navigation", "engine", "simulation", "packages", "voxel"],
        ["publisher"] = ["engine"],
        ["game"] = ["creatures", "framework", "publisher", "packages", "voxel", "navigation", "engine", "simulation"],
        ["content"] = ["game", "creatures", "framework", "publisher", "packages", "voxel", "navigation", "engine", "simulation"],
        ["app"] = ["content", "game", "creatures", "framework", "publisher", "packages", "voxel", "navigation", "engine", "simulation"],
    };

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Island.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    private sealed record Project(string Name, string File, XDocument Xml)
    {
        public string AssemblyName =>
            Xml.Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(File);

        public IEnumerable<string> Declared =>
            Xml.Descendants("ProjectReference")
                .Select(r => Path.GetFileName(Path.GetDirectoryName(r.Attribute("Include")!.Value.Replace('\\', '/')))!);
    }

    private static List<Project> Projects() =>
        Directory.GetDirectories(Path.Combine(RepositoryRoot(), "src"))
            .SelectMany(d => Directory.GetFiles(d, "*.csproj"))
            .Select(f => new Project(Path.GetFileName(Path.GetDirectoryName(f)!), f, XDocument.Load(f)))
            .ToList();

    /// <summary>The build this test runs in (Debug, Release): the libraries' own outputs of the same build.</summary>
    private static string BuildConfiguration()
    {
        var parts = AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/').Split('/');
        var bin = Array.LastIndexOf(parts, "bin");
        Assert.True(bin >= 0 && bin + 1 < parts.Length, $"not a build output folder: {AppContext.BaseDirectory}");
        return parts[bin + 1];
    }

    /// <summary>
    /// The assemblies an assembly's metadata refers to. The compiler writes a reference only for an
    /// assembly whose types or members the code names, so this is the set the project uses.
    /// </summary>
    private static HashSet<string> ReferencedAssemblies(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToHashSet();
    }

    [Fact]
    public void Every_project_references_only_the_layers_it_may_use()
    {
        var wrong = new List<string>();
        foreach (var p in Projects())
        {
            if (!Allowed.TryGetValue(p.Name, out var allowed)) { wrong.Add($"{p.Name}: not in the layer table"); continue; }
            wrong.AddRange(p.Declared.Where(t => !allowed.Contains(t)).Select(t => $"{p.Name} -> {t}"));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_project_declares_exactly_the_projects_it_uses()
    {
        var projects = Projects();
        var byAssembly = projects.ToDictionary(p => p.AssemblyName, p => p.Name);
        var config = BuildConfiguration();
        var wrong = new List<string>();
        foreach (var p in projects)
        {
            var output = Path.Combine(Path.GetDirectoryName(p.File)!, "bin", config, "net10.0", p.AssemblyName + ".dll");
            Assert.True(File.Exists(output), $"{p.Name} is not built: {output}");
            var used = ReferencedAssemblies(output).Where(byAssembly.ContainsKey).Select(a => byAssembly[a]).ToHashSet();
            var declared = p.Declared.ToHashSet();
            wrong.AddRange(used.Except(declared).Select(t => $"{p.Name} uses {t} without declaring it"));
            wrong.AddRange(declared.Except(used).Select(t => $"{p.Name} declares {t} and does not use it"));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Order()));
    }

    [Fact]
    public void Only_the_executable_uses_the_window_library()
    {
        var users = Projects()
            .Where(p => p.Xml.Descendants("PackageReference").Any(r => r.Attribute("Include")?.Value == "Raylib-cs"))
            .Select(p => p.Name).ToList();
        Assert.Equal(["app"], users);
    }
}
