/*
 * Defines a land predator that hunts smaller animals and also goes for the player. Reactions.For
 * reads Data and makes a Hunt and an Attack band for each prey species, and a Circle and an Attack
 * band for the player. Build, stored in Data as the Body delegate, models the body from boxes,
 * with y counted from the ground and the head towards positive z.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The wolf: 1.3 m, grey; roams wide, hunts rabbits and chickens; by night it circles the player and strikes.</summary>
public static class Wolf
{
    /// <summary>
    /// Rabbit, Chicken and Salamander name this constant as their predator, and it is matched
    /// against the creature group's name, so the group must bear the same text.
    /// </summary>
    public const string Name = "Wolf";

    /// <summary>
    /// Rabbits and chickens are hunted within 25 m at priority 10, the player circled within 25 *
    /// 0.7 = 17.5 m at 12; Attack starts at 3 m, at 20 and 22. A prey at 2 m (20) therefore
    /// outranks a player still being circled (12). RunSpeed 8 outpaces the rabbit's 5 and the
    /// chicken's 3.6.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Land, Plan = BodyPlan.Quadruped, Temper = Temper.Hunter,
        Size = 1.3f, Height = 0.85f, Durability = 100f, Bite = 8f,
        WalkSpeed = 2f, RunSpeed = 8f, TurnSpeed = 5f, Trophic = TrophicLevelType.CARNIVORE,
        SightRange = 35f, Smell = 200, Hearing = 150, HomeRange = 25f, HuntRange = 25f, AttackRange = 3f,
        Prey = [Rabbit.Name, Chicken.Name], HuntsPlayer = true, HuntsPlayerByNightOnly = true,
        MeatItem = ItemTable.WolfMeat, MeatCount = 2, MaxMembers = 4,
        Voice = new Voice(Waveform.Sine, 360f, 0.9f),
        Body = Build,
    };

    private static readonly Color Fur = new(0.46f, 0.46f, 0.48f), Pale = new(0.78f, 0.77f, 0.74f), Dark = new(0.12f, 0.12f, 0.13f);

    private static void Build(CreatureBody b)
    {
        b.Torso(All(Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.32f, 0.36f, 0.88f), Fur),
            Box(new Vector3(0f, 0.46f, 0.05f), new Vector3(0.26f, 0.06f, 0.7f), Pale),
            Box(new Vector3(0f, 0.66f, 0.38f), new Vector3(0.36f, 0.42f, 0.24f), Fur)));
        b.Part(BodyParts.Head, new Vector3(0f, 0.8f, 0.5f), All(
            Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.26f, 0.24f, 0.26f), Fur),
            Box(new Vector3(0f, -0.03f, 0.3f), new Vector3(0.12f, 0.1f, 0.18f), Pale),
            Box(new Vector3(0f, 0f, 0.4f), new Vector3(0.05f, 0.04f, 0.03f), Dark),
            Box(new Vector3(-0.08f, 0.17f, 0.04f), new Vector3(0.06f, 0.12f, 0.04f), Fur),
            Box(new Vector3(0.08f, 0.17f, 0.04f), new Vector3(0.06f, 0.12f, 0.04f), Fur),
            Box(new Vector3(-0.07f, 0.05f, 0.23f), new Vector3(0.04f, 0.025f, 0.02f), new Color(0.9f, 0.75f, 0.2f)),
            Box(new Vector3(0.07f, 0.05f, 0.23f), new Vector3(0.04f, 0.025f, 0.02f), new Color(0.9f, 0.75f, 0.2f))));
        // Hinged in head space, at 0.8 - 0.09 = 0.71 m above the ground.
        b.Part(BodyParts.Jaw, new Vector3(0f, -0.09f, 0.2f), Box(new Vector3(0f, 0f, 0.09f), new Vector3(0.1f, 0.04f, 0.18f), Pale));
        b.Part(BodyParts.Tail, new Vector3(0f, 0.7f, -0.44f), Box(new Vector3(0f, -0.1f, -0.16f), new Vector3(0.1f, 0.1f, 0.36f), Fur));
        float[] xs = [-0.1f, 0.1f, -0.1f, 0.1f], zs = [0.32f, 0.32f, -0.32f, -0.32f];
        // Indices 0 and 1 are the front pair, which gets the pale colour. Pivot height and leg
        // length are both 0.46 to keep the feet on the ground.
        for (int i = 0; i < 4; i++) b.Part(BodyParts.FourLegs[i], new Vector3(xs[i], 0.46f, zs[i]), Leg(0.46f, 0.08f, i < 2 ? Pale : Fur));
    }
}
