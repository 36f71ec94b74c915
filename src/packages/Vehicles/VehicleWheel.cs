using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Vehicles;

/// <summary>
/// One wheel of a <see cref="VehicleController"/>: where it is mounted, how big it is, what it does (steer,
/// drive, handbrake) and the object that shows it. The controller writes the state members every physics step.
/// </summary>
public sealed class VehicleWheel
{
    public string Name = "Wheel";
    /// <summary>In the vehicle's space: the wheel centre with the suspension fully compressed.</summary>
    public Vector3 MountPoint;
    public float Radius = 0.5f;
    /// <summary>Tyre width: ground touching the round cast farther to the side than half of it is not under the tyre.</summary>
    public float Width = 0.4f;
    /// <summary>How far the wheel drops below <see cref="MountPoint"/> at full extension.</summary>
    public float SuspensionTravel = 0.35f;
    public bool Steers;
    public bool Driven = true;
    /// <summary>The handbrake locks this wheel.</summary>
    public bool Handbrake;
    /// <summary>The object moved and turned to show the wheel (a child of the vehicle); may be null.</summary>
    public Transform? Visual;

    /// <summary>The wheel touches the ground this step.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Distance of the wheel centre below <see cref="MountPoint"/> (0..travel).</summary>
    public float Extension { get; internal set; }
    /// <summary>0 fully extended .. 1 fully compressed.</summary>
    public float Compression => SuspensionTravel > 0f ? 1f - Extension / SuspensionTravel : 0f;
    /// <summary>Force pressing the tyre on the ground, newtons.</summary>
    public float Load { get; internal set; }
    /// <summary>Steer angle in degrees (positive turns right).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Roll angle for the look, degrees 0..360.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Roll rate, radians per second (positive rolls forward).</summary>
    public float SpinRate { get; internal set; }
    /// <summary>Sliding speed of the contact along and across the tyre, m/s.</summary>
    public float ForwardSlip { get; internal set; }
    public float SideSlip { get; internal set; }
    /// <summary>The ground under the wheel this step (valid while grounded).</summary>
    public RaycastHit GroundHit { get; internal set; }

    internal void ClearState(float extension)
    {
        IsGrounded = false;
        Extension = extension;
        Load = 0f;
        SpinRate = 0f;
        ForwardSlip = SideSlip = 0f;
        GroundHit = default;
    }
}
