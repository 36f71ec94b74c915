using System.Numerics;

namespace Island.Navigation;

public enum NavigationPathStatus
{
    /// <summary>Reaches the goal.</summary>
    Complete,
    /// <summary>Ends at the reachable point nearest the goal.</summary>
    Partial,
    /// <summary>No way out of the start (or no start on the grid).</summary>
    Invalid,
}

/// <summary>A link on a path: a jump over a ledge or drop, or a placed link such as a ladder.</summary>
public readonly record struct NavigationLinkData(bool Valid, Vector3 StartPosition, Vector3 EndPosition, NavigationLink? Link)
{
    /// <summary>A link made from the terrain (a ledge or a drop), not a placed link component.</summary>
    public bool Generated => Valid && Link is null;
}

/// <summary>
/// A found path: world-space corners from the start to the goal (or the nearest reachable point).
/// A corner may start a link: the way from it to the next corner is crossed off the grid. Paths are
/// shared between agents through the cache and never change once made.
/// </summary>
public sealed class NavigationPath
{
    internal NavigationPath(NavigationPathStatus status, int kind, Vector3[] corners, NavigationLinkData[]? links,
        int minChunkX, int minChunkZ, int maxChunkX, int maxChunkZ)
    {
        Status = status;
        Kind = kind;
        Corners = corners;
        Links = links;
        MinChunkX = minChunkX;
        MinChunkZ = minChunkZ;
        MaxChunkX = maxChunkX;
        MaxChunkZ = maxChunkZ;
        RemainingAfter = new float[corners.Length];
        for (int i = corners.Length - 2; i >= 0; i--)
            RemainingAfter[i] = RemainingAfter[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
    }

    public static readonly NavigationPath None = new(NavigationPathStatus.Invalid, 0, [], null, 0, 0, -1, -1);

    public NavigationPathStatus Status { get; }
    public int Kind { get; }
    internal Vector3[] Corners { get; }
    /// <summary>Per corner, the link that starts there (null when the path has no links).</summary>
    internal NavigationLinkData[]? Links { get; }
    /// <summary>Per corner, the length of the rest of the path from it.</summary>
    internal float[] RemainingAfter { get; }

    public int MinChunkX { get; }
    public int MinChunkZ { get; }
    public int MaxChunkX { get; }
    public int MaxChunkZ { get; }

    public ReadOnlySpan<Vector3> CornerPoints => Corners;
    public int CornerCount => Corners.Length;
    public float Length => Corners.Length == 0 ? 0f : RemainingAfter[0];
    public Vector3 End => Corners.Length == 0 ? Vector3.Zero : Corners[^1];
    public bool HasLinks => Links != null;

    public NavigationLinkData LinkAt(int corner) => Links != null && (uint)corner < (uint)Links.Length ? Links[corner] : default;

    /// <summary>Whether the path may cross the chunk (its chunk rectangle holds it).</summary>
    public bool Touches(int cx, int cz) => cx >= MinChunkX && cx <= MaxChunkX && cz >= MinChunkZ && cz <= MaxChunkZ;
}
