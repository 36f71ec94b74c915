/*
 * Measures two separate physics worlds, both built once in Setup. The cast world is only queried:
 * MixedCasts walks prepared origins and directions and picks the kind of query from the ray's
 * index. The pile world is stepped and not rebuilt between invocations, so each step continues
 * from the state the last one left. The builders and MixedCasts are public and static and take all
 * they need as arguments, so they also work without a benchmark instance.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Simulation;

namespace Island.Bench;

/// <summary>Casts against a populated world and simulation steps of a settling pile.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    /// <summary>
    /// The number of rays prepared and also the divisor for the cast benchmark, so its reported
    /// time is per cast.
    /// </summary>
    private const int CastsPerOp = 1000;

    private PhysicsWorld _casts = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    /// <summary>
    /// Handed to each overlap query again, so the benchmark creates no new list per call.
    /// </summary>
    private readonly List<PhysicsCollider> _overlaps = new();

    private PhysicsWorld _pile = null!;

    [GlobalSetup]
    public void Setup()
    {
        _casts = BuildCastWorld(500, out _origins, out _directions);
        _pile = BuildPile(100);
    }

    /// <summary>500 mixed primitives over 200 x 200 m on a 40 x 40 cell ground mesh.</summary>
    public static PhysicsWorld BuildCastWorld(int count, out Vector3[] origins, out Vector3[] directions)
    {
        var world = new PhysicsWorld();
        // The fixed seed repeats the same world and rays from run to run. Shapes, poses and rays
        // draw from this one sequence in order, so an added draw or another count changes all that
        // follows, the rays included.
        var rng = new Random(7);
        const int n = 40;
        // Cells per side, which makes 41 x 41 vertices 5 m apart, from -100 to 100 on both axes.
        // The x loop runs innermost, and the index formula below relies on that order.
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts.Add(new Vector3(-100 + x * 5f, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f) * 2f, -100 + z * 5f));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                // Two triangles per cell, sharing the diagonal from a to a + n + 2. For a = 0 they
                // are 0, 41, 42 and 0, 42, 1, and both wind so that the cross product of their
                // edges points up.
                idx.AddRange(new[] { a, a + n + 1, a + n + 2, a, a + n + 2, a + 1 });
            }
        world.Add(new MeshShape(new MeshData(verts.ToArray(), idx.ToArray())) { Layer = 24 });
        for (int i = 0; i < count; i++)
        {
            PhysicsCollider c = (i % 3) switch
            {
                0 => new BoxShape(Vector3.Zero, new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f)),
                1 => new SphereShape(Vector3.Zero, 0.3f + (float)rng.NextDouble()),
                _ => new CapsuleShape(Vector3.Zero, 0.3f + (float)rng.NextDouble() * 0.5f, 2f + (float)rng.NextDouble() * 2f),
            };
            c.SetPose(new Vector3((float)rng.NextDouble() * 200 - 100, 1 + (float)rng.NextDouble() * 4, (float)rng.NextDouble() * 200 - 100),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6.28f));
            // Layers cycle through 16 to 19, apart from the ground's 24. Each 17th shape from
            // index 0 on is a trigger, which makes 30 of 500.
            c.Layer = 16 + i % 4;
            c.IsTrigger = i % 17 == 0;
            world.Add(c);
        }
        origins = new Vector3[CastsPerOp];
        directions = new Vector3[CastsPerOp];
        for (int i = 0; i < CastsPerOp; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 200 - 100, 1.5f + (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 200 - 100);
            // Before normalizing, y lies between -0.4 and 0.2, so more rays lean down towards the
            // ground than up. Unit length matters in MixedCasts, where o + d * 20 has to end 20 m
            // away.
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.6f - 0.4f, (float)rng.NextDouble() * 2 - 1);
            directions[i] = Vector3.Normalize(d);
        }
        return world;
    }

    /// <summary>One op: 1000 casts, per 10 of them 6 rays (30 m), 1 ray down (100 m), 1 sphere cast (10 m), 1 overlap sphere, 1 line cast.</summary>
    public static int MixedCasts(PhysicsWorld world, Vector3[] origins, Vector3[] directions, List<PhysicsCollider> overlaps)
    {
        // Returned so that the queries' results are used and the work cannot be optimized away.
        int hits = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            Vector3 o = origins[i], d = directions[i];
            switch (i % 10)
            {
                // Starts 50 m above the origin, at a height of 51.5 to 54.5 for the prepared rays,
                // so 100 m is enough to reach the ground, which lies no lower than -2.
                case 6: if (world.Raycast(o + new Vector3(0, 50, 0), -Vector3.UnitY, out _, 100f)) hits++; break;
                case 7: if (world.SphereCast(o, 0.3f, d, out _, 10f)) hits++; break;
                // Adds the number the query returns and not just one, so the total can exceed the
                // number of rays.
                case 8: hits += world.OverlapSphere(o, 2f, overlaps); break;
                case 9: if (world.Linecast(o, o + d * 20f, out _)) hits++; break;
                default: if (world.Raycast(o, d, out _, 30f)) hits++; break;
            }
        }
        return hits;
    }

    /// <summary>Bodies of three kinds dropped in a loose grid on a flat ground.</summary>
    public static PhysicsWorld BuildPile(int count)
    {
        var world = new PhysicsWorld();
        var ground = new BoxShape(new Vector3(0, -1, 0), new Vector3(200, 2, 200));
        world.Add(ground);
        for (int i = 0; i < count; i++)
        {
            // Ten bodies per row along x, with odd rows 1.2 m higher than even ones. Body 37 is in
            // row 3 and starts at (3.5, 1.8, -2.5).
            var p = new Vector3((i % 10) * 1.5f - 7, 0.6f + (i / 10 % 2) * 1.2f, (i / 10) * 1.5f - 7);
            PhysicsCollider c = (i % 3) switch
            {
                0 => new BoxShape(Vector3.Zero, Vector3.One),
                1 => new SphereShape(Vector3.Zero, 0.5f),
                _ => new CapsuleShape(Vector3.Zero, 0.3f, 1.2f, 0),
            };
            c.SetPose(p, Quaternion.Identity);
            var body = new PhysicsBody(p, Quaternion.Identity);
            body.AddCollider(c);
            body.AngularVelocity = new Vector3(0.3f, 0.1f * (i % 5), 0.2f);
            world.Add(body);
        }
        return world;
    }

    [Benchmark(OperationsPerInvoke = CastsPerOp)]
    public int MixedCastsAgainst500Colliders() => MixedCasts(_casts, _origins, _directions, _overlaps);

    /// <summary>A step with every body awake (woken each time so none falls asleep between runs).</summary>
    [Benchmark]
    public void StepWith100ActiveBodies()
    {
        var bodies = _pile.Bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].WakeUp();
        _pile.Step(0.02f);
    }
}
