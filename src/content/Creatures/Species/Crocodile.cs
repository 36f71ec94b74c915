/*
 * Defines a water animal that waits and strikes instead of chasing. Its Lurker temper makes
 * Reactions.For give it an Attack band for each prey species, and a Sense band round an Attack
 * band for the player; there is no Hunt step. Data stores Build as the Body delegate, which models
 * a long low body with a hinged jaw and a tail in two joints.
 */
using System.Numerics;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using static Island.Content.Creatures.CreatureBody;

namespace Island.Content.Creatures.Species;

/// <summary>The crocodile: 3 m; lies in shallow water near its spawn place and lunges at a player on the shore. It drops nothing.</summary>
public static class Crocodile
{
    public const string Name = "Crocodile";

    /// <summary>
    /// HuntRange sets the Lurker distances: salmon are attacked within 5 * 0.6 = 3 m at priority
    /// 10, the player is watched within 5 * 2 = 10 m at 12 and attacked within 5 m at 22. Being a
    /// swimmer, it notices targets by smell, without sight or hearing checks. MeatItem stays 0, so
    /// there is no loot.
    /// </summary>
    public static readonly SpeciesData Data = new()
    {
        Name = Name, Habitat = Habitat.Water, Plan = BodyPlan.Reptile, Temper = Temper.Lurker,
        Size = 3f, Height = 0.45f, Durability = 200f, Bite = 15f,
        WalkSpeed = 0.8f, RunSpeed = 5f, TurnSpeed = 3f, Trophic = TrophicLevelType.CARNIVORE,
        SightRange = 12f, Smell = 150, HomeRange = 4f, HuntRange = 5f, AttackRange = 2.2f,
        Prey = [Salmon.Name], HuntsPlayer = true, MaxMembers = 2,
        Voice = new Voice(Waveform.Saw, 55f, 0.6f, 0.4f),
        Body = Build,
    };

    private static readonly Color Scale = new(0.23f, 0.3f, 0.16f), Ridge = new(0.15f, 0.2f, 0.1f), Belly = new(0.62f, 0.6f, 0.42f);
    private static readonly Color Teeth = new(0.95f, 0.93f, 0.85f), Eye = new(0.85f, 0.7f, 0.1f);

    private static void Build(CreatureBody b)
    {
        b.Torso(All(Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.62f, 0.28f, 1.3f), Scale),
            Box(new Vector3(0f, 0.17f, 0f), new Vector3(0.55f, 0.04f, 1.2f), Belly),
            Box(new Vector3(0f, 0.46f, 0f), new Vector3(0.24f, 0.06f, 1.2f), Ridge)));
        b.Part(BodyParts.Head, new Vector3(0f, 0.32f, 0.65f), All(
            Box(new Vector3(0f, 0.02f, 0.38f), new Vector3(0.38f, 0.16f, 0.8f), Scale),
            Box(new Vector3(-0.12f, 0.13f, 0.12f), new Vector3(0.08f, 0.07f, 0.08f), Eye),
            Box(new Vector3(0.12f, 0.13f, 0.12f), new Vector3(0.08f, 0.07f, 0.08f), Eye),
            Box(new Vector3(0f, -0.06f, 0.42f), new Vector3(0.36f, 0.03f, 0.7f), Teeth)));
        // Pivot in head space. The jaw box ends at z = 0.04 + 0.37 + 0.37 = 0.78, level with the
        // snout's 0.38 + 0.4; change both lengths together.
        b.Part(BodyParts.Jaw, new Vector3(0f, -0.08f, 0.04f), Box(new Vector3(0f, -0.02f, 0.37f), new Vector3(0.34f, 0.07f, 0.74f), Belly));
        b.Part(BodyParts.Tail, new Vector3(0f, 0.3f, -0.65f), All(
            Box(new Vector3(0f, -0.02f, -0.4f), new Vector3(0.42f, 0.22f, 0.8f), Scale),
            Box(new Vector3(0f, 0.12f, -0.4f), new Vector3(0.14f, 0.06f, 0.8f), Ridge)));
        // This pivot is relative to the tail, whose boxes run from 0 to -0.8, so the tip joins at
        // their end and follows the tail's swing.
        b.Part(BodyParts.TailTip, new Vector3(0f, -0.03f, -0.8f), Box(new Vector3(0f, 0f, -0.35f), new Vector3(0.22f, 0.14f, 0.7f), Scale));
        float[] xs = [-0.33f, 0.33f, -0.33f, 0.33f], zs = [0.45f, 0.45f, -0.45f, -0.45f];
        // The sign of x pushes each leg 0.1 outwards from its hip for a splayed stance. The box
        // reaches 0.24 down from a pivot at 0.24, so the feet touch the ground.
        for (int i = 0; i < 4; i++)
            b.Part(BodyParts.FourLegs[i], new Vector3(xs[i], 0.24f, zs[i]), Box(new Vector3(MathF.Sign(xs[i]) * 0.1f, -0.12f, 0f), new Vector3(0.2f, 0.24f, 0.14f), Scale));
    }
}
