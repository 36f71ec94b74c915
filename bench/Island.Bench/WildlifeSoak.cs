using System.Diagnostics;
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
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
        // Each species is refilled to its own first count: refilling from the first species on would shift the
        // mix toward it, and its pool would keep growing, which is no leak but reads as one.
        var quota = new int[parts.Species.Count];
        var groups = new ReferenceGroupObject?[parts.Species.Count];
        for (int i = 0; i < quota.Length; i++)
        {
            groups[i] = parts.Group(parts.Species[i].Template.Name);
            quota[i] = groups[i]?.ActiveObjects.Count ?? 0;
        }
        var spawnRng = new Random(11);
        var rng = new Random(7);
        var clock = Stopwatch.StartNew();
        long frames = (long)(hours * 3600.0 / Dt), killEvery = (long)(30.0 / Dt), checkEvery = (long)(60.0 / Dt);
        long baseline = 0, kills = 0, collected = 0;
        var meat = new List<SceneObject>();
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
                    int instances = 0;
                    foreach (var g in parts.Groups) instances += g.InstancesMade;
                    Console.WriteLine($"{f * Dt / 60f:0} min: managed memory {now / 1024} KiB, {instances} instances made, {collected} pieces of meat collected");
                }
            }
            if (f % killEvery == 0 && living.Count > 0)
            {
                // The meat of the kills is taken as a player would take it: loot left lying is world state, not a leak.
                foreach (var g in parts.MeatGroups)
                {
                    meat.Clear();
                    meat.AddRange(g.ActiveObjects);
                    foreach (var o in meat) if (WorldManager.Remove(o)) collected++;
                }
                for (int k = 0; k < 10 && living.Count > 0; k++)
                {
                    var victim = living[rng.Next(living.Count)];
                    living.Remove(victim);
                    victim.GetComponent<TovikWorldEntity>()?.AddDamage(1000f, Vector3.Zero, Vector3.Zero, null, 0f, rng.Next(4));
                    kills++;
                }
                for (int i = 0; i < quota.Length; i++)
                    for (int n = groups[i]?.ActiveObjects.Count ?? quota[i]; n < quota[i]; n++)
                        register.Spawn(parts.Species[i].Template, WildlifeBench.SpawnPoint(parts.Species[i], spawnRng), Quaternion.Identity);
            }
        }
        GC.Collect();
        long end = GC.GetTotalMemory(true);
        int made = 0;
        foreach (var g in parts.Groups) made += g.InstancesMade;
        Console.WriteLine($"{hours:0.##} h of game time in {clock.Elapsed.TotalSeconds:0} s: {kills} kills, {made} instances made, {collected} pieces of meat collected, " +
            $"managed memory {baseline / 1024} KiB after 20 min, {end / 1024} KiB at the end ({(baseline > 0 ? 100.0 * (end - baseline) / baseline : 0):+0.0;-0.0} %)");
        return 0;
    }
}
