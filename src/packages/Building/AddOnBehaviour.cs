using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// Base of the components that ride on part templates and react to the part's life (effects,
/// debris, grass removal). Each add-on names itself, its author and what it does. These texts hide
/// the object name on purpose: through an add-on reference, <see cref="Name"/> is the add-on's name;
/// the object's name stays reachable through <see cref="Component.GameObject"/>.
/// </summary>
public abstract class AddOnBehaviour : Component
{
    private string _addOnName = "";
    private string _author = "";
    private string _description = "";

    public new virtual string Name { get => _addOnName; set => _addOnName = value ?? ""; }
    public virtual string Author { get => _author; set => _author = value ?? ""; }
    public virtual string Description { get => _description; set => _description = value ?? ""; }
}
