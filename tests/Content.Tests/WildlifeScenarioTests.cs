/*
 * Plays out wildlife behaviour in a running world: a test builds its own WildlifeIsland, places
 * creatures with Spawn or by switching on the spawners, advances time with Step, then checks
 * modes, targets, positions and pool state. Step ticks the engine in frames of 1/60 s and runs its
 * callback after each tick, so conditions that last only a frame can be caught. The island takes
 * over process-wide state such as the log sink, random source, input, events and physics backend,
 * and puts back or resets it in Dispose. That is why the tests hold it with using, and why two
 * islands must not be alive together. The random seed keeps its default of 5 throughout.
 */
using System.Numerics;
using Island.Content.Creatures;
using Island.Content.Creatures.Species;
using Island.Creatures.Core;
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Engine;
using Island.Game.World;
using Island.Packages.Inventory.World;
using Island.Framework.Core;
using Island.Packages.Character;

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
            // The first pass kills the member spawned above; passes 1 and 2 respawn it 1 m and 2 m
            // east of the centre.
            if (kill > 0) rabbit = island.Spawn(Rabbit.Name, WildlifeIsland.LandCentre + new Vector3(kill, 0f, 0f));
            // Same reference, not an equal one: the pool has to hand back the very object that
            // died. The next check needs its status cleared, or it would come back already
            // destroyed.
            Assert.Same(first, rabbit);
            Assert.False(rabbit.Creature.Status.IsDestroyed);
            island.Step(1f);
            rabbit.GetComponent<TovikWorldEntity>()!.AddDamage(1000f, Vector3.Zero, Vector3.Zero, null, 0f, 1);
            // The extra second is a margin past the removing delay. By then the member must be
            // inactive and back among the suspended objects, where the next spawn can find it.
            island.Step(Rabbit.Data.RemovingDelay + 1f);
            Assert.False(rabbit.GameObject.ActiveSelf);
            Assert.Contains(rabbit.GameObject, group.SuspendedObjects);
        }
        // Three lives out of one instance: a count of 2 or 3 would mean a respawn built a new
        // object instead of reusing the suspended one.
        Assert.Equal(1, group.InstancesMade);
        // Warnings gathers messages logged at any level but Info since the island was built, so
        // its set-up is covered as well as the three kills.
        Assert.Empty(island.Warnings);
    }

    [Fact]
    public void Switched_on_spawners_fill_every_species_at_finite_places_on_its_own_ground_or_water()
    {
        using var island = new WildlifeIsland();
        // The island creates its spawners inactive, so nothing would appear without this.
        foreach (var spawner in island.Spawners.Values) spawner.SetActive(true);
        var bad = new List<string>();
        // 150 s is 9000 frames. Bad places are collected instead of asserted here, and only the
        // first five reach the failure message, since one stray member could add an entry per
        // frame.
        island.Step(150f, () =>
        {
            foreach (var c in island.Living())
            {
                var p = c.Transform.Position;
                // The exact origin counts as bad too: it lies in the sea corner, away from both
                // the land and the sea spawn points, and is where an object sits if its position
                // was never set.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p == Vector3.Zero) bad.Add(c.Name + " at " + p);
            }
        });
        Assert.Empty(bad.Take(5));
        // Grouping goes by the cleaned object name so that it can be matched to the species names;
        // members inactive at this moment are left out by Living.
        var seen = island.Living().GroupBy(c => Framework.Core.SystemTools.CleanName(c.Name)).ToDictionary(g => g.Key, g => g.ToList());
        // Both sides are sorted because dictionary order means nothing here. A species without a
        // living member fails this, and so does a name that belongs to no species.
        Assert.Equal(Wildlife.All.Select(s => s.Name).OrderBy(n => n), seen.Keys.OrderBy(n => n));
        foreach (var (name, members) in seen)
        {
            var species = Wildlife.Find(name)!;
            Assert.InRange(members.Count, 1, species.MaxMembers);
            foreach (var c in members)
            {
                var p = c.Transform.Position;
                // Grass and sand rim share the same top at 136, so one band from 135.4 to 136.6
                // fits the whole land.
                if (species.Swims) Assert.True(p.Y < Voxel.VoxelData.SeaLevel, name + " out of the water at " + p);
                else Assert.True(MathF.Abs(p.Y - WildlifeIsland.Land) < 0.6f, name + " off the ground at " + p);
                Assert.Equal("Creature(Group)", c.Transform.Parent?.GameObject.Name);
            }
        }
    }

    [Fact]
    public void A_member_spawned_outside_its_habitat_goes_back_to_its_pool_and_a_fish_swims_below_the_surface()
    {
        using var island = new WildlifeIsland();
        // Shark on grass and boar in open water are each in the wrong habitat; the salmon is the
        // control that must survive the same six frames.
        var beached = island.Spawn(Shark.Name, WildlifeIsland.LandCentre);
        var drowned = island.Spawn(Boar.Name, new Vector3(WildlifeIsland.SeaCentre.X, Voxel.VoxelData.SeaLevel, WildlifeIsland.SeaCentre.Z));
        var salmon = island.Spawn(Salmon.Name, new Vector3(WildlifeIsland.SeaCentre.X, Voxel.VoxelData.SeaLevel, WildlifeIsland.SeaCentre.Z));
        island.Step(0.1f);
        Assert.False(beached.GameObject.ActiveSelf);
        Assert.Contains(beached.GameObject, island.Wildlife.Group(Shark.Name)!.SuspendedObjects);
        Assert.False(drowned.GameObject.ActiveSelf);
        Assert.True(salmon.GameObject.ActiveSelf);
        // The salmon was spawned right at sea level, so the first check, on its seventh frame,
        // already needs it more than half a metre down.
        island.Step(30f, () => Assert.True(salmon.Transform.Position.Y < Voxel.VoxelData.SeaLevel - 0.5f, "salmon at " + salmon.Transform.Position));
    }

    [Fact]
    public void A_shark_hunting_a_player_on_the_shore_stays_in_the_water()
    {
        // Two metres inside the western edge, on the sand rim. The shark starts at x = 26, 16 m
        // from the player, with the shoreline at x = 40 between them.
        var shore = new Vector3(WildlifeIsland.LandMin + 2f, WildlifeIsland.Land, 120f);
        using var island = new WildlifeIsland(player: shore);
        var shark = island.Spawn(Shark.Name, new Vector3(WildlifeIsland.LandMin - 14f, Voxel.VoxelData.SeaLevel, 120f));
        var terrain = Framework.Core.TerrainAccess.ActiveTerrain!;
        island.Step(40f, () =>
        {
            var p = shark.Transform.Position;
            // Height alone would not do, as a shark could be below sea level and yet inside the
            // land; the ground under it must also lie more than a metre below the surface.
            Assert.True(p.Y < Voxel.VoxelData.SeaLevel && terrain.SampleHeight(p) < Voxel.VoxelData.SeaLevel - 1f, "the shark left the water at " + p);
        });
    }

    [Fact]
    public void Prey_flees_the_player_that_comes_close()
    {
        using var island = new WildlifeIsland(player: WildlifeIsland.LandCentre + new Vector3(0f, 0f, -30f));
        var rabbit = island.Spawn(Rabbit.Name, WildlifeIsland.LandCentre);
        island.Step(3f);
        Assert.NotEqual(Modes.Escape, rabbit.BehaviourModeKey);
        // Measured from where the rabbit is now, since it may have wandered during the first three
        // seconds.
        island.Player.Transform.Position = rabbit.Transform.Position + new Vector3(0f, 0f, -5f);
        island.Step(4f);
        Assert.Equal(Modes.Escape, rabbit.BehaviourModeKey);
        // Starting 5 m apart, the rabbit has seven seconds in total to open the gap beyond 10 m,
        // so being in the escape mode without moving is not enough.
        island.Step(3f);
        Assert.True(Vector3.Distance(rabbit.Transform.Position, island.Player.Transform.Position) > 10f,
            "the rabbit stayed at " + rabbit.Transform.Position);
    }

    [Fact]
    public void A_wolf_hunts_and_kills_a_rabbit()
    {
        // The player keeps out of it, far off in the sea corner.
        using var island = new WildlifeIsland(player: new Vector3(5f, WildlifeIsland.SeaFloor, 5f));
        var rabbit = island.Spawn(Rabbit.Name, WildlifeIsland.LandCentre);
        var wolf = island.Spawn(Wolf.Name, WildlifeIsland.LandCentre + new Vector3(12f, 0f, 0f));
        var modes = new HashSet<string>();
        // Up to 120 s in one-second slices, ending after the slice in which the rabbit dies. Modes
        // are sampled per frame because a short attack could fall between slices.
        for (int i = 0; i < 120 && !rabbit.Creature.Status.IsDestroyed; i++) island.Step(1f, () => modes.Add(wolf.BehaviourModeKey));
        Assert.True(rabbit.Creature.Status.IsDestroyed, "the rabbit survived; the wolf went through " + string.Join(", ", modes));
        Assert.Contains(Modes.Hunt, modes);
        Assert.Contains(Modes.Attack, modes);
    }

    [Fact]
    public void A_wolf_that_kills_a_chicken_leaves_the_body_within_a_few_sense_cycles_for_a_living_one_or_home()
    {
        using var island = new WildlifeIsland(player: new Vector3(5f, WildlifeIsland.SeaFloor, 5f));
        var prey = island.Spawn(Chicken.Name, WildlifeIsland.LandCentre);
        var other = island.Spawn(Chicken.Name, WildlifeIsland.LandCentre + new Vector3(-20f, 0f, 15f));
        var wolf = island.Spawn(Wolf.Name, WildlifeIsland.LandCentre + new Vector3(6f, 0f, 0f));
        for (int i = 0; i < 120 && !prey.Creature.Status.IsDestroyed; i++) island.Step(1f);
        Assert.True(prey.Creature.Status.IsDestroyed, "the wolf never killed the chicken");
        var body = prey.GameObject;

        // Four more sense cycles are allowed before the target is judged, so a count of 10 at the
        // kill means waiting for 14. Counting cycles ties the grace to the wolf's own sensing and
        // not to a guessed time.
        int cycles = wolf.SenseCount;
        island.Step(0.1f);
        while (wolf.SenseCount < cycles + 4) island.Step(0.1f);
        var after = new List<string>();
        island.Step(20f, () =>
        {
            var target = wolf.Creature.ActiveTargetSceneObject;
            if (ReferenceEquals(target, body)) after.Add($"{wolf.BehaviourModeKey} on the body");
        });
        Assert.True(after.Count == 0, string.Join(", ", after.Distinct()));
        // The body has to be still active, otherwise the wolf could have let go merely because its
        // target vanished.
        Assert.True(prey.Creature.Status.IsDestroyed && body.ActiveSelf, "the body stays until culled");
        var aim = wolf.Creature.ActiveTargetSceneObject;
        // Three outcomes are valid: no target, the second chicken, or the wolf's home.
        Assert.True(aim is null || ReferenceEquals(aim, other.GameObject) || wolf.Creature.ActiveTarget?.Type == Island.Creatures.Perception.TargetType.HOME,
            $"the wolf went for {aim?.Name} in {wolf.BehaviourModeKey}");
    }

    [Fact]
    public void A_wolf_leaves_the_player_alone_by_day_and_bites_it_by_night()
    {
        using var island = new WildlifeIsland(player: WildlifeIsland.LandCentre + new Vector3(0f, 0f, -6f), withClock: true);
        var clock = island.Clock!;
        var wolf = island.Spawn(Wolf.Name, WildlifeIsland.LandCentre);
        float bitten = 0f;
        // Adds up the first argument of each damage event on the player's entity, so the total is
        // what really arrived there.
        island.Player.GetComponent<TovikWorldEntity>()!.OnAddDamage += (damage, _, _, _, _, _) => bitten += damage;
        var modes = new HashSet<string>();
        island.Step(15f, () => modes.Add(wolf.BehaviourModeKey));
        Assert.Equal(0f, bitten);
        Assert.DoesNotContain(Modes.Circle, modes);
        Assert.DoesNotContain(Modes.Attack, modes);

        // The island's clock was set to 12 at construction; moving it to 22 changes the hour while
        // wolf and player stay where they are.
        clock.VtHours = 22;
        // Cleared so that a failure lists the night's modes only.
        modes.Clear();
        island.Step(20f, () => modes.Add(wolf.BehaviourModeKey));
        // Circling or striking at once depends on how near its wandering left it: the bites are what count.
        Assert.True(bitten >= Wolf.Data.Bite, "the wolf bit for " + bitten + " going through " + string.Join(", ", modes));
    }

    [Fact]
    public void A_boar_charges_the_player_after_being_hit_and_its_bites_reach_the_player_entity()
    {
        using var island = new WildlifeIsland(player: WildlifeIsland.LandCentre + new Vector3(0f, 0f, -9f));
        var boar = island.Spawn(Boar.Name, WildlifeIsland.LandCentre);
        float bitten = 0f;
        island.Player.GetComponent<TovikWorldEntity>()!.OnAddDamage += (damage, _, _, _, _, _) => bitten += damage;
        // Five quiet seconds at 9 m show that the player's presence alone does not set the boar
        // off; the hit that follows does.
        island.Step(5f);
        Assert.Equal(0f, bitten);
        boar.GetComponent<TovikWorldEntity>()!.ApplyDamage(5f);
        island.Step(10f);
        Assert.True(bitten >= Boar.Data.Bite, "the boar bit for " + bitten + " and is in " + boar.BehaviourModeKey);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boar_leaves_a_player_dead_or_in_the_menu_within_a_few_sense_cycles_and_finds_her_again_once_she_is_back(bool menu)
    {
        using var island = new WildlifeIsland(player: WildlifeIsland.LandCentre + new Vector3(0f, 0f, -3f));
        var health = island.Player.AddComponent<CharacterHealth>();
        health.InvincibleAfterRespawn = 0f;
        var manager = new SceneObject("Menu").AddComponent<Island.Game.Management.MenuManager>();
        manager.gameHasStarted = true;
        // The filing finds the health and the menu when it comes on, as it does on the game's character.
        var filing = island.Player.GetComponent<PlayerInRegister>()!;
        // The component was added in the island's constructor, before the health and menu objects
        // existed, so it has to be switched on anew.
        filing.Enabled = false;
        filing.Enabled = true;
        var boar = island.Spawn(Boar.Name, WildlifeIsland.LandCentre);
        float bitten = 0f;
        island.Player.GetComponent<TovikWorldEntity>()!.OnAddDamage += (damage, _, _, _, _, _) => bitten += damage;
        boar.GetComponent<TovikWorldEntity>()!.ApplyDamage(5f);
        island.Step(10f);
        Assert.True(bitten >= Boar.Data.Bite, "the boar bit for " + bitten + " and is in " + boar.BehaviourModeKey);

        // Dead, or back in the menu after a respawn, where she will start again: the boar must not stand biting there.
        if (menu) manager.gameHasStarted = false;
        else health.Die(Vector3.Zero, Vector3.Zero, boar.GameObject);
        // Bites may still land during these four cycles, which is why the total is zeroed only
        // after them.
        int cycles = boar.SenseCount;
        while (boar.SenseCount < cycles + 4) island.Step(0.1f);
        bitten = 0f;
        var after = new List<string>();
        island.Step(20f, () =>
        {
            if (ReferenceEquals(boar.Creature.ActiveTargetSceneObject, island.Player)) after.Add(boar.BehaviourModeKey);
        });
        Assert.True(after.Count == 0, "on the player out of play in " + string.Join(", ", after.Distinct()));
        Assert.Equal(0f, bitten);

        if (menu) manager.gameHasStarted = true;
        else health.Revive();
        // The boar may have moved in the meantime, so the player is set 1.5 m from its present
        // place, and a second hit provokes it as the first did.
        island.Player.Transform.Position = boar.Transform.Position + new Vector3(0f, 0f, 1.5f);
        boar.GetComponent<TovikWorldEntity>()!.ApplyDamage(5f);
        var again = new HashSet<string>();
        island.Step(10f, () =>
        {
            // Modes are noted only while the player is the target, so a single entry proves the
            // boar picked her again; no new bite is required.
            if (ReferenceEquals(boar.Creature.ActiveTargetSceneObject, island.Player)) again.Add(boar.BehaviourModeKey);
        });
        Assert.True(again.Count > 0, "back in play the boar never went for her; it is in " + boar.BehaviourModeKey);
    }

    [Fact]
    public void A_frozen_rabbit_leaves_its_corpse_and_meat_that_the_character_takes_into_the_bag()
    {
        using var island = new WildlifeIsland();
        var at = WildlifeIsland.LandCentre;
        var rabbit = island.Spawn(Rabbit.Name, at);
        island.Step(1f);
        // Taken before the kill, as the spot where the meat is expected.
        var died = rabbit.Transform.Position;
        rabbit.GetComponent<TovikWorldEntity>()!.AddDamage(1000f, Vector3.Zero, Vector3.Zero, null, 0f, 1);
        island.Step(Rabbit.Data.RemovingDelay + 1f);
        var corpse = SceneObject.Find(CreatureCorpses.FrozenPrefix + Rabbit.Name);
        Assert.NotNull(corpse);
        // Single fails on no rabbit meat and equally on more than one piece.
        var meat = island.Engine.FindAllOfType<ItemPickup>(false).Single(p => p.Definition!.Id == ItemTable.RabbitMeat);
        // Height is left out because the meat gets three more seconds to come to rest before its
        // level is checked.
        Assert.True(Vector2.Distance(new(meat.Transform.Position.X, meat.Transform.Position.Z), new(died.X, died.Z)) < 2f);
        island.Step(3f);
        Assert.InRange(meat.Transform.Position.Y, WildlifeIsland.Land - 0.1f, WildlifeIsland.Land + 0.6f);
        island.Player.Transform.Position = meat.Transform.Position;
        island.Press(Key.E);
        Assert.Equal(1, island.Bag.Count(ItemTable.RabbitMeat));
        // The corpse was already there before the three seconds and the key press, so a full delay
        // on top surely outlasts it.
        island.Step(Rabbit.Data.CorpseDelay);
        Assert.Null(SceneObject.Find(CreatureCorpses.FrozenPrefix + Rabbit.Name));
        // The run's record, which the report lists, saw it come and go after its delay.
        var entry = Assert.Single(island.Engine.FindFirstOfType<WildlifeSightings>(false)!.Corpses);
        Assert.Equal(CreatureCorpses.FrozenPrefix + Rabbit.Name, entry.Name);
        Assert.InRange(entry.Gone - entry.Appeared, Rabbit.Data.CorpseDelay - 0.1f, Rabbit.Data.CorpseDelay + 0.5f);
    }
}
