/*
 * Checks how an interactor watching another object becomes a set of targets that a creature can
 * choose from. Many tests go through Watch, which registers one interactor with two distance
 * rules; PrepareTargets turns it into a candidate list, and a SelectorObject or the creature's
 * running sense cycle picks from that list. The list reflects the settings of its last
 * preparation, so a test prepares again, or steps frames, after changing something. The automatic
 * rule tests enter through AddInteractor instead, with creatures made by Kind.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

/// <summary>Interactors and their distance rules as sense-cycle candidates, and the automatic rule set.</summary>
public sealed class InteractionTests : CreatureFixture
{
    /// <summary>
    /// An entity that reports nothing but its type, which is enough for AddInteractor to treat a
    /// plain scene object as the player.
    /// </summary>
    private sealed class PlayerEntity : TovikWorldEntity
    {
        public override EntityClassType EntityType => EntityClassType.Player;
    }

    /// <summary>SENSE at 40 m (priority 60), HUNT at 20 m (65) and ATTACK at 2 m (70), all for the same object.</summary>
    private static InteractorObject Watch(TovikCreatureControl c, SceneObject other)
    {
        var watch = new InteractorObject { Enabled = true };
        watch.SetOwnerComponent(c);
        watch.SetTargetBySceneObject(other);
        watch.Selectors.Priority = 60;
        watch.Selectors.UseSelectionRange = true;
        watch.Selectors.SelectionRange = 40f;
        watch.Behaviour.BehaviourModeKey = "SENSE";
        watch.Move.StoppingDistance = 2f;
        watch.Move.UpdateOffset(180f, 3f);
        watch.Influences.Enabled = true;
        watch.Influences.Stress = 4f;
        watch.Rules.Add(watch.CreateAutoRule("HUNT", 20f, 65));
        // StoppingDistance is passed by value and is 2 at this point, so it has to be assigned
        // before the rule is created.
        watch.Rules.Add(watch.CreateAutoRule("ATTACK", watch.Move.StoppingDistance, 70));
        // Registering the interactor is what lets the sense cycle, GetInteractor and the missing
        // key check find it; tests that call PrepareTargets themselves work on the returned
        // object.
        c.Creature.Interaction.Interactors.Add(watch);
        return watch;
    }

    private static SceneObject Other(Vector3 position)
    {
        var o = new SceneObject("Other");
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// At 10 m the ranges 40 and 20 both match and priority 65 beats 60, so HUNT wins; at 1.5 m all
    /// three match and 70 wins.
    /// </summary>
    [Theory]
    [InlineData(30f, "SENSE")]
    [InlineData(10f, "HUNT")]
    [InlineData(1.5f, "ATTACK")]
    [InlineData(50f, "")] // out of every range: nothing, the brain goes home
    public void Each_rule_is_a_candidate_of_its_own_and_the_nearer_higher_rule_wins(float distance, string mode)
    {
        var c = Standard();
        var watch = Watch(c, Other(new Vector3(0f, 0f, distance)));
        watch.PrepareTargets(c);
        // The order is part of the check: the interactor comes first, then its rules as they stand
        // in the list.
        Assert.Equal(new TargetObject[] { watch, watch.Rules[0], watch.Rules[1] }, watch.PreparedTargets);
        var chosen = new SelectorObject(c.Creature).SelectBestTarget(watch.PreparedTargets);
        // Selection gives null when no candidate is in range, and the fallback to an empty mode
        // lets the 50 m row share this assertion.
        Assert.Equal(mode, chosen?.Behaviour.CurrentBehaviourModeKey ?? "");
    }

    [Fact]
    public void Rules_follow_the_interactors_object_move_settings_and_influences_unless_they_override_them()
    {
        var c = Standard();
        var other = Other(new Vector3(0f, 0f, 5f));
        var watch = Watch(c, other);
        var own = watch.Rules[1];
        // The flags must be set before PrepareTargets, because that call hands the interactor's
        // values down. Without the move override the 0.5 set below would become 2.
        own.OverrideTargetMovePosition = true;
        own.OverrideInfluences = true;
        own.Move.StoppingDistance = 0.5f;
        watch.PrepareTargets(c);
        var follower = watch.Rules[0];
        Assert.Same(other, follower.TargetSceneObject);
        Assert.Equal(2f, follower.Move.StoppingDistance);
        Assert.Equal(watch.Move.OffsetAngle, follower.Move.OffsetAngle);
        Assert.Equal(4f, follower.Influences.Stress);
        Assert.Equal(0.5f, own.Move.StoppingDistance);
        // This rule's stress was not set, so 0 here against the interactor's 4 shows that nothing
        // was copied over it.
        Assert.Equal(0f, own.Influences.Stress);
        // A later change on the interactor reaches the follower at the next preparation.
        watch.Move.StoppingDistance = 3f;
        watch.PrepareTargets(c);
        Assert.Equal(3f, follower.Move.StoppingDistance);
    }

    [Fact]
    public void An_interactor_that_cannot_take_part_offers_nothing_not_last_cycles_candidates()
    {
        var c = Standard();
        var other = Other(new Vector3(0f, 0f, 5f));
        var watch = Watch(c, other);
        watch.PrepareTargets(c);
        // Three is the interactor plus its two rules. The full list matters, since the next
        // preparation has to empty it rather than leave it standing.
        Assert.Equal(3, watch.PreparedTargetsCount);
        watch.Enabled = false;
        watch.PrepareTargets(c);
        Assert.Empty(watch.PreparedTargets);
        // Enabled again, so that the inactive object is the sole reason for the empty list in the
        // second half.
        watch.Enabled = true;
        other.SetActive(false);
        watch.PrepareTargets(c);
        Assert.Empty(watch.PreparedTargets);
        Assert.Empty(c.Creature.Interaction.GetValidInteractors());
        // A rule is not offered when the interactor's object is not there.
        Assert.False(watch.Rules[0].PrepareRuleTarget(c, watch));
    }

    [Fact]
    public void A_sense_cycle_gathers_the_prepared_rules_and_the_mode_follows_the_chosen_one()
    {
        var other = Other(new Vector3(0f, 0f, 30f));
        // The three modes are added to the creature because BehaviourModeKey can follow the chosen
        // target only to modes it has.
        var c = Standard(home: new Vector3(-5f, 0f, 0f), more: x => x.RuntimeBehaviour.UseRoutine = false,
            extra: [Mode("SENSE"), Mode("HUNT"), Mode("ATTACK")]);
        var watch = Watch(c, other);
        Frames(2);
        Assert.Same(watch, c.Creature.ActiveTarget);
        Assert.Equal("SENSE", c.BehaviourModeKey);
        // One metre is inside the ranges 40, 20 and 2 alike, so the ATTACK rule with priority 70
        // must take over from the interactor itself.
        other.Transform.Position = new Vector3(0f, 0f, 1f);
        // 32 frames are one second, which gives the creature time to sense again and react to the
        // new distance.
        Frames(32);
        Assert.Same(watch.Rules[1], c.Creature.ActiveTarget);
        Assert.Equal("ATTACK", c.BehaviourModeKey);
    }

    [Fact]
    public void A_moving_interactors_velocity_and_move_position_follow_it_every_frame_between_cycles()
    {
        // Out of every range: not the active target, so only the interaction's after-frame step keeps it current.
        var other = Other(new Vector3(0f, 0f, 60f));
        var c = Standard(home: new Vector3(-5f, 0f, 0f), extra: [Mode("SENSE"), Mode("HUNT"), Mode("ATTACK")]);
        var watch = Watch(c, other);
        Frames(4);
        Assert.NotSame(watch, c.Creature.ActiveTarget);
        int between = 0;
        for (int f = 0; f < 60; f++)
        {
            // Counters and values are taken before the frame, so the comparison afterwards covers
            // exactly one step.
            int senses = c.SenseCount, reacts = c.ReactCount;
            var velocity = watch.TargetVelocity;
            var move = watch.TargetMovePosition;
            // Speeding up, so the smoothed velocity never settles.
            other.Transform.Position += new Vector3(0.01f * f, 0f, 0.02f * f);
            Frames(1);
            // A frame with a sense or react cycle may refresh the target by that route, so it says
            // nothing about the step in between and is not counted.
            if (c.SenseCount != senses || c.ReactCount != reacts) continue;
            between++;
            Assert.NotEqual(velocity, watch.TargetVelocity);
            Assert.NotEqual(move, watch.TargetMovePosition);
        }
        // Guards against an empty success: if nearly every frame had run a cycle, the assertions
        // in the loop would hardly have been reached.
        Assert.True(between > 20, $"{between} frames between cycles");
    }

    private static TovikCreatureControl Kind(string name, TrophicLevelType level) =>
        Creature(c => c.Creature.Status.TrophicLevel = level, name: name);

    [Theory]
    [InlineData(TrophicLevelType.HERBIVORE, TrophicLevelType.CARNIVORE, "HUNT", "ATTACK")] // either side a meat eater: the hunting pair
    [InlineData(TrophicLevelType.CARNIVORE, TrophicLevelType.HERBIVORE, "HUNT", "ATTACK")]
    [InlineData(TrophicLevelType.OMNIVORES, TrophicLevelType.UNDEFINED, "HUNT", "ATTACK")]
    [InlineData(TrophicLevelType.HERBIVORE, TrophicLevelType.HERBIVORE, "ESCAPE", "DEFEND")]
    public void The_automatic_rules_against_a_creature_take_the_pair_its_diet_asks_for(TrophicLevelType own, TrophicLevelType other, string first, string second)
    {
        var self = Kind("Rabbit", own);
        var wolf = Kind("Wolf", other);
        var watch = self.Creature.Interaction.AddInteractor(wolf.GameObject, self.CreatureStatus)!;
        Assert.Same(watch, Assert.Single(self.Creature.Interaction.Interactors));
        var s = watch.Selectors;
        // Priority and range are held to bounds, not to one value, and the rules are then checked
        // relative to them. With priority 55 and range 42 the first rule gets 60 and 37, and the
        // second gets 65 and the stopping distance.
        Assert.InRange(s.Priority, 50, 69);
        Assert.InRange(s.SelectionRange, 30f, 49f);
        // Rounding changes nothing, so the range is a whole number of metres.
        Assert.Equal(s.SelectionRange, MathF.Round(s.SelectionRange));
        Assert.Equal("SENSE", watch.Behaviour.BehaviourModeKey);
        Assert.Equal(TargetAccessType.NAME, watch.AccessType);
        Assert.Equal([first, second], watch.Rules.Select(r => r.Behaviour.BehaviourModeKey));
        Assert.Equal([s.SelectionRange - 5f, watch.Move.StoppingDistance], watch.Rules.Select(r => r.Selectors.SelectionRange));
        Assert.Equal([s.Priority + 5, s.Priority + 10], watch.Rules.Select(r => r.Selectors.Priority));
        // With both overrides off the rules take move settings and influences from the interactor,
        // while their priorities stay their own.
        Assert.All(watch.Rules, r => Assert.False(r.OverrideTargetMovePosition || r.OverrideInfluences || r.Selectors.UseDefaultPriority));
        // Asking again for the same object adds nothing.
        Assert.Same(watch, self.Creature.Interaction.AddInteractor(wolf.GameObject, self.CreatureStatus));
        Assert.Single(self.Creature.Interaction.Interactors);
    }

    [Theory]
    [InlineData(TrophicLevelType.HERBIVORE, "ESCAPE", "DEFEND")]
    [InlineData(TrophicLevelType.CARNIVORE, "HUNT", "ATTACK")]
    public void The_automatic_rules_against_the_player_follow_the_creatures_own_diet(TrophicLevelType own, string first, string second)
    {
        // The player object carries no trophic level, so the creature's own level alone decides
        // the pair: a herbivore escapes where a carnivore hunts.
        var self = Kind("Rabbit", own);
        var player = new SceneObject("Player");
        player.AddComponent<PlayerEntity>();
        var watch = self.Creature.Interaction.AddInteractor(player, self.CreatureStatus)!;
        Assert.Equal([first, second], watch.Rules.Select(r => r.Behaviour.BehaviourModeKey));
        // Something that is neither gets an interactor that does not join.
        var rock = new SceneObject("Rock");
        // A non-null result does not mean the interactor was registered. The count of one below is
        // still the player's.
        Assert.NotNull(self.Creature.Interaction.AddInteractor(rock, self.CreatureStatus));
        Assert.Single(self.Creature.Interaction.Interactors);
    }

    [Fact]
    public void An_interactor_is_found_by_name_tag_or_instance_but_never_by_entity_type()
    {
        var c = Standard();
        var other = Other(Vector3.One);
        var watch = Watch(c, other);
        Assert.Same(watch, c.Creature.Interaction.GetInteractor(other));
        // Interactor and object stay the same and just the access type changes, so the null result
        // comes from TYPE alone.
        watch.AccessType = TargetAccessType.TYPE;
        Assert.Null(c.Creature.Interaction.GetInteractor(other));
    }

    [Fact]
    public void A_mode_that_an_interactor_or_rule_asks_for_but_the_creature_lacks_is_reported()
    {
        // HUNT is left out on purpose. The interactor's SENSE and the second rule's ATTACK are
        // present, so the first rule's key is the one reported, without any frame or preparation.
        var c = Standard(extra: [Mode("SENSE"), Mode("ATTACK")]);
        Watch(c, Other(Vector3.One));
        Assert.Equal(["HUNT"], BehaviourKeyCheck.MissingKeys(c));
    }

    [Fact]
    public void Copies_of_an_interaction_share_no_interactor_or_rule()
    {
        var c = Standard();
        var watch = Watch(c, Other(Vector3.One));
        // The copy constructor has to go two levels deep, through interactors and their rules;
        // otherwise editing one creature's rules would change another's.
        var copy = new InteractionObject(c.Creature.Interaction);
        var twin = Assert.Single(copy.Interactors);
        Assert.NotSame(watch, twin);
        Assert.Equal(2, twin.Rules.Count);
        Assert.NotSame(watch.Rules[0], twin.Rules[0]);
        Assert.Equal(65, twin.Rules[0].Selectors.Priority);
        // The average covers the interactor and both rules. It merely coincides with the HUNT
        // rule's own 65.
        Assert.Equal(65, watch.AveragePriority); // (60 + 65 + 70) / 3
    }
}
