/*
 * Helpers that let the physics tests build a scene in a line or two and advance it by a fixed time
 * step. Static colliders go in through Place, which Ground also uses, while Body wraps a collider
 * in a moving body and adds that to the world instead. Run then steps the world, so a scene is
 * normally filled first and run afterwards. Nothing is kept here between calls; the state lives in
 * the world passed in.
 */
using System.Numerics;
using Island.Simulation;

namespace Island.Simulation.Tests;

internal static class PhysicsFixtures
{
    public const float Dt = 0.02f;

    public static Quaternion AxisAngle(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>
    /// Pose, layer and trigger flag are set before Add, so the world first sees the collider in its
    /// final state. Returning T keeps the concrete shape type for the caller.
    /// </summary>
    public static T Place<T>(this PhysicsWorld world, T collider, Vector3 position, Quaternion? rotation = null, int layer = 0, bool trigger = false) where T : PhysicsCollider
    {
        collider.SetPose(position, rotation ?? Quaternion.Identity);
        collider.Layer = layer;
        collider.IsTrigger = trigger;
        world.Add(collider);
        return collider;
    }

    /// <summary>A 100 x 100 slab whose top face is the plane through the origin, tilted about z by the given angle.</summary>
    public static BoxShape Ground(this PhysicsWorld world, float slopeDegrees = 0f) =>
        world.Place(new BoxShape(new Vector3(0, -1, 0), new Vector3(100, 2, 100)), Vector3.Zero, AxisAngle(Vector3.UnitZ, slopeDegrees));

    /// <summary>A flat square of two triangles at height y, front face up.</summary>
    public static MeshData Quad(float half, float y = 0f) => new(
        new[] { new Vector3(-half, y, -half), new Vector3(-half, y, half), new Vector3(half, y, half), new Vector3(half, y, -half) },
        new[] { 0, 1, 2, 0, 2, 3 });

    public static PhysicsBody Body(this PhysicsWorld world, PhysicsCollider shape, Vector3 position, Quaternion? rotation = null, float mass = 1f)
    {
        var body = new PhysicsBody(position, rotation ?? Quaternion.Identity) { Mass = mass };
        shape.SetPose(position, rotation ?? Quaternion.Identity);
        body.AddCollider(shape);
        world.Add(body);
        return body;
    }

    /// <summary>
    /// Rounds to whole steps, so 1 second gives 50. A plain cast would lose a step whenever the
    /// float quotient fell just under a whole number. The callback sees the state after each step.
    /// </summary>
    public static void Run(this PhysicsWorld world, float seconds, Action? eachStep = null)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
            eachStep?.Invoke();
        }
    }
}
