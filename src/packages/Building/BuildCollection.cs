using Island.Engine;
namespace Island.Packages.Building;

/// <summary>The part templates that can be built, looked up by id. Shared, not copied, by scene copies.</summary>
public sealed class BuildCollection : ISharedAsset
{
    private readonly List<PartBehaviour> _parts = new();

    public BuildCollection(string name = "Build Collection") => Name = name ?? "";

    public string Name { get; set; }

    public IReadOnlyList<PartBehaviour> Parts => _parts;

    /// <summary>Adds a template; refused (false, logged) when it is missing or its id is taken.</summary>
    public bool Add(PartBehaviour? template)
    {
        if (!EngineObject.Exists(template))
        {
            Log.Warning($"Build collection '{Name}': a missing part template was not added.");
            return false;
        }
        if (Find(template.Id) != null)
        {
            Log.Warning($"Build collection '{Name}': part id {template.Id} is already used; '{template.GameObject.Name}' was not added.");
            return false;
        }
        _parts.Add(template);
        return true;
    }

    /// <summary>The template with this id, or null.</summary>
    public PartBehaviour? Find(int id)
    {
        foreach (var p in _parts)
            if (EngineObject.Exists(p) && p.Id == id) return p;
        return null;
    }
}
