using System.Numerics;

namespace Island.Engine.Colliders;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A hit of a scene query.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Triangle of a mesh collider; -1 for other shapes.</summary>
    public int TriangleIndex;
    public Collider? Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The body's object when the collider has a body, else the collider's own.</summary>
    public readonly Transform? Transform => Collider == null ? null : (Collider.AttachedRigidbody?.Transform ?? Collider.Transform);
}

public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
    /// <summary>The receiver's own collider at this contact.</summary>
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>A collision as the contact hooks receive it.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The receiver's velocity relative to the other collider's at the first contact, before the step resolved it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public List<ContactPoint> Contacts { get; } = new(4);
    public int ContactCount => Contacts.Count;
    /// <summary>Name of the receiver's own collider object at the first contact; "" without contacts.</summary>
    public string ContactName => Contacts.Count > 0 ? Contacts[0].ThisCollider.Name : "";
}

/// <summary>What a character controller hit while moving.</summary>
public readonly record struct ControllerColliderHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject GameObject => Collider.GameObject;
}

/// <summary>Receives contact callbacks from the physics world (components implement the ones they need).</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

public interface IControllerHitListener
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
