/*
 * Defines a small land bird that reacts to others by fleeing. Reactions.For reads the ranges and
 * the predator list from Data and makes one Escape reaction for the player and one for each
 * predator. Build, stored in Data as the Body delegate, assembles the model from a torso and parts
 * on pivots, with y counted from the ground.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The chicken: a 0.4 m bird that pecks about its spawn place and scatters from the player and wolves.</summary>
public static class Chicken
{
    public const string Name = "Chicken";

    /// <summary>
    /// It flees the player within 7 m at priority 30, but a wolf within max(7, 20 * 0.6) = 12 m at
    /// priority 35. Raising SightRange therefore widens the flight from wolves and leaves the one
    /// from the player as it is.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Land, Plan = BodyPlan.Bird, Temper = Temper.Prey,
        Size = 0.4f, Height = 0.35f, Durability = 20f,
        WalkSpeed = 0.9f, RunSpeed = 3.6f, TurnSpeed = 8f, Trophic = TrophicLevelType.HERBIVORE,
        SightRange = 20f, HomeRange = 6f, FleeRange = 7f,
        Predators = [Wolf.Name],
        MeatItem = ItemTable.ChickenMeat, MaxMembers = 6,
        Voice = new Voice(Waveform.Square, 780f, 0.14f),
        Body = Build,
    };

    private static readonly Color Feather = new(0.95f, 0.93f, 0.88f), Comb = new(0.85f, 0.12f, 0.1f), Beak = new(0.95f, 0.7f, 0.15f);

    private static void Build(CreatureBody b)
    {
        b.Torso(All(Ball(new Vector3(0f, 0.22f, 0f), new Vector3(0.1f, 0.1f, 0.14f), Feather),
            Box(new Vector3(0f, 0.28f, -0.13f), new Vector3(0.06f, 0.1f, 0.06f), Feather)));
        b.Part(BodyParts.Head, new Vector3(0f, 0.3f, 0.1f), All(
            Ball(new Vector3(0f, 0.04f, 0.02f), new Vector3(0.05f, 0.055f, 0.05f), Feather),
            Box(new Vector3(0f, 0.04f, 0.08f), new Vector3(0.025f, 0.02f, 0.04f), Beak),
            Box(new Vector3(0f, 0.1f, 0.02f), new Vector3(0.015f, 0.04f, 0.05f), Comb),
            Box(new Vector3(0f, 0.01f, 0.06f), new Vector3(0.015f, 0.03f, 0.015f), Comb)));
        // The wing pivots lie 0.1 to either side, at the flanks of the torso, and the boxes mirror
        // each other in x. Move both sides together to keep the bird symmetrical.
        b.Part(BodyParts.WingLeft, new Vector3(-0.1f, 0.25f, 0f), Box(new Vector3(-0.01f, -0.03f, -0.02f), new Vector3(0.025f, 0.09f, 0.17f), Feather));
        b.Part(BodyParts.WingRight, new Vector3(0.1f, 0.25f, 0f), Box(new Vector3(0.01f, -0.03f, -0.02f), new Vector3(0.025f, 0.09f, 0.17f), Feather));
        // Leg length equals pivot height, 0.13, which puts the feet at y = 0.
        b.Part(BodyParts.TwoLegs[0], new Vector3(-0.045f, 0.13f, 0f), Leg(0.13f, 0.02f, Beak));
        b.Part(BodyParts.TwoLegs[1], new Vector3(0.045f, 0.13f, 0f), Leg(0.13f, 0.02f, Beak));
    }
}
