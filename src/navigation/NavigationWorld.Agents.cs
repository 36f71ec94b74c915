using System.Numerics;

namespace Island.Navigation;

public sealed partial class NavigationWorld
{
    private const int HashBuckets = 4096;
    private const float HashCell = 2f;
    private readonly int[] _hashHead = new int[HashBuckets];
    private int[] _hashNext = new int[64];
    private Vector3[] _hashPos = new Vector3[64];
    private float[] _hashRadius = new float[64];

    // The run's agents (the lists are the run's own, so none of an ended run is left in the way).
    private static List<NavigationAgent> _agents => NavigationMesh.AgentList;

    public int AgentCount => _agents.Count;

    private static int Bucket(float x, float z)
    {
        int bx = (int)MathF.Floor(x / HashCell), bz = (int)MathF.Floor(z / HashCell);
        return (bx * 73856093 ^ bz * 19349663) & (HashBuckets - 1);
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
        Array.Fill(_hashHead, -1);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = a.Transform.Position;
            _hashPos[i] = p;
            _hashRadius[i] = a.Radius;
            int b = Bucket(p.X, p.Z);
            _hashNext[i] = _hashHead[b];
            _hashHead[b] = i;
            a.SlotIndex = i;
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
    /// overlap found (bodies that already touch).
    /// </summary>
    internal Vector3 Separation(int self, Vector3 p, float radius, float margin, out Vector3 overlapPush)
    {
        var push = Vector3.Zero;
        overlapPush = Vector3.Zero;
        int bx = (int)MathF.Floor(p.X / HashCell), bz = (int)MathF.Floor(p.Z / HashCell);
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = ((bx + dx) * 73856093 ^ (bz + dz) * 19349663) & (HashBuckets - 1);
                for (int j = _hashHead[b]; j >= 0; j = _hashNext[j])
                {
                    if (j == self) continue;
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
        return push;
    }

    /// <summary>Updates an agent's entry after it moved, so later agents this frame see where it is.</summary>
    internal void MovedAgent(int slot, Vector3 p)
    {
        if ((uint)slot < (uint)_agents.Count) _hashPos[slot] = p;
    }
}
