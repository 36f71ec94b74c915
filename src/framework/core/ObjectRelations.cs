using System.Numerics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// An origin and a target object with their positions, the heading between them, its length and
/// direction cached. A cached zero vector or distance counts as not yet computed.
/// </summary>
public struct ObjectRelations
{
    public SceneObject? Origin;
    public SceneObject? Target;
    private Vector3 m_OriginPosition;
    private Vector3 m_TargetPosition;
    private Vector3 m_Heading;
    private float m_Distance;
    private Vector3 m_Direction;

    public ObjectRelations(SceneObject? origin, SceneObject? target)
    {
        Origin = origin;
        Target = target;
        m_OriginPosition = m_TargetPosition = m_Heading = m_Direction = Vector3.Zero;
        m_Distance = 0f;
        GetHeading();
        GetDistance();
        GetDirection();
    }

    public Vector3 GetOriginPosition() => m_OriginPosition = EngineObject.Exists(Origin) ? Origin.Transform.Position : Vector3.Zero;
    public Vector3 GetTargetPosition() => m_TargetPosition = EngineObject.Exists(Target) ? Target.Transform.Position : Vector3.Zero;

    public Vector3 OriginPosition => m_OriginPosition != Vector3.Zero ? m_OriginPosition : GetOriginPosition();
    public Vector3 TargetPosition => m_TargetPosition != Vector3.Zero ? m_TargetPosition : GetTargetPosition();

    /// <summary>Both fresh positions differ from the zero vector and the cached positions differ from each other.</summary>
    public bool IsValid
    {
        get
        {
            var o = GetOriginPosition();
            var t = GetTargetPosition();
            return o != Vector3.Zero && t != Vector3.Zero && m_OriginPosition != m_TargetPosition;
        }
    }

    public Vector3 GetHeading() => m_Heading = IsValid ? TargetPosition - OriginPosition : Vector3.Zero;
    public Vector3 Heading => m_Heading != Vector3.Zero ? m_Heading : GetHeading();

    public float GetDistance() => m_Distance = IsValid ? GetHeading().Length() : 0f;
    public float Distance => m_Distance != 0f ? m_Distance : GetDistance();

    public Vector3 GetDirection() => m_Direction = IsValid ? GetHeading() / GetDistance() : Vector3.Zero;
    public Vector3 Direction => m_Direction != Vector3.Zero ? m_Direction : GetDirection();

    public bool InRange(float distance) => IsValid && GetHeading().LengthSquared() < distance * distance;
}
