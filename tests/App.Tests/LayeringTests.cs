using System.Xml.Linq;

namespace Island.App.Tests;

/// <summary>
/// The layers as the projects draw them: each project may reference only the ones below it that it is
/// allowed to use, and only the executable may touch the native window library.
/// </summary>
public class LayeringTests
{
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["simulation"] = [],
        ["engine"] = ["simulation"],
        ["voxel"] = ["engine"],
        ["packages"] = ["engine"],
        ["navigation"] = ["engine", "simulation", "voxel", "packages"],
        ["framework"] = ["engine"],
        ["creatures"] = ["framework", "navigation"],
        ["publisher"] = ["engine"],
        ["game"] = ["creatures", "framework", "publisher", "packages", "voxel", "navigation"],
        ["content"] = ["game", "creatures", "framework", "publisher", "packages", "voxel", "navigation", "engine"],
        ["app"] = ["content"],
    };

    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Island.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src");
    }

    private static IEnumerable<(string Project, XDocument Xml)> Projects() =>
        Directory.GetDirectories(SourceRoot())
            .SelectMany(d => Directory.GetFiles(d, "*.csproj"))
            .Select(f => (Path.GetFileName(Path.GetDirectoryName(f)!), XDocument.Load(f)));

    [Fact]
    public void Every_project_references_only_the_layers_it_may_use()
    {
        var wrong = new List<string>();
        foreach (var (project, xml) in Projects())
        {
            if (!Allowed.TryGetValue(project, out var allowed)) { wrong.Add($"{project}: not in the layer table"); continue; }
            foreach (var r in xml.Descendants("ProjectReference"))
            {
                var target = Path.GetFileName(Path.GetDirectoryName(r.Attribute("Include")!.Value.Replace('\\', '/')))!;
                if (!allowed.Contains(target)) wrong.Add($"{project} -> {target}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Only_the_executable_uses_the_window_library()
    {
        var users = Projects()
            .Where(p => p.Xml.Descendants("PackageReference").Any(r => r.Attribute("Include")?.Value == "Raylib-cs"))
            .Select(p => p.Project).ToList();
        Assert.Equal(["app"], users);
    }
}
