/*
 * Builds creature templates from the species data and checks them without a rendered scene.
 * Wildlife.Build turns species into templates with their meat, and leaves out a species whose
 * references don't resolve, while WildlifeTemplate.Build makes a single template. The log sink,
 * physics backend and terrain provider are static, so the constructor sets them before each test;
 * Dispose puts the earlier sink back and installs a fresh null backend. Only the kill test ticks
 * the engine, because corpses appear over time while the other checks read the templates as built.
 */
using System.Numerics;
using Island.Content.Creatures;
using Island.Content.Creatures.Species;
using Island.Content.Items;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.Packages.Inventory;

namespace Island.Content.Tests;

/// <summary>The nine species' templates: their checks, bodies and clips, and what a typed death leaves.</summary>
public sealed class WildlifeTemplateTests : IDisposable
{
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body replaces the sink;
    /// Dispose relies on this order to restore the right one.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly List<string> _warnings = new();
    private readonly GameEngine _engine;

    public WildlifeTemplateTests()
    {
        // Anything above or below Info is kept, so an empty list means the build logged no line of
        // another level.
        Log.Sink = (level, text) => { if (level != LogLevel.Info) _warnings.Add(text); };
        _engine = new GameEngine();
        Physics.Backend = new NullPhysicsBackend();
        // No island here: every place fits every kind.
        TerrainAccess.Provider = null;
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Physics.Backend = new NullPhysicsBackend();
    }

    private static ItemDatabase Items() => ItemTable.CreateDatabase();

    [Fact]
    public void All_nine_species_pass_their_checks_and_carry_every_mode_and_clip_they_use()
    {
        var built = Wildlife.Build(Items());
        Assert.Empty(_warnings);
        // Compares the names in order, so a species that is dropped, doubled or moved fails here,
        // even if it logged nothing.
        Assert.Equal(Wildlife.All.Select(s => s.Name), built.Select(b => b.Template.Name));
        foreach (var b in built)
        {
            var creature = b.Template.GetComponent<TovikCreatureControl>()!;
            var animation = b.Template.GetComponent<LegacyAnimation>()!;
            // A rule finds its clip by name, so each name used by a rule must be registered on the
            // same template's animation component.
            foreach (var mode in creature.Creature.Behaviour.BehaviourModes)
                foreach (var rule in mode.Rules)
                    Assert.True(animation[rule.Animation.Animation.Name] is not null, b.Species.Name + " " + mode.Key + " plays a clip it lacks");
            // A clip that keys a part the body lacks would leave that limb still.
            foreach (var name in CreatureClips.Names)
                foreach (var curve in animation[name]!.Clip.Curves)
                    Assert.True(AnimationClip.Resolve(b.Template.Transform, curve.Path) is not null, b.Species.Name + " " + name + " keys " + curve.Path);
        }
    }

    [Fact]
    public void Meat_is_dropped_by_the_seven_species_the_item_table_has_meat_for()
    {
        var built = Wildlife.Build(Items());
        var withMeat = built.Where(b => b.Meat is not null).Select(b => b.Species.Name).ToArray();
        // The array is compared in build order, which is why Salmon stands last and not in its
        // alphabetical place.
        Assert.Equal([Boar.Name, Chicken.Name, Crab.Name, Rabbit.Name, Salamander.Name, Wolf.Name, Salmon.Name], withMeat);
        var rabbit = built.Single(b => b.Species == Rabbit.Data).Meat!;
        var pickup = rabbit.GetComponent<Island.Packages.Inventory.World.ItemPickup>()!;
        Assert.Equal(ItemTable.RabbitMeat, pickup.Definition!.Id);
        // Its name is its register group's: the name a creature's inventory drops it by.
        Assert.Equal(MeatItems.NameOf(Rabbit.Data), rabbit.Name);
    }

    [Fact]
    public void A_species_naming_a_missing_mode_or_kind_is_left_out_with_one_line_per_unknown_name()
    {
        // The copy keeps the rabbit's other data, so the two predator names are the only new
        // faults. Each gives its own line, and the shared prefix up to "Dragon" matches both
        // "Dragon" and "Dragon2".
        var broken = Rabbit.Data with { Name = "Hare", Predators = ["Dragon", "Dragon2"] };
        var built = Wildlife.Build(Items(), [broken, Chicken.Data]);
        // Chicken is still built after the bad entry, so one faulty species doesn't stop the rest.
        Assert.Equal([Chicken.Name], built.Select(b => b.Species.Name));
        Assert.Equal(2, _warnings.Count);
        Assert.All(_warnings, w => Assert.StartsWith("Hare: no species \"Dragon", w));

        var template = WildlifeTemplate.Build(Chicken.Data, null);
        var creature = template.GetComponent<TovikCreatureControl>()!;
        // Three references are broken but two lines are expected: "NAP" is used by the leisure
        // mode and by an interactor and is reported once, while "DOZE" comes from a rule's link.
        // The lines follow the order in which the names are first met.
        creature.Creature.Essentials.BehaviourModeLeisure = "NAP";
        creature.Creature.Interaction.Interactors[0].Behaviour.BehaviourModeKey = "NAP";
        creature.Creature.Behaviour.BehaviourModes[0].Rules[0].Link = new BehaviourModeRuleLinkObject(LinkType.MODE, "DOZE", 0) { Enabled = true };
        Assert.Equal(["no behaviour mode \"NAP\"", "no behaviour mode \"DOZE\""], Wildlife.Problems(template));
    }

    [Theory]
    [InlineData(1, CreatureCorpses.FrozenPrefix)]
    [InlineData(2, CreatureCorpses.BurnedPrefix)]
    [InlineData(3, CreatureCorpses.SmashedPrefix)]
    public void A_typed_kill_leaves_the_corpse_of_its_kind_in_the_dead_posture(int type, string prefix)
    {
        var template = WildlifeTemplate.Build(Rabbit.Data, null);
        var rabbit = SceneObject.Instantiate(template, new Vector3(5f, 0f, 5f), Quaternion.Identity);
        _engine.Tick(1f / 60f);
        // The last argument selects the kind of death: 1 expects the frozen prefix, 2 the burned
        // one and 3 the smashed one. The amount of 1000 is there to kill in a single hit.
        rabbit.GetComponent<TovikWorldEntity>()!.AddDamage(1000f, Vector3.Zero, Vector3.Zero, null, 0f, type);
        SceneObject? corpse = null;
        // The corpse is not expected at once, so the loop polls by name for at most 360 ticks, six
        // simulated seconds, and stops at the first hit. If none appears, the null check below
        // fails.
        for (int i = 0; i < 60 * 6 && corpse is null; i++)
        {
            _engine.Tick(1f / 60f);
            corpse = SceneObject.Find(prefix + Rabbit.Name);
        }
        Assert.NotNull(corpse);
        Assert.Equal(new Vector3(5f, 0f, 5f), corpse.Transform.Position);
        // The corpse has the creature's joints, so it lies as the creature fell.
        Assert.NotNull(AnimationClip.Resolve(corpse.Transform, BodyParts.Head));
        foreach (var other in new[] { CreatureCorpses.FrozenPrefix, CreatureCorpses.BurnedPrefix, CreatureCorpses.SmashedPrefix })
            if (other != prefix) Assert.Null(SceneObject.Find(other + Rabbit.Name));
        // Passes if the rabbit is inactive or no longer alive; only a rabbit that is both active
        // and alive fails.
        Assert.False(rabbit.ActiveInHierarchy && rabbit.IsAlive);
    }
}
