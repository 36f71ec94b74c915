using System.Numerics;
using Sim = Island.Simulation;

namespace Island.Engine.Colliders.Backend;

/// <summary>What the backend keeps for one scene collider (stored in <see cref="Collider.BackendHandle"/>).</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(SimulationBackend backend, Collider scene, Sim.PhysicsCollider? shape)
    {
        Backend = backend;
        Scene = scene;
        Transform = scene.Transform;
        Shape = shape;
    }

    public readonly SimulationBackend Backend;
    public readonly Collider Scene;
    /// <summary>The collider's transform, kept here: the step's pass over every collider reads little else.</summary>
    public readonly Transform Transform;
    /// <summary>Null for collider kinds the simulation has no shape for.</summary>
    public readonly Sim.PhysicsCollider? Shape;
    /// <summary>The body the shape is attached to, or null for a static collider.</summary>
    public BodyEntry? Body;
    /// <summary>Position in the backend's list of colliders in the world; -1 when not in the world.</summary>
    public int ListIndex = -1;
    /// <summary>Signature of the transform chain the pose was read from (up to the body, when attached).</summary>
    public ulong PoseSig;
    /// <summary>The engine's count of re-parentings when the collider last looked for its body.</summary>
    public int HierarchySeen = -1;
    /// <summary>The scene collider's <see cref="Collider.ShapeVersion"/> last applied; -1 before the first.</summary>
    public int ShapeVersion = -1;
    /// <summary>The pose last handed to the shape, as the transform gave it, while <see cref="PoseHeld"/>.</summary>
    public Vector3 PosePosition, PoseScale;
    public Quaternion PoseRotation;
    /// <summary>The shape holds the pose above: it took it, and no body places it.</summary>
    public bool PoseHeld;
    public Vector3[]? MeshVertices;
    public int[]? MeshIndices;

    public bool InWorld => ListIndex >= 0;
}

/// <summary>What the backend keeps for one rigid body (stored in <see cref="Rigidbody.BackendHandle"/>).</summary>
internal sealed class BodyEntry
{
    public BodyEntry(SimulationBackend backend, Rigidbody scene)
    {
        Backend = backend;
        Scene = scene;
        Transform = scene.Transform;
        Body = new Sim.PhysicsBody { Owner = scene };
    }

    public readonly SimulationBackend Backend;
    public readonly Rigidbody Scene;
    public readonly Transform Transform;
    public readonly Sim.PhysicsBody Body;
    public int ListIndex = -1;
    /// <summary>Signature of the body's transform chain when the pose was last read or written.</summary>
    public ulong PoseSig;
    /// <summary>The pose the transform holds, as last read or written by the backend.</summary>
    public Vector3 TransformPosition;
    public Quaternion TransformRotation = Quaternion.Identity;
    /// <summary>Set during a sync when game code moved the transform: the attached colliders re-read their poses.</summary>
    public bool PoseDirty;

    public bool InWorld => ListIndex >= 0;
}

/// <summary>What the backend keeps for one character controller (stored in <see cref="CharacterController.BackendHandle"/>).</summary>
internal sealed class ControllerEntry
{
    public ControllerEntry(SimulationBackend backend, CharacterController scene)
    {
        Backend = backend;
        Scene = scene;
        Proxy = new ControllerCollider(scene) { BackendHandle = this };
    }

    public readonly SimulationBackend Backend;
    public readonly CharacterController Scene;
    /// <summary>The collider queries, triggers and contacts report for the controller's capsule.</summary>
    public readonly ControllerCollider Proxy;
    /// <summary>The motor while the controller is enabled; null otherwise.</summary>
    public Sim.CharacterMotor? Motor;
    public int ListIndex = -1;
}

/// <summary>
/// Stands for a character controller's capsule wherever a <see cref="Collider"/> is reported (ray hits, overlaps,
/// trigger and collision callbacks). It belongs to the controller's object but is not one of its components;
/// switching it on or off switches the controller.
/// </summary>
public sealed class ControllerCollider : Collider
{
    internal ControllerCollider(CharacterController controller)
    {
        Controller = controller;
        GameObject = controller.GameObject;
        // Never runs Awake or Start of its own: the controller's life is its life.
        Awoken = true;
        Started = true;
    }

    public CharacterController Controller { get; }
}
