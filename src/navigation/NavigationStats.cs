using System.Diagnostics;

namespace Island.Navigation;

/// <summary>
/// Running totals of a world's path work, for profiling: searches by outcome and the cells they took,
/// path building's sight-line reads, the longest wait in the queue, and the time of each phase.
/// Counting only: nothing here changes what is found.
/// </summary>
public sealed class NavigationStats
{
    /// <summary>Goals in plain sight: the straight line, no search.</summary>
    public int Straight;
    public int Complete, Partial, NoPath;
    /// <summary>Searches whose goal stood on no cell of the agent's kind, and the most cells one of them expanded.</summary>
    public int OffGrid, OffGridMostExpanded;
    /// <summary>Searches whose goal stood in a region no way from the start leads to, and the most cells one of them expanded.</summary>
    public int Apart, ApartMostExpanded;
    public long ExpandedComplete, ExpandedPartial, ExpandedNoPath;
    /// <summary>Cells the found paths had before smoothing, and the cells their sight lines read.</summary>
    public long BuildPathCells, BuildLineCells;
    /// <summary>Most sight-line reads per path cell of one built path.</summary>
    public float MostReadsPerCell;
    /// <summary>Most cells one frame's searches were charged, and the longest an agent waited for its path.</summary>
    public int MostFrameCells, LongestWaitFrames;
    public float LongestWaitSeconds;
    /// <summary>Most other agents one agent's keep-apart read in a step.</summary>
    public int MostKeepApartReads;
    public long SearchTicks, BuildTicks, AgentTicks;
    /// <summary>Bytes the world's frames allocated (searches, paths, agents' steps).</summary>
    public long AllocatedBytes;

    public int Searches => Straight + Complete + Partial + NoPath;

    internal void Count(PathSearch s, NavigationPath path)
    {
        if (!s.GoalOnGrid)
        {
            OffGrid++;
            OffGridMostExpanded = Math.Max(OffGridMostExpanded, s.Expanded);
        }
        if (s.GoalApart)
        {
            Apart++;
            ApartMostExpanded = Math.Max(ApartMostExpanded, s.Expanded);
        }
        if (s.Expanded == 0 && path.Status == NavigationPathStatus.Complete) { Straight++; return; }
        switch (path.Status)
        {
            case NavigationPathStatus.Complete: Complete++; ExpandedComplete += s.Expanded; break;
            case NavigationPathStatus.Partial: Partial++; ExpandedPartial += s.Expanded; break;
            default: NoPath++; ExpandedNoPath += s.Expanded; break;
        }
        if (s.BuildPathCells <= 0) return;
        BuildPathCells += s.BuildPathCells;
        BuildLineCells += s.BuildLineCells;
        MostReadsPerCell = Math.Max(MostReadsPerCell, s.BuildLineCells / (float)s.BuildPathCells);
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Clear()
    {
        Straight = Complete = Partial = NoPath = OffGrid = OffGridMostExpanded = Apart = ApartMostExpanded = 0;
        ExpandedComplete = ExpandedPartial = ExpandedNoPath = BuildPathCells = BuildLineCells = 0;
        MostReadsPerCell = 0f;
        MostFrameCells = LongestWaitFrames = 0;
        LongestWaitSeconds = 0f;
        MostKeepApartReads = 0;
        SearchTicks = BuildTicks = AgentTicks = AllocatedBytes = 0;
    }
}
