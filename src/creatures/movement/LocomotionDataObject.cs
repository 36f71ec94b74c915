/*
 * Stores a creature's movement settings and owns the parts that go with them, as the base on which
 * LocomotionInfoObject builds its running state. Parts and layers are made when their property is
 * first read. Construction runs either Init, which passes the component to two of the parts, or
 * Copy, which ends in CopyLocomotion. The extra height of the ground rays and the cached overlap
 * prevention mask are running values, and copying leaves both alone.
 */
using Island.Creatures.Core;
using Island.Engine.Colliders;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>
/// The mode alone puts no mover in charge: UseRigidbody, UseCharacterController and
/// UseNavigationAgent in LocomotionInfoObject also need the matching component and are false
/// without it.
/// </summary>
public enum MotionControlType { INTERNAL = 0, NAVMESHAGENT = 1, RIGIDBODY = 2, CHARACTERCONTROLLER = 3, CUSTOM = 4 }

/// <summary>
/// A creature's movement settings: how it is moved (motion control), gravity, the ground, water and
/// obstacle checks with their layers, the default body and move, and the parts it owns (current
/// body and move, deadlock detector, overlap prevention, ground and obstacle avoidance).
/// </summary>
public class LocomotionDataObject : TovikOwnerObject
{
    /// <summary>Every layer but layer 2, as the framework's masks count it.</summary>
    public const int AllButIgnoreRaycast = -5;

    public BodyDataObject DefaultBody = new();
    public MoveDataObject DefaultMove = new();
    /// <summary>
    /// Null until the matching property is first read. LocomotionInfoObject tests some of these
    /// part fields directly with ?., so that a question such as IsBlocked does not create the part.
    /// </summary>
    protected BodyDataObject? m_CurrentBody;
    protected CurrentMoveDataObject? m_CurrentMove;
    protected MoveDeadlockObject? m_Deadlock;
    protected OverlapPreventionObject? m_OverlapPrevention;
    protected GroundAvoidanceObject? m_GroundAvoidance;
    protected ObstacleAvoidanceObject? m_ObstacleAvoidance;
    public MotionControlType MotionControl = MotionControlType.INTERNAL;
    public bool UseSamplePosition;
    public float SamplePositionRange = 5f;
    public bool UseInternalGravity = true;
    public bool UseWorldGravity = true;
    public bool IgnoreRootMotion = true;
    protected float m_Gravity = 9.8f;
    public float FallVelocityMax = 250f;
    public float FallVelocityMaximum = 300f;
    public float GravityInterpolator = 0.5f;
    public float CustomGroundLevel;
    public float GroundLevelVariance = 0.5f;
    public float VerticalRaycastOffset = 0.5f;
    public float VerticalRaycastOffsetMaximum = 50f;
    protected float m_AutoHorizontalRaycastOffset;
    protected float m_AutoVerticalRaycastOffset;
    public GroundCheckType GroundCheck = GroundCheckType.NONE;
    protected LayerObject? m_GroundLayer;
    public WaterCheckType WaterCheck = WaterCheckType.DEFAULT;
    protected LayerObject? m_WaterLayer;
    public ObstacleCheckType ObstacleCheck = ObstacleCheckType.NONE;
    protected LayerObject? m_ObstacleLayer;
    protected int m_OverlapPreventionLayerMask;

    public LocomotionDataObject() { }
    /// <summary>
    /// The override in LocomotionInfoObject runs from here, before that class's constructor body
    /// but after its field initialisers, so the components it finds are not overwritten.
    /// </summary>
    public LocomotionDataObject(TovikWorldBehaviour? component) => Init(component);
    public LocomotionDataObject(LocomotionDataObject? source) => Copy(source);

    /// <summary>
    /// The setter goes through the getter, so the part exists before it is copied into and its
    /// instance stays the same; references taken earlier remain valid. The part and layer
    /// properties below follow this pattern.
    /// </summary>
    public BodyDataObject CurrentBody { get => m_CurrentBody ??= new BodyDataObject(); set => CurrentBody.Copy(value); }
    public CurrentMoveDataObject CurrentMove { get => m_CurrentMove ??= new CurrentMoveDataObject(); set => CurrentMove.Copy(value); }
    public MoveDeadlockObject Deadlock { get => m_Deadlock ??= new MoveDeadlockObject(); set => Deadlock.Copy(value); }
    public OverlapPreventionObject OverlapPrevention { get => m_OverlapPrevention ??= new OverlapPreventionObject(); set => OverlapPrevention.Copy(value); }
    public GroundAvoidanceObject GroundAvoidance { get => m_GroundAvoidance ??= new GroundAvoidanceObject(); set => GroundAvoidance.Copy(value); }
    public ObstacleAvoidanceObject ObstacleAvoidance { get => m_ObstacleAvoidance ??= new ObstacleAvoidanceObject(); set => ObstacleAvoidance.Copy(value); }
    public LayerObject GroundLayer { get => m_GroundLayer ??= new LayerObject(); set => GroundLayer.Copy(value); }
    public LayerObject WaterLayer { get => m_WaterLayer ??= new LayerObject(LayerNames.Water); set => WaterLayer.Copy(value); }
    public LayerObject ObstacleLayer { get => m_ObstacleLayer ??= new LayerObject(); set => ObstacleLayer.Copy(value); }

    /// <summary>
    /// Downward pull as a positive number: world gravity of -9.81 on Y reads as 9.81. A value set
    /// while UseWorldGravity is on is stored, but shows only once that flag is off.
    /// </summary>
    public float Gravity { get => UseWorldGravity ? -Physics.Gravity.Y : m_Gravity; set => m_Gravity = value; }
    /// <summary>
    /// With the default 0.5 and two missed casts of 0.25 each, this gives 1.
    /// </summary>
    public float AutoVerticalRaycastOffset => VerticalRaycastOffset + m_AutoVerticalRaycastOffset;
    /// <summary>The growth of the ground rays' start height from missed casts, capped at <see cref="VerticalRaycastOffsetMaximum"/>.</summary>
    public float AutomaticVerticalRaycastOffset => m_AutoVerticalRaycastOffset;
    public int GroundLayerMask => GroundLayer.Mask;
    public int WaterLayerMask => WaterLayer.Mask;
    public int ObstacleLayerMask => ObstacleLayer.Mask;

    /// <summary>Every layer but 2 and the water, without the ground layers when rays find the ground, plus the obstacle layers; cached once found.</summary>
    public int OverlapPreventionLayerMask
    {
        get
        {
            // 0 marks the mask as not yet found, so the check types and layers in force at the
            // first read decide the result.
            if (m_OverlapPreventionLayerMask != 0) return m_OverlapPreventionLayerMask;
            int a = AllButIgnoreRaycast;
            // XOR takes the ground bits out: -5 with a ground mask of 256 gives -261, and a water
            // mask of 16 below then gives -277.
            if (GroundCheck == GroundCheckType.RAYCAST && GroundLayer.Layers.Count > 0) a = GroundLayerMask ^ AllButIgnoreRaycast;
            int water = WaterLayerMask;
            if (water != 0) a ^= water;
            // Comes last so that a layer taken out above as ground or water returns when it is
            // also an obstacle: -277 with an obstacle mask of 256 gives -21.
            if (ObstacleCheck != ObstacleCheckType.NONE && ObstacleLayer.Layers.Count > 0) a |= ObstacleLayerMask;
            m_OverlapPreventionLayerMask = a;
            return a;
        }
    }

    /// <summary>A missed ground ray starts the next ones 0.25 m higher, never beyond the second ray's height.</summary>
    protected void RaiseAutoVerticalRaycastOffset() =>
        m_AutoVerticalRaycastOffset = MathF.Min(m_AutoVerticalRaycastOffset + 0.25f, MathF.Max(0f, VerticalRaycastOffsetMaximum));

    /// <summary>For a member reused from its pool: its new life starts its ground rays at the configured height.</summary>
    public void ResetAutoVerticalRaycastOffset() => m_AutoVerticalRaycastOffset = 0f;

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        OverlapPrevention.Init(component);
        ObstacleAvoidance.Init(component);
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        // Null, or a source of another type, gets no further than the base copy.
        if (source is LocomotionDataObject other) CopyLocomotion(other);
    }

    /// <summary>
    /// The cast selects the virtual overload above; without it this method would call itself
    /// without end.
    /// </summary>
    public void Copy(LocomotionDataObject? other) => Copy((TovikInfoDataObject?)other);

    private void CopyLocomotion(LocomotionDataObject other)
    {
        if (ReferenceEquals(other, this)) return;
        DefaultBody.Copy(other.DefaultBody);
        // Reading the source's properties creates any part it lacked, so the source can change
        // too. Each side keeps its own part instances.
        CurrentBody.Copy(other.CurrentBody);
        DefaultMove.Copy(other.DefaultMove);
        CurrentMove.Copy(other.CurrentMove);
        Deadlock.Copy(other.Deadlock);
        OverlapPrevention.Copy(other.OverlapPrevention);
        GroundAvoidance.Copy(other.GroundAvoidance);
        ObstacleAvoidance.Copy(other.ObstacleAvoidance);
        MotionControl = other.MotionControl;
        UseInternalGravity = other.UseInternalGravity;
        UseWorldGravity = other.UseWorldGravity;
        IgnoreRootMotion = other.IgnoreRootMotion;
        GravityInterpolator = other.GravityInterpolator;
        // When the source uses world gravity, the world's present value is stored, so turning
        // UseWorldGravity off later on the copy continues from that value and not from the
        // source's idle field.
        m_Gravity = other.UseWorldGravity ? -Physics.Gravity.Y : other.m_Gravity;
        FallVelocityMax = other.FallVelocityMax;
        FallVelocityMaximum = other.FallVelocityMaximum;
        GroundCheck = other.GroundCheck;
        WaterCheck = other.WaterCheck;
        ObstacleCheck = other.ObstacleCheck;
        GroundLayer.Copy(other.GroundLayer);
        WaterLayer.Copy(other.WaterLayer);
        ObstacleLayer.Copy(other.ObstacleLayer);
        CustomGroundLevel = other.CustomGroundLevel;
        GroundLevelVariance = other.GroundLevelVariance;
        VerticalRaycastOffset = other.VerticalRaycastOffset;
        VerticalRaycastOffsetMaximum = other.VerticalRaycastOffsetMaximum;
        UseSamplePosition = other.UseSamplePosition;
        SamplePositionRange = other.SamplePositionRange;
    }
}
