using Island.Platform;
using Island.Platform.Audio;
using Island.Platform.Building;

namespace Island.Game.World;

/// <summary>A sample builder that keeps the base mode update; its input map and sound are data for the scene.</summary>
public class BaseBuilderExample : BuilderBehaviour
{
    public bool CreativeMode = true;
    public BuilderInputs Inputs = new();
    public AudioSource? Audio;
}
