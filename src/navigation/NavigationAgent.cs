using System.Numerics;
using Island.Engine;

namespace Island.Navigation;

/// <summary>
/// Moves its object along paths over the walkable grid: set a destination and it searches (within
/// the shared per-frame budget), follows the path's corners at its speed on the ground, turns toward
/// where it goes, keeps a little apart from other agents, and stops on links until they are crossed
/// (by itself when <see cref="AutoCrossLinks"/> is on, else by its owner calling <see cref="CompleteLink"/>).
/// The island's <see cref="NavigationSurface"/> steps every agent once per frame.
/// </summary>
public sealed class NavigationAgent : Component
{
    private const float CornerReach = 0.4f;

    [NotCopied] private NavigationPath? _path;
    [NotCopied] private int _corner;
    // The corner headed for, read from the path when it changes: the step does not visit the path's memory each frame.
    [NotCopied] private Vector3 _cornerAt;
    [NotCopied] private float _cornerAfter;
    [NotCopied] private bool _cornerLink;
    [NotCopied] private int _lastCorner;
    [NotCopied] private int _ticket, _pendingTicket;
    [NotCopied] private bool _onLink, _warnedNotFinite;
    [NotCopied] private float _linkTime;
    [NotCopied] private Vector3 _linkFrom;
    [NotCopied] private NavigationLinkData _link;
    [NotCopied] private Vector3 _pathFor;
    [NotCopied] private float _yaw;
    [NotCopied] private bool _yawKnown;
    [NotCopied] private int _yawVersion;
    // The last column whose ground the agent read, kept until a grid is built or let go: a walker stays on one
    // column for many frames, and reading it again would visit the grid's memory each time.
    [NotCopied] private NavigationWorld? _groundWorld;
    [NotCopied] private int _groundX, _groundZ, _groundKind, _groundVersion;
    [NotCopied] private float _groundLocal;
    [NotCopied] private bool _groundWalkable;

    /// <summary>Top speed along the path, m/s.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Fastest turn, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>How fast the velocity changes, m/s².</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Body radius for keeping apart from other agents.</summary>
    public float Radius { get; set; } = 0.35f;

    /// <summary>Height of the object's origin above the ground it stands on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>The agent kind (<see cref="NavigationKind.Index"/>) whose grid it walks.</summary>
    public int Kind { get; set; }

    /// <summary>Crosses links by itself; when off it waits on a link until <see cref="CompleteLink"/>.</summary>
    public bool AutoCrossLinks { get; set; } = true;

    /// <summary>Keeps apart from other agents.</summary>
    public bool AvoidOthers { get; set; } = true;

    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While stopped the agent keeps its path but does not move along it.</summary>
    public bool IsStopped { get; set; }

    [field: NotCopied] public Vector3 Destination { get; private set; }
    [field: NotCopied] public Vector3 Velocity { get; set; }
    [field: NotCopied] public Vector3 DesiredVelocity { get; private set; }
    [field: NotCopied] public NavigationPathStatus PathStatus { get; private set; } = NavigationPathStatus.Invalid;

    /// <summary>The path followed; one read here is the caller's to keep and never goes back to the pool.</summary>
    public NavigationPath? Path => _path?.Keep();
    /// <summary>The path followed, read without taking it out of the pool's reach.</summary>
    internal NavigationPath? Followed => _path;
    public bool HasPath => _path != null;
    public bool PathPending => _pendingTicket != 0;
    public bool IsOnLink => _onLink;

    /// <summary>The link the agent stands on (not valid when it stands on none).</summary>
    public NavigationLinkData CurrentLink => _onLink ? _link : default;

    /// <summary>The corner the agent is heading for (its position without a path).</summary>
    public Vector3 SteeringTarget => _path != null ? _cornerAt : Transform.Position;

    /// <summary>Distance left along the path; infinite while the first path is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_path == null) return PathPending ? float.PositiveInfinity : 0f;
            return Horizontal(_cornerAt - Transform.Position) + _cornerAfter;
        }
    }

    /// <summary>Stands on a walkable cell of its kind (or is crossing a link).</summary>
    public bool IsOnNavigationMesh
    {
        get
        {
            if (_onLink) return true;
            var w = NavigationMesh.Current;
            if (w == null) return false;
            var p = Transform.Position;
            float g = GroundAt(w, p);
            return !float.IsNaN(g) && MathF.Abs(p.Y - BaseOffset - g) < 1.5f;
        }
    }

    internal int SlotIndex { get; set; } = -1;

    /// <summary>The object's transform, kept: the agents' step reads it for every agent each frame, one hop fewer.</summary>
    internal Transform Pose => _pose ??= Transform;

    [NotCopied] private Transform? _pose;

    protected override void OnEnable() => NavigationMesh.Register(this);

    protected override void OnDisable()
    {
        NavigationMesh.Unregister(this);
        _pendingTicket = 0;
    }

    protected override void OnDestroy()
    {
        NavigationMesh.Unregister(this);
        Follow(null);
    }

    /// <summary>Takes a path (or none) in place of the one followed, which goes back to the pool when no one else holds it.</summary>
    private void Follow(NavigationPath? path)
    {
        var old = _path;
        path?.Hold();
        _path = path;
        old?.Release();
    }

    /// <summary>
    /// Heads for a point: served from the path cache at once or searched within the frame budget
    /// (<see cref="PathPending"/> meanwhile, on the old path). A point that is not finite is refused:
    /// the agent keeps no path and warns once.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavigationWorld.Finite(target))
        {
            if (!_warnedNotFinite)
            {
                _warnedNotFinite = true;
                Log.Warning($"{Name}: navigation destination {target} is not a finite point; refused.");
            }
            ClearPath();
            return false;
        }
        var w = NavigationMesh.Current;
        if (w == null) { Destination = target; return false; }
        if ((HasPath || PathPending) && Vector3.DistanceSquared(target, Destination) < 1e-6f) return true;
        Destination = target;
        RequestPath(w);
        return true;
    }

    /// <summary>Drops the path (and a pending search); the agent slows to a stop.</summary>
    public void ClearPath()
    {
        Follow(null);
        _pendingTicket = 0;
        _onLink = false;
        _link = default;
        PathStatus = NavigationPathStatus.Invalid;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Ends the link the agent stands on: it goes on along its path from where it now is.</summary>
    public void CompleteLink()
    {
        if (!_onLink) return;
        _onLink = false;
        _link = default;
        if (_path != null && _corner < _lastCorner) HeadFor(_corner + 1);
        // A destination set while on the link was not searched then: search it from here.
        var w = NavigationMesh.Current;
        if (w != null && _path != null && Vector3.DistanceSquared(_pathFor, Destination) > 1e-6f) RequestPath(w);
    }

    /// <summary>Moves the agent to the nearest walkable point within 2 m and drops its path. False when there is none.</summary>
    public bool Warp(Vector3 position)
    {
        var w = NavigationMesh.Current;
        if (w == null || !w.SamplePosition(position, 2f, 1 << Kind, out var hit)) return false;
        ClearPath();
        Velocity = Vector3.Zero;
        Transform.Position = hit.Position + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    private void RequestPath(NavigationWorld w)
    {
        _pendingTicket = ++_ticket;
        if (_ticket == int.MaxValue) _ticket = 0;
        var p = w.RequestPath(this, _pendingTicket);
        if (p != null) ReceivePath(_pendingTicket, p);
    }

    internal bool WantsPath(int ticket) => ticket == _pendingTicket && ticket != 0 && IsActiveAndEnabled;

    internal void ReceivePath(int ticket, NavigationPath path)
    {
        if (ticket != _pendingTicket) return;
        _pendingTicket = 0;
        if (_onLink) return; // the owner is crossing; the path found from the link's start is not wanted
        PathStatus = path.Status;
        if (path.Status == NavigationPathStatus.Invalid || path.CornerCount < 2)
        {
            Follow(null);
            return;
        }
        Follow(path);
        _pathFor = Destination;
        // A path found from where the agent stood a moment ago may start behind it; one that starts on a link starts there.
        int corner = path.LinkAt(0).Valid ? 0 : 1;
        if (corner == 1 && path.CornerCount > 2 && !path.LinkAt(1).Valid && Horizontal(path.Corners[1] - Transform.Position) < CornerReach) corner = 2;
        HeadFor(corner);
    }

    private void HeadFor(int corner)
    {
        var p = _path!;
        _corner = corner;
        _cornerAt = p.Corners[corner];
        _cornerAfter = p.RemainingAfter[corner];
        _cornerLink = p.LinkAt(corner).Valid;
        _lastCorner = p.CornerCount - 1;
    }

    internal void OnChunkChanged(int cx, int cz)
    {
        if (_path == null || _onLink || !_path.Touches(cx, cz)) return;
        var w = NavigationMesh.Current;
        if (w != null) RequestPath(w);
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Standing with nowhere to go and nothing left to clear: a step would change nothing.</summary>
    internal bool Idle => !_onLink && (_path == null || IsStopped) && Velocity == Vector3.Zero && DesiredVelocity == Vector3.Zero;

    /// <summary>One frame of movement, called by the world for every enabled agent that is not <see cref="Idle"/>.</summary>
    internal void Step(NavigationWorld w, float dt)
    {
        if (dt <= 0f) return;
        if (_onLink)
        {
            if (AutoCrossLinks) CrossLink(dt);
            return;
        }
        if ((_path == null || IsStopped) && Velocity == Vector3.Zero)
        {
            // Standing with nowhere to go: nothing changes, and its object need not be read.
            DesiredVelocity = Vector3.Zero;
            return;
        }
        var pos = Pose.Position;
        var desired = Vector3.Zero;
        float limit = float.PositiveInfinity; // how far the agent may go this frame (the end or a link)
        if (_path != null && !IsStopped)
        {
            bool dropPath = false;
            int last = _lastCorner;
            while (_corner < last && !_cornerLink && Horizontal(_cornerAt - pos) < CornerReach) HeadFor(_corner + 1);
            var target = _cornerAt;
            var to = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
            float d = Horizontal(to);
            bool link = _cornerLink;
            if (link && d < CornerReach)
            {
                EnterLink(w, _path.LinkAt(_corner), pos);
                return;
            }
            float remaining = d + _cornerAfter;
            bool toEnd = _corner == last;
            float brake = toEnd ? remaining - StoppingDistance : link ? d : float.PositiveInfinity;
            if (toEnd && remaining <= StoppingDistance + 0.01f)
            {
                brake = 0f;
                // At the reachable point nearest an unreachable goal there is nowhere further to go.
                if (_path.Status == NavigationPathStatus.Partial && Velocity.LengthSquared() < 0.01f) dropPath = true;
            }
            if (brake > 0f && d > 1e-4f)
            {
                float speed = MathF.Min(Speed, MathF.Sqrt(2f * Acceleration * brake) + 0.5f);
                desired = to / d * speed;
                limit = toEnd ? d - MathF.Max(0f, StoppingDistance - _cornerAfter) : link ? d : float.PositiveInfinity;
            }
            if (dropPath) Follow(null);
        }
        DesiredVelocity = desired;

        bool moving = desired != Vector3.Zero;
        var overlap = Vector3.Zero;
        if (AvoidOthers && moving)
        {
            var push = w.Separation(SlotIndex, pos, Radius, 0.35f, out overlap);
            if (push != Vector3.Zero)
            {
                // Someone ahead: step aside to the right as well, so two agents meeting head on pass.
                var ahead = desired / Horizontal(desired);
                float against = -Vector3.Dot(push, ahead);
                if (against > 0f) push += new Vector3(ahead.Z, 0f, -ahead.X) * against;
                desired += push * (Speed * 0.6f);
                float len = Horizontal(desired);
                if (len > Speed) desired *= Speed / len;
            }
        }
        var v = Velocity;
        var dv = desired - v;
        float maxDv = Acceleration * dt;
        float dvl = dv.Length();
        v = dvl <= maxDv ? desired : v + dv * (maxDv / dvl);
        if (!moving && v.LengthSquared() < 1e-4f) v = Vector3.Zero;
        v.Y = 0f;
        Velocity = v;
        if (!UpdatePosition || v == Vector3.Zero && overlap == Vector3.Zero) return;

        var delta = v * dt;
        float dl = Horizontal(delta);
        if (dl > limit && limit >= 0f) delta *= limit / dl;
        if (overlap != Vector3.Zero)
        {
            float ol = Horizontal(overlap);
            float cap = Radius * 0.5f;
            delta += ol > cap ? overlap * (cap / ol) : overlap;
        }
        float g0 = GroundAt(w, pos);
        var next = Constrain(w, pos, g0, pos + delta, out float ground);
        if (next.X == pos.X && next.Z == pos.Z) Velocity = Vector3.Zero;
        if (!float.IsNaN(ground))
        {
            float rate = 2f + 1.5f * Horizontal(v);
            next.Y = MoveTowards(pos.Y, ground + BaseOffset, rate * dt);
        }
        bool untouched = Pose.Version == _yawVersion;
        Pose.Position = next;
        if (untouched) _yawVersion = Pose.Version;
        w.MovedAgent(SlotIndex, next);
        if (UpdateRotation) Turn(v, dt);
    }

    /// <summary><see cref="NavigationWorld.GroundHeight"/> for the agent's kind, the last column's answer kept while the grids stay as they are.</summary>
    private float GroundAt(NavigationWorld w, Vector3 worldPosition)
    {
        var p = worldPosition - w.Origin;
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Z))) return float.NaN;
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Z);
        if (x != _groundX || z != _groundZ || Kind != _groundKind || w.GridsVersion != _groundVersion || w != _groundWorld)
        {
            _groundWalkable = w.TryCell(Kind, x, z, out _groundLocal);
            // Read after the look-up, which may have built the grid.
            (_groundWorld, _groundX, _groundZ, _groundKind, _groundVersion) = (w, x, z, Kind, w.GridsVersion);
        }
        return _groundWalkable ? _groundLocal + w.Origin.Y : float.NaN;
    }

    private static float MoveTowards(float a, float b, float max) => MathF.Abs(b - a) <= max ? b : a + MathF.Sign(b - a) * max;

    /// <summary>Keeps a move on walkable cells within a step of the current one, sliding along an edge when the way ahead is closed.</summary>
    private Vector3 Constrain(NavigationWorld w, Vector3 from, float fromGround, Vector3 to, out float ground)
    {
        if (Passable(w, fromGround, to, out ground)) return to;
        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (Passable(w, fromGround, alongX, out ground)) return alongX;
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        if (Passable(w, fromGround, alongZ, out ground)) return alongZ;
        ground = fromGround;
        return from;
    }

    private bool Passable(NavigationWorld w, float fromGround, Vector3 p, out float ground)
    {
        ground = GroundAt(w, p);
        if (float.IsNaN(ground)) return false;
        if (float.IsNaN(fromGround)) return true; // off the grid: any walkable cell is a way back
        return MathF.Abs(ground - fromGround) <= w.KindOrLand(Kind).StepHeight;
    }

    private void Turn(Vector3 v, float dt)
    {
        if (v.X * v.X + v.Z * v.Z < 0.01f) return;
        if (!_yawKnown || Pose.Version != _yawVersion)
        {
            // Someone else turned the object (or this is the first turn): read its heading again.
            var f = Pose.Forward;
            _yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            _yawKnown = true;
        }
        float target = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
        float delta = MathX.DeltaAngle(_yaw, target);
        if (MathF.Abs(delta) < 0.05f) { _yawVersion = Pose.Version; return; }
        float max = AngularSpeed * dt;
        if (delta > max) delta = max;
        else if (delta < -max) delta = -max;
        _yaw += delta;
        Pose.Rotation = Rotation.Euler(0f, _yaw, 0f);
        _yawVersion = Pose.Version;
    }

    private void EnterLink(NavigationWorld w, NavigationLinkData link, Vector3 pos)
    {
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        if (!w.IsLinkValid(link, Kind))
        {
            // The ledge or the ladder changed since the path was found: look for another way.
            Follow(null);
            RequestPath(w);
            return;
        }
        _onLink = true;
        _link = link;
        _linkTime = 0f;
        _linkFrom = pos;
    }

    private void CrossLink(float dt)
    {
        var end = _link.EndPosition + new Vector3(0f, BaseOffset, 0f);
        float horizontal = Horizontal(end - _linkFrom);
        float rise = end.Y - _linkFrom.Y;
        float duration = MathF.Max(0.4f, (horizontal + MathF.Abs(rise) * 0.5f) / MathF.Max(0.5f, Speed));
        _linkTime += dt / duration;
        float t = MathF.Min(1f, _linkTime);
        // A hop over ledges and drops; a placed link (a ladder) is climbed straight.
        float arc = _link.Generated ? 0.6f + MathF.Max(0f, rise) * 0.3f : 0f;
        var p = Vector3.Lerp(_linkFrom, end, t);
        p.Y += arc * 4f * t * (1f - t);
        if (UpdatePosition) Transform.Position = p;
        if (t >= 1f) CompleteLink();
    }
}
