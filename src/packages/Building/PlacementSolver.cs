using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Building;

/// <summary>Layers and limits that decide where parts may go. Defaults follow the game's layer table.</summary>
public sealed class PlacementRules
{
    /// <summary>Surfaces a part may stand on without a socket: sand (20) and ground (24).</summary>
    public int GroundLayers = Physics.Mask(20, 24);

    /// <summary>Solid things a part must not overlap: buildings, the truck and its wheels, other, huge and big objects, vegetation.</summary>
    public int BlockingLayers = Physics.Mask(PartBehaviour.BuildingLayer, 11, 12, 17, 18, 19, 21);

    /// <summary>Steepest ground (degrees from level) a part may stand on.</summary>
    public float MaxGroundSlope = 40f;

    /// <summary>Parts farther than this from the aim ray are not searched for sockets.</summary>
    public float SocketSearchReach = 8f;

    /// <summary>How far past the surface hit sockets are still looked for (the aim grazing an edge).</summary>
    public float SocketLookBeyond = 0.75f;

    /// <summary>Two parts of one kind closer than this are on the same socket.</summary>
    public float OccupiedTolerance = 0.1f;

    public static readonly PlacementRules Default = new();
}

/// <summary>Where a part would go for one aim, and whether it fits there.</summary>
public struct PlacementResult
{
    public bool Fits;
    public PlacementFailure Failure;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>The socket the part snapped to, or null.</summary>
    public SocketBehaviour? Socket;
    public bool OnGround;
    /// <summary>The first collider in the way when the part overlaps something.</summary>
    public Collider? Blocker;
}

/// <summary>
/// Finds the pose of a part for an aim ray: the nearest free socket of a placed part that accepts it
/// (the ray passing within the socket's radius; a nearer socket whose pose is blocked gives way to one
/// where the part fits), else the ground under the aim when the part may stand there, else the aim
/// point itself (not fitting). A pose fits when the part's fit box overlaps nothing
/// on the blocking layers. Allocation free: the caller passes the scratch list.
/// </summary>
public static class PlacementSolver
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Candidate[] Candidates = new Candidate[MaxCandidates];
    }

    private static State S => EngineServices.Current.Get<State>();

    public static PlacementResult Solve(PartBehaviour part, Vector3 origin, Vector3 direction, float maxDistance, float yawOffset,
        PlacementRules rules, SceneObject? ignoreRoot, List<Collider> scratch)
    {
        var result = new PlacementResult { Rotation = Quaternion.Identity };
        direction = direction.Normalized();
        if (direction == Vector3.Zero || !(maxDistance > 0f))
        {
            result.Position = origin;
            result.Failure = PlacementFailure.NoSupport;
            return result;
        }

        int rayMask = rules.GroundLayers | rules.BlockingLayers;
        RaycastHit hit;
        bool hasHit = ignoreRoot != null
            ? Physics.RaycastIgnoring(ignoreRoot, origin, direction, out hit, maxDistance, rayMask, QueryTriggerInteraction.Ignore)
            : Physics.Raycast(origin, direction, out hit, maxDistance, rayMask, QueryTriggerInteraction.Ignore);

        float searchLength = hasHit ? hit.Distance + rules.SocketLookBeyond : maxDistance;
        float yaw = SnapYaw(MathX.Yaw(direction), part.RotationStep) + yawOffset;
        int candidates = GatherSockets(part, origin, direction, searchLength, rules);

        if (candidates > 0)
        {
            // Nearest socket first; a nearer one that is blocked (a wall top under a slab) yields to a free one behind it.
            var turn = Rotation.AngleAxis(yawOffset, MathX.Up);
            for (int i = 0; i < candidates; i++)
            {
                var s = Candidates[i].Socket;
                var pos = s.Transform.Position;
                var rot = s.Transform.Rotation * turn;
                var blocker = FindBlocker(part, pos, rot, rules, scratch);
                if (i == 0 || blocker == null)
                {
                    result.Socket = s;
                    result.Position = pos;
                    result.Rotation = rot;
                    result.Blocker = blocker;
                    result.Failure = blocker == null ? PlacementFailure.None : PlacementFailure.Overlap;
                }
                if (blocker == null) break;
            }
            Array.Clear(Candidates, 0, candidates);
            result.Fits = result.Failure == PlacementFailure.None;
            return result;
        }

        if (hasHit && hit.Collider != null && (rules.GroundLayers & (1 << hit.Collider.Layer)) != 0 && part.PlaceOnGround)
        {
            result.OnGround = true;
            result.Position = hit.Point;
            result.Rotation = Rotation.AngleAxis(yaw, MathX.Up);
            if (MathX.Angle(hit.Normal, MathX.Up) > rules.MaxGroundSlope) result.Failure = PlacementFailure.TooSteep;
        }
        else
        {
            result.Position = hasHit ? hit.Point : origin + direction * maxDistance;
            result.Rotation = Rotation.AngleAxis(yaw, MathX.Up);
            result.Failure = PlacementFailure.NoSupport;
        }

        if (result.Failure == PlacementFailure.None)
        {
            result.Blocker = FindBlocker(part, result.Position, result.Rotation, rules, scratch);
            if (result.Blocker != null) result.Failure = PlacementFailure.Overlap;
        }
        result.Fits = result.Failure == PlacementFailure.None;
        return result;
    }

    /// <summary>The first solid collider inside the part's fit box at the pose, ignoring the part's own; null when free.</summary>
    public static Collider? FindBlocker(PartBehaviour part, Vector3 position, Quaternion rotation, PlacementRules rules, List<Collider> scratch)
    {
        part.GetFitBox(position, rotation, out var center, out var half);
        Physics.OverlapBox(center, half, rotation, scratch, rules.BlockingLayers, QueryTriggerInteraction.Ignore);
        Collider? blocker = null;
        foreach (var c in scratch)
        {
            if (!Exists(c) || c.IsTrigger || c.Transform.IsChildOf(part.Transform)) continue;
            blocker = c;
            break;
        }
        scratch.Clear();
        return blocker;
    }

    private struct Candidate
    {
        public SocketBehaviour Socket;
        public float Distance, Along;
    }

    // The few nearest free sockets of one query, nearest first (queries run on the main thread only).
    private const int MaxCandidates = 8;
    private static Candidate[] Candidates => S.Candidates;

    /// <summary>The free socket accepting the part nearest to the ray segment, nearer along the ray on ties.</summary>
    public static SocketBehaviour? FindSocket(PartBehaviour part, Vector3 origin, Vector3 direction, float length, PlacementRules rules)
    {
        int n = GatherSockets(part, origin, direction.Normalized(), length, rules);
        var best = n > 0 ? Candidates[0].Socket : null;
        Array.Clear(Candidates, 0, n);
        return best;
    }

    private static int GatherSockets(PartBehaviour part, Vector3 origin, Vector3 direction, float length, PlacementRules rules)
    {
        int count = 0;
        var parts = PartBehaviour.PlacedParts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p == part || p.State != StateType.Placed || p.IsRemoving) continue;
            SegmentDistance(p.Transform.Position, origin, direction, length, out _, out float reach);
            if (reach > rules.SocketSearchReach) continue;
            var sockets = p.Sockets;
            for (int j = 0; j < sockets.Count; j++)
            {
                var s = sockets[j];
                if (!Exists(s) || !s.AcceptsCategory(part.Category) || !s.GameObject.ActiveInHierarchy) continue;
                var sp = s.Transform.Position;
                SegmentDistance(sp, origin, direction, length, out float t, out float d);
                if (d > s.Radius) continue;
                if (count == MaxCandidates && !Before(d, t, Candidates[count - 1])) continue;
                if (IsOccupied(sp, part, rules)) continue;
                // insert in order, dropping the farthest when full
                int at = count < MaxCandidates ? count++ : count - 1;
                while (at > 0 && Before(d, t, Candidates[at - 1])) { Candidates[at] = Candidates[at - 1]; at--; }
                Candidates[at] = new Candidate { Socket = s, Distance = d, Along = t };
            }
        }
        return count;
    }

    private static bool Before(float d, float t, in Candidate c) =>
        d < c.Distance - 1e-4f || (MathF.Abs(d - c.Distance) <= 1e-4f && t < c.Along);

    /// <summary>Whether a placed part of the same kind already stands at the point.</summary>
    public static bool IsOccupied(Vector3 point, PartBehaviour incoming, PlacementRules rules)
    {
        float tol2 = rules.OccupiedTolerance * rules.OccupiedTolerance;
        var parts = PartBehaviour.PlacedParts;
        for (int i = 0; i < parts.Count; i++)
        {
            var q = parts[i];
            if (q == incoming || q.State != StateType.Placed || q.IsRemoving || q.Category != incoming.Category) continue;
            if (Vector3.DistanceSquared(q.Transform.Position, point) <= tol2) return true;
        }
        return false;
    }

    /// <summary>A yaw rounded to the nearest multiple of the step (no rounding for steps of zero or less).</summary>
    public static float SnapYaw(float yaw, float step) => step > 0f ? MathF.Round(yaw / step) * step : yaw;

    private static void SegmentDistance(Vector3 p, Vector3 origin, Vector3 direction, float length, out float t, out float distance)
    {
        t = Math.Clamp(Vector3.Dot(p - origin, direction), 0f, length);
        distance = Vector3.Distance(origin + direction * t, p);
    }

    private static bool Exists(EngineObject? o) => EngineObject.Exists(o);
}
