using System.Numerics;
using Island.Engine;
using Island.TestKit;
using Island.Voxel;

namespace Island.Navigation.Tests;

/// <summary>Obstacle boxes a test sets by hand, standing in for the physics scene.</summary>
internal sealed class BoxObstacles : INavigationObstacleSource
{
    public readonly List<(Vector3 Min, Vector3 Max)> Boxes = new();

    public void Collect(Vector3 worldMin, Vector3 worldMax, List<(Vector3 Min, Vector3 Max)> into)
    {
        foreach (var b in Boxes)
            if (b.Max.X > worldMin.X && b.Min.X < worldMax.X && b.Max.Z > worldMin.Z && b.Min.Z < worldMax.Z) into.Add(b);
    }
}

/// <summary>
/// One 120 x 120 chunk: a 40 x 40 flat patch (ground at 140) with a wall too high to jump, a 1 m
/// step, a 2 m ledge and a pond 2.5 m deep; everything else is air.
/// </summary>
public abstract class NavigationTest : EngineTest
{
    public const float Ground = 140f;
    internal readonly BoxObstacles Obstacles = new();

    protected NavigationTest()
    {
        NavigationMesh.AgentList.Clear();
        NavigationMesh.Links.Clear();
        NavigationMesh.Current = null;
    }

    public override void Dispose()
    {
        NavigationMesh.AgentList.Clear();
        NavigationMesh.Links.Clear();
        NavigationMesh.Current = null;
        base.Dispose();
    }

    internal static void Column(VoxelData data, int x, int z, int top)
    {
        Span<LandType> types = stackalloc LandType[VoxelData.Height];
        types.Fill(LandType.Air);
        if (top >= 0) types[..(top + 1)].Fill(LandType.Soil);
        data.WriteColumn(x, z, types);
    }

    internal static void Area(VoxelData data, int x0, int z0, int x1, int z1, int top)
    {
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
                Column(data, x, z, top);
    }

    /// <summary>Wall: x = 20, z 5..34 (4 m). Step: x 30..39, z 0..9 (+1). Ledge: x 30..39, z 30..39 (+2). Pond: x 5..14, z 25..34.</summary>
    internal static VoxelData Patch()
    {
        var data = VoxelData.Empty(1, 1);
        int top = (int)Ground - 1;
        Area(data, 0, 0, 40, 40, top);
        Area(data, 20, 5, 21, 35, top + 4);
        Area(data, 30, 0, 40, 10, top + 1);
        Area(data, 30, 30, 40, 40, top + 2);
        Area(data, 5, 25, 15, 35, 124);
        return data;
    }

    internal NavigationWorld World(VoxelData? data = null)
    {
        var w = new NavigationWorld(data ?? Patch(), Vector3.Zero, Obstacles);
        NavigationMesh.Current = w;
        return w;
    }

    internal static Vector3 At(float x, float z, float y = Ground) => new(x, y, z);

    internal NavigationAgent Agent(Vector3 position, string name = "Agent")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<NavigationAgent>();
    }

    /// <summary>Runs the world (searches, then agents) for a number of 1/30 s frames.</summary>
    internal static void Run(NavigationWorld w, int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Update(w.Time + 1f / 30f, 1f / 30f);
            each?.Invoke();
        }
    }

    /// <summary>True when every point along the corners (every 0.1 m) stands on a walkable cell of the kind.</summary>
    internal static bool StaysOnGrid(NavigationWorld w, NavigationPath p, int kind)
    {
        var c = p.CornerPoints;
        for (int i = 0; i + 1 < c.Length; i++)
        {
            if (p.LinkAt(i).Valid) continue;
            float len = Vector3.Distance(c[i], c[i + 1]);
            for (float t = 0; t <= len; t += 0.1f)
                if (!w.IsWalkable(Vector3.Lerp(c[i], c[i + 1], len > 0 ? t / len : 0), kind)) return false;
        }
        return true;
    }
}
