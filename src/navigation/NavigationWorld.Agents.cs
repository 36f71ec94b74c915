using System.Numerics;

namespace Island.Navigation;

public sealed partial class NavigationWorld
{
    private const float HashCell = 2f;

    /// <summary>
    /// Most agents one 2 x 2 m cell lists for keeping apart. Bodies that keep apart never come near it (small
    /// ones touching fill a cell with about a dozen); in a pile-up the rest still keep apart from those listed,
    /// and no agent reads more than nine cells of this many.
    /// </summary>
    public const int KeepApartCellCap = 24;

    // The agents' cells of this frame: an open-addressed table from a cell to the newest agent listed in it,
    // each agent linked to the one listed before it. Sized to the agents, so cells far apart rarely share a slot.
    private int[] _cellX = new int[64], _cellZ = new int[64], _cellHead = new int[64], _cellCount = new int[64], _cellStamp = new int[64];
    private int _cellMask = 63, _stamp;
    private int[] _hashNext = new int[64];
    private Vector3[] _hashPos = new Vector3[64];
    private float[] _hashRadius = new float[64];

    // The run's agents (the lists are the run's own, so none of an ended run is left in the way).
    private static List<NavigationAgent> _agents => NavigationMesh.AgentList;

    public int AgentCount => _agents.Count;

    private static int CellOf(float v) => (int)MathF.Floor(v / HashCell);

    private int Slot(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) * 2654435769u >> 8) & _cellMask;

    /// <summary>The table slot of a cell, or -1 when no agent is listed in it this frame.</summary>
    private int FindCell(int x, int z)
    {
        for (int s = Slot(x, z); ; s = (s + 1) & _cellMask)
        {
            if (_cellStamp[s] != _stamp) return -1;
            if (_cellX[s] == x && _cellZ[s] == z) return s;
        }
    }

    private void StepAgents(float dt)
    {
        int n = _agents.Count;
        if (n == 0) return;
        if (_hashNext.Length < n)
        {
            int size = Math.Max(n, _hashNext.Length * 2);
            _hashNext = new int[size];
            _hashPos = new Vector3[size];
            _hashRadius = new float[size];
        }
        if (_cellStamp.Length < n * 2)
        {
            int slots = _cellStamp.Length;
            while (slots < n * 2) slots <<= 1;
            _cellX = new int[slots]; _cellZ = new int[slots]; _cellHead = new int[slots]; _cellCount = new int[slots]; _cellStamp = new int[slots];
            _cellMask = slots - 1;
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_cellStamp); _stamp = 1; }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = a.Transform.Position;
            _hashPos[i] = p;
            _hashRadius[i] = a.Radius;
            a.SlotIndex = i;
            _hashNext[i] = -1;
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Z))) continue;
            int x = CellOf(p.X), z = CellOf(p.Z);
            int s = Slot(x, z);
            while (_cellStamp[s] == _stamp && (_cellX[s] != x || _cellZ[s] != z)) s = (s + 1) & _cellMask;
            if (_cellStamp[s] != _stamp)
            {
                _cellStamp[s] = _stamp;
                _cellX[s] = x;
                _cellZ[s] = z;
                _cellHead[s] = -1;
                _cellCount[s] = 0;
            }
            if (_cellCount[s] >= KeepApartCellCap) continue;
            _cellCount[s]++;
            _hashNext[i] = _cellHead[s];
            _cellHead[s] = i;
        }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a.IsActiveAndEnabled) a.Step(this, dt);
        }
    }

    /// <summary>
    /// The push away from the other agents near a position: the sum of directions away from each
    /// body closer than the two radii and a margin, weighted by how far in it is; and the deepest
    /// overlap found (bodies that already touch). Reads the nine cells around the position, each
    /// listing at most <see cref="KeepApartCellCap"/> agents.
    /// </summary>
    internal Vector3 Separation(int self, Vector3 p, float radius, float margin, out Vector3 overlapPush)
    {
        var push = Vector3.Zero;
        overlapPush = Vector3.Zero;
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Z))) return push;
        int bx = CellOf(p.X), bz = CellOf(p.Z);
        int read = 0;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int s = FindCell(bx + dx, bz + dz);
                if (s < 0) continue;
                for (int j = _cellHead[s]; j >= 0; j = _hashNext[j])
                {
                    if (j == self) continue;
                    read++;
                    var q = _hashPos[j];
                    float ox = p.X - q.X, oz = p.Z - q.Z;
                    if (MathF.Abs(p.Y - q.Y) > 2f) continue;
                    float reach = radius + _hashRadius[j];
                    float d2 = ox * ox + oz * oz;
                    float near = reach + margin;
                    if (d2 >= near * near) continue;
                    float d = MathF.Sqrt(d2);
                    Vector3 away;
                    if (d < 1e-4f)
                    {
                        // Exactly on top of each other: part by index so both do not pick the same side.
                        away = self < j ? new Vector3(1f, 0f, 0f) : new Vector3(-1f, 0f, 0f);
                        d = 0f;
                    }
                    else away = new Vector3(ox / d, 0f, oz / d);
                    push += away * ((near - d) / near);
                    if (d < reach) overlapPush += away * (reach - d);
                }
            }
        }
        if (read > Stats.MostKeepApartReads) Stats.MostKeepApartReads = read;
        return push;
    }

    /// <summary>Updates an agent's entry after it moved, so later agents this frame see where it is.</summary>
    internal void MovedAgent(int slot, Vector3 p)
    {
        if ((uint)slot < (uint)_agents.Count) _hashPos[slot] = p;
    }
}
