using System.Numerics;

namespace Island.Simulation;

/// <summary>What a character motor touched during a move.</summary>
public struct ControllerColliderHit
{
    public CharacterMotor Motor;
    public PhysicsCollider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 MoveDirection;
    public float MoveLength;

    public readonly PhysicsBody? Body => Collider.AttachedBody;
}

public delegate void MotorHitHandler(in ControllerColliderHit hit);

/// <summary>
/// An upright capsule moved by collide-and-slide: it climbs steps up to <see cref="StepOffset"/>, treats ground
/// steeper than <see cref="SlopeLimit"/> as wall, and keeps <see cref="SkinWidth"/> away from what it touches.
/// Bodies are obstacles to it; it does not push them.
/// </summary>
public sealed class CharacterMotor
{
    private Vector3 _position;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _fallSpeed;
    private readonly List<ControllerColliderHit> _hits = new();
    private readonly List<PhysicsCollider> _near = new();
    private readonly List<(int Start, int Count)> _nearTris = new();
    private readonly TriangleBuffer _tris = new();
    private readonly RawContact[] _raw = new RawContact[Narrow.MaxContacts];
    private Vector3 _moveDir;
    private float _moveLength;
    private bool _lastGroundSteep;
    private float _stepBase; // capsule bottom when the move began
    private bool _nonFiniteRun;

    public CharacterMotor(PhysicsWorld world, Vector3 position = default)
    {
        World = world;
        _position = position;
        Collider = new CapsuleShape { IsMotor = true };
        UpdateCollider();
        world.AddMotor(this);
    }

    public PhysicsWorld World { get; }
    /// <summary>The capsule the world sees (queries, triggers, bodies hitting it).</summary>
    public CapsuleShape Collider { get; }

    /// <summary>The scene component wrapping this motor (opaque here); also the owner of its capsule.</summary>
    public object? Owner { get => Collider.Owner; set => Collider.Owner = value; }
    /// <summary>Colliders with this root (the character's own hierarchy) are not obstacles; also set on the capsule.</summary>
    public object? Root { get => Collider.Root; set => Collider.Root = value; }
    public int Layer { get => Collider.Layer; set => Collider.Layer = value; }

    public bool Enabled { get => Collider.Enabled; set => Collider.Enabled = value; }

    public Vector3 Position
    {
        get => _position;
        set { if (PhysicsCollider.IsFinite(value)) { _position = value; UpdateCollider(); } }
    }

    public float Radius { get => _radius; set { _radius = MathF.Max(0.001f, MathF.Abs(value)); UpdateCollider(); } }
    public float Height { get => _height; set { _height = MathF.Abs(value); UpdateCollider(); } }
    /// <summary>Capsule centre relative to <see cref="Position"/>.</summary>
    public Vector3 Center { get => _center; set { _center = value; UpdateCollider(); } }

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags Flags { get; private set; }
    /// <summary>Displacement of the last move divided by its time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised after each move for every collider touched during it (once per collider).</summary>
    public event MotorHitHandler? Hit;

    /// <summary>Takes the motor out of its world.</summary>
    public void Remove() => World.RemoveMotor(this);

    private float EffectiveHeight => MathF.Max(_height, _radius * 2f);

    private void UpdateCollider()
    {
        Collider.SetPose(_position + _center, Quaternion.Identity, Vector3.One);
        if (Collider.Radius != _radius) Collider.Radius = _radius;
        if (Collider.Height != EffectiveHeight) Collider.Height = EffectiveHeight;
    }

    private void Segment(out Vector3 p0, out Vector3 p1)
    {
        float half = EffectiveHeight * 0.5f - _radius;
        Vector3 c = _position + _center;
        p0 = c - new Vector3(0, half, 0);
        p1 = c + new Vector3(0, half, 0);
    }

    public CollisionFlags Move(Vector3 motion) => Move(motion, World.FrameDeltaTime);

    /// <summary>Moves by motion with collisions; dt is only used for <see cref="Velocity"/>.</summary>
    public CollisionFlags Move(Vector3 motion, float dt)
    {
        if (!Enabled || Collider.World != World) return CollisionFlags.None;
        if (!PhysicsCollider.IsFinite(motion)) { Log.Warning("CharacterMotor.Move with a non-finite motion ignored."); return CollisionFlags.None; }
        Vector3 start = _position;
        _stepBase = start.Y + _center.Y - EffectiveHeight * 0.5f;
        _hits.Clear();
        CollisionFlags flags = CollisionFlags.None;
        if (motion.Length() >= MinMoveDistance)
        {
            Vector3 horizontal = new(motion.X, 0, motion.Z);
            float vertical = motion.Y;
            bool stepping = StepOffset > 0 && vertical <= 0 && horizontal.LengthSquared() > 1e-10f;
            if (stepping)
            {
                flags |= Slide(new Vector3(0, StepOffset, 0)) & ~CollisionFlags.Below;
                float raised = _position.Y - start.Y;
                flags |= Slide(horizontal);
                CollisionFlags ground = Slide(new Vector3(0, -(raised - vertical), 0));
                flags |= ground;
                // Stepping must not climb ground too steep to walk on, nor more than the step height.
                bool climbed = _position.Y > start.Y + 1e-3f;
                if (climbed && (((ground & CollisionFlags.Below) != 0 && _lastGroundSteep) || _position.Y > start.Y + StepOffset + SkinWidth + 1e-3f))
                {
                    _position = start;
                    _hits.Clear();
                    flags = Slide(horizontal) | Slide(new Vector3(0, vertical, 0));
                }
            }
            else flags = Slide(motion);
        }
        if (!PhysicsCollider.IsFinite(_position))
        {
            World.NoteNonFinite(ref _nonFiniteRun, "Character motor position became non-finite; back to its last finite pose.");
            _position = start;
            _hits.Clear();
            flags = CollisionFlags.None;
        }
        else _nonFiniteRun = false;
        UpdateCollider();
        Flags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Velocity = dt > 0 ? (_position - start) / dt : Vector3.Zero;
        var handler = Hit;
        if (handler != null)
        {
            for (int i = 0; i < _hits.Count; i++)
            {
                try { handler(_hits[i]); }
                catch (Exception e) { Log.Error($"Character motor hit handler failed: {e.Message}"); }
            }
        }
        return flags;
    }

    public bool SimpleMove(Vector3 speed) => SimpleMove(speed, World.FrameDeltaTime);

    /// <summary>Moves horizontally at speed (m/s, y ignored) with the motor's own gravity. Returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed, float dt)
    {
        if (!(dt > 0) || !PhysicsCollider.IsFinite(speed)) return IsGrounded;
        _fallSpeed += World.Gravity.Y * dt;
        var flags = Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt), dt);
        if ((flags & CollisionFlags.Below) != 0 && _fallSpeed < 0) _fallSpeed = 0;
        if ((flags & CollisionFlags.Above) != 0 && _fallSpeed > 0) _fallSpeed = 0;
        return IsGrounded;
    }

    // Moves in steps no longer than half the radius, pushing out of contacts after each, so the core never
    // crosses a surface and every push has a well-defined direction.
    private CollisionFlags Slide(Vector3 delta)
    {
        float len = delta.Length();
        if (len < 1e-7f) return CollisionFlags.None;
        _moveDir = delta / len;
        _moveLength = len;
        GatherNear(delta);
        float maxStep = MathF.Max(_radius * 0.5f, 0.01f);
        int n = Math.Min(1000, (int)MathF.Ceiling(len / maxStep));
        Vector3 step = delta / n;
        CollisionFlags flags = CollisionFlags.None;
        for (int i = 0; i < n; i++)
        {
            _position += step;
            flags |= Resolve();
        }
        return flags;
    }

    private void GatherNear(Vector3 delta)
    {
        _near.Clear();
        _nearTris.Clear();
        _tris.Clear();
        Segment(out Vector3 p0, out Vector3 p1);
        Vector3 ext = new(_radius + SkinWidth + 0.05f);
        Vector3 min = Vector3.Min(Vector3.Min(p0, p1), Vector3.Min(p0, p1) + delta) - ext;
        Vector3 max = Vector3.Max(Vector3.Max(p0, p1), Vector3.Max(p0, p1) + delta) + ext;
        var box = Aabb.FromMinMax(min, max);
        int mask = World.GetLayerCollisionMask(Layer);
        World.CollectMotorObstacles(box, Collider, mask, _near);
        for (int i = 0; i < _near.Count; i++)
        {
            var c = _near[i];
            int start = _tris.Count;
            if (c is MeshShape mesh) mesh.CollectTriangles(box, _tris);
            else if (c is CustomShape custom) custom.CollectTriangles(box, _tris);
            _nearTris.Add((start, _tris.Count - start));
        }
    }

    private CollisionFlags Resolve()
    {
        CollisionFlags flags = CollisionFlags.None;
        float skin = MathF.Max(SkinWidth, 1e-4f);
        float steepY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
        for (int iter = 0; iter < 4; iter++)
        {
            Segment(out Vector3 p0, out Vector3 p1);
            var core = Core.Capsule(p0, p1, _radius);
            Vector3 push = Vector3.Zero;
            bool any = false;
            for (int i = 0; i < _near.Count; i++)
            {
                var c = _near[i];
                if (c.IsConvex)
                {
                    int m = Narrow.Collide(core, c.Core, skin, _raw);
                    for (int k = 0; k < m; k++) any |= Push(c, _raw[k], SurfaceNormal(c, _raw[k]), skin, steepY, p0, p1, ref push, ref flags);
                }
                else
                {
                    var (start, count) = _nearTris[i];
                    for (int t = start; t < start + count; t++)
                    {
                        ref readonly Triangle tri = ref _tris[t];
                        int m = Narrow.CollideTriangle(core, tri.A, tri.B, tri.C, skin, _raw);
                        for (int k = 0; k < m; k++)
                        {
                            Vector3 face = tri.Normal;
                            any |= Push(c, _raw[k], Vector3.Dot(face, _raw[k].Normal) >= 0 ? face : -face, skin, steepY, p0, p1, ref push, ref flags);
                        }
                    }
                }
            }
            if (!any) break;
            _position += push;
        }
        return flags;
    }

    // The face a contact lies on decides walkability: an edge of a step gives a steep contact normal but a flat top.
    private static Vector3 SurfaceNormal(PhysicsCollider c, in RawContact rc)
    {
        if (c.Core.Kind != CoreKind.Box) return rc.Normal;
        ref readonly BoxFrame box = ref c.Core.Box;
        Vector3 l = box.ToLocal(rc.PointB);
        Vector3 best = rc.Normal;
        float bestY = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float li = i == 0 ? l.X : i == 1 ? l.Y : l.Z;
            if (MathF.Abs(li) < box.HalfAt(i) - 1e-3f) continue;
            Vector3 n = box.Axis(i) * (li >= 0 ? 1f : -1f);
            if (Vector3.Dot(n, rc.Normal) < -1e-3f) continue;
            if (n.Y > bestY) { bestY = n.Y; best = n; }
        }
        return best;
    }

    private bool Push(PhysicsCollider c, in RawContact rc, Vector3 surface, float skin, float steepY, Vector3 p0, Vector3 p1, ref Vector3 push, ref CollisionFlags flags)
    {
        Vector3 n = rc.Normal;
        float s = rc.Separation + Vector3.Dot(push, n);
        if (s >= skin - 1e-5f) return false;
        Vector3 point = rc.PointA;
        bool below = point.Y < p0.Y - 1e-4f;
        Vector3 dir = n;
        bool steep = false;
        if (below && n.Y > 0.01f)
        {
            steep = surface.Y < steepY - 1e-4f;
            // Heights count from where the move began, so a raised pass cannot climb more than one step.
            bool stepUp = !steep && (rc.PointB.Y - _stepBase) <= MathF.Max(StepOffset, 0.02f) + skin;
            if (stepUp) dir = Vector3.UnitY; // stand on walkable ground without sliding down it
            else
            {
                // Too steep, or an edge higher than a step: push sideways only, so it acts as a wall.
                Vector3 h = new(n.X, 0, n.Z);
                float hl = h.Length();
                if (hl > 1e-4f) dir = h / hl;
                steep = true;
            }
        }
        float k = Vector3.Dot(dir, n);
        if (k < 1e-3f) return false;
        push += dir * ((skin - s) / k);
        CollisionFlags f;
        if (below) { f = CollisionFlags.Below; _lastGroundSteep = steep; }
        else if (point.Y > p1.Y + 1e-4f) f = CollisionFlags.Above;
        else f = CollisionFlags.Sides;
        flags |= f;
        RecordHit(c, rc.PointB, n);
        return true;
    }

    private void RecordHit(PhysicsCollider c, Vector3 point, Vector3 normal)
    {
        var hit = new ControllerColliderHit { Motor = this, Collider = c, Point = point, Normal = normal, MoveDirection = _moveDir, MoveLength = _moveLength };
        for (int i = 0; i < _hits.Count; i++)
        {
            if (!ReferenceEquals(_hits[i].Collider, c)) continue;
            _hits[i] = hit;
            return;
        }
        _hits.Add(hit);
    }
}

public sealed partial class PhysicsWorld
{
    private struct MotorVisitor : IBroadVisitor
    {
        public PhysicsCollider Self;
        public int Mask;
        public List<PhysicsCollider> List;

        public bool Visit(PhysicsCollider c)
        {
            if (ReferenceEquals(c, Self) || !c.Enabled || c.IsTrigger || (Mask & (1 << c.Layer)) == 0) return true;
            if (Self.Root != null && ReferenceEquals(c.Root, Self.Root)) return true;
            List.Add(c);
            return true;
        }
    }

    internal void CollectMotorObstacles(in Aabb box, PhysicsCollider self, int mask, List<PhysicsCollider> into)
    {
        var v = new MotorVisitor { Self = self, Mask = mask, List = into };
        _bp.Query(box, ref v);
    }
}
