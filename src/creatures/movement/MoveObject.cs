/*
 * Moves a creature in two stages that share the fields for desired velocity, move position and
 * move rotation. UpdateTargets or Prepare settles which target is current, Update works out the
 * shared values from that target and the rule, and Move spends them on the transform until the
 * next Update replaces them. Without a target both stages return at once. Listeners can bend the
 * result at several points through ref arguments: the desired position, the scanned position, and
 * each step's position and rotation.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.Navigation;

namespace Island.Creatures.Movement;

public delegate void MoveTargetHandler(SceneObject? sender, TargetObject? target);
/// <summary>
/// The origin is passed by value for reference; a listener changes the outcome by writing to the
/// ref position, and later listeners see what earlier ones wrote.
/// </summary>
public delegate void MovePositionHandler(SceneObject? sender, Vector3 origin, ref Vector3 position);
public delegate void MoveRotationHandler(SceneObject? sender, Quaternion origin, ref Quaternion rotation);
public delegate void CustomMoveHandler(SceneObject? sender, ref Vector3 position, ref Quaternion rotation);
public delegate void DesiredMovePositionHandler(SceneObject? sender, ref Vector3 position);

/// <summary>
/// The creature's move executor. Each react cycle <see cref="Update"/> turns the active rule into a
/// desired velocity, yaw speed, move position and move rotation; each frame <see cref="Move"/> steps
/// the creature toward the move position through the first motion control that takes the step
/// (navigation agent, character controller, rigid body, custom handlers, else its own stepping with
/// ground and gravity), then keeps it clear of overlaps, checks for deadlocks and sets it on the ground.
/// </summary>
public class MoveObject : LocomotionObject
{
    /// <summary>The arc height of a jump over a navigation link.</summary>
    public const float LinkJumpHeight = 4f;

    public event MoveTargetHandler? OnTargetMovePositionReached;
    public event MoveTargetHandler? OnMoveComplete;
    /// <summary>
    /// Raised only when the desired position is worked out anew; a changed value is also written
    /// back to the target.
    /// </summary>
    public event DesiredMovePositionHandler? OnUpdateDesiredMovePosition;
    /// <summary>
    /// Raised on each pass of GetMovePosition that has an owner and a target, after the ground and
    /// obstacle scans. A change here affects the move position but not the target.
    /// </summary>
    public event MovePositionHandler? OnUpdateMovePosition;
    public event CustomMoveHandler? OnCustomMove;
    public event MovePositionHandler? OnUpdateStepPosition;
    public event MoveRotationHandler? OnUpdateStepRotation;

    // The creature's own hand-on of the step's end, called directly: the frame's step visits no delegate for it.
    [NotCopied] private TovikCreatureCharacter? m_MoveCompleteRelay;

    public MoveObject() { }
    public MoveObject(TovikWorldBehaviour? component) : base(component) { }
    public MoveObject(MoveObject? source) : base(source) { }

    /// <summary>
    /// Empty on purpose of effect: calling it clears no movement state. ResetForNewLife is the
    /// method that does.
    /// </summary>
    public override void Reset() { }

    /// <summary>A creature coming back from its pool starts its movement afresh; its settings stay.</summary>
    public void ResetForNewLife()
    {
        ResetState();
        Deadlock.Reset(Owner?.Transform);
        if (NavigationAgentComponent is { } agent) agent.ClearPath();
    }

    public void Stop()
    {
        // Drops the agent's path and nothing else. The desired velocity and move position stay, so
        // a later Move with a target still set asks the agent for a path again.
        if (NavigationAgentHasPath) m_NavigationAgent!.ClearPath();
    }

    public void UpdateTargets(TargetObject? target, TargetObject? home)
    {
        SetHomeTarget(home);
        SetCurrentTarget(target);
    }

    public void Prepare(TargetObject? target, TargetObject? home, BehaviourModeRuleObject? rule)
    {
        // Keeps the current target and rule while everything needed is present. Otherwise both are
        // cleared, which makes Update and Move return early until a target is set again.
        if (Owner is not null && target is not null && rule is not null && target.IsValidAndReady) return;
        SetCurrentTarget(null);
        m_CurrentBehaviourModeRule = null;
    }

    public System.Collections.IEnumerator OffGoundCheck() { yield break; }

    // ---- the react road ----

    public void Update(BehaviourModeRuleObject? rule)
    {
        var owner = Owner;
        var target = m_CurrentTarget;
        // Leaving early here or on the next line keeps the previous velocity and move position,
        // and Move goes on using them as long as a target is set.
        if (owner is null || target is null) return;
        if (rule is null || !target.IsValidAndReady) return;
        SetCurrentBehaviourModeRule(rule);
        // Must run before GetMovePosition, whose obstacle scan takes the stopping distance and the
        // desired forward speed as input.
        UpdateDesiredStoppingDistance();
        var move = CurrentMove;
        if (rule.MoveRequired)
        {
            var control = Controller;
            m_DesiredVelocity = move.GetVelocity(control, m_DesiredVelocity);
            m_DesiredAngularVelocity.Y = move.GetYawSpeed(control);
        }
        else
        {
            m_DesiredVelocity = Vector3.Zero;
            m_DesiredAngularVelocity = Vector3.Zero;
        }
        // Any other move type clears both detour flags, so a later detour starts afresh instead of
        // counting as already complete.
        if (move.Type == MoveType.DETOUR) m_HasDetour = true;
        else m_HasDetour = m_DetourComplete = false;
        if (move.Type != MoveType.ESCAPE) m_HasEscapePosition = false;
        // There is no latch: the event is raised again in each react cycle that finds the creature
        // at the target's move position, not just on arrival.
        if (target.TargetMovePositionReached(owner.Transform.Position)) OnTargetMovePositionReached?.Invoke(owner, target);
        // Saved first because GetMovePosition overwrites m_MovePosition itself, before its result
        // is assigned below.
        m_LastMovePosition = m_MovePosition;
        m_LastMoveRotation = m_MoveRotation;
        m_MovePosition = GetMovePosition();
        m_MoveRotation = GetMoveRotation();
    }

    /// <summary>
    /// More than a getter: it stores the desired and final move positions, the move speed and the
    /// turn values. Each extra call also advances the angular speed smoothing by another step.
    /// </summary>
    public Vector3 GetMovePosition()
    {
        var owner = Owner;
        var target = m_CurrentTarget;
        if (owner is null || target is null) return m_MovePosition;
        var t = owner.Transform;
        var move = CurrentMove;
        // When no update is required the cached desired position is reused, but the scans and
        // smoothing further down still run on it.
        if (MovePositionUpdateRequired)
        {
            var desired = move.Type switch
            {
                MoveType.ESCAPE => GetEscapePosition(),
                MoveType.AVOID => GetAvoidPosition(),
                MoveType.ORBIT => GetOrbitPosition(),
                MoveType.DETOUR => GetDetourPosition(),
                MoveType.RANDOM => GetRandomPosition(),
                _ => target.TargetMovePosition,
            };
            desired = ModulateMovePosition(t.Position, desired);
            if (m_OutOfArea && !AllowOutOfArea)
            {
                // Without a home to go to, staying put beats walking to the world origin.
                var home = m_HomeTarget is { IsValid: true } h ? h.TargetMovePosition : t.Position;
                desired = ModulateMovePosition(t.Position, home);
            }
            if (UseNavigationAgent && UseSamplePosition)
            {
                // The agent's own kind: a walker's point is never snapped into a swimmer's water.
                int kinds = 1 << m_NavigationAgent!.Kind;
                // A point with mesh of the agent's kind within 1 unit is kept as it is. Only when
                // that fails is the wider range searched, and if that fails too the point stays
                // unchanged.
                if (!NavigationMesh.SamplePosition(desired, 1f, kinds, out _)
                    && NavigationMesh.SamplePosition(desired, SamplePositionRange, kinds, out var hit))
                    desired = target.SetTargetMovePosition(hit.Position);
            }
            if (OnUpdateDesiredMovePosition is { } handlers)
            {
                // Listeners work on a copy so that a real change can be told apart; the target is
                // written to only when the value differs.
                var copy = desired;
                handlers(owner, ref copy);
                if (copy != desired) desired = target.SetTargetMovePosition(copy);
            }
            m_DesiredMovePosition = desired;
        }
        // The scans alter this local value, not m_DesiredMovePosition, so a way round an obstacle
        // is judged afresh from the desired point next time.
        var candidate = m_DesiredMovePosition;
        // Over a link the link is the way: scans from the air or the ladder would judge the drop below as
        // ground to avoid and keep a way round it that leads back off the ledge.
        bool crossing = IsJumping || IsClimbing;
        if (GroundCheck == GroundCheckType.RAYCAST && !crossing)
            candidate = GroundAvoidance.Scan(t, candidate, GroundLayerMask, WaterLayerMask, AutoVerticalRaycastOffset);
        if (ObstacleCheck == ObstacleCheckType.BASIC && !crossing)
            candidate = ObstacleAvoidance.Scan(t, candidate, ObstacleLayerMask, m_DesiredStoppingDistance, m_DesiredVelocity.Z);
        OnUpdateMovePosition?.Invoke(owner, t.Position, ref candidate);
        m_MovePosition = candidate;
        m_MoveSpeed = m_DesiredVelocity.Z;
        float a = 180f * PositionTools.GetDirectionAngleByPosition(t, candidate);
        // A NaN or infinite angle would otherwise stay in the smoothed angular speed, since each
        // new value is blended from the last.
        if (!float.IsFinite(a)) a = 0f;
        m_MoveDirection = a;
        // Angles strictly between -1 and 1 count as straight ahead and give no turn. An angle of
        // 10 with a yaw speed of 2 gives 20.
        m_MoveAngularSpeedRaw = a <= -1f || a >= 1f ? a * m_DesiredAngularVelocity.Y : 0f;
        // Moves a tenth of the way to the raw value per call: from 0 towards 20 it gives 2, then
        // 3.8. The clamp keeps the result within 180 either way, so the limited value below stays
        // within 1.8.
        m_MoveAngularSpeed = MathX.Clamp(MathX.Lerp(m_MoveAngularSpeed, m_MoveAngularSpeedRaw, 0.1f), -180f, 180f);
        m_MoveAngularSpeedLimited = m_MoveAngularSpeed / 100f;
        return m_MovePosition;
    }

    public Quaternion GetMoveRotation()
    {
        var owner = Owner;
        if (owner is null) return m_MoveRotation;
        var t = owner.Transform;
        var move = CurrentMove;
        // Returns the present rotation whole, with any pitch and roll, whereas the other
        // directions end in a pure yaw.
        if (move.ViewingDirection == ViewingDirectionType.NONE) return t.Rotation;
        var p = t.Position;
        var target = m_CurrentTarget;
        // A missing target falls back to the creature's own position, which gives a zero vector
        // and so keeps the current heading below.
        var look = move.ViewingDirection switch
        {
            ViewingDirectionType.CENTER => (target?.TargetTransformPosition ?? p) - p,
            ViewingDirectionType.OFFSET => (target?.TargetOffsetPosition ?? p) - p,
            ViewingDirectionType.MOVE => (target?.TargetMovePosition ?? p) - p,
            ViewingDirectionType.POSITION => move.ViewingDirectionPosition - p,
            _ => (m_MovePosition - p) with { Y = 0f },
        };
        var rotation = t.Rotation;
        if (look.LengthSquared() > 1e-10f) rotation = Rotation.LookRotation(look, Vector3.UnitY);
        // Only the yaw is kept, so looking at something higher or lower does not tilt the
        // creature.
        return Rotation.Euler(0f, Rotation.ToEuler(rotation).Y, 0f);
    }

    // ---- the frame road ----

    public void Move()
    {
        var owner = Owner;
        if (owner is null || m_CurrentTarget is null) return;
        var t = owner.Transform;
        // The order is the priority: the first call to return true ends the chain. A later
        // control's side effects, such as switching the character controller on or off, do not
        // happen when an earlier one takes the step.
        if (!TryMoveNavigationAgent() && !TryMoveCharacterController() && !TryMoveRigidbody() && !TryCustomMove())
        {
            // Rotation and position are both worked out before either is applied, so the step is
            // taken along the heading the creature had at the start of the frame.
            var rotation = HandleStepRotation();
            var position = GetGroundPosition(HandleStepPosition());
            m_MoveStepPosition = position;
            if (AnimatorComponent is { ApplyRootMotion: true } && RigidbodyComponent is { } body)
                body.Constraints = body.UseGravity ? RigidbodyConstraints.FreezeRotation : RigidbodyConstraints.FreezePositionY;
            t.Rotation = rotation;
            // With root motion the animation supplies the horizontal travel, so only the height is
            // taken from the step.
            t.Position = MoveHandledByRootMotion ? t.Position with { Y = position.Y } : position;
        }
        OverlapPrevention.Update(t, OverlapPreventionLayerMask, m_DesiredVelocity.Z, !ObstacleAvoidance.OvercomeObstaclesPossible);
        Deadlock.Check(t, m_DesiredVelocity);
        t.Rotation = HandleGroundOrientation(t.Rotation);
        // Recorded after overlap prevention and ground orientation, so the stored pose is the one
        // the frame really ends with.
        m_LastTransformPosition = t.Position;
        m_LastTransformRotation = t.Rotation;
        m_MoveCompleteRelay?.DoMoveComplete(owner, m_CurrentTarget);
        OnMoveComplete?.Invoke(owner, m_CurrentTarget);
    }

    /// <summary>Hands the end of every step to <paramref name="character"/> first, before the step's other listeners.</summary>
    internal void RelayMoveComplete(TovikCreatureCharacter character) => m_MoveCompleteRelay = character;

    public bool TryMoveNavigationAgent()
    {
        // True means the agent owns this frame, even when nothing is done because it is crossing a
        // link or waiting for a path. Returning false there would let another control move the
        // creature as well.
        if (!UseNavigationAgent) return false;
        var agent = m_NavigationAgent!;
        if (agent.IsOnLink)
        {
            var link = agent.CurrentLink;
            if (!link.Valid || agent.AutoCrossLinks) return true;
            var start = link.Link is { } component ? component.StartTransform : null;
            if (start is not null && start.GameObject.GetComponentInParent<TovikWorldEntity>() is { EntityType: EntityClassType.Ladder } ladder
                && HandleClimb(ladder, link.EndPosition)) return true;
            // If no jump is taken up, the link is completed at once so that the agent does not
            // remain on it.
            if (!HandleJump(link.EndPosition, LinkJumpHeight)) agent.CompleteLink();
            return true;
        }
        if (agent.PathPending) return true;
        agent.Speed = m_DesiredVelocity.Z;
        agent.StoppingDistance = m_DesiredStoppingDistance;
        // A new path is requested only when the move position has changed or no path exists. The
        // comparison is exact, so even a tiny shift asks for a new one.
        if (m_MovePosition != m_NavigationMeshCurrentMovePosition || !agent.HasPath)
        {
            agent.SetDestination(m_MovePosition);
            m_NavigationMeshCurrentMovePosition = m_MovePosition;
        }
        if (m_DesiredVelocity == Vector3.Zero)
        {
            agent.Stop();
            agent.Velocity = Vector3.Zero;
        }
        else if (agent.HasPath) agent.Resume();
        // The agent turns the creature only for the default viewing direction; for the others its
        // turning is switched off and the step rotation is applied here, so the two do not
        // compete.
        agent.UpdateRotation = CurrentMove.ViewingDirection == ViewingDirectionType.DEFAULT;
        if (!agent.UpdateRotation && Owner is { } o) o.Transform.Rotation = HandleStepRotation();
        return true;
    }

    public bool TryMoveCharacterController()
    {
        var controller = CharacterControllerComponent;
        // A collider switched off by a cross-below comes back once the crossing is over.
        if (MotionControl == MotionControlType.CHARACTERCONTROLLER && controller is not null)
            controller.Enabled = !IsCrossBelowRequired;
        if (!UseCharacterController || Owner is not { } owner) return false;
        var t = owner.Transform;
        var rotation = HandleStepRotation();
        // The controller is not moved by this position. The calls still matter because they
        // refresh the ground level, altitude, grounded flag and action status, and raise the step
        // event.
        m_MoveStepPosition = GetGroundPosition(HandleStepPosition());
        t.Rotation = rotation;
        // Forward is read after the new rotation is set, so the creature moves along its new
        // heading; only the forward part of the desired velocity is used.
        if (!MoveHandledByRootMotion) controller!.SimpleMove(t.Forward * m_DesiredVelocity.Z);
        return true;
    }

    public bool TryMoveRigidbody()
    {
        if (!UseRigidbody || Owner is not { } owner) return false;
        var body = m_Rigidbody!;
        var t = owner.Transform;
        var rotation = HandleStepRotation();
        var step = HandleStepPosition();
        var ground = GetGroundPosition(step);
        // The height is corrected before the root motion and kinematic exits, so it applies to
        // them too.
        t.Position = t.Position with { Y = ground.Y };
        t.Rotation = rotation;
        if (MoveHandledByRootMotion) return true;
        if (body.IsKinematic)
        {
            body.MovePosition(step);
            return true;
        }
        float dt = GameTime.DeltaTime;
        var d = step - t.Position;
        // Turns the step back into a speed: 0.1 units in 0.02 seconds gives 5 per second. A zero
        // frame time gives zero velocity instead of a division by zero.
        var v = d != Vector3.Zero && dt > 0f ? d / dt : Vector3.Zero;
        // The body's own vertical speed is kept, so a fall or rise in progress is not cancelled by
        // the horizontal step.
        body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);
        return true;
    }

    public bool TryCustomMove()
    {
        // Custom control without a listener returns false, so Move falls back to its own stepping.
        if (MotionControl != MotionControlType.CUSTOM || OnCustomMove is not { } handlers) return false;
        // The fields themselves are passed by ref, so what a listener writes lasts until the next
        // Update.
        handlers(Owner, ref m_MovePosition, ref m_MoveRotation);
        return true;
    }

    public Quaternion HandleStepRotation()
    {
        var owner = Owner;
        if (owner is null) return m_MoveStepRotation;
        var t = owner.Transform;
        float d = PositionTools.GetOverGroundDistance(t.Position, m_MovePosition);
        m_MoveCourseDeviation = PositionTools.CourseDeviation(t.Rotation, m_MoveRotation);
        float forward = m_DesiredVelocity.Z, yaw = m_DesiredAngularVelocity.Y;
        float dt = GameTime.DeltaTime;
        float speed;
        // The turn speed is derived when the motion asks for it, or when the move position is
        // nearer than one second of forward travel and the yaw speed is below the forward speed.
        if (CurrentMove.Motion.UseAutomaticAngularVelocity || (d < forward && yaw < forward))
        {
            // Standing on the move position there is no distance to scale by: turn at the full rate.
            float k = d > 0f ? MathTools.Normalize(MathF.Max(forward, 0.1f), 0f, d) : 1f;
            float n = MathTools.Normalize(m_MoveCourseDeviation, 0f, 180f);
            // The squared factor makes the speed change more slowly the further off course the
            // creature is. A deviation that normalises to 0.5 gives a blend weight of a quarter of
            // the frame time.
            speed = MathX.Lerp(m_FinalAngularVelocity.Y, m_MoveCourseDeviation * k, dt * (1f - n) * (1f - n));
        }
        else speed = yaw;
        if (!float.IsFinite(speed)) speed = 0f;
        m_FinalAngularVelocity.Y = speed;
        // The speed acts as a share of the remaining turn, not as degrees: 3 at 0.02 seconds
        // covers 6 percent of it. The clamp stops the turn from passing the move rotation.
        var rotation = Rotation.Slerp(t.Rotation, m_MoveRotation, MathX.Clamp01(speed * dt));
        OnUpdateStepRotation?.Invoke(owner, t.Rotation, ref rotation);
        m_LastMoveStepRotation = m_MoveStepRotation;
        m_MoveStepRotation = rotation;
        return rotation;
    }

    public Vector3 HandleStepPosition()
    {
        var owner = Owner;
        if (owner is null) return m_MoveStepPosition;
        var t = owner.Transform;
        var target = m_CurrentTarget;
        float dt = GameTime.DeltaTime;
        Vector3 p;
        // Inside the restricted zone the desired velocity is ignored. The creature is eased a
        // tenth of the way per call towards the circle at the stopping distance, at its present
        // height.
        if (target is not null && target.Move.StoppingDistanceZoneRestricted && TargetMovePositionReached)
        {
            var m = target.TargetMovePosition;
            float angle = PositionTools.GetNormalizedVectorAngle(t.Position - m);
            var zone = PositionTools.GetPositionByAngleAndRadius(m, angle, target.Move.StoppingDistance);
            p = Vector3.Lerp(t.Position, zone, 0.1f) with { Y = t.Position.Y };
        }
        else
        {
            float d = PositionTools.GetOverGroundDistance(t.Position, m_MovePosition);
            // Inside the stopping distance the speed follows the fourth power of the distance,
            // capped at 1. At 2 units it is still full, at 0.5 it is 0.0625, so the braking
            // happens within the last unit.
            float f = d > m_DesiredStoppingDistance ? 1f : MathX.Clamp01(d * d * d * d);
            m_FinalMoveVelocity = m_DesiredVelocity * f;
            // A glider's step stays level and leaves its height to GetGroundPosition; other bodies
            // also travel along the vertical part of the velocity.
            if (CurrentBody.Type == BodyOrientationType.GLIDER)
                p = (t.Position + t.Forward * (m_FinalMoveVelocity.Z * dt) + t.Right * (m_FinalMoveVelocity.X * dt)) with { Y = t.Position.Y };
            else p = t.Position + t.Rotation.Rotate(m_FinalMoveVelocity) * dt;
        }
        OnUpdateStepPosition?.Invoke(owner, t.Position, ref p);
        m_LastMoveStepPosition = m_MoveStepPosition;
        m_MoveStepPosition = p;
        return p;
    }

    public Vector3 GetGroundPosition(Vector3 position)
    {
        // Ground level and altitude must be stored first, because the grounded check and the
        // gravity step both read them.
        m_GroundLevel = GetCreatureGroundLevel(position);
        m_Altitude = position.Y - m_GroundLevel;
        m_AbsoluteAltitude = position.Y;
        m_IsGrounded = CheckIsGrounded();
        m_ActionStatus = !m_IsGrounded && !IsJumping && RigidbodyComponent is { } body && MathF.Abs(body.Velocity.Y) > 0.1f
            ? ActionStatusType.IsFalling : ActionStatusType.IsUndefined;
        // Gliding and then crossing over return before gravity, so neither is pulled down or
        // snapped to the ground.
        if (HandleGlidePosition(ref position)) return position;
        if (IsCrossOverRequired)
        {
            m_ActionStatus = ActionStatusType.IsVaulting;
            return position;
        }
        return GetGravityPosition(position);
    }

    public bool CheckIsGrounded()
    {
        float limit = BaseOffset + GroundLevelVariance;
        // The first control in use decides. With a base offset of 0 and a variance of 0.3, an
        // altitude of 1 is grounded for a rigid body, which gets 1.5 extra, but not under internal
        // gravity.
        if (UseInternalGravity) return m_Altitude <= limit;
        if (UseRigidbody) return m_Altitude <= limit + 1.5f;
        if (UseCharacterController) return m_CharacterController!.IsGrounded;
        if (UseNavigationAgent) return m_NavigationAgent!.IsOnNavigationMesh;
        return false;
    }

    public Vector3 GetGravityPosition(Vector3 position)
    {
        if (!UseInternalGravity) return position;
        float baseOffset = BaseOffset;
        float now = GameTime.Time;
        if (m_Altitude <= baseOffset + GroundLevelVariance)
        {
            position.Y = m_GroundLevel + baseOffset;
            m_VerticalSpeed = 0f;
            // Renewed on each grounded call, so once the creature leaves the ground the fall is
            // timed from its last contact.
            m_FallTime = now;
            m_IsGrounded = true;
            return position;
        }
        float g = Gravity;
        // The frame time is already multiplied in, so this is a distance per call and is added to
        // the height as it stands. Gravity 10, half a second of fall and a 0.02 second frame aim
        // for a drop of 1, approached by the interpolator.
        m_VerticalSpeed = MathX.Lerp(m_VerticalSpeed, -(g * g * (now - m_FallTime) * GameTime.DeltaTime), GravityInterpolator);
        if (m_VerticalSpeed < -FallVelocityMax) m_VerticalSpeed = -FallVelocityMax;
        position.Y += m_VerticalSpeed;
        // Catches a drop that ends more than the base offset below the ground. A smaller overshoot
        // is lifted by the grounded branch on the next call.
        if (m_GroundLevel > position.Y + baseOffset) position.Y = m_GroundLevel + baseOffset;
        m_ActionStatus = ActionStatusType.IsFalling;
        m_IsGrounded = false;
        return position;
    }
}
