using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>
/// The special moves that take over from ordinary stepping: a parabolic jump over a navigation link,
/// climbing a ladder link, holding an altitude while gliding or swimming, and the status of the
/// obstacle crossings. Each marks itself in the action status.
/// </summary>
public class LocomotionMovesObject : LocomotionInfoObject
{
    protected float m_JumpTime;
    protected Vector3 m_JumpStartPos;
    protected Vector3 m_JumpEndPos;
    protected float m_HorizontalJumpDistance;
    protected float m_VerticalJumpDistance;

    public LocomotionMovesObject() { }
    public LocomotionMovesObject(TovikWorldBehaviour? component) : base(component) { }
    public LocomotionMovesObject(LocomotionMovesObject? source) : base(source) { }

    public float HorizontalJumpDistance => m_HorizontalJumpDistance;
    public float VerticalJumpDistance => m_VerticalJumpDistance;
    /// <summary>Progress of the running jump, 0 at the start and 1 at the end.</summary>
    public float JumpTime => m_JumpTime;

    /// <summary>How near the landing point a jump must start to count as already there.</summary>
    public const float JumpArrivalTolerance = ClimbArrivalTolerance;

    /// <summary>
    /// One frame of a jump to <paramref name="end"/> peaking <paramref name="height"/> above the straight
    /// line halfway; a jump lasts 2 s. True while it goes on. The jump follows its whole arc and, once its
    /// time is up, sets the creature down on the end: ending it at the stopping distance would leave it in
    /// the air above a ledge, or below one it never left. Only a jump that starts on the end ends at once.
    /// </summary>
    public bool HandleJump(Vector3 end, float height)
    {
        var owner = Owner;
        if (owner is null) return false;
        var t = owner.Transform;
        if (m_ActionStatus != ActionStatusType.IsJumping)
        {
            m_JumpStartPos = t.Position;
            m_JumpEndPos = end + Vector3.UnitY * BaseOffset;
            m_HorizontalJumpDistance = Vector2.Distance(new Vector2(m_JumpStartPos.X, m_JumpStartPos.Z), new Vector2(m_JumpEndPos.X, m_JumpEndPos.Z));
            m_VerticalJumpDistance = MathF.Abs(m_JumpStartPos.Y - m_JumpEndPos.Y);
            m_JumpTime = 0f;
            if (Vector3.Distance(m_JumpStartPos, m_JumpEndPos) <= JumpArrivalTolerance)
            {
                t.Position = m_JumpEndPos;
                return false;
            }
            m_ActionStatus = ActionStatusType.IsJumping;
        }
        else if (m_JumpTime >= 1f)
        {
            t.Position = m_JumpEndPos;
            m_ActionStatus = ActionStatusType.IsUndefined;
            return false;
        }
        float k = m_JumpTime;
        t.Position = Vector3.Lerp(m_JumpStartPos, m_JumpEndPos, k) + Vector3.UnitY * (height * 4f * (k - k * k));
        m_JumpTime += GameTime.DeltaTime * 0.5f;
        return true;
    }

    /// <summary>How near the link's end a climber must come before the link counts as crossed.</summary>
    public const float ClimbArrivalTolerance = 0.05f;

    /// <summary>
    /// One frame of climbing the entity's ladder link toward its end at <paramref name="end"/>; true while
    /// climbing. Once the climber has the end's height it steps off sideways onto the end, which may lie a
    /// little off the ladder (on the floor above or below); it arrives within <see cref="ClimbArrivalTolerance"/>,
    /// not the stopping distance, which may be wider than that step and would leave it hanging on the ladder.
    /// </summary>
    public bool HandleClimb(TovikWorldEntity? entity, Vector3 end)
    {
        if (entity is not INavigationLink link || Owner is not { } owner) return false;
        var t = owner.Transform;
        var top = end + Vector3.UnitY * BaseOffset;
        if (Vector3.Distance(t.Position, top) <= ClimbArrivalTolerance)
        {
            t.Position = top;
            m_ActionStatus = ActionStatusType.IsUndefined;
            m_ClimbingDirection = Vector3.Zero;
            return false;
        }
        var ladder = entity.Transform;
        if (m_ActionStatus != ActionStatusType.IsClimbing) t.Position = link.GetStartPosition(owner, ClimbingOffset);
        var position = t.Position;
        float vd = position.Y - top.Y;
        float step = (vd < 0f ? ClimbingSpeed : ClimbingDownSpeed) * GameTime.DeltaTime;
        if (MathF.Abs(vd) > step)
        {
            var facing = -ladder.Forward;
            if (facing.LengthSquared() > 1e-8f) t.Rotation = Rotation.LookRotation(facing);
            m_ClimbingDirection = vd < 0f ? ladder.Up : -ladder.Up;
            t.Position = position + m_ClimbingDirection * step;
        }
        else
        {
            // At the end's height: off the ladder toward the end, at the climbing speed whichever way it came.
            step = ClimbingSpeed * GameTime.DeltaTime;
            var off = new Vector3(top.X - position.X, 0f, top.Z - position.Z);
            float d = off.Length();
            m_ClimbingDirection = d > 1e-6f ? off / d : Vector3.Zero;
            if (d > 1e-6f) t.Rotation = Rotation.LookRotation(m_ClimbingDirection);
            t.Position = d <= step ? top : new Vector3(position.X, top.Y, position.Z) + m_ClimbingDirection * step;
        }
        m_ActionStatus = ActionStatusType.IsClimbing;
        return true;
    }

    /// <summary>Altitude hold for movers with an enabled altitude part; true when it took the vertical movement.</summary>
    public bool HandleGlidePosition(ref Vector3 position)
    {
        var altitude = CurrentMove.Altitude;
        if (!altitude.Enabled)
        {
            if (m_ActionStatus == ActionStatusType.IsGliding) m_ActionStatus = ActionStatusType.IsUndefined;
            return false;
        }
        float a = CurrentOperatingLevel;
        float v = m_DesiredVelocity.Y;
        float level = altitude.UseTargetLevel && m_CurrentTarget is { IsValidAndReady: true } target
            ? target.TargetTransformPosition.Y + altitude.DesiredAltitude
            : altitude.DesiredAltitude;
        float dt = GameTime.DeltaTime;
        if (a < level) m_VerticalSpeed = MathX.Lerp(m_VerticalSpeed, v * dt, 0.1f);
        else if (a > level) m_VerticalSpeed = MathX.Lerp(m_VerticalSpeed, -v * dt, 0.1f);
        float before = Altitude;
        position += Vector3.UnitY * m_VerticalSpeed;
        m_ActionStatus = ActionStatusType.IsGliding;
        if (m_GroundLevel > position.Y) position.Y = m_GroundLevel;
        m_IsGrounded = before <= BaseOffset + GroundLevelVariance;
        return true;
    }

    public bool HandleCrossBelowPosition(ref Vector3 position)
    {
        if (IsCrossBelowRequired)
        {
            m_ActionStatus = ActionStatusType.IsSliding;
            return true;
        }
        if (m_ActionStatus == ActionStatusType.IsSliding) m_ActionStatus = ActionStatusType.IsUndefined;
        return false;
    }

    public bool HandleCrossOverPosition(ref Vector3 position)
    {
        if (IsCrossOverRequired)
        {
            m_ActionStatus = ActionStatusType.IsVaulting;
            return true;
        }
        if (m_ActionStatus == ActionStatusType.IsVaulting) m_ActionStatus = ActionStatusType.IsUndefined;
        return false;
    }
}
