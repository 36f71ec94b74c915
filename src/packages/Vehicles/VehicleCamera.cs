using System.Numerics;
using Island.Packages.Character;
using Island.Engine.Rendering;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Vehicles;

/// <summary>
/// A chase camera behind a vehicle: it trails the target's heading at <see cref="Distance"/> and
/// <see cref="Height"/>, looks at a point above it, and pulls in when the ground or a building stands between.
/// The driving ability gives it the vehicle (<see cref="Follow"/>) and enables it while a character drives.
/// It moves its own object; when that object is not the main camera's, give it a <see cref="View"/> to switch on with it.
/// </summary>
public sealed class VehicleCamera : Component, IVehicleCamera
{
    /// <summary>Layers that block the view: buildings, sand and ground.</summary>
    public const int DefaultCollisionMask = VehicleController.DefaultGroundMask;

    public Transform? Target;
    public float Distance = 10f;
    public float Height = 4f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight = 1.8f;
    /// <summary>How quickly the camera catches up with its place and with the heading (per second).</summary>
    public float PositionSharpness = 8f;
    public float HeadingSharpness = 3f;
    public float CollisionRadius = 0.3f;
    public float MinDistance = 2f;
    public int CollisionMask = DefaultCollisionMask;
    /// <summary>A camera of its own, enabled and disabled with this component (leave empty on the main camera).</summary>
    public Camera? View;

    [NotCopied] private float _yaw;
    [NotCopied] private Vector3 _position;
    [NotCopied] private bool _placed;

    public void Follow(Transform? target)
    {
        Target = target;
        _placed = false;
        if (IsActiveAndEnabled) Snap();
    }

    /// <summary>Puts the camera in its place behind the target at once.</summary>
    public void Snap()
    {
        if (!Exists(Target)) return;
        _yaw = MathX.Yaw(Target.Forward);
        _position = Desired(Target);
        _placed = true;
        Place(Target);
    }

    protected override void OnEnable()
    {
        _placed = false;
        if (Exists(View)) View.Enabled = true;
        Snap();
    }

    protected override void OnDisable()
    {
        if (Exists(View)) View.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (!Exists(Target)) return;
        if (!_placed) { Snap(); return; }
        float dt = GameTime.DeltaTime;
        var f = Target.Forward;
        if (f.X * f.X + f.Z * f.Z > 1e-4f)
            _yaw = MathX.LerpAngle(_yaw, MathX.Yaw(f), Blend(HeadingSharpness, dt));
        _position = Vector3.Lerp(_position, Desired(Target), Blend(PositionSharpness, dt));
        Place(Target);
    }

    private static float Blend(float sharpness, float dt) => sharpness > 0f ? 1f - MathF.Exp(-sharpness * dt) : 1f;

    private Vector3 Pivot(Transform target) => target.Position + MathX.Up * LookHeight;

    private Vector3 Desired(Transform target)
    {
        var back = Rotation.Euler(0f, _yaw, 0f).Rotate(MathX.Back);
        return target.Position + back * Distance + MathX.Up * Height;
    }

    // Looks at the pivot from the smoothed place, drawn in toward the pivot when something blocks the line.
    private void Place(Transform target)
    {
        var pivot = Pivot(target);
        var cam = _position;
        var d = cam - pivot;
        float len = d.Length();
        if (len > 1e-4f && CollisionMask != 0)
        {
            var dir = d / len;
            if (Physics.SphereCast(pivot, MathF.Max(0.01f, CollisionRadius), dir, out var hit, len, CollisionMask, QueryTriggerInteraction.Ignore))
                cam = pivot + dir * MathF.Max(MathF.Min(MinDistance, len), hit.Distance);
        }
        var look = pivot - cam;
        var rot = look.LengthSquared() > 1e-8f ? Rotation.LookRotation(look) : Transform.Rotation;
        Transform.SetPositionAndRotation(cam, rot);
    }
}
