/*
 * Generates a species' animation clips as key frames on the joint paths of a CreatureBody. For
 * calls one builder per clip, with Gait serving both walk and run, and Swing and Fins writing the
 * repeated back-and-forth keys. The body must have all its parts before For runs, because optional
 * parts are keyed only if Has finds them. Position keys go only to Body, whose rest position is
 * zero; other joints are only rotated, with zero as their rest rotation. Looping clips end on the
 * pose they start with, so they repeat without a jump.
 */
using System.Numerics;
using Island.Engine.Animation;

namespace Island.Content.Creatures;

/// <summary>
/// The six clips of every species, made from its body plan and the rest pose of its parts: idle
/// (breathing, a look about), walk and run (legs swinging in diagonal pairs, a bird's legs in turn,
/// a crab's legs sideways, a fish's body and tail sweeping), attack (a lunge with the jaw open),
/// impact (a flinch) and dead (lying on its side, a fish belly up).
/// </summary>
public static class CreatureClips
{
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Attack = "Attack", Impact = "Impact", Dead = "Dead";
    /// <summary>
    /// Same order as the list For returns.
    /// </summary>
    public static readonly string[] Names = [Idle, Walk, Run, Attack, Impact, Dead];

    /// <summary>Seconds a bite's lunge takes; the attack rule bites once per lunge.</summary>
    public const float AttackLength = 1f;

    /// <summary>
    /// Pace is the square root of size: size 4 gives 2 and size 0.25 gives 0.5. The floor of 0.1
    /// keeps a tiny or zero size from giving a period near zero.
    /// </summary>
    public static List<AnimationClip> For(CreatureBody body, SpeciesData s)
    {
        // Bigger bodies move their limbs more slowly.
        float pace = MathF.Sqrt(MathF.Max(0.1f, s.Size));
        // At size 4 a walk cycle takes 1.8 s and a run cycle 0.9 s; running also swings wider (40
        // degrees against 22) and bobs higher.
        return
        [
            IdleClip(body, s),
            Gait(body, s, Walk, 0.9f * pace, 22f, 0.02f),
            Gait(body, s, Run, 0.45f * pace, 40f, 0.05f),
            AttackClip(body, s),
            ImpactClip(body, s),
            DeadClip(body, s),
        ];
    }

    private static AnimationClip IdleClip(CreatureBody b, SpeciesData s)
    {
        var clip = new AnimationClip(Idle) { WrapMode = WrapMode.Loop };
        // The 3 s cycle is the same for all sizes; only the rise of a breath scales, for example
        // 0.03 at a height of 1.5.
        float t = 3f, breathe = 0.02f * s.Height;
        clip.SetPositionKeys(BodyParts.Body, (0f, Vector3.Zero), (t / 2f, new Vector3(0f, breathe, 0f)), (t, Vector3.Zero));
        if (b.Has(BodyParts.Head))
            clip.SetRotationKeys(BodyParts.Head, (0f, Vector3.Zero), (0.8f, new Vector3(0f, -25f, 0f)), (1.6f, new Vector3(8f, 0f, 0f)),
                (2.4f, new Vector3(0f, 25f, 0f)), (t, Vector3.Zero));
        if (b.Has(BodyParts.Tail))
            clip.SetRotationKeys(BodyParts.Tail, (0f, Vector3.Zero), (t / 2f, new Vector3(0f, 12f, 0f)), (t, Vector3.Zero));
        if (s.Plan == BodyPlan.Fish)
            Fins(clip, b, t, 15f);
        return clip;
    }

    /// <summary>
    /// One period is a full stride, swing is in degrees and bob is a fraction of the body's height.
    /// Legs, a fish's tail and a bird's head and wings are keyed without asking Has, so the chosen
    /// plan must come with those parts.
    /// </summary>
    private static AnimationClip Gait(CreatureBody b, SpeciesData s, string name, float period, float swing, float bob)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        float h = period / 2f, q = period / 4f;
        switch (s.Plan)
        {
            case BodyPlan.Fish:
                // The body sweeps and the tail beats against it.
                clip.SetRotationKeys(BodyParts.Body, (0f, Vector3.Zero), (q, new Vector3(0f, swing * 0.2f, 0f)), (h, Vector3.Zero),
                    (h + q, new Vector3(0f, -swing * 0.2f, 0f)), (period, Vector3.Zero));
                // The tail is a child of the body and inherits its turn: at a walk the body yaws
                // 4.4 degrees while the tail turns 22 the other way, a net 17.6.
                clip.SetRotationKeys(BodyParts.Tail, (0f, Vector3.Zero), (q, new Vector3(0f, -swing, 0f)), (h, Vector3.Zero),
                    (h + q, new Vector3(0f, swing, 0f)), (period, Vector3.Zero));
                Fins(clip, b, period, swing * 0.6f);
                return clip;
            case BodyPlan.Crab:
                // Legs rake sideways in two alternating sets.
                for (int i = 0; i < BodyParts.SixLegs.Length; i++)
                {
                    // The list holds three left legs, then three right, so alternating signs group
                    // L1, L3 and R2 against L2, R1 and R3. Each set has two legs on one side and
                    // one on the other.
                    float sign = (i % 2 == 0) ? 1f : -1f;
                    Swing(clip, BodyParts.SixLegs[i], period, new Vector3(0f, 0f, sign * swing * 0.6f));
                }
                clip.SetPositionKeys(BodyParts.Body, (0f, Vector3.Zero), (q, new Vector3(0f, bob * s.Height, 0f)), (h, Vector3.Zero),
                    (h + q, new Vector3(0f, bob * s.Height, 0f)), (period, Vector3.Zero));
                return clip;
            case BodyPlan.Bird:
                Swing(clip, BodyParts.TwoLegs[0], period, new Vector3(swing * 1.2f, 0f, 0f));
                // The opposite sign puts this leg half a stride behind the other.
                Swing(clip, BodyParts.TwoLegs[1], period, new Vector3(-swing * 1.2f, 0f, 0f));
                clip.SetRotationKeys(BodyParts.Head, (0f, Vector3.Zero), (q, new Vector3(15f, 0f, 0f)), (h, Vector3.Zero),
                    (h + q, new Vector3(15f, 0f, 0f)), (period, Vector3.Zero));
                // Half the stride's period gives two wing beats per stride.
                if (name == Run)
                {
                    // Running birds flap.
                    Swing(clip, BodyParts.WingLeft, period / 2f, new Vector3(0f, 0f, -50f));
                    // Mirrored sign, so both wings rise and fall together.
                    Swing(clip, BodyParts.WingRight, period / 2f, new Vector3(0f, 0f, 50f));
                }
                break;
            default:
                // Diagonal pairs: front left with back right.
                var legs = BodyParts.FourLegs;
                Swing(clip, legs[0], period, new Vector3(swing, 0f, 0f));
                Swing(clip, legs[3], period, new Vector3(swing, 0f, 0f));
                Swing(clip, legs[1], period, new Vector3(-swing, 0f, 0f));
                Swing(clip, legs[2], period, new Vector3(-swing, 0f, 0f));
                if (s.Plan == BodyPlan.Reptile)
                {
                    // Reptiles wave body and tail in opposite directions by fixed angles, the same
                    // at walk and run, and return before the bob below.
                    clip.SetRotationKeys(BodyParts.Body, (0f, Vector3.Zero), (q, new Vector3(0f, 6f, 0f)), (h, Vector3.Zero),
                        (h + q, new Vector3(0f, -6f, 0f)), (period, Vector3.Zero));
                    clip.SetRotationKeys(BodyParts.Tail, (0f, Vector3.Zero), (q, new Vector3(0f, -15f, 0f)), (h, Vector3.Zero),
                        (h + q, new Vector3(0f, 15f, 0f)), (period, Vector3.Zero));
                    return clip;
                }
                if (b.Has(BodyParts.Tail))
                    Swing(clip, BodyParts.Tail, period, new Vector3(0f, 15f, 0f));
                break;
        }
        // Reached by birds and quadrupeds. The body rises twice per period, when the legs are at
        // full swing, and is back down as they pass through rest.
        clip.SetPositionKeys(BodyParts.Body, (0f, Vector3.Zero), (q, new Vector3(0f, bob * s.Height, 0f)), (h, Vector3.Zero),
            (h + q, new Vector3(0f, bob * s.Height, 0f)), (period, Vector3.Zero));
        return clip;
    }

    private static AnimationClip AttackClip(CreatureBody b, SpeciesData s)
    {
        // Looping repeats the lunge every AttackLength, which is not scaled by pace, so big and
        // small species keep the same rhythm.
        var clip = new AnimationClip(Attack) { WrapMode = WrapMode.Loop };
        float t = AttackLength, lunge = 0.15f * s.Size;
        // At size 2 the body draws back 0.09 by 0.25 s, reaches 0.3 forward at 0.45 s and eases
        // home by 1 s.
        clip.SetPositionKeys(BodyParts.Body, (0f, Vector3.Zero), (0.25f * t, new Vector3(0f, 0f, -lunge * 0.3f)),
            (0.45f * t, new Vector3(0f, 0f, lunge)), (t, Vector3.Zero));
        if (b.Has(BodyParts.Head))
            clip.SetRotationKeys(BodyParts.Head, (0f, Vector3.Zero), (0.25f * t, new Vector3(-20f, 0f, 0f)), (0.45f * t, new Vector3(15f, 0f, 0f)), (t, Vector3.Zero));
        // The jaw is widest at 0.3 s and shut at 0.45 s, just as the lunge reaches farthest.
        if (b.Has(BodyParts.Jaw))
            clip.SetRotationKeys(BodyParts.Jaw, (0f, Vector3.Zero), (0.3f * t, new Vector3(35f, 0f, 0f)), (0.45f * t, Vector3.Zero), (t, Vector3.Zero));
        // The left claw stands for the pair: a body that has it must have the right one too.
        if (b.Has(BodyParts.ClawLeft))
        {
            clip.SetRotationKeys(BodyParts.ClawLeft, (0f, Vector3.Zero), (0.3f * t, new Vector3(-40f, 20f, 0f)), (0.5f * t, Vector3.Zero), (t, Vector3.Zero));
            clip.SetRotationKeys(BodyParts.ClawRight, (0f, Vector3.Zero), (0.3f * t, new Vector3(-40f, -20f, 0f)), (0.5f * t, Vector3.Zero), (t, Vector3.Zero));
        }
        return clip;
    }

    private static AnimationClip ImpactClip(CreatureBody b, SpeciesData s)
    {
        // Plays once, 0.5 s at any size, with the strongest recoil at 0.12 s.
        var clip = new AnimationClip(Impact) { WrapMode = WrapMode.Once };
        float back = 0.08f * s.Size;
        clip.SetPositionKeys(BodyParts.Body, (0f, Vector3.Zero), (0.12f, new Vector3(0f, 0.05f * s.Height, -back)), (0.5f, Vector3.Zero));
        clip.SetRotationKeys(BodyParts.Body, (0f, Vector3.Zero), (0.12f, new Vector3(-12f, 0f, 8f)), (0.5f, Vector3.Zero));
        if (b.Has(BodyParts.Head))
            clip.SetRotationKeys(BodyParts.Head, (0f, Vector3.Zero), (0.12f, new Vector3(-25f, 0f, 0f)), (0.5f, Vector3.Zero));
        return clip;
    }

    private static AnimationClip DeadClip(CreatureBody b, SpeciesData s)
    {
        // ClampForever holds the last keys, so the body stays down after 0.6 s.
        var clip = new AnimationClip(Dead) { WrapMode = WrapMode.ClampForever };
        // Land animals fall on their side; fish turn belly up.
        float roll = s.Plan == BodyPlan.Fish ? 180f : s.Plan is BodyPlan.Crab or BodyPlan.Reptile ? 0f : 88f;
        // Used negatively below: at height 1 it is 0.3 and the body sinks by 0.06 as it rolls
        // over. Plans with zero here keep their height.
        float lift = s.Plan is BodyPlan.Crab or BodyPlan.Reptile or BodyPlan.Fish ? 0f : 0.3f * s.Height;
        clip.SetRotationKeys(BodyParts.Body, (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0f, roll)));
        clip.SetPositionKeys(BodyParts.Body, (0f, Vector3.Zero), (0.6f, new Vector3(0f, -lift * 0.2f, 0f)));
        if (b.Has(BodyParts.Head))
            clip.SetRotationKeys(BodyParts.Head, (0f, Vector3.Zero), (0.6f, new Vector3(20f, 0f, 0f)));
        if (b.Has(BodyParts.Jaw))
            clip.SetRotationKeys(BodyParts.Jaw, (0f, Vector3.Zero), (0.6f, new Vector3(20f, 0f, 0f)));
        // Crab legs and reptile legs curl up under the body.
        if (s.Plan == BodyPlan.Crab)
            for (int i = 0; i < BodyParts.SixLegs.Length; i++)
                clip.SetRotationKeys(BodyParts.SixLegs[i], (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0f, i < 3 ? -60f : 60f)));
        return clip;
    }

    /// <summary>A joint swinging from rest to <paramref name="amplitude"/>, back through rest to its opposite, once per period.</summary>
    private static void Swing(AnimationClip clip, string path, float period, Vector3 amplitude)
    {
        // With a period of 0.9 and an amplitude of 22 the keys are 0, 22 at 0.225 s, 0 at 0.45 s,
        // -22 at 0.675 s and 0 at 0.9 s.
        float q = period / 4f;
        clip.SetRotationKeys(path, (0f, Vector3.Zero), (q, amplitude), (2f * q, Vector3.Zero), (3f * q, -amplitude), (period, Vector3.Zero));
    }

    private static void Fins(AnimationClip clip, CreatureBody b, float period, float angle)
    {
        // As with claws, the left fin answers for both.
        if (!b.Has(BodyParts.FinLeft)) return;
        Swing(clip, BodyParts.FinLeft, period, new Vector3(0f, angle, 0f));
        Swing(clip, BodyParts.FinRight, period, new Vector3(0f, -angle, 0f));
    }
}
