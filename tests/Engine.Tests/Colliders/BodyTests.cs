using System.Numerics;
using Island.Engine.Colliders;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class BodyTests
{
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]
    public void A_body_falls_onto_the_ground_rests_there_and_its_transform_follows(string shape, float restHeight)
    {
        using var w = new BackendWorld();
        w.Ground();
        var o = new SceneObject("Falling");
        o.Transform.Position = new Vector3(1f, 3f, -2f);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            default: o.AddComponent<CapsuleCollider>(); break; // radius 0.5, height 2, upright
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation; // set after enabling: must still reach the body

        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            w.GameEngine.Tick(BackendWorld.Dt);
            lowest = MathF.Min(lowest, o.Transform.Position.Y);
        }

        var p = o.Transform.Position;
        Assert.InRange(p.Y, restHeight - 0.03f, restHeight + 0.03f);
        Assert.InRange(lowest, restHeight - 0.06f, restHeight + 0.03f); // no sinking through on landing
        Assert.InRange(p.X, 0.98f, 1.02f);
        Assert.InRange(p.Z, -2.02f, -1.98f);
        Assert.True(Quaternion.Dot(o.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(rb.IsSleeping);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_in_each_mode_change_the_velocity_by_the_mass_and_the_step(ForceMode mode, float expected)
    {
        using var w = new BackendWorld();
        var rb = w.Ball(new Vector3(0, 5, 0), gravity: false);
        rb.Mass = 2f;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        w.GameEngine.Tick(BackendWorld.Dt);

        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        Assert.Equal(expected * BackendWorld.Dt, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Kinematic_bodies_stay_put_move_by_MovePosition_and_fall_once_released()
    {
        using var w = new BackendWorld();
        var rb = w.Crate(new Vector3(0, 5, 0));
        rb.IsKinematic = true;
        w.Run(0.5f);
        Assert.Equal(5f, rb.Transform.Position.Y, 4);

        rb.MovePosition(new Vector3(2f, 6f, 0f));
        rb.MoveRotation(Rotation.Euler(0f, 90f, 0f));
        w.GameEngine.Tick(BackendWorld.Dt);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(2f, 6f, 0f)) < 1e-4f);
        Assert.True(Rotation.Angle(rb.Transform.Rotation, Rotation.Euler(0f, 90f, 0f)) < 0.1f);

        // It stays where it was moved (the transform it wrote is not read back as a move of its own).
        w.Run(0.1f);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(2f, 6f, 0f)) < 1e-4f);

        rb.IsKinematic = false;
        w.Run(0.5f);
        Assert.InRange(rb.Transform.Position.Y, 4.6f, 4.85f);
        Assert.Equal(2f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Game_code_moving_a_transform_moves_the_body_and_a_moved_parent_carries_the_ground()
    {
        using var w = new BackendWorld();
        var platform = new SceneObject("Platform");
        w.Ground(parent: platform.Transform);
        var rb = w.Crate(new Vector3(0, 0.5f, 0));
        w.Run(1.5f);
        Assert.True(rb.IsSleeping);

        // A teleport by the transform keeps the body there and keeps it simulated.
        rb.Transform.Position = new Vector3(3f, 0.5f, 0f);
        w.Run(1f);
        Assert.InRange(rb.Transform.Position.X, 2.98f, 3.02f);
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.53f);

        // Lowering the ground's parent moves the static ground; the sleeping crate wakes and follows it down.
        platform.Transform.Position = new Vector3(0f, -2f, 0f);
        w.Run(1.5f);
        Assert.InRange(rb.Transform.Position.Y, -1.53f, -1.47f);
    }

    [Fact]
    public void A_compound_body_takes_colliders_of_its_children_whichever_comes_first_and_frees_them_when_removed()
    {
        using var w = new BackendWorld();
        w.Ground();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 2, 0);
        var left = new SceneObject("Left");
        left.Transform.SetParent(root.Transform, false);
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        left.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();                 // after the first collider
        var right = new SceneObject("Right");
        right.Transform.SetParent(root.Transform, false);
        right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        right.AddComponent<BoxCollider>();                       // after the body

        Assert.Same(rb, left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(0f, rb.CenterOfMass.X, 3); // computed from both boxes
        w.Run(2f);
        Assert.InRange(root.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(left.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(right.Transform.Position.Y, 0.47f, 0.53f);

        // Without the body the boxes stay in the world as static colliders where they are.
        SceneObject.DestroyImmediate(rb);
        w.Run(0.2f);
        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Right", hit.Collider!.Name);
        Assert.InRange(hit.Point.Y, 0.97f, 1.03f);
        Assert.Equal(2, w.Backend.ColliderCount - 1); // both boxes and the ground
        Assert.Equal(0, w.Backend.BodyCount);
    }

    [Fact]
    public void Scaling_a_body_grows_all_its_colliders_even_when_one_was_asked_about_first()
    {
        using var w = new BackendWorld();
        var root = new SceneObject("Cart");
        var parts = new BoxCollider[2];
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(i * 4f - 2f, 0f, 0f);
            parts[i] = part.AddComponent<BoxCollider>();
        }
        root.AddComponent<Rigidbody>().IsKinematic = true;
        w.GameEngine.Tick(BackendWorld.Dt);

        root.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(new Vector3(1f), parts[0].Bounds.Extents);  // asks about one part between steps
        Assert.True(Physics.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(parts[1], hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal(new Vector3(4f, 0f, 0f), parts[1].Bounds.Center);
    }

    [Fact]
    public void A_collider_moved_on_its_own_for_a_while_and_then_put_under_a_body_carries_the_body()
    {
        // Plain moves keep a collider's body without looking for one; a re-parenting makes it look again.
        using var w = new BackendWorld();
        w.Ground();
        var leg = w.Block(new Vector3(4.5f, 0f, 4.5f), new Vector3(5.5f, 1f, 5.5f), "Leg");
        for (int i = 0; i < 10; i++)
        {
            leg.Transform.Position += new Vector3(0.1f, 0f, 0f);
            w.Run(BackendWorld.Dt);
        }
        Assert.True(Physics.Raycast(new Vector3(6f, 5f, 5f), -Vector3.UnitY, out var hit));
        Assert.Same(leg, hit.Collider);

        var crate = w.Crate(new Vector3(0f, 3f, 0f));
        leg.Transform.SetParent(crate.Transform, false);
        leg.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        w.Run(2f);
        // the crate stands on its leg: a metre higher than on its own box
        Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.55f);

        leg.Transform.SetParent(null, true);
        w.Run(2f);
        Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.55f); // now on the leg left standing as a block
        crate.Transform.Position = new Vector3(-5f, 3f, 0f);
        w.Run(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}

