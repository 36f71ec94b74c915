/*
 * Keeps the running movement state of a creature and answers questions about it, while the
 * protected fields are left for derived classes to write. Init caches the engine components, and
 * the component accessors look them up again when a cached one no longer exists. A new behaviour
 * rule enters through SetCurrentBehaviourModeRule, which fills the current body and move and
 * clears the move position. UpdateDesiredStoppingDistance then sets the distance that
 * MovePositionReached compares with, and MovePositionUpdateRequired combines the reach tests into
 * one answer. LocomotionMovesObject derives from this state and records its special moves in the
 * action status.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Colliders;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Navigation;

namespace Island.Creatures.Movement;

/// <summary>
/// A creature has one status at a time. The handlers for gliding, sliding and vaulting in
/// LocomotionMovesObject go back to IsUndefined only from their own status, so ending one does not
/// cancel another.
/// </summary>
public enum ActionStatusType { IsUndefined = 0, IsFalling = 1, IsGliding = 2, IsJumping = 3, IsSliding = 4, IsVaulting = 5, IsClimbing = 6 }

/// <summary>
/// The per-frame movement state the upper locomotion layers compute and the rest of the creature
/// reads: the cached engine components, targets and rule, positions, rotations, angles, speeds,
/// altitude and action status, and the reach tests that decide when a new move position is due.
/// </summary>
public class LocomotionInfoObject : LocomotionDataObject
{
    /// <summary>
    /// Handed to the link's GetStartPosition in the first frame of a climb, when the creature is
    /// placed on the ladder.
    /// </summary>
    public Vector3 ClimbingOffset;
    /// <summary>
    /// Distance per second, multiplied by the frame time in HandleClimb. It serves the way up and
    /// also the sideways step off the ladder, even after climbing down.
    /// </summary>
    public float ClimbingSpeed = 1f;
    public float ClimbingSpeedMaximum = 5f;
    public float ClimbingDownSpeed = 1f;
    public float ClimbingDownSpeedMaximum = 5f;
    /// <summary>
    /// Cached engine components may be null or no longer exist; read them through their accessors,
    /// which check and look them up again.
    /// </summary>
    protected TovikCreatureControl? m_Controller;
    protected TovikCreatureEntity? m_Entity;
    protected Animator? m_Animator;
    protected LegacyAnimation? m_Animation;
    protected Rigidbody? m_Rigidbody;
    protected CharacterController? m_CharacterController;
    protected NavigationAgent? m_NavigationAgent;
    protected TargetObject? m_CurrentTarget;
    protected TargetObject? m_HomeTarget;
    protected BehaviourModeRuleObject? m_CurrentBehaviourModeRule;
    protected ITerrain? m_SurfaceTerrain;
    protected Island.Simulation.ITerrainData? m_SurfaceTerrainData;
    protected ActionStatusType m_ActionStatus = ActionStatusType.IsUndefined;
    protected bool m_IsGrounded = true;
    protected float m_FallTime;
    protected bool m_RootMotionRequestedByRule;
    protected bool m_RuleAnimationEnabled;
    public bool AllowOutOfArea = true;
    protected bool m_OutOfArea;
    protected float m_Altitude;
    protected float m_AbsoluteAltitude;
    /// <summary>
    /// The lowest height HandleGlidePosition allows: a glide that would end below it is lifted back
    /// to it.
    /// </summary>
    protected float m_GroundLevel;
    protected Vector3 m_DesiredMovePosition;
    /// <summary>
    /// Vector3.Zero stands for no position and makes MovePositionUpdateRequired true.
    /// </summary>
    protected Vector3 m_MovePosition;
    protected Vector3 m_LastMovePosition;
    protected Vector3 m_NavigationMeshCurrentMovePosition;
    protected Vector3 m_MoveStepPosition;
    protected Vector3 m_LastMoveStepPosition;
    protected Vector3 m_LastTransformPosition;
    protected Vector3 m_EscapeMovePosition;
    protected Vector3 m_AvoidMovePosition;
    protected Vector3 m_CoverMovePosition;
    protected Quaternion m_DesiredMoveRotation = Quaternion.Identity;
    protected Quaternion m_MoveRotation = Quaternion.Identity;
    protected Quaternion m_LastMoveRotation = Quaternion.Identity;
    protected Quaternion m_MoveStepRotation = Quaternion.Identity;
    protected Quaternion m_LastMoveStepRotation = Quaternion.Identity;
    protected Quaternion m_LastTransformRotation = Quaternion.Identity;
    protected float m_TargetRelatedDirectionAngle;
    protected float m_CreatureRelatedDirectionAngle;
    protected float m_EscapeAngle;
    protected float m_MoveDirection;
    protected float m_MoveCourseDeviation;
    protected float m_MoveSpeed;
    protected float m_MoveAngularSpeedRaw;
    protected float m_MoveAngularSpeed;
    protected float m_MoveAngularSpeedLimited;
    /// <summary>
    /// While gliding this is a distance per frame, since HandleGlidePosition adds it to the
    /// position as it is. With a desired Y velocity of 2 and a frame of 0.02 s it heads for 0.04,
    /// and from rest the first frame gives 0.004 upward.
    /// </summary>
    protected float m_VerticalSpeed;
    /// <summary>
    /// Starts at 0, which MovePositionReached takes as reached, until UpdateDesiredStoppingDistance
    /// sets a positive value.
    /// </summary>
    protected float m_DesiredStoppingDistance;
    protected bool m_DesiredIgnoreLevelDifference = true;
    protected Vector3 m_DesiredVelocity;
    protected Vector3 m_DesiredAngularVelocity;
    protected Vector3 m_FinalMoveVelocity;
    protected Vector3 m_FinalAngularVelocity;
    /// <summary>
    /// Along the ladder while climbing, then level toward the link's end while stepping off; zero
    /// after arrival.
    /// </summary>
    protected Vector3 m_ClimbingDirection;
    protected bool m_HasDetour;
    protected bool m_DetourComplete;
    protected bool m_HasEscapePosition;
    protected bool m_HasAvoidPosition;
    protected Vector3 m_FrontLeftPosition, m_FrontRightPosition, m_BackLeftPosition, m_BackRightPosition;
    protected Vector3 m_FrontLeftPositionGround, m_FrontRightPositionGround, m_BackLeftPositionGround, m_BackRightPositionGround;

    public LocomotionInfoObject() { }
    public LocomotionInfoObject(TovikWorldBehaviour? component) : base(component) { }
    public LocomotionInfoObject(LocomotionInfoObject? source) : base(source) { }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        var owner = Owner;
        // Without an owner the component fields stay as they are, and the accessors below try
        // again on a later read.
        if (owner is null) return;
        // The animation components may sit on a child, so children are searched too; the physics
        // and navigation components are looked up on the owner itself.
        m_Animator = owner.GetComponentInChildren<Animator>();
        m_Animation = owner.GetComponentInChildren<LegacyAnimation>();
        m_Rigidbody = owner.GetComponent<Rigidbody>();
        m_CharacterController = owner.GetComponent<CharacterController>();
        m_NavigationAgent = owner.GetComponent<NavigationAgent>();
    }

    // ---- plain accessors ----

    public TargetObject? CurrentTarget => m_CurrentTarget;
    public TargetObject? HomeTarget => m_HomeTarget;
    public BehaviourModeRuleObject? CurrentBehaviourModeRule => m_CurrentBehaviourModeRule;
    public ITerrain? SurfaceTerrain => m_SurfaceTerrain;
    public Island.Simulation.ITerrainData? SurfaceTerrainData => m_SurfaceTerrainData;
    public ActionStatusType ActionStatus => m_ActionStatus;
    public bool IsGrounded => m_IsGrounded;
    public bool RootMotionRequestedByRule => m_RootMotionRequestedByRule;
    public bool RuleAnimationEnabled => m_RuleAnimationEnabled;
    public bool OutOfArea => m_OutOfArea;
    public float GroundLevel => m_GroundLevel;
    public Vector3 DesiredMovePosition => m_DesiredMovePosition;
    public Vector3 MovePosition => m_MovePosition;
    public Vector3 LastMovePosition => m_LastMovePosition;
    public Vector3 NavigationMeshCurrentMovePosition => m_NavigationMeshCurrentMovePosition;
    public Vector3 MoveStepPosition => m_MoveStepPosition;
    public Vector3 LastMoveStepPosition => m_LastMoveStepPosition;
    public Vector3 LastTransformPosition => m_LastTransformPosition;
    public Vector3 EscapeMovePosition => m_EscapeMovePosition;
    public Vector3 AvoidMovePosition => m_AvoidMovePosition;
    public Vector3 CoverMovePosition => m_CoverMovePosition;
    public Quaternion DesiredMoveRotation => m_DesiredMoveRotation;
    public Quaternion MoveRotation => m_MoveRotation;
    public Quaternion LastMoveRotation => m_LastMoveRotation;
    public Quaternion MoveStepRotation => m_MoveStepRotation;
    public Quaternion LastMoveStepRotation => m_LastMoveStepRotation;
    public Quaternion LastTransformRotation => m_LastTransformRotation;
    public float TargetRelatedDirectionAngle => m_TargetRelatedDirectionAngle;
    public float CreatureRelatedDirectionAngle => m_CreatureRelatedDirectionAngle;
    public float EscapeAngle => m_EscapeAngle;
    public float MoveDirectionAngle => m_MoveDirection;
    public float MoveCourseDeviation => m_MoveCourseDeviation;
    public float MoveSpeed => m_MoveSpeed;
    // Nothing reads the interpolated value; it answers the raw one.
    public float MoveInterpolatedAngularSpeed => m_MoveAngularSpeedRaw;
    public float MoveAngularSpeed => m_MoveAngularSpeed;
    public float MoveAngularSpeedLimited => m_MoveAngularSpeedLimited;
    public float VerticalSpeed => m_VerticalSpeed;
    public float DesiredStoppingDistance => m_DesiredStoppingDistance;
    public bool DesiredIgnoreLevelDifference => m_DesiredIgnoreLevelDifference;
    public Vector3 DesiredVelocity => m_DesiredVelocity;
    public Vector3 DesiredAngularVelocity => m_DesiredAngularVelocity;
    public Vector3 FinalMoveVelocity => m_FinalMoveVelocity;
    public Vector3 FinalAngularVelocity => m_FinalAngularVelocity;
    public Vector3 ClimbingDirection => m_ClimbingDirection;
    public bool HasDetour => m_HasDetour;
    public bool DetourComplete => m_DetourComplete;
    public bool HasEscape => m_HasEscapePosition;
    public bool HasAvoid => m_HasAvoidPosition;
    public Vector3 FrontLeftPosition => m_FrontLeftPosition;
    public Vector3 FrontRightPosition => m_FrontRightPosition;
    public Vector3 BackLeftPosition => m_BackLeftPosition;
    public Vector3 BackRightPosition => m_BackRightPosition;
    public Vector3 FrontLeftPositionGround => m_FrontLeftPositionGround;
    public Vector3 FrontRightPositionGround => m_FrontRightPositionGround;
    public Vector3 BackLeftPositionGround => m_BackLeftPositionGround;
    public Vector3 BackRightPositionGround => m_BackRightPositionGround;

    // ---- derived accessors ----

    public TovikCreatureControl? Controller
    {
        get
        {
            // The owning component is tried first because it may itself be the controller, which
            // saves the lookup on the owner.
            if (!EngineObject.Exists(m_Controller)) m_Controller = OwnerComponent as TovikCreatureControl ?? Owner?.GetComponent<TovikCreatureControl>();
            return EngineObject.Exists(m_Controller) ? m_Controller : null;
        }
    }

    public TovikCreatureEntity? EntityComponent
    {
        get
        {
            if (!EngineObject.Exists(m_Entity) && Owner is { } o) m_Entity = o.GetComponent<TovikCreatureEntity>();
            return EngineObject.Exists(m_Entity) ? m_Entity : null;
        }
    }

    public Animator? AnimatorComponent => Cached(ref m_Animator, true);
    public LegacyAnimation? AnimationComponent => Cached(ref m_Animation, true);
    public Rigidbody? RigidbodyComponent => Cached(ref m_Rigidbody, false);
    public CharacterController? CharacterControllerComponent => Cached(ref m_CharacterController, false);
    public NavigationAgent? NavigationAgentComponent => Cached(ref m_NavigationAgent, false);

    /// <summary>
    /// Returns the slot while its component exists, otherwise searches the owner again and stores
    /// the outcome. A component the creature does not have is therefore searched for on each read.
    /// </summary>
    private T? Cached<T>(ref T? slot, bool children) where T : Component
    {
        if (EngineObject.Exists(slot)) return slot;
        var o = Owner;
        slot = o is null ? null : children ? o.GetComponentInChildren<T>() : o.GetComponent<T>();
        return EngineObject.Exists(slot) ? slot : null;
    }

    public CreatureObject? Creature => Controller?.Creature;
    /// <summary>
    /// Reads the field and not the property, so a creature without the part answers false and none
    /// is created. The three obstacle tests below do likewise, since a null action type equals none
    /// of the values.
    /// </summary>
    public bool IsBlocked => m_OverlapPrevention?.IsBlocked ?? false;
    public bool IsStopRequired => m_ObstacleAvoidance?.ActionType == ObstacleAvoidanceActionType.Stop;
    public bool IsCrossBelowRequired => m_ObstacleAvoidance?.ActionType == ObstacleAvoidanceActionType.CrossBelow;
    public bool IsCrossOverRequired => m_ObstacleAvoidance?.ActionType == ObstacleAvoidanceActionType.CrossOver;
    public bool IsJumping => m_ActionStatus == ActionStatusType.IsJumping;
    public bool IsClimbing => m_ActionStatus == ActionStatusType.IsClimbing;
    public bool IsGliding => m_ActionStatus == ActionStatusType.IsGliding;
    public bool IsFalling => m_ActionStatus == ActionStatusType.IsFalling;
    public bool IsUndefined => m_ActionStatus == ActionStatusType.IsUndefined;
    public float BaseOffset => EntityComponent?.BaseOffset ?? 0f;

    /// <summary>
    /// Needs three consents: a valid animation in the rule, the rule's own request, and an animator
    /// that applies root motion. MoveHandledByRootMotion also needs IgnoreRootMotion off, which is
    /// on by default.
    /// </summary>
    public bool RootMotionAvailable => m_RuleAnimationEnabled && m_RootMotionRequestedByRule && AnimatorComponent is { ApplyRootMotion: true };
    public bool MoveHandledByRootMotion => !IgnoreRootMotion && RootMotionAvailable;
    /// <summary>
    /// The offset is taken off here, while CurrentOperatingLevel returns the fields without that
    /// step, so the two can differ by BaseOffset.
    /// </summary>
    public float Altitude => m_Altitude - BaseOffset;
    public float AbsoluteAltitude => m_AbsoluteAltitude - BaseOffset;

    public float CurrentOperatingLevel
    {
        get
        {
            var altitude = CurrentMove.Altitude;
            // A target's level is a world height, so following it needs the absolute altitude even
            // when altitude above ground is asked for.
            return altitude.UseAltitudeAboveGround && !altitude.UseTargetLevel ? m_Altitude : m_AbsoluteAltitude;
        }
    }

    public float CurrentOperatingLevelDifference
    {
        get
        {
            var altitude = CurrentMove.Altitude;
            float level = altitude.DesiredAltitude;
            // Positive when the creature must rise. With a desired altitude of 5, a target at
            // height 20 and an absolute altitude of 22, the result is 25 - 22 = 3. Without a ready
            // target the desired altitude alone is the goal.
            if (altitude.UseTargetLevel && m_CurrentTarget is { IsValidAndReady: true } t) level += t.TargetTransformPosition.Y;
            return level - CurrentOperatingLevel;
        }
    }

    public Vector3 ObstacleAvoidancePosition => m_ObstacleAvoidance?.ObstacleAvoidancePosition ?? Vector3.Zero;
    public bool UseRigidbody => MotionControl == MotionControlType.RIGIDBODY && RigidbodyComponent is not null;
    public bool UseCharacterController => MotionControl == MotionControlType.CHARACTERCONTROLLER && CharacterControllerComponent is { Enabled: true };
    public bool UseNavigationAgent =>
        MotionControl == MotionControlType.NAVMESHAGENT && NavigationAgentComponent is { } a && a.IsActiveAndEnabled && a.GameObject.ActiveInHierarchy;
    /// <summary>
    /// UseNavigationAgent goes first because it refreshes the cached field; once it is true, the
    /// field is not null.
    /// </summary>
    public bool NavigationAgentHasPath => UseNavigationAgent && m_NavigationAgent!.HasPath;
    public bool NavigationAgentIsOnNavigationMesh => UseNavigationAgent && m_NavigationAgent!.IsOnNavigationMesh;

    private Vector3 OwnerPosition => Owner is { } o ? o.Transform.Position : Vector3.Zero;

    /// <summary>
    /// Gives 0 without an owner, so MovePositionReached is then true for any stopping distance of 0
    /// or more.
    /// </summary>
    public float MovePositionDistance =>
        Owner is { } o ? PositionTools.GetDistance(o.Transform.Position, m_MovePosition, m_DesiredIgnoreLevelDifference) : 0f;

    /// <summary>
    /// A leg of length 0 or a stopping distance of 0 counts as reached wherever the creature
    /// stands. Otherwise, with a stopping distance of 1, a creature 0.8 away has arrived and one
    /// 1.2 away has not.
    /// </summary>
    public bool MovePositionReached =>
        CurrentMove.SegmentLength == 0f || m_DesiredStoppingDistance == 0f || MovePositionDistance <= m_DesiredStoppingDistance;

    /// <summary>
    /// The 0 given without a target also matters to UpdateDesiredStoppingDistance: no leg of
    /// positive length is within it, so the leg's settings are passed over.
    /// </summary>
    public float TargetMovePositionDistance =>
        Owner is { } o && m_CurrentTarget is { } t ? t.TargetMovePositionDistanceTo(o.Transform.Position) : 0f;

    public bool TargetMovePositionReached => m_CurrentTarget is { } t && Owner is { } o && t.TargetMovePositionReached(o.Transform.Position);

    /// <summary>
    /// Any one reason is enough: the leg or the target is reached, no position is set, or the
    /// deadlock part, if there is one, reports a deadlock.
    /// </summary>
    public bool MovePositionUpdateRequired =>
        MovePositionReached || TargetMovePositionReached || m_MovePosition == Vector3.Zero || (m_Deadlock?.Deadlocked ?? false);

    public float DetourPositionDistance
    {
        get
        {
            var move = CurrentMove;
            var p = move.Detour.Position;
            // A detour at Vector3.Zero counts as not set and gives distance 0.
            if (Owner is not { } o || p == Vector3.Zero) return 0f;
            return PositionTools.GetDistance(o.Transform.Position, p, move.IgnoreLevelDifference);
        }
    }

    /// <summary>
    /// Compares with the current move's own stopping distance; the desired one only matters here
    /// when it is 0.
    /// </summary>
    public bool DetourPositionReached => m_DesiredStoppingDistance == 0f || DetourPositionDistance <= CurrentMove.StoppingDistance;
    public bool CoverPositionReached => DetourPositionReached;

    // ---- operations ----

    public void SetCurrentTarget(TargetObject? target)
    {
        if (!ReferenceEquals(target, m_CurrentTarget)) m_CurrentTarget = target;
    }

    public void SetHomeTarget(TargetObject? target)
    {
        if (!ReferenceEquals(target, m_HomeTarget)) m_HomeTarget = target;
    }

    /// <summary>A new rule copies its body and move in (DEFAULT ones from the creature's defaults) and makes a new move position due.</summary>
    public void SetCurrentBehaviourModeRule(BehaviourModeRuleObject? rule)
    {
        // Setting the same rule instance again changes nothing: its settings are not copied a
        // second time and the move position stays. Changes made to a rule in use arrive only after
        // another rule, or null, has been set in between.
        if (ReferenceEquals(rule, m_CurrentBehaviourModeRule)) return;
        m_CurrentBehaviourModeRule = rule;
        // A null rule leaves the body, move and root motion flags of the previous rule in place,
        // yet still clears the move position below.
        if (rule is not null)
        {
            // Done on the rule's motion before its move is copied, so the copy is taken after the
            // update.
            rule.Move.Motion.UpdateVelocityMultiplier();
            var body = CurrentBody;
            if (rule.OwnBody is null && DefaultBody is not null)
            {
                // As from a fresh body, without making one: the default body's settings, no height offset.
                body.HeightOffset = 0f;
                body.CopyDefault(DefaultBody);
            }
            else
            {
                body.Copy(rule.Body);
                // A rule can bring a body of its own that is still of type DEFAULT; the creature's
                // default is then applied over the copy.
                if (rule.Body.Type == BodyOrientationType.DEFAULT) body.CopyDefault(DefaultBody);
            }
            var move = CurrentMove;
            if (rule.Move.Type == MoveType.DEFAULT)
            {
                // The order counts: the rule's move goes in first, and CopyDefault then has the
                // last word on whatever it writes.
                move.Copy(rule.Move);
                move.CopyDefault(DefaultMove);
            }
            else move.Copy(rule.Move);
            m_RootMotionRequestedByRule = rule.UseRootMotion;
            m_RuleAnimationEnabled = rule.Animation.IsValid;
        }
        // Stands outside the null test so that each change of rule, even to none, makes a new
        // position due.
        m_MovePosition = Vector3.Zero;
    }

    /// <summary>The stopping distance of the current leg, or of the target's move settings when no leg applies.</summary>
    public void UpdateDesiredStoppingDistance()
    {
        var move = CurrentMove;
        // The leg's settings apply only while the leg is no longer than the way left to the
        // target. A leg of 3 with 10 to go uses them; with 2 to go, the target's own stopping
        // distance decides.
        if (move.SegmentLength != 0f && move.SegmentLength <= TargetMovePositionDistance)
        {
            if (move.StoppingDistance > 0f)
            {
                m_DesiredStoppingDistance = move.StoppingDistance;
                m_DesiredIgnoreLevelDifference = move.IgnoreLevelDifference;
                return;
            }
            // The rule's move gave no positive distance, so the creature's default is tried; if
            // that has none either, control falls through to the target's settings.
            if (DefaultMove.StoppingDistance > 0f)
            {
                m_DesiredStoppingDistance = DefaultMove.StoppingDistance;
                m_DesiredIgnoreLevelDifference = DefaultMove.IgnoreLevelDifference;
                return;
            }
        }
        float target = m_CurrentTarget?.Move.StoppingDistance ?? 0f;
        if (target > 0f)
        {
            m_DesiredStoppingDistance = target;
            m_DesiredIgnoreLevelDifference = m_CurrentTarget!.Move.IgnoreLevelDifference;
        }
        else
        {
            // Last resort without a usable target setting. It must stay above 0, because 0 would
            // make each move position count as reached.
            m_DesiredStoppingDistance = 1f;
            m_DesiredIgnoreLevelDifference = true;
        }
    }

    /// <summary>The running state of a new life: positions, speeds, flags and status back to rest; settings stay.</summary>
    protected void ResetState()
    {
        // Targets, rotations, altitudes and the current body and move are not touched here, so
        // they keep their values until something else writes them.
        m_ActionStatus = ActionStatusType.IsUndefined;
        m_IsGrounded = true;
        m_OutOfArea = false;
        m_DesiredMovePosition = m_MovePosition = m_LastMovePosition = m_NavigationMeshCurrentMovePosition = Vector3.Zero;
        m_MoveStepPosition = m_LastMoveStepPosition = Vector3.Zero;
        m_DesiredVelocity = m_DesiredAngularVelocity = m_FinalMoveVelocity = m_FinalAngularVelocity = Vector3.Zero;
        m_MoveSpeed = m_MoveAngularSpeed = m_MoveAngularSpeedRaw = m_MoveAngularSpeedLimited = m_VerticalSpeed = 0f;
        m_HasDetour = m_DetourComplete = m_HasEscapePosition = m_HasAvoidPosition = false;
        m_ClimbingDirection = Vector3.Zero;
        // Cleared directly, since the setter compares with this field: after the reset even the
        // same rule instance counts as new and is copied in again.
        m_CurrentBehaviourModeRule = null;
        m_FallTime = GameTime.Time;
        ResetAutoVerticalRaycastOffset();
    }
}
