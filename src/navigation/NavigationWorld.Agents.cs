using System.Numerics;
using Island.Engine;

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
    // each agent linked to the one listed before it. Sized to the agents, so cells far apart rarely share a slot;
    // four cells side by side in a row share a run of slots, so the nine cells round an agent take a few lines of memory.
    private struct Cell { public int X, Z, Head, Count, Stamp; }
    private struct Body { public Vector3 Position; public float Radius; public int Next; }
    private Cell[] _cells = new Cell[64];
    private int _cellMask = 63, _stamp;
    private Body[] _bodies = new Body[64];
    private int _bodyCount;
    // Which agents this frame's step calls: read with the rest of the agent in the first pass, so an agent
    // with nothing to do is not visited a second time.
    private bool[] _stepping = new bool[64];
    // The agents' transforms, gathered in a pass of their own: with little else in each pass, the reads of many
    // agents' objects (then of many transforms) from memory overlap instead of waiting one after the other.
    private Transform[] _poses = new Transform[64];
    private int _posesHeld;

    // The run's agents (the lists are the run's own, so none of an ended run is left in the way).
    private static List<NavigationAgent> _agents => NavigationMesh.AgentList;

    public int AgentCount => _agents.Count;

    private static int CellOf(float v) => (int)MathF.Floor(v / HashCell);

    private int Slot(int x, int z) => (int)(((uint)((x >> 2) * 73856093 ^ z * 19349663) * 2654435769u >> 8 << 2) | (uint)(x & 3)) & _cellMask;

    /// <summary>The table slot of a cell, or -1 when no agent is listed in it this frame.</summary>
    private int FindCell(int x, int z)
    {
        for (int s = Slot(x, z); ; s = (s + 1) & _cellMask)
        {
            ref var c = ref _cells[s];
            if (c.Stamp != _stamp) return -1;
            if (c.X == x && c.Z == z) return s;
        }
    }

    private void StepAgents(float dt)
    {
        // The run's list is found through the run's services: once a frame, not once an agent.
        var agents = _agents;
        int n = agents.Count;
        _bodyCount = n;
        if (n == 0) return;
        if (_bodies.Length < n)
        {
            _bodies = new Body[Math.Max(n, _bodies.Length * 2)];
            _stepping = new bool[_bodies.Length];
            Array.Resize(ref _poses, _bodies.Length);
        }
        if (_cells.Length < n * 2)
        {
            // Half as much again as the agents need once grown: a crowd that comes and goes round a count does not make a new table each time.
            int slots = _cells.Length;
            while (slots < n * 3) slots <<= 1;
            _cells = new Cell[slots];
            _cellMask = slots - 1;
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_cells); _stamp = 1; }
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            _poses[i] = a.Pose;
            _bodies[i].Radius = a.Radius;
            if (a.SlotIndex != i) a.SlotIndex = i; // unchanged mostly: the agent's memory is only read
            _stepping[i] = a.IsActiveAndEnabled && !a.Idle;
        }
        // Transforms of agents gone since are not held on to.
        if (_posesHeld > n) Array.Clear(_poses, n, _posesHeld - n);
        _posesHeld = n;
        for (int i = 0; i < n; i++) _bodies[i].Position = _poses[i].Position;
        for (int i = 0; i < n; i++)
        {
            ref var body = ref _bodies[i];
            var p = body.Position;
            body.Next = -1;
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Z))) continue;
            int x = CellOf(p.X), z = CellOf(p.Z);
            int s = Slot(x, z);
            while (_cells[s].Stamp == _stamp && (_cells[s].X != x || _cells[s].Z != z)) s = (s + 1) & _cellMask;
            ref var c = ref _cells[s];
            if (c.Stamp != _stamp) c = new Cell { X = x, Z = z, Head = -1, Stamp = _stamp };
            if (c.Count >= KeepApartCellCap) continue;
            c.Count++;
            body.Next = c.Head;
            c.Head = i;
        }
        // Stepping one agent changes no other agent's state, so what the first pass read still holds.
        for (int i = 0; i < n && i < agents.Count; i++)
            if (_stepping[i]) agents[i].Step(this, dt);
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
                for (int j = _cells[s].Head; j >= 0; j = _bodies[j].Next)
                {
                    if (j == self) continue;
                    read++;
                    var q = _bodies[j].Position;
                    float ox = p.X - q.X, oz = p.Z - q.Z;
                    if (MathF.Abs(p.Y - q.Y) > 2f) continue;
                    float reach = radius + _bodies[j].Radius;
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
        if ((uint)slot < (uint)_bodyCount) _bodies[slot].Position = p;
    }
}
