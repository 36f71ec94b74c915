/*
 * Defines a slow, low land animal that flees the player and wolves. Data carries its numbers and
 * the Build delegate; Reactions.For makes the Escape bands from the flight distance, the sight
 * range and the predator list. Build lays thin yellow boxes over dark rounded shapes and adds the
 * four legs in a loop.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The salamander: 0.6 m, black with yellow spots, low on splayed legs; slips away from the player and wolves.</summary>
public static class Salamander
{
    public const string Name = "Salamander";

    /// <summary>
    /// The player is fled within 6 m, a wolf within max(6, 15 * 0.6) = 9 m. Predators decides what
    /// it runs from, independently of Wolf's Prey list, which does not name it. TurnSpeed and
    /// FieldOfView keep their defaults, 5 and 160.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Land, Plan = BodyPlan.Reptile, Temper = Temper.Prey,
        Size = 0.6f, Height = 0.1f, Durability = 30f,
        WalkSpeed = 0.7f, RunSpeed = 2.6f, Trophic = TrophicLevelType.CARNIVORE,
        SightRange = 15f, Smell = 150, HomeRange = 5f, FleeRange = 6f,
        Predators = [Wolf.Name],
        MeatItem = ItemTable.SalamanderMeat, MaxMembers = 5,
        Voice = new Voice(Waveform.Triangle, 520f, 0.12f, 0.2f),
        Body = Build,
    };

    private static readonly Color Skin = new(0.1f, 0.1f, 0.1f), Spot = new(0.98f, 0.8f, 0.1f);

    private static void Build(CreatureBody b)
    {
        // The spots sit at y = 0.09, close to the top of the back, so they show through the skin;
        // a thicker body would swallow them unless they are raised too.
        b.Torso(All(Ball(new Vector3(0f, 0.06f, 0f), new Vector3(0.05f, 0.035f, 0.16f), Skin),
            Box(new Vector3(-0.02f, 0.09f, 0.05f), new Vector3(0.025f, 0.01f, 0.03f), Spot),
            Box(new Vector3(0.025f, 0.09f, -0.04f), new Vector3(0.025f, 0.01f, 0.03f), Spot)));
        b.Part(BodyParts.Head, new Vector3(0f, 0.06f, 0.15f), All(
            Ball(new Vector3(0f, 0f, 0.04f), new Vector3(0.045f, 0.028f, 0.06f), Skin),
            Box(new Vector3(-0.02f, 0.025f, 0.05f), new Vector3(0.02f, 0.01f, 0.02f), Spot)));
        b.Part(BodyParts.Tail, new Vector3(0f, 0.06f, -0.15f), All(
            Ball(new Vector3(0f, -0.01f, -0.12f), new Vector3(0.03f, 0.022f, 0.14f), Skin),
            Box(new Vector3(0f, 0.01f, -0.1f), new Vector3(0.02f, 0.01f, 0.03f), Spot)));
        float[] xs = [-0.06f, 0.06f, -0.06f, 0.06f], zs = [0.09f, 0.09f, -0.08f, -0.08f];
        // Each leg is shifted 0.02 outwards by the sign of its x, and reaches from the pivot at
        // 0.05 down to y = 0.
        for (int i = 0; i < 4; i++)
            b.Part(BodyParts.FourLegs[i], new Vector3(xs[i], 0.05f, zs[i]), Box(new Vector3(MathF.Sign(xs[i]) * 0.02f, -0.025f, 0f), new Vector3(0.05f, 0.05f, 0.02f), Skin));
    }
}
