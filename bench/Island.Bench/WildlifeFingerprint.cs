/*
 * Steps the wildlife set-up one tick at a time and folds the state of its active creatures into
 * two 64-bit hashes, one started afresh for each frame and one running over the whole run. Run
 * takes the engine from WildlifeProfile.SetUp and feeds each value through the Mix overloads,
 * which all end in the int one. Creatures are mixed in the order the engine lists them, so a
 * changed order changes the hash even where the states agree.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;

namespace Island.Bench;

/// <summary>
/// By hand: a hash of every creature's pose, mode, move and target state after each frame of the wildlife
/// set-up, printed every 100 frames; two builds that print the same lines ran the same frames.
/// </summary>
public static class WildlifeFingerprint
{
    public static void Run(int frames, int? creatures = null)
    {
        var engine = WildlifeProfile.SetUp(creatures);
        const float dt = 1f / 60f;
        ulong total = 14695981039346656037UL;
        for (int f = 1; f <= frames; f++)
        {
            engine.Tick(dt);
            ulong h = 14695981039346656037UL;
            int alive = 0;
            foreach (var c in engine.FindAllOfType<TovikCreatureControl>(false))
            {
                if (!c.IsActiveAndEnabled) continue;
                alive++;
                var t = c.Transform;
                Mix(ref h, t.Position); Mix(ref h, t.Rotation);
                var brain = c.Creature;
                foreach (char ch in brain.Behaviour.ActiveBehaviourModeKey ?? "") Mix(ref h, ch);
                Mix(ref h, brain.Status.Durability);
                var move = brain.Move;
                Mix(ref h, move.MovePosition); Mix(ref h, move.DesiredVelocity); Mix(ref h, move.FinalMoveVelocity);
                Mix(ref h, move.GroundLevel); Mix(ref h, (int)move.ActionStatus);
                if (brain.ActiveTarget is { } target)
                {
                    Mix(ref h, target.TargetID); Mix(ref h, target.TargetMovePosition); Mix(ref h, target.TargetVelocity);
                }
                Mix(ref h, c.SenseCount); Mix(ref h, c.ReactCount);
            }
            // Multiplied before the xor, so the order of frames matters, and a frame that differs
            // between two printed lines normally still shows in the later ones.
            total = total * 1099511628211UL ^ h;
            if (f % 100 == 0 || f == frames) Console.WriteLine($"frame {f}: {alive} creatures, hash {h:x16}, running {total:x16}");
        }
        engine.Detach();
    }

    private static void Mix(ref ulong h, int v) { h ^= (uint)v; h *= 1099511628211UL; }
    /// <summary>
    /// The float's bits are hashed, not a rounded value, so a difference in the last bit counts.
    /// </summary>
    private static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));
    private static void Mix(ref ulong h, Vector3 v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    private static void Mix(ref ulong h, Quaternion q) { Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W); }
}
