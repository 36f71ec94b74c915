using System.Numerics;
using Island.Packages.Character;
using Island.Engine;
using Island.TestKit;

namespace Island.Packages.Tests.Character;

/// <summary>The character layer's rigid-body character (body, capsule and its queries) on the real world.</summary>
public class CharacterOnBackendTests
{
    [Theory]
    [InlineData(0f)]    // flat
    [InlineData(0.5f)]  // half a voxel
    [InlineData(1f)]    // a voxel step
    public void The_player_stands_on_the_floor_and_walks_up_a_step(float step)
    {
        using var w = new BackendWorld();
        Prefs.Store = new PreferenceStore();
        ObjectPool.Clear();
        w.Ground();
        if (step > 0f) w.Block(new Vector3(2, 0, -10), new Vector3(19, step, 10), "Step");
        var root = new SceneObject("Player");
        var c = CharacterBuilder.AddCharacterComponents(root);
        c.Swim.UseSeaLevel = false; // the ground here is far below the island's sea level
        const float dt = 1f / 60f;

        w.GameEngine.Step(30, dt);
        Assert.True(c.Controller.Grounded);
        Assert.InRange(c.Controller.FeetPosition.Y, -0.03f, 0.05f);

        Input.SetAxis("Horizontal", 1f);
        w.GameEngine.Step(240, dt);
        Input.SetAxis("Horizontal", 0f);
        w.GameEngine.Step(30, dt);

        var feet = c.Controller.FeetPosition;
        Assert.True(feet.X > 8f, $"only reached x = {feet.X}");
        Assert.InRange(feet.Y, step - 0.03f, step + 0.08f);
        Assert.InRange(MathF.Abs(feet.Z), 0f, 0.05f);
        Assert.True(c.Controller.Grounded);
        Assert.True(Quaternion.Dot(root.Transform.Rotation, Rotation.Euler(0, 90, 0)) is > 0.999f or < -0.999f); // faces +x, upright
    }
}
