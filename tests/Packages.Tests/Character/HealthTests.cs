/*
 * Checks a character's life cycle in a CharacterWorld: damage, death, respawn, the invincibility
 * after it and the optional hook that postpones death. Most checks read the world's ordered event
 * list, so they cover the sequence of events as well as the final state. Each test first runs a
 * few frames, then acts on Health and advances time by the respawner's own delay. DieHook is
 * static, and the world clears it on creation and disposal, so a hook set in one test does not
 * reach the next.
 */
using System.Numerics;
using Island.Packages.Character;
using Island.Engine;

namespace Island.Packages.Tests.Character;

public class HealthTests
{
    /// <summary>
    /// The character starts at (5,0,5) and dies elsewhere, so ending near the start proves that the
    /// respawn moved it. Forward input stays held from the death until after the revival, which
    /// shows both that a dead body ignores it and that the revived one obeys it again.
    /// </summary>
    [Fact]
    public void Damage_to_death_then_respawn_raises_the_events_in_order_on_the_same_object()
    {
        using var w = new CharacterWorld();
        var c = w.Character(new Vector3(5, 0, 5));
        w.Run(0.2f);
        c.Root.Transform.Position = new Vector3(12, 0, -3); // wandered off before dying
        var camera = new SceneObject("Main Camera");
        var cam = CharacterBuilder.AddCameraComponents(camera);
        cam.Controller.Character = c.Root;

        Assert.True(c.Health.Damage(30f, Vector3.Zero, Vector3.Zero));
        // Far more than the 70 left: health stops at 0, and the list below expects "Health:0"
        // before "Death".
        Assert.True(c.Health.Damage(500f, Vector3.Zero, Vector3.Zero));
        Assert.True(c.Health.IsDead);
        Assert.True(cam.Controller.CharacterHasDied);
        Assert.False(c.Health.Damage(5f, Vector3.Zero, Vector3.Zero));
        Input.SetAxis("Vertical", 1f);
        w.Run(c.Respawner.RespawnDelay * 0.5f);
        Assert.InRange(CharacterWorld.Feet(c).Z, -3.05f, -2.95f); // dead bodies do not walk
        Assert.DoesNotContain("Respawn", w.Events);

        // The second half of the delay plus a margin of 0.1 s, so the respawn has surely happened.
        w.Run(c.Respawner.RespawnDelay * 0.5f + 0.1f);

        Assert.Equal(new[] { "Health:70", "Health:0", "Death", "Health:100", "Respawn" }, w.Events);
        Assert.True(c.Root.IsAlive);
        // The same object is revived, not replaced, so references such as the camera's stay valid.
        Assert.Same(c.Root, SceneObject.Find("Player"));
        Assert.False(c.Health.IsDead);
        Assert.False(cam.Controller.CharacterHasDied);
        Assert.Equal(100f, c.Health.Health);
        var p = c.Root.Transform.Position;
        // Height is left out, and the half unit of slack covers the steps already taken with the
        // input still held.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), new Vector3(p.X, 0, p.Z)) < 0.5f, $"respawned at {p}");

        // The revived body walks again.
        w.Run(1f);
        Assert.True(CharacterWorld.Feet(c).Z > p.Z + 0.5f, "the respawned character does not walk");
        Input.SetAxis("Vertical", 0f);
    }

    /// <summary>
    /// With 2 s of invincibility, the three hits land roughly 0.1, 1.6 and 2.2 s after the respawn,
    /// so only the last one counts and leaves 90 of 100.
    /// </summary>
    [Fact]
    public void After_a_respawn_damage_is_ignored_until_the_invincibility_ends()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        c.Health.InvincibleAfterRespawn = 2f;
        w.Run(0.1f);
        c.Health.SetHealth(0f);
        w.Run(c.Respawner.RespawnDelay + 0.1f);
        Assert.Contains("Respawn", w.Events);

        Assert.False(c.Health.Damage(10f, Vector3.Zero, Vector3.Zero));
        w.Run(1.5f);
        Assert.False(c.Health.Damage(10f, Vector3.Zero, Vector3.Zero));
        w.Run(0.6f);
        Assert.True(c.Health.Damage(10f, Vector3.Zero, Vector3.Zero));
        Assert.Equal(90f, c.Health.Health);
    }

    /// <summary>
    /// With a hook set, lethal damage calls it once with the hit's details and leaves the death
    /// pending. Neither more damage, another SetHealth(0) nor five seconds of waiting completes it;
    /// only ProcessPendingDeaths does.
    /// </summary>
    [Fact]
    public void With_a_die_hook_the_death_waits_for_the_games_death_processing()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        var bystander = w.Character(new Vector3(10, 0, 0));
        w.Run(0.1f);
        var calls = new List<(CharacterHealth, Vector3, Vector3, SceneObject?)>();
        CharacterHealth.DieHook = (h, p, f, a) => calls.Add((h, p, f, a));
        var wolf = new SceneObject("Wolf");

        c.Health.Damage(150f, new Vector3(1, 2, 3), new Vector3(0, 0, 4), wolf);
        Assert.Single(calls);
        Assert.Equal((c.Health, new Vector3(1, 2, 3), new Vector3(0, 0, 4), (SceneObject?)wolf), calls[0]);
        Assert.True(c.Health.DeathPending);
        Assert.False(c.Health.Damage(10f, Vector3.Zero, Vector3.Zero)); // nothing more while the page is up
        c.Health.SetHealth(0f);
        Assert.Single(calls);
        w.Run(5f);
        Assert.DoesNotContain("Death", w.Events);

        CharacterHealth.ProcessPendingDeaths(new Vector3(1, 2, 3), new Vector3(0, 0, 4), wolf);

        Assert.True(c.Health.IsDead);
        Assert.False(bystander.Health.IsDead); // alive characters ignore the death processing
        // Both characters write to the same event list, so a single entry also shows that the
        // bystander raised none.
        Assert.Equal(1, w.Events.Count(e => e == "Death"));
        Assert.Same(wolf, c.Health.LastAttacker);
        w.Run(c.Respawner.RespawnDelay + 0.1f);
        Assert.Equal("Respawn", w.Events[^1]);
    }

    /// <summary>
    /// Destroys a character whose death is still pending; the static death processing must then
    /// raise nothing for it.
    /// </summary>
    [Fact]
    public void A_destroyed_health_no_longer_hears_the_death_processing()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        w.Run(0.1f);
        CharacterHealth.DieHook = (_, _, _, _) => { };
        c.Health.SetHealth(0f);
        SceneObject.DestroyImmediate(c.Root);
        CharacterHealth.ProcessPendingDeaths(Vector3.Zero, Vector3.Zero, null);
        Assert.DoesNotContain("Death", w.Events);
    }

    /// <summary>
    /// An empty list means that the call was ignored or clamped back to the current value: setting
    /// 140 stays at 100, and a maximum of 150 does not heal. Lowering the maximum to 60 pulls
    /// health down with it, hence one event.
    /// </summary>
    public static TheoryData<string, float, float[]> Changes => new()
    {
        // operation, argument, health events expected after starting at 100 of 100
        { "damage", 0f, [] },
        { "damage", -20f, [] },
        { "damage", float.NaN, [] },
        { "damage", 25f, [75f] },
        { "set", 140f, [] },
        { "set", 40f, [40f] },
        { "set", float.NaN, [] },
        { "max", 60f, [60f] },
        { "max", 0f, [] },
        { "max", 150f, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Health_changes_are_clamped_and_raise_the_new_amount_only_when_it_changes(string op, float value, float[] expected)
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        w.Run(0.05f);
        switch (op)
        {
            case "damage": c.Health.Damage(value, Vector3.Zero, Vector3.Zero); break;
            case "set": c.Health.SetHealth(value); break;
            default: c.Health.SetMaxHealth(value); break;
        }
        // Compares the entire event list, so an unexpected death or ability event would fail the
        // case too.
        Assert.Equal(expected.Select(v => "Health:" + v), w.Events);
        Assert.InRange(c.Health.Health, 0f, c.Health.MaxHealth);
        Assert.False(c.Health.IsDead);
    }

    /// <summary>
    /// No movement input is given, so the shift along +z can come only from the force passed with
    /// the damage.
    /// </summary>
    [Fact]
    public void The_damage_force_pushes_the_body()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        w.Run(0.1f);
        c.Health.Damage(5f, new Vector3(0, 1, -0.3f), new Vector3(0, 0, 700f));
        w.Run(0.1f);
        Assert.True(CharacterWorld.Feet(c).Z > 0.2f);
    }
}
