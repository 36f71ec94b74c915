/*
 * Defines a beach animal whose one reaction is to run from the player. Data names no predators, so
 * the loop over them in Reactions.For adds nothing and a single Escape band remains. Build is
 * stored in Data as the Body delegate and sets six legs and two claws round a flat shell.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The crab: 0.3 m wide, six legs and two claws; scuttles about the beach and away from the player.</summary>
public static class Crab
{
    public const string Name = "Crab";

    /// <summary>
    /// The Escape band is 5 m at priority 30. Noticing the player takes sight, hearing and smell
    /// checks, and a field of view of 360 degrees leaves no blind side to approach from.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Land, Plan = BodyPlan.Crab, Temper = Temper.Prey,
        Size = 0.3f, Height = 0.14f, Durability = 30f,
        WalkSpeed = 0.6f, RunSpeed = 2.2f, TurnSpeed = 6f, Trophic = TrophicLevelType.OMNIVORES,
        SightRange = 12f, FieldOfView = 360f, Smell = 150, HomeRange = 5f, FleeRange = 5f,
        MeatItem = ItemTable.CrabMeat, MaxMembers = 6,
        Voice = new Voice(Waveform.Noise, 2000f, 0.08f, 0.4f),
        Body = Build,
    };

    private static readonly Color Shell = new(0.85f, 0.32f, 0.16f), Under = new(0.95f, 0.7f, 0.5f), Eye = new(0.08f, 0.08f, 0.08f);

    private static void Build(CreatureBody b)
    {
        b.Torso(All(Ball(new Vector3(0f, 0.08f, 0f), new Vector3(0.15f, 0.045f, 0.11f), Shell),
            Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.22f, 0.02f, 0.16f), Under),
            Box(new Vector3(-0.04f, 0.14f, 0.09f), new Vector3(0.015f, 0.05f, 0.015f), Eye),
            Box(new Vector3(0.04f, 0.14f, 0.09f), new Vector3(0.015f, 0.05f, 0.015f), Eye)));
        // Each turn places one pair of legs: index i on the left (negative x) and i + 3 on the
        // right, so SixLegs holds the left three first.
        for (int i = 0; i < 3; i++)
        {
            // Front to back, z runs 0.05, 0, -0.05.
            float z = 0.05f - 0.05f * i;
            // The box is centred 0.05 outwards of its pivot, so a turning leg swings from its
            // inner end; the right leg mirrors the sign.
            b.Part(BodyParts.SixLegs[i], new Vector3(-0.12f, 0.07f, z), Box(new Vector3(-0.05f, -0.03f, 0f), new Vector3(0.11f, 0.018f, 0.018f), Shell));
            b.Part(BodyParts.SixLegs[i + 3], new Vector3(0.12f, 0.07f, z), Box(new Vector3(0.05f, -0.03f, 0f), new Vector3(0.11f, 0.018f, 0.018f), Shell));
        }
        b.Part(BodyParts.ClawLeft, new Vector3(-0.1f, 0.08f, 0.1f), Box(new Vector3(-0.02f, 0f, 0.04f), new Vector3(0.05f, 0.035f, 0.08f), Shell));
        b.Part(BodyParts.ClawRight, new Vector3(0.1f, 0.08f, 0.1f), Box(new Vector3(0.02f, 0f, 0.04f), new Vector3(0.05f, 0.035f, 0.08f), Shell));
    }
}
