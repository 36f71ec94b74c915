/*
 * Checks how a player entity dies and what takes over its view. Player builds a hero, and the
 * tests drive it by a message or by switching its object on and off, then read the entity and the
 * scene's root objects. The kill camera is a root object of its own, so it outlives the player,
 * and KillCams finds it by the player's name plus a suffix.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Creatures.Tests;

/// <summary>The player entity's messages, its removal and its kill camera.</summary>
public sealed class PlayerEntityTests : CreatureFixture
{
    /// <summary>
    /// The object is inactive while the camera child, the player and its settings are put together,
    /// so the activation at the end meets a finished setup.
    /// </summary>
    private static TovikCreaturePlayer Player(bool settings = true, bool withCamera = true)
    {
        var o = new SceneObject("Hero");
        o.SetActive(false);
        if (withCamera)
        {
            var eye = new SceneObject("Eye");
            eye.Transform.SetParent(o.Transform, false);
            eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            eye.AddComponent<Camera>();
        }
        var p = o.AddComponent<TovikCreaturePlayer>();
        p.Player.Enabled = settings;
        p.Status.Enabled = true;
        p.Status.IsDestructible = true;
        o.SetActive(true);
        return p;
    }

    private int KillCams(string name) => GameEngine.ActiveScene.Roots.Count(r => EngineObject.Exists(r) && r.Name == name + TovikCreaturePlayer.KillCameraSuffix);

    /// <summary>
    /// The message empties the durability at once, while the removal waits for the next frame step.
    /// </summary>
    [Fact]
    public void Suicide_uses_up_the_durability_and_the_player_is_removed_once_in_that_frames_after_step()
    {
        var p = Player();
        int removed = 0;
        p.Status.OnRemove += _ => removed++;
        Frames(1);
        Assert.True(p.GameObject.SendMessage(TovikCreaturePlayer.SuicideMessage));
        Assert.Equal(0f, p.Durability);
        Frames(1);
        Assert.Equal(1, removed);
        Assert.False(EngineObject.Exists(p.GameObject));
        Assert.Equal(1, KillCams("Hero"));
    }

    [Fact]
    public void The_kill_camera_is_made_once_from_the_players_camera_and_used_again_the_next_time()
    {
        var p = Player();
        Frames(1);
        p.Transform.Position = new Vector3(3f, 0f, 4f);
        // Switching the object off is enough to bring up the kill camera. It takes the eye's world
        // position: (3, 0, 4) plus the local (0, 1.6, 0) gives (3, 1.6, 4).
        p.GameObject.SetActive(false);
        var cam = p.Player.DeathCamera!;
        Assert.True(cam.ActiveSelf);
        Assert.Equal(new Vector3(3f, 1.6f, 4f), cam.Transform.Position);
        Assert.NotNull(cam.GetComponent<Camera>());
        p.GameObject.SetActive(true);
        Assert.False(cam.ActiveSelf);
        p.Transform.Position = new Vector3(-2f, 0f, 0f);
        p.GameObject.SetActive(false);
        Assert.Same(cam, p.Player.DeathCamera);
        Assert.Equal(new Vector3(-2f, 1.6f, 0f), cam.Transform.Position);
        Assert.Equal(1, KillCams("Hero"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_kill_camera_without_the_settings_or_without_a_camera(bool settings, bool camera)
    {
        var p = Player(settings, camera);
        // The flag is forced on so that it cannot be the reason for a missing camera; that leaves
        // the disabled settings or the absent eye.
        p.Player.m_UseDeathCamera = true;
        Frames(1);
        p.GameObject.SetActive(false);
        Assert.Null(p.Player.DeathCamera);
        Assert.Equal(0, KillCams("Hero"));
    }

    [Fact]
    public void The_player_registers_its_three_operations()
    {
        var names = Player().GetBehaviourEvents().Select(e => (e.FunctionName, e.ParameterType)).ToList();
        Assert.Contains(("Suicide", Island.Framework.Components.BehaviourEventParameterType.None), names);
        Assert.Contains(("PickupItem", Island.Framework.Components.BehaviourEventParameterType.None), names);
        Assert.Contains(("DropItem", Island.Framework.Components.BehaviourEventParameterType.Integer), names);
        Assert.Contains(("ApplyDamage", Island.Framework.Components.BehaviourEventParameterType.Float), names);
    }
}
