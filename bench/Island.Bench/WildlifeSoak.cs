using System.Diagnostics;
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Bench;

/// <summary>
/// By hand, not in CI: hours of game time headless on the flat test island with 200 creatures, killing
/// some every half minute (frozen, burned, smashed or plain) and spawning their replacements through the
/// register, so the pools cycle. Fails (exit 1) on a position that is not finite, and reports the managed
/// memory every 20 minutes and at the end against the memory after the first 20 minutes.
/// </summary>
public static class WildlifeSoak
{
    public const int Creatures = 200;
    private const float Dt = 1f / 30f;

    public static int Run(double hours)
    {
        var (engine, parts, register, _) = WildlifeBench.Island();
        foreach (var g in parts.Groups) g.MaxCoexistingObjects = Creatures;
        WildlifeBench.Populate(parts, register, Creatures, 2);
        var rng = new Random(7);
        var clock = Stopwatch.StartNew();
        long frames = (long)(hours * 3600.0 / Dt), killEvery = (long)(30.0 / Dt), checkEvery = (long)(60.0 / Dt);
        long baseline = 0, kills = 0;
        var living = new List<TovikCreatureControl>();
        for (long f = 1; f <= frames; f++)
        {
            engine.Tick(Dt);
            if (f % checkEvery == 0)
            {
                living.Clear();
                foreach (var g in parts.Groups)
                    foreach (var o in g.ActiveObjects)
                        if (o.ActiveInHierarchy && o.GetComponent<TovikCreatureControl>() is { } c) living.Add(c);
                foreach (var c in living)
                {
                    var p = c.Transform.Position;
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    {
                        Console.WriteLine($"{c.Name} at {p} after {f * Dt:0} s");
                        return 1;
                    }
                }
                if (f % (20 * checkEvery) == 0)
                {
                    long now = GC.GetTotalMemory(true);
                    if (baseline == 0) baseline = now;
                    Console.WriteLine($"{f * Dt / 60f:0} min: managed memory {now / 1024} KiB");
                }
            }
            if (f % killEvery == 0 && living.Count > 0)
            {
                for (int k = 0; k < 10 && living.Count > 0; k++)
                {
                    var victim = living[rng.Next(living.Count)];
                    living.Remove(victim);
                    victim.GetComponent<TovikWorldEntity>()?.AddDamage(1000f, Vector3.Zero, Vector3.Zero, null, 0f, rng.Next(4));
                    kills++;
                }
                int alive = 0;
                foreach (var g in parts.Groups) alive += g.ActiveObjects.Count;
                if (alive < Creatures) WildlifeBench.Populate(parts, register, Creatures - alive, (int)f);
            }
        }
        GC.Collect();
        long end = GC.GetTotalMemory(true);
        int made = 0;
        foreach (var g in parts.Groups) made += g.InstancesMade;
        Console.WriteLine($"{hours:0.##} h of game time in {clock.Elapsed.TotalSeconds:0} s: {kills} kills, {made} instances made, " +
            $"managed memory {baseline / 1024} KiB after 20 min, {end / 1024} KiB at the end ({(baseline > 0 ? 100.0 * (end - baseline) / baseline : 0):+0.0;-0.0} %)");
        return 0;
    }
}
