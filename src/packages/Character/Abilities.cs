using System.Numerics;
using Island.Engine.Colliders;
using Island.Engine;

namespace Island.Packages.Character;

/// <summary>The sprint: faster walking while its button ("Fire3") or Shift is held. Runs beside other abilities.</summary>
public class SpeedChangeAbility : CharacterAbility
{
    public const string DefaultName = "SpeedChange";

    public float Multiplier = 1.75f;

    public SpeedChangeAbility()
    {
        AbilityName = DefaultName;
        Concurrent = true;
        StartType = AbilityStartType.ButtonHeld;
        StopType = AbilityStopType.ButtonUp;
        InputButton = "Fire3";
    }

    public override bool CanStart() => Controller is { MovementLocked: false };
    public override float SpeedMultiplier => Multiplier;
}

/// <summary>The jump: a vertical kick from the ground, on its button ("Jump") or Space; ends at the top of the arc.</summary>
public class JumpAbility : CharacterAbility
{
    public const string DefaultName = "Jump";

    /// <summary>Height of the arc in metres (enough to land on a voxel).</summary>
    public float JumpHeight = 1.6f;

    public JumpAbility()
    {
        AbilityName = DefaultName;
        Priority = 10;
        StartType = AbilityStartType.ButtonDown;
        StopType = AbilityStopType.Automatic;
        InputButton = "Jump";
    }

    public override bool CanStart() =>
        Controller is { } c && c.Grounded && !c.IsClimbing && !c.MovementLocked && c.Body is { IsKinematic: false };

    protected override void AbilityStarted()
    {
        var c = Controller;
        var body = c?.Body;
        if (c == null || body == null) return;
        float g = MathF.Abs(Physics.Gravity.Y);
        var v = body.Velocity;
        v.Y = MathF.Sqrt(2f * g * MathF.Max(0f, JumpHeight));
        body.Velocity = v;
        c.LeaveGround(0.15f);
    }

    public override bool ShouldStop()
    {
        if (ActiveTime < 0.1f) return false;
        var c = Controller;
        return c == null || c.Grounded || c.Velocity.Y <= 0f;
    }
}

/// <summary>The fall: runs while the character drops through the air and ends on landing.</summary>
public class FallAbility : CharacterAbility
{
    public const string DefaultName = "Fall";

    /// <summary>Downward speed above which leaving the ground counts as falling.</summary>
    public float MinFallSpeed = 0.5f;
    /// <summary>Seconds in the air before a fall starts (bumps are not falls).</summary>
    public float MinAirTime = 0.1f;

    public FallAbility()
    {
        AbilityName = DefaultName;
        Priority = 5;
        StartType = AbilityStartType.Automatic;
        StopType = AbilityStopType.Automatic;
    }

    public override bool CanStart() =>
        Controller is { } c && !c.Grounded && c.AirTime >= MinAirTime && c.Velocity.Y < -MinFallSpeed && c.Body is { UseGravity: true };

    public override bool ShouldStop() => Controller is not { } c || c.Grounded;
}

/// <summary>
/// Swimming: starts when the water stands deep enough around the body, in a water volume (a collider on
/// layer 4) or below the island's sea level. While it runs gravity is off and the body floats with the
/// head above the surface; it stops in shallow water or out of it.
/// </summary>
public class SwimAbility : CharacterAbility
{
    public const string DefaultName = "Swim";
    public const int DefaultWaterLayer = 4;
    public const float IslandSeaLevel = 128.5f;

    public int WaterLayer = DefaultWaterLayer;
    /// <summary>Whether everything below <see cref="SeaLevel"/> is water (the island's sea).</summary>
    public bool UseSeaLevel = true;
    public float SeaLevel = IslandSeaLevel;
    /// <summary>Water depth at the feet that starts swimming.</summary>
    public float StartDepth = 1.2f;
    /// <summary>Depth below which swimming stops (less than the start depth, so it does not flicker).</summary>
    public float StopDepth = 0.9f;
    /// <summary>Depth of the feet while floating.</summary>
    public float FloatDepth = 1.3f;
    public float SpeedFactor = 0.7f;
    public float Acceleration = 10f;
    /// <summary>How fast the body moves toward its floating height, per metre of difference.</summary>
    public float Buoyancy = 3f;
    public float MaxVerticalSpeed = 2.5f;
    /// <summary>Ledge height a swimmer can climb out onto.</summary>
    public float ClimbOutHeight = 2.0f;

    private readonly List<Collider> _overlaps = new(4);

    public SwimAbility()
    {
        AbilityName = DefaultName;
        Priority = 20;
        StartType = AbilityStartType.Automatic;
        StopType = AbilityStopType.Automatic;
    }

    /// <summary>Water is at the feet.</summary>
    public bool InWater { get; private set; }
    /// <summary>Height of the water surface over the character (meaningful while <see cref="InWater"/>).</summary>
    public float SurfaceHeight { get; private set; }
    /// <summary>How deep the feet are under the surface (0 out of water).</summary>
    public float Depth { get; private set; }

    public override void Sense(float dt)
    {
        var c = Controller;
        if (c == null) { InWater = false; Depth = 0f; return; }
        var feet = c.FeetPosition;
        float surface = float.NegativeInfinity;
        if (UseSeaLevel) surface = SeaLevel;
        float height = c.Height;
        Physics.OverlapCapsule(feet + Vector3.UnitY * 0.05f, feet + Vector3.UnitY * height, 0.05f, _overlaps,
            1 << (WaterLayer & 31), QueryTriggerInteraction.Collide);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var col = _overlaps[i];
            if (col is null || !col.IsAlive || col.Layer != WaterLayer) continue;
            float top = col.Bounds.Max.Y;
            if (top > surface) surface = top;
        }
        _overlaps.Clear();
        InWater = surface > feet.Y;
        SurfaceHeight = InWater ? surface : feet.Y;
        Depth = InWater ? surface - feet.Y : 0f;
    }

    public override bool CanStart() =>
        InWater && Depth >= StartDepth && Controller is { } c && c.Body is { IsKinematic: false } && !c.IsSuspended;

    public override bool ShouldStop() => !InWater || Depth < StopDepth;

    public override float StepHeightOverride => ClimbOutHeight;

    protected override void AbilityStarted()
    {
        var body = Controller?.Body;
        if (body == null) return;
        body.UseGravity = false;
        var v = body.Velocity;
        v.Y *= 0.3f; // the splash takes most of the fall
        body.Velocity = v;
    }

    protected override void AbilityStopped()
    {
        var body = Controller?.Body;
        if (body != null) body.UseGravity = true;
    }

    public override bool Move(ref Vector3 velocity, Vector3 desired, float dt)
    {
        var c = Controller;
        if (c == null) return false;
        // Feet on the ground above the floating depth: wade up the shore as walking does.
        if (c.Grounded && Depth <= FloatDepth + 0.05f) return false;
        var planar = new Vector3(velocity.X, 0f, velocity.Z);
        planar = MathX.MoveTowards(planar, desired * SpeedFactor, Acceleration * dt);
        float targetFeet = SurfaceHeight - FloatDepth;
        float vy = MathX.Clamp((targetFeet - c.FeetPosition.Y) * Buoyancy, -MaxVerticalSpeed, MaxVerticalSpeed);
        velocity = new Vector3(planar.X, vy, planar.Z);
        return true;
    }
}
