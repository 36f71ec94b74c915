using System.Numerics;
using Island.Content.Creatures;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;

namespace Island.Content.Tests;

/// <summary>A creature's clips play only near the main camera, looked at twice a second at the creature's own phase.</summary>
public sealed class AnimationRangeTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Detach();

    [Fact]
    public void The_clips_follow_the_camera_range_at_each_look_and_hold_between_looks()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var creature = new SceneObject("Boar");
        var animation = creature.AddComponent<LegacyAnimation>();
        animation.PlayAutomatically = false;
        creature.AddComponent<AnimationRange>();
        creature.Transform.Position = new Vector3(AnimationRange.DefaultRange + 20f, 0f, 0f);
        const float dt = 0.05f;
        _engine.Advance(AnimationRange.CheckInterval + 2 * dt, dt);
        Assert.False(animation.Enabled); // out of range at its first look

        // Brought near just after a look: nothing changes until the next one, half a second on.
        int frame = 0;
        creature.Transform.Position = new Vector3(10f, 0f, 0f);
        while (!animation.Enabled && frame < 40) { _engine.Tick(dt); frame++; }
        Assert.InRange(frame, 1, (int)(AnimationRange.CheckInterval / dt) + 1);
        _engine.Tick(dt);
        creature.Transform.Position = new Vector3(AnimationRange.DefaultRange + 20f, 0f, 0f);
        _engine.Advance(AnimationRange.CheckInterval - 3 * dt, dt);
        Assert.True(animation.Enabled); // held until the next look
        _engine.Advance(4 * dt, dt);
        Assert.False(animation.Enabled);

        // Switched off and on again, the range check starts over at its phase rather than waiting out the old wait.
        var range = creature.GetComponent<AnimationRange>()!;
        creature.Transform.Position = new Vector3(10f, 0f, 0f);
        range.Enabled = false;
        range.Enabled = true;
        _engine.Advance(AnimationRange.CheckInterval + dt, dt);
        Assert.True(animation.Enabled);
    }
}
