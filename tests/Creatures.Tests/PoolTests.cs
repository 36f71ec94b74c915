/*
 * Checks how a register spawns, suspends and reuses the members of a reference group. The
 * constructor makes a template and a register with pooling on, and Group adds a configured group
 * for that template. Tests then let time pass with Frames, where 32 frames are one second, and
 * compare the group's active and suspended lists with its counters. Frame counts are therefore
 * chosen to fit the one-second spawn interval.
 */
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public sealed class PoolTests : CreatureFixture
{
    private readonly TovikCreatureRegister _register;
    private readonly SceneObject _stone;

    public PoolTests()
    {
        _stone = SceneObject.CreateTemplate("Stone");
        _register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        _register.UsePoolManagement = true;
    }

    /// <summary>
    /// Equal minimum and maximum intervals leave nothing to chance: a spawn is due each second. The
    /// group is configured before the register gets it, so no spawn can run on half-made settings.
    /// </summary>
    private ReferenceGroupObject Group(Action<ReferenceGroupObject> configure)
    {
        var g = new ReferenceGroupObject(_stone) { PoolManagementEnabled = true, MinSpawnInterval = 1f, MaxSpawnInterval = 1f };
        configure(g);
        _register.ReferenceGroupObjects.Add(g);
        return g;
    }

    [Fact]
    public void Interval_spawns_stop_at_the_limit_and_a_removed_member_is_reused_before_a_new_one_is_made()
    {
        var g = Group(g => g.MaxCoexistingObjects = 3);
        Frames(100);
        Assert.Equal(3, g.ActiveObjects.Count);
        Assert.Equal(3, g.InstancesMade);

        var dead = g.ActiveObjects[0];
        var lost = g.ActiveObjects[1];
        Assert.True(WorldManager.Remove(dead));
        Assert.True(WorldManager.Remove(lost));
        Assert.False(dead.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, dead.Transform.Position);
        Assert.Equal(new[] { dead, lost }, g.SuspendedObjects);
        // A pooled member destroyed by other means does not block reuse of the next one.
        SceneObject.Destroy(dead);

        // One second brings one spawn. It passes over the destroyed member and wakes the next
        // suspended one, so the cycles rise to 4 while the instances stay at 3.
        Frames(32);
        Assert.Equal(new[] { g.ActiveObjects[0], lost }, g.ActiveObjects);
        Assert.True(lost.ActiveSelf);
        Assert.Empty(g.SuspendedObjects);
        Assert.Equal(3, g.InstancesMade);
        Assert.Equal(4, g.TotalSpawnCycles);

        Frames(96);
        Assert.Equal(3, g.ActiveObjects.Count); // one new instance, then the limit holds
        Assert.Equal(4, g.InstancesMade);
    }

    /// <summary>
    /// Equal bounds fix the drawn number, and 34 frames leave time for a single wave: a draw of 1
    /// gives 2 instances, a draw of 2 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 3)]
    public void A_wave_makes_one_more_attempt_than_drawn(int min, int max, int attempts)
    {
        var g = Group(g => { g.UseSpawnWave = true; g.SpawnWaveMin = min; g.SpawnWaveMax = max; });
        Frames(1 + 33);
        Assert.Equal(attempts, g.InstancesMade);
    }

    [Fact]
    public void Spawn_cycles_stop_the_group_and_a_group_without_pooling_only_collects()
    {
        var limited = Group(g => { g.UseInitialSpawn = true; g.UseMaxSpawnCycles = true; g.MaxSpawnCycles = 3; });
        // Just over 6 s would fit more than three spawns at this interval, so the count of 3 comes
        // from the cycle limit.
        Frames(1 + 200);
        Assert.Equal(3, limited.TotalSpawnCycles);

        var idle = new ReferenceGroupObject(SceneObject.CreateTemplate("Idle")) { UseInitialSpawn = true };
        _register.ReferenceGroupObjects.Add(idle);
        Frames(200);
        Assert.Equal(0, idle.InstancesMade);
    }

    [Fact]
    public void Without_soft_respawn_removal_destroys_but_never_the_reference()
    {
        var g = Group(g => { g.UseInitialSpawn = true; g.MaxCoexistingObjects = 1; g.UseSoftRespawn = false; });
        Frames(1);
        var member = g.ActiveObjects[0];
        Assert.True(WorldManager.Remove(member));
        // The template itself is handed in for destruction and must survive. The frame that
        // follows gives a queued destruction time to take effect before the checks.
        g.DestroyItem(_stone);
        Frames(1);
        Assert.False(EngineObject.Exists(member));
        Assert.True(EngineObject.Exists(_stone));
        Assert.Empty(g.SuspendedObjects);
    }

    [Fact]
    public void A_timed_removal_from_a_previous_life_does_not_remove_the_reused_member()
    {
        _stone.AddComponent<TovikWorldEntity>();
        var g = Group(g => { g.UseInitialSpawn = true; g.MaxCoexistingObjects = 1; });
        Frames(2);
        var member = g.ActiveObjects[0];
        var entity = member.GetComponent<TovikWorldEntity>()!;
        entity.Invoke(LifespanObject.RemoveMessage, 2f);
        Assert.True(WorldManager.Remove(member));
        // Suspending the member has to cancel its pending removal, or the call would still be
        // waiting when the same object is put back into use.
        Assert.False(entity.IsInvoking(LifespanObject.RemoveMessage));
        Frames(40); // reused at the next interval spawn
        Assert.True(member.ActiveSelf);
        Assert.Equal(new[] { member }, g.ActiveObjects);
    }
}
