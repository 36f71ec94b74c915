/*
 * Defines a large fish that chases salmon and the player. Its Hunter temper makes Reactions.For
 * give each target a far band and a nearer Attack band that carries the bite. Data stores Build as
 * the Body delegate, and Build models the fish round the origin, with the jaw and tail as parts of
 * their own.
 */
using System.Numerics;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The shark: 3 m; smells prey from far, hunts salmon and the swimming player. The item table has no shark meat, so it drops nothing.</summary>
public static class Shark
{
    public const string Name = "Shark";

    /// <summary>
    /// Salmon are hunted within 20 m at priority 10 and the player within 20 * 0.7 = 14 m at 12;
    /// both are attacked within 2.2 m, at 20 and 22. The player thus wins when both are in the same
    /// band. HuntRange may exceed SightRange because a swimmer's bands check smell and not sight.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Water, Plan = BodyPlan.Fish, Temper = Temper.Hunter,
        Size = 3f, Height = 0.8f, Durability = 150f, Bite = 12f,
        WalkSpeed = 2.5f, RunSpeed = 6.5f, TurnSpeed = 3f, Trophic = TrophicLevelType.CARNIVORE,
        SightRange = 14f, Smell = 300, HomeRange = 20f, HuntRange = 20f, AttackRange = 2.2f,
        Prey = [Salmon.Name], HuntsPlayer = true, MaxMembers = 2,
        Voice = new Voice(Waveform.Saw, 70f, 0.5f, 0.5f),
        Body = Build,
    };

    private static readonly Color Skin = new(0.42f, 0.47f, 0.52f), Belly = new(0.88f, 0.9f, 0.9f), Teeth = new(0.97f, 0.97f, 0.95f);

    private static void Build(CreatureBody b)
    {
        // The back and side fins belong to the torso, so they move with it and have no pivots,
        // unlike the salmon's side fins. Their inner ends are sunk into the body to leave no gap.
        b.Torso(All(Ball(Vector3.Zero, new Vector3(0.33f, 0.38f, 1.25f), Skin),
            Ball(new Vector3(0f, -0.14f, 0.1f), new Vector3(0.28f, 0.22f, 1.05f), Belly),
            Box(new Vector3(0f, 0.52f, 0.05f), new Vector3(0.06f, 0.45f, 0.35f), Skin),
            Box(new Vector3(-0.4f, -0.2f, 0.35f), new Vector3(0.5f, 0.04f, 0.25f), Skin),
            Box(new Vector3(0.4f, -0.2f, 0.35f), new Vector3(0.5f, 0.04f, 0.25f), Skin)));
        b.Part(BodyParts.Head, new Vector3(0f, 0f, 1.05f), All(
            Ball(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.26f, 0.25f, 0.4f), Skin),
            Box(new Vector3(-0.16f, 0.08f, 0.3f), new Vector3(0.03f, 0.04f, 0.04f), new Color(0.05f, 0.05f, 0.06f)),
            Box(new Vector3(0.16f, 0.08f, 0.3f), new Vector3(0.03f, 0.04f, 0.04f), new Color(0.05f, 0.05f, 0.06f))));
        // The teeth are built into the jaw and so move with it when it opens.
        b.Part(BodyParts.Jaw, new Vector3(0f, -0.14f, 0.05f), All(
            Box(new Vector3(0f, 0f, 0.2f), new Vector3(0.34f, 0.06f, 0.38f), Belly),
            Box(new Vector3(0f, 0.04f, 0.3f), new Vector3(0.3f, 0.04f, 0.2f), Teeth)));
        b.Part(BodyParts.Tail, new Vector3(0f, 0f, -1.15f), All(
            Ball(new Vector3(0f, 0f, -0.2f), new Vector3(0.12f, 0.16f, 0.35f), Skin),
            Box(new Vector3(0f, 0.25f, -0.55f), new Vector3(0.05f, 0.7f, 0.3f), Skin),
            Box(new Vector3(0f, -0.2f, -0.5f), new Vector3(0.05f, 0.4f, 0.22f), Skin)));
    }
}
