using System.Numerics;
using Island.Engine;
using ITerrainData = Island.Simulation.ITerrainData;

namespace Island.Framework.Core;

/// <summary>A terrain as the framework reads it: its place, size and height field.</summary>
public interface ITerrain
{
    /// <summary>The scene object that carries the terrain.</summary>
    SceneObject GameObject { get; }
    /// <summary>World position of the terrain's corner.</summary>
    Vector3 Position { get; }
    /// <summary>The terrain's height at a world position, relative to <see cref="Position"/>.y.</summary>
    float SampleHeight(Vector3 worldPosition);
    ITerrainData? Data { get; }
}

/// <summary>Answers which terrain is active and which object carries one.</summary>
public interface ITerrainProvider
{
    ITerrain? ActiveTerrain { get; }
    ITerrain? GetTerrain(SceneObject sceneObject);
}

/// <summary>
/// The framework's one door to terrain data. Nothing is wired until a terrain exists: without a
/// provider there is no active terrain and ground queries fall back to the position's height.
/// </summary>
public static class TerrainAccess
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public ITerrainProvider? Provider;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static ITerrainProvider? Provider { get => S.Provider; set => S.Provider = value; }

    public static ITerrain? ActiveTerrain => Provider?.ActiveTerrain;

    public static ITerrain? GetTerrain(SceneObject? sceneObject) =>
        EngineObject.Exists(sceneObject) ? Provider?.GetTerrain(sceneObject) : null;
}
