/*
 * Holds the settings of a creature's move and draws the random values that depend on them.
 * MoveDataObject owns one part for each aspect of a move, made on first access, and copies them by
 * value, except for the altitude's speed curve, which copies share, and the info part, which Copy
 * leaves alone. Leg length and sideways push are drawn anew on each call, while altitude and
 * velocity multiplier are drawn once by Init and UpdateVelocityMultiplier and then kept, so those
 * must run before the stored values mean anything.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

public enum MoveType { DEFAULT = 0, CUSTOM = 1, ESCAPE = 2, AVOID = 3, ORBIT = 4, DETOUR = 5, RANDOM = 6 }
public enum ViewingDirectionType { DEFAULT = 0, OFFSET = 1, MOVE = 2, CENTER = 3, POSITION = 4, NONE = 5 }

/// <summary>
/// The move part of a behaviour rule: the kind of move with its special parts, where the creature
/// looks, when it stops, and how a long way is cut into legs pushed sideways.
/// </summary>
public class MoveDataObject : TovikDataObject
{
    /// <summary>
    /// Writing the field directly bypasses SetType, so an override of that method would not notice
    /// the change.
    /// </summary>
    public MoveType Type = MoveType.DEFAULT;
    /// <summary>
    /// The part fields stay null until their property is read. Copy relies on this for cover,
    /// detour, orbit, escape and avoid, where null stands for "at its defaults"; code that only
    /// wants to know whether a part exists should test the field, since the property would create
    /// it.
    /// </summary>
    protected MoveAltitudeObject? m_Altitude;
    protected MoveInfoObject? m_Info;
    protected MoveDetourObject? m_Detour;
    protected MoveOrbitObject? m_Orbit;
    protected MoveEscapeObject? m_Escape;
    protected MoveCoverObject? m_Cover;
    protected MoveAvoidObject? m_Avoid;
    protected MoveMotionObject? m_Motion;
    public ViewingDirectionType ViewingDirection = ViewingDirectionType.DEFAULT;
    public Vector3 ViewingDirectionPosition;
    public float StoppingDistance = 2f;
    public float StoppingDistanceMaximum = 10f;
    /// <summary>
    /// Length of one leg; with 0 GetMoveSegmentLength returns 0, whatever the variance.
    /// </summary>
    public float SegmentLength;
    public float SegmentLengthMaximum = 100f;
    /// <summary>
    /// A fraction of the length, not a distance: 0.25 on a length of 10 lets a leg vary by 2.5
    /// either way.
    /// </summary>
    public float SegmentVariance;
    public float DeviationLength;
    public float DeviationLengthMaximum = 100f;
    /// <summary>
    /// Unlike the segment variance, this scales the length instead of being added to it. A length
    /// of 4 with variance 0.5 draws a push from -2 to 2, so it can go to either side; with variance
    /// 0 the push is exactly 4.
    /// </summary>
    public float DeviationVariance;
    public bool IgnoreLevelDifference = true;
    public string NextBehaviourModeKey = "";

    public MoveDataObject() { }
    /// <summary>
    /// Copy calls the virtual SetType, so an override in a derived class runs here before that
    /// class's own constructor body.
    /// </summary>
    public MoveDataObject(MoveDataObject? source) => Copy(source);

    /// <summary>
    /// Assigning a part copies its values into the one held here, so the two objects stay
    /// independent afterwards. Info is the exception.
    /// </summary>
    public MoveAltitudeObject Altitude { get => m_Altitude ??= new MoveAltitudeObject(); set => Altitude.Copy(value); }
    /// <summary>
    /// The only part stored by reference: the assigned object itself is used from then on, and null
    /// puts a fresh one in its place.
    /// </summary>
    public MoveInfoObject Info { get => m_Info ??= new MoveInfoObject(); set => m_Info = value ?? new MoveInfoObject(); }
    public MoveDetourObject Detour { get => m_Detour ??= new MoveDetourObject(); set => Detour.Copy(value); }
    public MoveOrbitObject Orbit { get => m_Orbit ??= new MoveOrbitObject(); set => Orbit.Copy(value); }
    public MoveEscapeObject Escape { get => m_Escape ??= new MoveEscapeObject(); set => Escape.Copy(value); }
    public MoveCoverObject Cover { get => m_Cover ??= new MoveCoverObject(); set => Cover.Copy(value); }
    public MoveAvoidObject Avoid { get => m_Avoid ??= new MoveAvoidObject(); set => Avoid.Copy(value); }
    public MoveMotionObject Motion { get => m_Motion ??= new MoveMotionObject(); set => Motion.Copy(value); }

    /// <summary>
    /// Virtual so that a derived class can react to a change of type; Copy goes through it for that
    /// reason.
    /// </summary>
    public virtual void SetType(MoveType type) => Type = type;

    /// <summary>Every setting but the editor limit of the stopping distance and the info part; the type through <see cref="SetType"/>.</summary>
    public void Copy(MoveDataObject? other)
    {
        // Null leaves everything as it is, and copying from itself ends early.
        if (other is null || ReferenceEquals(other, this)) return;
        base.Copy(other);
        SetType(other.Type);
        // Altitude, like Motion further down, is always copied, so reading it creates the part on
        // both sides if it was missing.
        Altitude.Copy(other.Altitude);
        // A part the other never made reads as its defaults: nothing is made for it on either side.
        if (other.m_Cover is not null || m_Cover is not null) Cover.CopyOrDefault(other.m_Cover);
        // Three cases: the other has the part, so its values are taken; only this side has it, so
        // it goes back to its defaults; neither has it, so nothing happens. Without the second
        // case, old values would survive a copy from a move that never set them.
        if (other.m_Detour is not null || m_Detour is not null) Detour.CopyOrDefault(other.m_Detour);
        if (other.m_Orbit is not null || m_Orbit is not null) Orbit.CopyOrDefault(other.m_Orbit);
        if (other.m_Escape is not null || m_Escape is not null) Escape.CopyOrDefault(other.m_Escape);
        if (other.m_Avoid is not null || m_Avoid is not null) Avoid.CopyOrDefault(other.m_Avoid);
        Motion.Copy(other.Motion);
        ViewingDirection = other.ViewingDirection;
        ViewingDirectionPosition = other.ViewingDirectionPosition;
        StoppingDistance = other.StoppingDistance;
        IgnoreLevelDifference = other.IgnoreLevelDifference;
        SegmentLength = other.SegmentLength;
        SegmentLengthMaximum = other.SegmentLengthMaximum;
        SegmentVariance = other.SegmentVariance;
        DeviationLength = other.DeviationLength;
        DeviationLengthMaximum = other.DeviationLengthMaximum;
        DeviationVariance = other.DeviationVariance;
        // Keeps the key from becoming null even if the other's was set to null.
        NextBehaviourModeKey = other.NextBehaviourModeKey ?? "";
    }

    /// <summary>Only the stopping and segment settings: what a DEFAULT rule move takes from the creature's default move.</summary>
    public void CopyDefault(MoveDataObject? other)
    {
        // Type, parts, viewing direction and next key stay untouched. Unlike Copy, this also takes
        // the maximum of the stopping distance.
        if (other is null) return;
        StoppingDistance = other.StoppingDistance;
        StoppingDistanceMaximum = other.StoppingDistanceMaximum;
        IgnoreLevelDifference = other.IgnoreLevelDifference;
        SegmentLength = other.SegmentLength;
        SegmentLengthMaximum = other.SegmentLengthMaximum;
        SegmentVariance = other.SegmentVariance;
        DeviationLength = other.DeviationLength;
        DeviationLengthMaximum = other.DeviationLengthMaximum;
        DeviationVariance = other.DeviationVariance;
    }

    /// <summary>The leg length with its random variance, drawn anew on every call.</summary>
    public float GetMoveSegmentLength() =>
        SegmentLength > 0f && SegmentVariance > 0f ? SegmentLength + SegmentLength * Rng.Range(-SegmentVariance, SegmentVariance) : SegmentLength;

    /// <summary>
    /// The bounds of what GetMoveSegmentLength can draw, worked out without drawing: length 10 with
    /// variance 0.25 gives 7.5 and 12.5. A variance above 1 makes the lower bound negative.
    /// </summary>
    public float MoveSegmentLengthMin => SegmentVariance > 0f ? SegmentLength * (1f - SegmentVariance) : SegmentLength;
    public float MoveSegmentLengthMax => SegmentVariance > 0f ? SegmentLength * (1f + SegmentVariance) : SegmentLength;

    /// <summary>The sideways push of a leg end with its random factor.</summary>
    public float GetMoveDeviationVariance() =>
        DeviationLength > 0f && DeviationVariance > 0f ? DeviationLength * Rng.Range(-DeviationVariance, DeviationVariance) : DeviationLength;
}

/// <summary>The height a flying or swimming move holds: absolute, above ground or above the target.</summary>
public class MoveAltitudeObject : TovikDataObject
{
    public bool UseAltitudeAboveGround;
    public bool UseTargetLevel;
    public bool UseVerticalSpeedCurve;
    /// <summary>
    /// Init draws between Min and Max; equal values therefore give a fixed altitude. Maximum takes
    /// no part in the draw.
    /// </summary>
    public float Min;
    public float Max;
    public float Maximum = 1000f;
    protected AnimationCurve? m_VerticalSpeedCurve;
    /// <summary>
    /// Stays 0 until Init runs or a copy brings a value; later changes to Min or Max have no effect
    /// on it until the next Init.
    /// </summary>
    protected float m_DesiredAltitude;

    public MoveAltitudeObject() { }
    public MoveAltitudeObject(MoveAltitudeObject? source) => Copy(source);

    /// <summary>Shared between copies, never duplicated.</summary>
    public AnimationCurve VerticalSpeedCurve { get => m_VerticalSpeedCurve ??= new AnimationCurve(); set => m_VerticalSpeedCurve = value; }
    public float DesiredAltitude => m_DesiredAltitude;

    /// <summary>Draws the altitude to hold; the rule calls it when it comes into force.</summary>
    public void Init() => m_DesiredAltitude = Rng.Range(Min, Max);

    public void Copy(MoveAltitudeObject? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        base.Copy(other);
        UseAltitudeAboveGround = other.UseAltitudeAboveGround;
        UseTargetLevel = other.UseTargetLevel;
        UseVerticalSpeedCurve = other.UseVerticalSpeedCurve;
        Min = other.Min;
        Max = other.Max;
        Maximum = other.Maximum;
        // Read through the property, so a missing curve is created on the other side first and
        // both then hold the same object. Editing its keys through one altitude shows in the
        // other; assigning a new curve affects only one.
        m_VerticalSpeedCurve = other.VerticalSpeedCurve;
        // The drawn value goes along, so a copy holds the same altitude without its own Init.
        m_DesiredAltitude = other.m_DesiredAltitude;
    }
}

/// <summary>
/// Target point of a detour. As in the orbit, escape, cover and avoid parts below, Copy and
/// CopyOrDefault differ only for null: Copy then changes nothing, while CopyOrDefault resets.
/// </summary>
public class MoveDetourObject : TovikObject
{
    public Vector3 Position;
    public MoveDetourObject() { }
    public MoveDetourObject(MoveDetourObject? source) => Copy(source);
    public void Copy(MoveDetourObject? other) { if (other is not null) CopyOrDefault(other); }
    /// <summary>As <see cref="Copy"/>; without an other the defaults.</summary>
    public void CopyOrDefault(MoveDetourObject? other) => Position = other?.Position ?? Vector3.Zero;
}

public class MoveOrbitObject : TovikObject
{
    public float Radius;
    public float RadiusShift;
    public float MaxDistance;
    public float MinDistance;
    public MoveOrbitObject() { }
    public MoveOrbitObject(MoveOrbitObject? source) => Copy(source);

    public void Copy(MoveOrbitObject? other)
    {
        if (other is not null) CopyOrDefault(other);
    }

    /// <summary>As <see cref="Copy"/>; without an other the defaults.</summary>
    public void CopyOrDefault(MoveOrbitObject? other)
    {
        // The ?? applies only when there is no other object, since the fields themselves cannot be
        // null; a 0 in the other is copied as a 0.
        Radius = other?.Radius ?? 0f;
        RadiusShift = other?.RadiusShift ?? 0f;
        MaxDistance = other?.MaxDistance ?? 0f;
        MinDistance = other?.MinDistance ?? 0f;
    }
}

public class MoveEscapeObject : TovikObject
{
    public float EscapeDistance;
    public float RandomEscapeAngle;
    public MoveEscapeObject() { }
    public MoveEscapeObject(MoveEscapeObject? source) => Copy(source);

    public void Copy(MoveEscapeObject? other)
    {
        if (other is not null) CopyOrDefault(other);
    }

    /// <summary>As <see cref="Copy"/>; without an other the defaults.</summary>
    public void CopyOrDefault(MoveEscapeObject? other)
    {
        // The fallbacks equal the initial field values, so resetting gives the same settings as a
        // new part. A changed initial value has to be changed here too.
        EscapeDistance = other?.EscapeDistance ?? 0f;
        RandomEscapeAngle = other?.RandomEscapeAngle ?? 0f;
    }
}

public class MoveCoverObject : TovikObject
{
    /// <summary>
    /// Used by both the field initialisers and CopyOrDefault, so that a new part and a reset one
    /// cannot drift apart.
    /// </summary>
    private const float DefaultMaxDistance = 15f, DefaultMaxDistanceMaximum = 100f, DefaultStepAngle = 1f, DefaultHorizontalOffset = 0.5f;
    public float MaxDistance = DefaultMaxDistance;
    public float MaxDistanceMaximum = DefaultMaxDistanceMaximum;
    public float StepAngle = DefaultStepAngle;
    public float HorizontalOffset = DefaultHorizontalOffset;
    /// <summary>
    /// Starts at the same value as the offset itself, so by default there is no room above it.
    /// </summary>
    public float HorizontalOffsetMaximum = DefaultHorizontalOffset;
    /// <summary>
    /// Neither vertical value is touched by CopyOrDefault, so a reset to the defaults leaves them
    /// as they were.
    /// </summary>
    public float VerticalOffset;
    public float VerticalOffsetMaximum = 5f;
    public MoveCoverObject() { }
    public MoveCoverObject(MoveCoverObject? source) => Copy(source);

    /// <summary>All but the two vertical offsets.</summary>
    public void Copy(MoveCoverObject? other)
    {
        if (other is not null) CopyOrDefault(other);
    }

    /// <summary>As <see cref="Copy"/>; without an other the defaults.</summary>
    public void CopyOrDefault(MoveCoverObject? other)
    {
        MaxDistance = other?.MaxDistance ?? DefaultMaxDistance;
        MaxDistanceMaximum = other?.MaxDistanceMaximum ?? DefaultMaxDistanceMaximum;
        StepAngle = other?.StepAngle ?? DefaultStepAngle;
        HorizontalOffset = other?.HorizontalOffset ?? DefaultHorizontalOffset;
        HorizontalOffsetMaximum = other?.HorizontalOffsetMaximum ?? DefaultHorizontalOffset;
    }
}

public class MoveAvoidObject : TovikObject
{
    /// <summary>
    /// 0 both initially and after a reset.
    /// </summary>
    public float AvoidDistance;
    public MoveAvoidObject() { }
    public MoveAvoidObject(MoveAvoidObject? source) => Copy(source);
    public void Copy(MoveAvoidObject? other) { if (other is not null) CopyOrDefault(other); }
    /// <summary>As <see cref="Copy"/>; without an other the defaults.</summary>
    public void CopyOrDefault(MoveAvoidObject? other) => AvoidDistance = other?.AvoidDistance ?? 0f;
}

/// <summary>The velocities of a move: forward speed (z), vertical speed (y) and yaw speed (angular y).</summary>
public class MoveMotionObject : TovikObject
{
    public Vector3 Velocity;
    public Vector3 VelocityMaximum = new(0f, 0f, 25f);
    public bool UseAutomaticAngularVelocity;
    public Vector3 AngularVelocity = new(0f, 2f, 0f);
    public Vector3 AngularVelocityMaximum = new(0f, 30f, 0f);
    public bool UseTargetVelocity;
    public bool UseNegativeVelocity;
    /// <summary>
    /// Lower and upper end of the range for the velocity multiplier. With both at 0 the draw yields
    /// 0, not 1.
    /// </summary>
    public float VelocityMinVariance;
    public float VelocityMaxVariance;
    public bool UseAdvancedVelocity;
    public bool UseAdvancedAngularVelocity;
    public float Inertia;
    public bool UseAutoDrift;
    public float DriftMultiplier = 1f;
    public float VelocityMultiplierUpdateTimer;
    public float VelocityMultiplierUpdateInterval;
    /// <summary>
    /// 0 until UpdateVelocityMultiplier runs or a copy brings a value; changing the two variances
    /// alone does not alter it.
    /// </summary>
    protected float m_VelocityMultiplier;

    public MoveMotionObject() { }
    public MoveMotionObject(MoveMotionObject? source) => Copy(source);

    public float VelocityMultiplier => m_VelocityMultiplier;

    /// <summary>Draws a new velocity multiplier; a rule coming into force calls it.</summary>
    public float UpdateVelocityMultiplier() => m_VelocityMultiplier = Rng.Range(VelocityMinVariance, VelocityMaxVariance);

    public void Copy(MoveMotionObject? other)
    {
        // The early return for null keeps the current settings. There is no reset to defaults here
        // as in the optional parts, because MoveDataObject.Copy always reads the other's motion
        // through its property and so never passes null.
        if (other is null || ReferenceEquals(other, this)) return;
        Velocity = other.Velocity;
        VelocityMaximum = other.VelocityMaximum;
        UseAutomaticAngularVelocity = other.UseAutomaticAngularVelocity;
        AngularVelocity = other.AngularVelocity;
        AngularVelocityMaximum = other.AngularVelocityMaximum;
        UseTargetVelocity = other.UseTargetVelocity;
        UseNegativeVelocity = other.UseNegativeVelocity;
        VelocityMinVariance = other.VelocityMinVariance;
        VelocityMaxVariance = other.VelocityMaxVariance;
        UseAdvancedVelocity = other.UseAdvancedVelocity;
        UseAdvancedAngularVelocity = other.UseAdvancedAngularVelocity;
        Inertia = other.Inertia;
        UseAutoDrift = other.UseAutoDrift;
        DriftMultiplier = other.DriftMultiplier;
        // Timer, interval and the drawn multiplier are running state, yet they are copied with the
        // settings, so the copy carries on with the same multiplier until a new one is drawn.
        VelocityMultiplierUpdateTimer = other.VelocityMultiplierUpdateTimer;
        VelocityMultiplierUpdateInterval = other.VelocityMultiplierUpdateInterval;
        m_VelocityMultiplier = other.m_VelocityMultiplier;
    }
}

/// <summary>An empty settings part for jumps; no move refers to it.</summary>
public class MoveJumpObject : TovikDataObject
{
    public MoveJumpObject() { }
    public MoveJumpObject(MoveJumpObject? source) : base(source) { }
}
