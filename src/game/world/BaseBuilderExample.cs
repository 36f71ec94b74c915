using Island.Engine;
using Island.Engine.Audio;
using Island.Packages.Building;

namespace Island.Game.World;

/// <summary>A sample builder that keeps the base mode update; its input map and sound are data for the scene.</summary>
public class BaseBuilderExample : BuilderBehaviour
{
    public bool CreativeMode = true;
    public BuilderInputs Inputs = new();
    public AudioSource? Audio;
}
