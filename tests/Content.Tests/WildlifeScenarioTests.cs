using System.Numerics;
using Island.Content.Creatures;
using Island.Content.Creatures.Species;
using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Content.Tests;

/// <summary>The wildlife living on a small island with the real templates.</summary>
public sealed class WildlifeScenarioTests
{
    [Fact]
    public void A_pooled_species_reuses_its_members_over_several_kills()
    {
        using var island = new WildlifeIsland();
        var group = island.Wildlife.Group(Rabbit.Name)!;
        var first = island.Spawn(Rabbit.Name, WildlifeIsland.LandCentre);
        var rabbit = first;
        for (int kill = 0; kill < 3; kill++)
        {
            if (kill > 0) rabbit = island.Spawn(Rabbit.Name, WildlifeIsland.LandCentre + new Vector3(kill, 0f, 0f));
            Assert.Same(first, rabbit);
            Assert.False(rabbit.Creature.Status.IsDestroyed);
            island.Step(1f);
            rabbit.GetComponent<TovikWorldEntity>()!.AddDamage(1000f, Vector3.Zero, Vector3.Zero, null, 0f, 1);
            island.Step(Rabbit.Data.RemovingDelay + 1f);
            Assert.False(rabbit.GameObject.ActiveSelf);
            Assert.Contains(rabbit.GameObject, group.SuspendedObjects);
        }
        Assert.Equal(1, group.InstancesMade);
        Assert.Empty(island.Warnings);
    }
}
