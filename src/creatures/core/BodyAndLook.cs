/*
 * Holds body and look settings and the data of a broadcast message as plain objects with
 * hand-written copying, next to two objects that act on the scene. BodyPartMotionObject notes its
 * resting rotation in Init and turns its owner on each Update, toward the active target when that
 * is ready, otherwise by the creature's velocity. LookObject touches the renderers only when Adapt
 * is called, so a disabled look leaves the earlier state standing. BodyDataObject measures its
 * owner lazily, taking a size of 0 as not yet known.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

public enum BodyOrientationType { DEFAULT = 0, BIPED = 1, QUADRUPED = 2, CRAWLER = 3, GLIDER = 4, PHYSICS = 5 }
public enum LookInvisibleType { None = 0, AllRenderer = 1, SkinnedMeshRendererOnly = 2, ShaderManipulation = 3 }
public enum BroadcastMessageType { NONE = 0, COMMAND = 1 }

/// <summary>How a rule orients the creature's body to the ground and its course, and the body's footprint.</summary>
public class BodyDataObject : TovikObject
{
    public BodyOrientationType Type = BodyOrientationType.DEFAULT;
    public bool UseAdvanced;
    public bool UseRollAngle;
    public float MaxRollAngle = 30f;
    public float RollAngleMultiplier = 0.5f;
    public bool UsePitch;
    public float MaxPitchAngle = 30f;
    public float PitchAngleMultiplier = 0.5f;
    public float Width, Length, Height;
    public float WidthOffset, LengthOffset, HeightOffset;
    public float DefaultWidth = 1f, DefaultLength = 1f, DefaultHeight = 1f;

    public BodyDataObject() { }
    public BodyDataObject(BodyDataObject? source) => Copy(source);

    /// <summary>
    /// The height offset is copied only here, so a caller of CopyDefault keeps its own. A new
    /// setting has to be added by hand to one of the two.
    /// </summary>
    public void Copy(BodyDataObject? body)
    {
        if (body is null) return;
        CopyDefault(body);
        HeightOffset = body.HeightOffset;
    }

    /// <summary>Every setting but the height offset.</summary>
    public void CopyDefault(BodyDataObject? body)
    {
        if (body is null) return;
        Type = body.Type;
        UseAdvanced = body.UseAdvanced;
        UseRollAngle = body.UseRollAngle;
        MaxRollAngle = body.MaxRollAngle;
        RollAngleMultiplier = body.RollAngleMultiplier;
        UsePitch = body.UsePitch;
        MaxPitchAngle = body.MaxPitchAngle;
        PitchAngleMultiplier = body.PitchAngleMultiplier;
        Width = body.Width;
        Length = body.Length;
        Height = body.Height;
        WidthOffset = body.WidthOffset;
        LengthOffset = body.LengthOffset;
        DefaultWidth = body.DefaultWidth;
        DefaultLength = body.DefaultLength;
        DefaultHeight = body.DefaultHeight;
    }

    /// <summary>
    /// Ordered width, height, length, to suit the axes, unlike GetSize, which gives width, length,
    /// height.
    /// </summary>
    public Vector3 DefaultSize => new(DefaultWidth, DefaultHeight, DefaultLength);

    /// <summary>(width, length, height); each that is still 0 is measured from the owner once and kept.</summary>
    public Vector3 GetSize(SceneObject? owner)
    {
        if (Width == 0f || Length == 0f || Height == 0f)
        {
            var size = EngineObject.Exists(owner) ? SystemTools.GetObjectSize(owner) : Vector3.Zero;
            // Only a 0 is filled in: with Width 2 and a measured size of (1, 3, 4), Length becomes
            // 4 and Height 3, and the result is (2, 4, 3). Without an owner the zeros stay, so a
            // later call measures again.
            if (Width == 0f) Width = size.X;
            if (Length == 0f) Length = size.Z;
            if (Height == 0f) Height = size.Y;
        }
        return new Vector3(Width, Length, Height);
    }

    /// <summary>
    /// Measures on each call and overwrites the defaults; with no owner all three become 0. The
    /// result keeps the axis order of the measurement.
    /// </summary>
    public Vector3 GetDefaultSize(SceneObject? owner)
    {
        var size = EngineObject.Exists(owner) ? SystemTools.GetObjectSize(owner) : Vector3.Zero;
        DefaultWidth = size.X;
        DefaultLength = size.Z;
        DefaultHeight = size.Y;
        return size;
    }
}

/// <summary>A body part (a head) that turns toward the creature's target, or tilts with its speed, within limits.</summary>
public class BodyPartMotionObject : TovikOwnerObject
{
    public float RotationSpeed = 2f;
    public float RotationSpeedMaximum = 10f;
    public bool UseRotationLimits = true;
    /// <summary>
    /// Limits are offsets in degrees from the resting rotation, not absolute angles. Both start at
    /// zero, which leaves no room to turn while UseRotationLimits is on.
    /// </summary>
    public Vector3 MinRotationLimits;
    public Vector3 MaxRotationLimits;
    public Vector3 RotationLimitsMaximum = new(90f, 180f, 45f);
    protected Quaternion m_InitialRotation = Quaternion.Identity;

    public BodyPartMotionObject() { }
    public BodyPartMotionObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public BodyPartMotionObject(BodyPartMotionObject? source) : base(source) => Copy(source);

    public Quaternion InitialRotation => m_InitialRotation;

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not BodyPartMotionObject other) return;
        RotationSpeed = other.RotationSpeed;
        RotationSpeedMaximum = other.RotationSpeedMaximum;
        UseRotationLimits = other.UseRotationLimits;
        MinRotationLimits = other.MinRotationLimits;
        MaxRotationLimits = other.MaxRotationLimits;
        RotationLimitsMaximum = other.RotationLimitsMaximum;
    }

    public override void Reset() { }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // Taken as the resting pose that limits and tilt are measured from, so Init has to run
        // before Update has turned the part.
        if (Owner is { } owner) m_InitialRotation = owner.Transform.LocalRotation;
    }

    public void Update()
    {
        if (!Enabled || OwnerComponent is not TovikCreatureEntity entity || Owner is not { } owner) return;
        if (entity.RootEntity is not TovikCreatureCharacter creature) return;
        var part = owner.Transform;
        // Share of the remaining turn covered this frame: speed 2 at 0.02 seconds gives 0.04.
        // Clamping below stops a long frame from overshooting.
        float t = GameTime.DeltaTime * RotationSpeed;
        var brain = creature.Creature;
        var target = brain.ActiveTarget;
        if (target is not null && target.IsValidAndReady)
        {
            var direction = (target.TargetMovePosition - part.Position).Normalized();
            // At zero distance there is no direction to look in, so the part keeps its rotation.
            if (direction == Vector3.Zero) return;
            var aim = Rotation.LookRotation(direction);
            part.Rotation = Quaternion.Slerp(part.Rotation, aim, MathX.Clamp01(t));
            if (!UseRotationLimits) return;
            var initial = Rotation.ToEuler(m_InitialRotation);
            // The turn above is made in world space, but limits act on the local offset: a yaw of
            // 150 over a resting 90 is 60, which a maximum of 45 cuts back, giving 135.
            var local = part.LocalEulerAngles - initial;
            part.LocalEulerAngles = MathTools.ClampEuler(local, MinRotationLimits, MaxRotationLimits) + initial;
            return;
        }
        float yaw = Rotation.ToEuler(m_InitialRotation).Y;
        // Without a ready target the pitch follows the velocity: 0 gives 90 degrees and 0.4 gives
        // 110, at the resting yaw and no roll. The limits act in the target branch only.
        var wanted = Rotation.Euler(creature.Velocity.Z * 50f + 90f, yaw, 0f);
        part.LocalRotation = Quaternion.Slerp(part.LocalRotation, wanted, MathX.Clamp01(t));
    }
}

/// <summary>A rule's look: whether the creature is hidden while the rule runs.</summary>
public class LookDataObject : TovikDataObject
{
    public bool UseInvisibility;
    public LookInvisibleType InvisibilityType = LookInvisibleType.None;

    public LookDataObject() { }

    public LookDataObject(LookDataObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        UseInvisibility = source.UseInvisibility;
        InvisibilityType = source.InvisibilityType;
    }

    public void Copy(LookDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        UseInvisibility = source.UseInvisibility;
        InvisibilityType = source.InvisibilityType;
    }
}

/// <summary>Applies looks to its owner: an enabled look switches every renderer of the creature on or off.</summary>
public class LookObject : TovikOwnerObject
{
    public LookObject() { }
    public LookObject(SceneObject? owner) => SetOwner(owner);

    public void Init(SceneObject? owner) => SetOwner(owner);

    public void Adapt(LookDataObject? look)
    {
        // A null or disabled look changes nothing, so after a rule has hidden the creature it
        // takes an enabled look without invisibility to show it again here.
        if (look is null || !look.Enabled || Owner is not { } owner) return;
        SystemTools.EnableRenderer(owner.Transform, !look.UseInvisibility);
    }
}

/// <summary>The message a target sends to the creature's group when it becomes or stops being the active target.</summary>
public class BroadcastMessageDataObject : TovikDataObject
{
    public BroadcastMessageType Type = BroadcastMessageType.NONE;
    public SceneObject? TargetSceneObject;
    public string? BahaviourKey;
    public string? Command;

    public BroadcastMessageDataObject() { }
    public BroadcastMessageDataObject(BroadcastMessageDataObject? source) => Copy(source);

    public BroadcastMessageDataObject(BroadcastMessageType type, SceneObject? targetSceneObject, string? command)
    {
        Type = type;
        TargetSceneObject = targetSceneObject;
        Command = command;
    }

    public void Copy(BroadcastMessageDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Type = source.Type;
        // Both messages then point to the same scene object; only the reference is copied.
        TargetSceneObject = source.TargetSceneObject;
        BahaviourKey = source.BahaviourKey;
        Command = source.Command;
    }
}

public class BroadcastMessageObject : BroadcastMessageDataObject
{
    public BroadcastMessageObject() { }
    public BroadcastMessageObject(BroadcastMessageObject? source) : base(source) { }
}
