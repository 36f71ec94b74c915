using System.Numerics;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

public enum DeadlockActionType { DIE = 0, BEHAVIOUR = 1, UPDATE = 2 }

/// <summary>
/// Notices a creature that wants to go forward but stays on one spot (stuck) or keeps circling in a
/// small area (a loop). Checked at the end of every movement step; the brain reacts on its next
/// sense cycle with <see cref="Action"/> and resets it.
/// </summary>
public class MoveDeadlockObject : TovikDataObject
{
    public DeadlockActionType Action = DeadlockActionType.DIE;
    public string Behaviour = "";
    public float MinMoveDistance = 0.25f;
    public float MoveInterval = 2f;
    public int MoveMaxCriticalPositions = 10;
    public float LoopRange = 2f;
    public float LoopInterval = 5f;
    public int LoopMaxCriticalPositions = 10;
    protected bool m_Deadlocked;
    // Only how many critical samples stand counts, never where they were: counters, not position lists.
    protected int m_DeadlocksCriticalPositions;
    protected int m_DeadlocksCriticalLoops;
    protected float m_DeadlockMoveTimer;
    protected float m_DeadlockLoopTimer;
    protected int m_DeadlocksCount;
    protected int m_DeadlockLoopsCount;
    protected float m_DeadlocksDistance;
    protected Vector3 m_DeadlockPosition;

    public MoveDeadlockObject() { }
    public MoveDeadlockObject(MoveDeadlockObject? source) => Copy(source);

    public bool Deadlocked => m_Deadlocked;
    public int DeadlocksCriticalPositions => m_DeadlocksCriticalPositions;
    public int DeadlocksCriticalLoops => m_DeadlocksCriticalLoops;
    public float DeadlockMoveTimer => m_DeadlockMoveTimer;
    public float DeadlockLoopTimer => m_DeadlockLoopTimer;
    public int DeadlocksCount => m_DeadlocksCount;
    public int DeadlockLoopsCount => m_DeadlockLoopsCount;
    public float DeadlocksDistance => m_DeadlocksDistance;

    /// <summary>The switches, the action and the thresholds; never the running state.</summary>
    public void Copy(MoveDeadlockObject? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        base.Copy(other);
        Action = other.Action;
        Behaviour = other.Behaviour ?? "";
        MinMoveDistance = other.MinMoveDistance;
        MoveInterval = other.MoveInterval;
        MoveMaxCriticalPositions = other.MoveMaxCriticalPositions;
        LoopRange = other.LoopRange;
        LoopInterval = other.LoopInterval;
        LoopMaxCriticalPositions = other.LoopMaxCriticalPositions;
    }

    /// <summary>One test per movement step with the desired velocity (z forward); answers <see cref="Deadlocked"/>.</summary>
    public bool Check(Transform? transform, Vector3 velocity)
    {
        if (!Enabled || !EngineObject.Exists(transform)) return false;
        if (velocity.Z == 0f)
        {
            m_DeadlockMoveTimer = 0f;
            m_DeadlockLoopTimer = 0f;
            return false;
        }
        float dt = GameTime.DeltaTime;
        m_DeadlockMoveTimer += dt;
        m_DeadlockLoopTimer += dt;
        var position = transform.Position;
        if (m_DeadlockPosition == Vector3.Zero) m_DeadlockPosition = position;

        if (m_DeadlockMoveTimer >= MoveInterval)
        {
            float d = Vector3.Distance(position, m_DeadlockPosition);
            m_DeadlocksDistance = d;
            if (d > MinMoveDistance)
            {
                if (m_DeadlocksCriticalPositions > 0) m_DeadlocksCriticalPositions--;
                else
                {
                    m_DeadlockPosition = position;
                    m_DeadlockMoveTimer = 0f;
                }
            }
            else
            {
                if (!m_Deadlocked) m_DeadlocksCount++;
                Append(ref m_DeadlocksCriticalPositions, MoveMaxCriticalPositions);
                if (m_DeadlocksCriticalPositions > MoveMaxCriticalPositions) m_Deadlocked = true;
            }
        }

        if (m_DeadlockLoopTimer >= LoopInterval)
        {
            if (m_DeadlocksDistance > LoopRange)
            {
                if (m_DeadlocksCriticalLoops > 0) m_DeadlocksCriticalLoops--;
                else m_DeadlockLoopTimer = 0f;
            }
            else
            {
                if (!m_Deadlocked) m_DeadlockLoopsCount++;
                Append(ref m_DeadlocksCriticalLoops, LoopMaxCriticalPositions);
                if (m_DeadlocksCriticalLoops > LoopMaxCriticalPositions) m_Deadlocked = true;
            }
        }

        if (m_DeadlockMoveTimer == 0f && m_DeadlocksCriticalPositions == 0 && m_DeadlockLoopTimer == 0f && m_DeadlocksCriticalLoops == 0)
            m_Deadlocked = false;
        return m_Deadlocked;
    }

    // A stuck creature samples every frame; the count never grows past its limit plus one, which is all the test needs.
    private static void Append(ref int count, int max) => count = Math.Min(count + 1, Math.Max(max, 0) + 1);

    /// <summary>Both timers 0, not deadlocked, the reference at the transform. The sample counts stay, so a creature still stuck is caught again once the interval passes.</summary>
    public void Reset(Transform? transform)
    {
        if (!EngineObject.Exists(transform)) return;
        m_DeadlockMoveTimer = 0f;
        m_DeadlockLoopTimer = 0f;
        m_Deadlocked = false;
        m_DeadlockPosition = transform.Position;
    }
}
