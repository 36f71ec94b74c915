/*
 * Describes one land animal as a block of numbers plus a function that models its body. Data
 * stores Build as its Body delegate, so the model is made when that delegate is called with a
 * CreatureBody. Reactions.For turns the temper and ranges in Data into distance bands towards the
 * player. Build measures y up from the ground and z towards the snout, and gives each part its own
 * pivot.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The boar: 1.2 m of bristles and tusks; grubs about and charges the player who comes within a few metres or hits it.</summary>
public static class Boar
{
    public const string Name = "Boar";

    /// <summary>
    /// The Charger bands nest: Sense within 18 m at priority 10, Hunt within 4 m at 15, Attack
    /// within 1.8 m at 20. At 3 m both Sense and Hunt match and the higher priority wins, so keep
    /// AttackRange below HuntRange and HuntRange below SightRange.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Land, Plan = BodyPlan.Quadruped, Temper = Temper.Charger,
        Size = 1.2f, Height = 0.8f, Durability = 120f, Bite = 10f,
        WalkSpeed = 1.5f, RunSpeed = 6.5f, TurnSpeed = 4f, Trophic = TrophicLevelType.OMNIVORES,
        SightRange = 18f, Smell = 150, HomeRange = 10f, HuntRange = 4f, AttackRange = 1.8f,
        HuntsPlayer = true,
        MeatItem = ItemTable.BoarMeat, MeatCount = 2, MaxMembers = 4,
        Voice = new Voice(Waveform.Saw, 110f, 0.35f, 0.35f),
        Body = Build,
    };

    private static readonly Color Hide = new(0.35f, 0.25f, 0.18f), Bristle = new(0.2f, 0.15f, 0.11f);
    private static readonly Color Snout = new(0.55f, 0.4f, 0.35f), Tusk = new(0.95f, 0.92f, 0.82f), Dark = new(0.08f, 0.06f, 0.05f);

    private static void Build(CreatureBody b)
    {
        b.Torso(All(Box(new Vector3(0f, 0.55f, 0f), new Vector3(0.5f, 0.48f, 0.95f), Hide),
            Box(new Vector3(0f, 0.82f, 0.1f), new Vector3(0.14f, 0.08f, 0.7f), Bristle)));
        b.Part(BodyParts.Head, new Vector3(0f, 0.6f, 0.48f), All(
            Box(new Vector3(0f, -0.02f, 0.16f), new Vector3(0.34f, 0.32f, 0.36f), Hide),
            Box(new Vector3(0f, -0.08f, 0.38f), new Vector3(0.18f, 0.14f, 0.12f), Snout),
            Box(new Vector3(-0.1f, -0.1f, 0.36f), new Vector3(0.03f, 0.1f, 0.03f), Tusk),
            Box(new Vector3(0.1f, -0.1f, 0.36f), new Vector3(0.03f, 0.1f, 0.03f), Tusk),
            Box(new Vector3(-0.1f, 0.06f, 0.3f), new Vector3(0.04f, 0.04f, 0.02f), Dark),
            Box(new Vector3(0.1f, 0.06f, 0.3f), new Vector3(0.04f, 0.04f, 0.02f), Dark),
            Box(new Vector3(-0.13f, 0.18f, 0.04f), new Vector3(0.07f, 0.1f, 0.04f), Bristle),
            Box(new Vector3(0.13f, 0.18f, 0.04f), new Vector3(0.07f, 0.1f, 0.04f), Bristle)));
        // This pivot is relative to the head, since -0.16 would otherwise lie underground: the
        // hinge sits at 0.6 - 0.16 = 0.44 m.
        b.Part(BodyParts.Jaw, new Vector3(0f, -0.16f, 0.12f), Box(new Vector3(0f, 0f, 0.14f), new Vector3(0.2f, 0.06f, 0.26f), Snout));
        b.Part(BodyParts.Tail, new Vector3(0f, 0.68f, -0.48f), Box(new Vector3(0f, -0.1f, -0.02f), new Vector3(0.04f, 0.2f, 0.04f), Bristle));
        // Both arrays are read with the index of FourLegs: front left, front right, back left,
        // back right. The pivot height and the leg length are both 0.34, so the feet meet the
        // ground; change them together.
        float[] xs = [-0.17f, 0.17f, -0.17f, 0.17f], zs = [0.32f, 0.32f, -0.32f, -0.32f];
        for (int i = 0; i < 4; i++) b.Part(BodyParts.FourLegs[i], new Vector3(xs[i], 0.34f, zs[i]), Leg(0.34f, 0.12f, Bristle));
    }
}
