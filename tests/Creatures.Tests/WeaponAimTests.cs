/*
 * Checks which transform a ranged weapon reports as its aim, with and without a creature holding
 * it. The first test gives a target two child entities, lets the creature take up the target, and
 * then samples the weapon's choice repeatedly. The choice is random, so the test compares the set
 * of results and not their order.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

/// <summary>What a weapon held by a creature aims at.</summary>
public sealed class WeaponAimTests : CreatureFixture
{
    [Fact]
    public void A_creatures_weapon_aims_at_a_random_body_part_of_its_active_target()
    {
        var home = Home(new Vector3(0f, 0f, 8f));
        var parts = new List<Transform>();
        foreach (var name in new[] { "Head", "Flank" })
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(home.Transform, false);
            part.AddComponent<TovikCreatureEntity>();
            parts.Add(part.Transform);
        }
        TovikCreatureRangedWeapon? gun = null;
        // The callback sets the target and hangs the gun below the creature, so the weapon can
        // find its holder through the parent.
        var c = Standard(more: c =>
        {
            c.Creature.Essentials.Target.SetTargetBySceneObject(home);
            var o = new SceneObject("Gun");
            o.Transform.SetParent(c.Transform, false);
            gun = o.AddComponent<TovikCreatureRangedWeapon>();
        });
        Frames(40);
        Assert.Same(c.Creature.Essentials.Target, c.Creature.ActiveTarget);
        var seen = new HashSet<Transform>();
        // Forty draws make it very unlikely that one of two evenly chosen parts never turns up.
        for (int i = 0; i < 40; i++) seen.Add(gun!.GetTargetTransform()!);
        Assert.Equal(parts.ToHashSet(), seen);

        // A body part gone: the next choice comes from what is left.
        SceneObject.Destroy(parts[0].GameObject);
        Frames(1);
        for (int i = 0; i < 10; i++) Assert.Same(parts[1], gun!.GetTargetTransform());
    }

    [Fact]
    public void A_weapon_held_by_nobody_without_anything_ahead_aims_at_nothing()
    {
        // This gun has no parent and the scene holds no target, so the result must be null.
        var gun = new SceneObject("Gun").AddComponent<TovikCreatureRangedWeapon>();
        Frames(1);
        Assert.Null(gun.GetTargetTransform());
    }
}
