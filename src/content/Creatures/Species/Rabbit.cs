/*
 * Defines a small land animal that lives by noticing danger early. Data gives it wide sight and
 * sharp hearing, and Reactions.For derives its two Escape reactions, for the player and the wolf,
 * from those ranges. Build, reached through the Body delegate in Data, models a round body on legs
 * of unequal length.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The rabbit: a 0.35 m hopper with long ears, the keenest eyes of the island's prey.</summary>
public static class Rabbit
{
    /// <summary>
    /// As a constant, this name can stand in Wolf's Prey list while Wolf.Name stands in Predators
    /// here, without either class needing the other's Data to be initialised first.
    /// </summary>
    public const string Name = "Rabbit";

    /// <summary>
    /// The player is fled within 10 m, a wolf within max(10, 30 * 0.6) = 18 m. A wolf hunts from 25
    /// m, so it is already coming when the rabbit bolts.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Land, Plan = BodyPlan.Quadruped, Temper = Temper.Prey,
        Size = 0.35f, Height = 0.28f, Durability = 25f,
        WalkSpeed = 1.2f, RunSpeed = 5f, TurnSpeed = 8f, Trophic = TrophicLevelType.HERBIVORE,
        SightRange = 30f, FieldOfView = 300f, Hearing = 150, HomeRange = 7f, FleeRange = 10f,
        Predators = [Wolf.Name],
        MeatItem = ItemTable.RabbitMeat, MaxMembers = 6,
        Voice = new Voice(Waveform.Sine, 1400f, 0.1f),
        Body = Build,
    };

    private static readonly Color Fur = new(0.62f, 0.52f, 0.4f), Light = new(0.92f, 0.9f, 0.86f), Pink = new(0.9f, 0.6f, 0.6f);

    private static void Build(CreatureBody b)
    {
        b.Torso(Ball(new Vector3(0f, 0.15f, 0f), new Vector3(0.085f, 0.085f, 0.15f), Fur));
        b.Part(BodyParts.Head, new Vector3(0f, 0.21f, 0.13f), All(
            Ball(new Vector3(0f, 0.02f, 0.03f), new Vector3(0.055f, 0.055f, 0.065f), Fur),
            Box(new Vector3(0f, 0f, 0.09f), new Vector3(0.02f, 0.015f, 0.01f), Pink),
            Box(new Vector3(-0.025f, 0.11f, 0f), new Vector3(0.022f, 0.12f, 0.012f), Fur),
            Box(new Vector3(0.025f, 0.11f, 0f), new Vector3(0.022f, 0.12f, 0.012f), Fur)));
        b.Part(BodyParts.Tail, new Vector3(0f, 0.16f, -0.15f), Ball(Vector3.Zero, new Vector3(0.03f, 0.03f, 0.03f), Light, 6, 4));
        // The front legs are 0.08 long and the hind ones 0.1, each hung at a pivot of the same
        // height. Change length and pivot together, or the feet leave the ground.
        b.Part(BodyParts.FourLegs[0], new Vector3(-0.04f, 0.08f, 0.08f), Leg(0.08f, 0.025f, Fur));
        b.Part(BodyParts.FourLegs[1], new Vector3(0.04f, 0.08f, 0.08f), Leg(0.08f, 0.025f, Fur));
        b.Part(BodyParts.FourLegs[2], new Vector3(-0.055f, 0.1f, -0.07f), Leg(0.1f, 0.04f, Fur));
        b.Part(BodyParts.FourLegs[3], new Vector3(0.055f, 0.1f, -0.07f), Leg(0.1f, 0.04f, Fur));
    }
}
