using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

public enum MoveType { DEFAULT = 0, CUSTOM = 1, ESCAPE = 2, AVOID = 3, ORBIT = 4, DETOUR = 5, RANDOM = 6 }
public enum ViewingDirectionType { DEFAULT = 0, OFFSET = 1, MOVE = 2, CENTER = 3, POSITION = 4, NONE = 5 }
public enum ActionStatusType { IsUndefined = 0, IsFalling = 1, IsGliding = 2, IsJumping = 3, IsSliding = 4, IsVaulting = 5, IsClimbing = 6 }
public enum DeadlockActionType { DIE = 0, BEHAVIOUR = 1, UPDATE = 2 }

public delegate void MoveTargetHandler(SceneObject? sender, TargetObject? target);
public delegate void MovePositionHandler(SceneObject? sender, Vector3 origin, ref Vector3 position);
public delegate void MoveRotationHandler(SceneObject? sender, Quaternion origin, ref Quaternion rotation);
public delegate void CustomMoveHandler(SceneObject? sender, ref Vector3 position, ref Quaternion rotation);
public delegate void DesiredMovePositionHandler(SceneObject? sender, ref Vector3 position);

/// <summary>
/// The creature's move executor. Until creature movement lands it moves nothing: every query
/// answers its resting value and the steps do nothing.
/// </summary>
public class MoveObject : TovikOwnerObject
{
    protected DeadlockObject? m_Deadlock;

    // Raised by movement once it lands; the creature re-raises them.
#pragma warning disable CS0067

    public event MoveTargetHandler? OnTargetMovePositionReached;
    public event MoveTargetHandler? OnMoveComplete;
    public event MovePositionHandler? OnUpdateMovePosition;
    public event MovePositionHandler? OnUpdateStepPosition;
    public event MoveRotationHandler? OnUpdateStepRotation;
    public event CustomMoveHandler? OnCustomMove;
    public event DesiredMovePositionHandler? OnUpdateDesiredMovePosition;
#pragma warning restore CS0067

    public MoveObject() { }
    public MoveObject(TovikWorldBehaviour? component) : base(component) { }

    public DeadlockObject Deadlock { get => m_Deadlock ??= new DeadlockObject(); set => Deadlock.Copy(value); }

    public Vector3 DesiredVelocity => Vector3.Zero;
    public Vector3 FinalMoveVelocity => Vector3.Zero;
    public float MoveSpeed => 0f;
    public float MoveAngularSpeed => 0f;
    public float MoveAngularSpeedLimited => 0f;
    public float MoveDirectionAngle => 0f;
    public float MovePositionDistance => 0f;
    public float TargetMovePositionDistance => 0f;
    public float Altitude => 0f;
    public float AbsoluteAltitude => 0f;
    public bool IsGrounded => false;
    public bool IsJumping => false;
    public bool IsFalling => false;
    public bool IsClimbing => false;
    public Vector3 ClimbingDirection => Vector3.Zero;
    public bool IsCrossBelowRequired => false;
    public bool IsCrossOverRequired => false;
    public bool IsBlocked => false;
    public bool MovePositionReached => false;
    public bool MovePositionUpdateRequired => false;
    public bool TargetMovePositionReached => false;
    public bool DetourComplete => false;

    public void Copy(MoveObject? source) { if (source is not null) base.Copy(source); }
    public void Update(BehaviourModeRuleObject? rule) { }
    public void Move() { }
    public void Stop() { }
    public override void Reset() { }
    public void UpdateTargets(TargetObject? activeTarget, TargetObject? homeTarget) { }
}

/// <summary>The move executor's deadlock detector; never deadlocked until movement lands.</summary>
public class DeadlockObject : TovikDataObject
{
    public DeadlockActionType Action = DeadlockActionType.DIE;
    public string Behaviour = "";

    /// <summary>Set by movement's deadlock detection; cleared by <see cref="Reset(Transform)"/>.</summary>
    public bool Deadlocked { get; set; }

    public void Copy(DeadlockObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Action = source.Action;
        Behaviour = source.Behaviour;
    }

    public void Reset(Transform? transform) => Deadlocked = false;
}

/// <summary>A rule's move settings; read by movement, which has not landed yet.</summary>
public class MoveDataObject : TovikDataObject
{
    public MoveType Type = MoveType.DEFAULT;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    public MoveDataObject() { }
    public MoveDataObject(MoveDataObject? source) => Copy(source);

    public void Copy(MoveDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Type = source.Type;
        Velocity = source.Velocity;
        AngularVelocity = source.AngularVelocity;
    }

    public void InitAltitude() { }
}
