using System.Numerics;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>
/// A uniform grid over the ground plane holding a group's active members by index, so range-limited
/// lookups read a few cells instead of every member. Members are re-filed when they cross a cell, at
/// most once per frame; membership changes rebuild it around the members' extent (members that wander
/// outside it share the border cells, which stays correct). Queries answer in active-list order, so a
/// selection over the answer matches one over the whole list.
/// </summary>
public sealed class MemberGrid
{
    public const float DefaultCellSize = 16f;
    private const int CellsPerMember = 4;
    // A cell's head is one int of a small array; a member's first read (its object and transform) costs as
    // much as this many of them, so the cells are walked unless they outnumber the members that much.
    private const int CellsPerMemberRead = 32;

    private readonly float m_BaseCellSize;
    private float m_CellSize;
    private float m_InverseCellSize;
    private float m_OriginX, m_OriginZ;
    private int m_Width, m_Height;
    // Cell heads and per-member links: re-filing is O(1) and nothing is allocated once sized.
    private int[] m_Head = Array.Empty<int>();
    private int[] m_Next = Array.Empty<int>();
    private int[] m_Prev = Array.Empty<int>();
    private int[] m_MemberCell = Array.Empty<int>();
    private int m_Count;
    // One bit a member: the cells' chains marked here are read back in member order without a sort.
    private ulong[] m_Found = Array.Empty<ulong>();
    private IReadOnlyList<SceneObject?> m_Members = Array.Empty<SceneObject?>();
    private bool m_Dirty = true;
    private int m_RefreshedFrame = -1;

    public MemberGrid(float cellSize = DefaultCellSize)
    {
        m_BaseCellSize = cellSize > 0f ? cellSize : DefaultCellSize;
        m_CellSize = m_BaseCellSize;
        m_InverseCellSize = 1f / m_CellSize;
    }

    /// <summary>The cell size in force: the configured one, larger when the members spread too far for the cell budget.</summary>
    public float CellSize => m_CellSize;

    /// <summary>Membership changed: the next query files every member anew.</summary>
    public void MarkDirty() => m_Dirty = true;

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - m_OriginX) * m_InverseCellSize), 0, m_Width - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - m_OriginZ) * m_InverseCellSize), 0, m_Height - 1);

    private int CellOf(SceneObject? member)
    {
        if (!EngineObject.Exists(member)) return -1;
        var p = member.Transform.Position;
        return CellZ(p.Z) * m_Width + CellX(p.X);
    }

    private void Link(int index, int cell)
    {
        m_MemberCell[index] = cell;
        m_Prev[index] = -1;
        if (cell < 0) { m_Next[index] = -1; return; }
        int head = m_Head[cell];
        m_Next[index] = head;
        if (head >= 0) m_Prev[head] = index;
        m_Head[cell] = index;
    }

    private void Unlink(int index)
    {
        int cell = m_MemberCell[index];
        if (cell < 0) return;
        int prev = m_Prev[index], next = m_Next[index];
        if (prev >= 0) m_Next[prev] = next; else m_Head[cell] = next;
        if (next >= 0) m_Prev[next] = prev;
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }

    /// <summary>Brings the grid up to the members' current places; walks them at most once per frame unless membership changed.</summary>
    public void Refresh(IReadOnlyList<SceneObject?> members)
    {
        int frame = GameEngine.HasCurrent ? GameTime.FrameCount : 0;
        bool rebuild = m_Dirty || !ReferenceEquals(members, m_Members) || members.Count != m_Count;
        if (!rebuild && frame == m_RefreshedFrame) return;
        m_RefreshedFrame = frame;
        m_Members = members;
        if (rebuild) { Rebuild(members); return; }
        for (int i = 0; i < m_Count; i++)
        {
            int cell = CellOf(members[i]);
            if (cell == m_MemberCell[i]) continue;
            Unlink(i);
            Link(i, cell);
        }
    }

    private void Rebuild(IReadOnlyList<SceneObject?> members)
    {
        m_Dirty = false;
        m_Count = members.Count;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < m_Count; i++)
        {
            if (!EngineObject.Exists(members[i])) continue;
            var p = members[i]!.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        if (minX > maxX) { minX = maxX = minZ = maxZ = 0f; }
        // A margin of two base cells lets members roam before they pile into the border cells.
        float margin = 2f * m_BaseCellSize;
        minX -= margin; minZ -= margin; maxX += margin; maxZ += margin;
        float extentX = maxX - minX, extentZ = maxZ - minZ;
        int budget = Math.Max(64, m_Count * CellsPerMember);
        m_CellSize = MathF.Max(m_BaseCellSize, MathF.Sqrt(extentX * extentZ / budget));
        m_InverseCellSize = 1f / m_CellSize;
        m_OriginX = minX;
        m_OriginZ = minZ;
        m_Width = Math.Max(1, (int)MathF.Ceiling(extentX * m_InverseCellSize));
        m_Height = Math.Max(1, (int)MathF.Ceiling(extentZ * m_InverseCellSize));
        int cells = m_Width * m_Height;
        Ensure(ref m_Head, cells);
        Array.Fill(m_Head, -1, 0, cells);
        Ensure(ref m_Next, m_Count);
        Ensure(ref m_Prev, m_Count);
        Ensure(ref m_MemberCell, m_Count);
        Ensure(ref m_Found, (m_Count + 63) >> 6);
        // Filed from the back, so each cell's chain runs in member order.
        for (int i = m_Count - 1; i >= 0; i--) Link(i, CellOf(members[i]));
    }

    private bool Covers(Vector3 centre, float radius, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = CellX(centre.X - radius); x1 = CellX(centre.X + radius);
        z0 = CellZ(centre.Z - radius); z1 = CellZ(centre.Z + radius);
        return !float.IsPositiveInfinity(radius) && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= (long)m_Count * CellsPerMemberRead;
    }

    /// <summary>
    /// Appends the live members active in the hierarchy within <paramref name="radius"/> (straight-line distance)
    /// of <paramref name="centre"/> to <paramref name="results"/>, in active-list order; returns how many were added.
    /// </summary>
    public int FindWithin(IReadOnlyList<SceneObject?> members, Vector3 centre, float radius, List<SceneObject> results) =>
        FindWithin(members, centre, radius, float.PositiveInfinity, results);

    /// <summary>
    /// As <see cref="FindWithin(IReadOnlyList{SceneObject?}, Vector3, float, List{SceneObject})"/>, keeping only members
    /// also within <paramref name="groundRadius"/> of the centre over ground (heights ignored); only the cells
    /// covering the smaller of the two discs are read.
    /// </summary>
    public int FindWithin(IReadOnlyList<SceneObject?> members, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
    {
        if (members.Count == 0 || !(radius >= 0f) || !(groundRadius >= 0f)) return 0;
        Refresh(members);
        int added = 0;
        bool ground = !float.IsPositiveInfinity(groundRadius);
        if (!Covers(centre, MathF.Min(radius, groundRadius), out int x0, out int x1, out int z0, out int z1))
        {
            for (int i = 0; i < m_Count; i++)
                if (Inside(members[i], centre, radius) && (!ground || OverGround(members[i]!, centre, groundRadius))) { results.Add(members[i]!); added++; }
            return added;
        }
        int first = int.MaxValue, last = -1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int i = m_Head[z * m_Width + x]; i >= 0; i = m_Next[i])
                {
                    int word = i >> 6;
                    m_Found[word] |= 1UL << i;
                    if (word < first) first = word;
                    if (word > last) last = word;
                }
        for (int word = first; word <= last; word++)
        {
            ulong bits = m_Found[word];
            m_Found[word] = 0;
            while (bits != 0)
            {
                var o = members[(word << 6) + BitOperations.TrailingZeroCount(bits)];
                bits &= bits - 1;
                if (Inside(o, centre, radius) && (!ground || OverGround(o!, centre, groundRadius))) { results.Add(o!); added++; }
            }
        }
        return added;
    }

    private static bool Inside(SceneObject? o, Vector3 centre, float radius) =>
        EngineObject.Exists(o) && o.ActiveInHierarchy && Vector3.Distance(centre, o.Transform.Position) <= radius;

    // Measured as the selection range test measures over ground, so the cut agrees with it to the last bit.
    private static bool OverGround(SceneObject o, Vector3 centre, float radius) =>
        PositionTools.GetOverGroundDistance(o.Transform.Position, centre) <= radius;

    /// <summary>The nearest live member active in the hierarchy within the radius, other than <paramref name="exclude"/>; ties go to the earlier member; null when none.</summary>
    public SceneObject? FindNearest(IReadOnlyList<SceneObject?> members, Vector3 centre, float radius, SceneObject? exclude = null)
    {
        if (members.Count == 0 || !(radius >= 0f)) return null;
        Refresh(members);
        SceneObject? best = null;
        float bestDistance = radius;
        int bestIndex = int.MaxValue;
        if (!Covers(centre, radius, out int x0, out int x1, out int z0, out int z1))
        {
            for (int i = 0; i < m_Count; i++) Consider(members, i, centre, exclude, ref best, ref bestDistance, ref bestIndex);
            return best;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int i = m_Head[z * m_Width + x]; i >= 0; i = m_Next[i]) Consider(members, i, centre, exclude, ref best, ref bestDistance, ref bestIndex);
        return best;
    }

    private static void Consider(IReadOnlyList<SceneObject?> members, int i, Vector3 centre, SceneObject? exclude, ref SceneObject? best, ref float bestDistance, ref int bestIndex)
    {
        var o = members[i];
        if (ReferenceEquals(o, exclude) || !EngineObject.Exists(o) || !o.ActiveInHierarchy) return;
        float d = Vector3.Distance(centre, o.Transform.Position);
        if (d > bestDistance || (d == bestDistance && best is not null && i > bestIndex)) return;
        best = o;
        bestDistance = d;
        bestIndex = i;
    }
}
