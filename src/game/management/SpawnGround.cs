using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Voxel.Chunks;

namespace Island.Game.Management;

/// <summary>
/// Where a character may stand at a spawn point: on top of the ground collider below it. The island
/// chunk under the point is built first when streaming has not reached it (or has dropped it, as after
/// a swim far out to sea), so a start or respawn never drops the character into unbuilt ground.
/// </summary>
public static class SpawnGround
{
    /// <summary>How far above the spawn point the search starts (the ground may have been raised since).</summary>
    public const float Headroom = 40f;
    /// <summary>How far below the spawn point ground is still looked for.</summary>
    public const float Depth = 300f;
    /// <summary>The feet stay this far above the surface found, so the first step settles on it.</summary>
    public const float Lift = 0.1f;

    /// <summary>
    /// The standing point over <paramref name="point"/>: on the highest solid surface below the search start,
    /// skipping <paramref name="ignore"/>'s own colliders. Returns the point unchanged, with one warning,
    /// when no ground is found at all.
    /// </summary>
    public static Vector3 Surface(VoxelTerrain? terrain, Vector3 point, SceneObject? ignore = null)
    {
        if (terrain is not null && terrain.IsAlive && terrain.Data is not null && terrain.ChunkAt(point) is not { IsVisible: true })
            terrain.BuildAround(point);
        if (Probe(point, ignore, out var ground)) return ground;
        Log.Warning($"Spawn: no ground found under {point}; the character is placed there as it is");
        return point;
    }

    private static bool Probe(Vector3 point, SceneObject? ignore, out Vector3 ground)
    {
        var from = point + new Vector3(0f, Headroom, 0f);
        var down = new Vector3(0f, -1f, 0f);
        bool hit = ignore is not null && ignore.IsAlive
            ? Physics.RaycastIgnoring(ignore, from, down, out var h, Headroom + Depth, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            : Physics.Raycast(from, down, out h, Headroom + Depth, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        ground = hit ? h.Point + new Vector3(0f, Lift, 0f) : point;
        return hit;
    }
}
