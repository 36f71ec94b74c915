/*
 * Defines a fish that flees the player and sharks, and is itself prey to sharks and crocodiles.
 * Reactions.For builds its Escape bands from Data, and for a swimmer those bands test smell, not
 * sight or hearing. Build, stored as the Body delegate, models it round the origin, so y = 0 is
 * the middle of the body and not the ground.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The salmon: 0.7 m, swims in loose shoals and darts away from sharks and the swimming player.</summary>
public static class Salmon
{
    public const string Name = "Salmon";

    /// <summary>
    /// Both flight distances come to 6 m, since 10 * 0.6 equals FleeRange; the shark's band still
    /// has the higher priority, 35 against 30. Crocodiles are not in Predators, so no Escape band
    /// is made for them.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Water, Plan = BodyPlan.Fish, Temper = Temper.Prey,
        Size = 0.7f, Height = 0.22f, Durability = 30f,
        WalkSpeed = 1.4f, RunSpeed = 4.5f, TurnSpeed = 6f, Trophic = TrophicLevelType.OMNIVORES,
        SightRange = 10f, FieldOfView = 300f, Smell = 200, HomeRange = 8f, FleeRange = 6f,
        Predators = [Shark.Name],
        MeatItem = ItemTable.Salmon, MaxMembers = 4,
        Voice = new Voice(Waveform.Noise, 900f, 0.12f, 0.3f),
        Body = Build,
    };

    private static readonly Color Back = new(0.35f, 0.42f, 0.5f), Belly = new(0.98f, 0.6f, 0.5f), Fin = new(0.3f, 0.35f, 0.4f);

    private static void Build(CreatureBody b)
    {
        // The darker ball is raised 0.04 and is a little smaller, so it covers the upper side and
        // leaves the belly colour showing below.
        b.Torso(All(Ball(Vector3.Zero, new Vector3(0.07f, 0.11f, 0.28f), Belly),
            Ball(new Vector3(0f, 0.04f, 0f), new Vector3(0.065f, 0.08f, 0.26f), Back),
            Box(new Vector3(0f, 0.12f, 0.02f), new Vector3(0.015f, 0.06f, 0.1f), Fin)));
        b.Part(BodyParts.Head, new Vector3(0f, 0f, 0.22f), Ball(new Vector3(0f, 0f, 0.05f), new Vector3(0.06f, 0.08f, 0.09f), Back, 7, 4));
        b.Part(BodyParts.Tail, new Vector3(0f, 0f, -0.26f), Box(new Vector3(0f, 0f, -0.07f), new Vector3(0.015f, 0.18f, 0.14f), Fin));
        b.Part(BodyParts.FinLeft, new Vector3(-0.06f, -0.04f, 0.1f), Box(new Vector3(-0.03f, 0f, -0.02f), new Vector3(0.06f, 0.01f, 0.05f), Fin));
        b.Part(BodyParts.FinRight, new Vector3(0.06f, -0.04f, 0.1f), Box(new Vector3(0.03f, 0f, -0.02f), new Vector3(0.06f, 0.01f, 0.05f), Fin));
    }
}
