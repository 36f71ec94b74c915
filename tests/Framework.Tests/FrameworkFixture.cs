/*
 * Provides the base class and the fakes that the framework's tests run on. FrameworkFixture swaps
 * the process-wide state (log sink, random source, physics backend, providers, layer names, damage
 * hook) on construction and puts it back in Dispose, so tests that share this state must not run
 * at the same time. A test builds objects with Make, advances them with Frames, and may install
 * FakePhysics or FakeTerrain over the null defaults. Such a replacement belongs in the derived
 * constructor or the test, as the base constructor resets the settings first.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using ITerrainData = Island.Simulation.ITerrainData;

namespace Island.Framework.Tests;

/// <summary>
/// A fresh engine per test with the framework's process-wide settings put back afterwards; log
/// lines are captured instead of written.
/// </summary>
public abstract class FrameworkFixture : IDisposable
{
    protected readonly GameEngine GameEngine;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    private readonly Action<LogLevel, string>? _oldSink;
    private readonly IRandomSource _oldRandom;

    protected FrameworkFixture()
    {
        GameEngine = new GameEngine();
        Island.Engine.Events.EventHub.Reset();
        // The current sink and source must be read before they are replaced, or Dispose would put
        // the test's own ones back.
        _oldSink = Log.Sink;
        Log.Sink = (level, text) => Logged.Add((level, text));
        _oldRandom = Rng.Source;
        // A fixed seed gives each test the same sequence of draws on every run.
        Rng.Source = new XoshiroSource(1234);
        ResetWorldSettings();
    }

    /// <summary>
    /// An override must call this base method, or the captured log sink and seeded source stay in
    /// place for later tests.
    /// </summary>
    public virtual void Dispose()
    {
        Log.Sink = _oldSink;
        Rng.Source = _oldRandom;
        ResetWorldSettings();
        GameEngine.Detach();
        GC.SuppressFinalize(this);
    }

    /// <summary>The process-wide hooks tests may replace, back at their defaults.</summary>
    private static void ResetWorldSettings()
    {
        Physics.Backend = new NullPhysicsBackend();
        TerrainAccess.Provider = null;
        RendererAccess.Provider = null;
        LayerNames.ResetToDefaults();
        EntityDamageConverter.ResetHandler();
        TovikWorldRegister.LocalPlayer = null;
    }

    /// <summary>One frame of a quarter second: an exact binary fraction, so timer counts are exact.</summary>
    protected const float Dt = 0.25f;

    protected void Frames(int count) => GameEngine.Step(count, Dt);

    protected static SceneObject Make(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        // Parent first, position second: the position given is then the world position. The other
        // way round, attaching with false would reinterpret it relative to the parent.
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        return o;
    }
}

/// <summary>
/// A physics world for tests: overlap spheres report the registered colliders whose object lies
/// within the radius (in registration order); rays straight down hit a ground plane when one is set.
/// Forces given to bodies are recorded.
/// </summary>
public sealed class FakePhysics : NullPhysicsBackend
{
    /// <summary>
    /// Filled by the tests by hand; a collider that is not added here is invisible to
    /// OverlapSphere.
    /// </summary>
    public readonly List<Collider> Colliders = new();
    public float? GroundHeight;
    /// <summary>
    /// -1 has all bits set, so any mask other than zero finds the ground until a test narrows it.
    /// </summary>
    public int GroundLayerMaskBits = -1;
    public readonly List<(Rigidbody Body, float Force, Vector3 Position, float Radius)> Explosions = new();
    public readonly List<(Rigidbody Body, Vector3 Force, ForceMode Mode)> Forces = new();
    public readonly List<(Vector3 Origin, int Mask, QueryTriggerInteraction Qti)> Rays = new();

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit)
    {
        // Recorded before any check, so rays that miss are listed too.
        Rays.Add((origin, layerMask, qti));
        hit = default;
        hit.TriangleIndex = -1;
        // A miss if no ground is set, the ray does not point downward, it starts below the ground,
        // or the masks share no bit. Otherwise the hit lies right beneath the origin: from (3, 10,
        // 3) to ground 0 it is (3, 0, 3) at distance 10.
        if (GroundHeight is not float h || direction.Y >= 0f || origin.Y < h || (layerMask & GroundLayerMaskBits) == 0) return false;
        hit.Point = new Vector3(origin.X, h, origin.Z);
        hit.Normal = Vector3.UnitY;
        hit.Distance = origin.Y - h;
        return true;
    }

    public override int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results)
    {
        // The distance is to the object's position, not to the collider's surface, and one exactly
        // on the radius counts. Layer mask and trigger setting play no part. Hits are appended, so
        // the returned count includes whatever the list already held.
        foreach (var c in Colliders)
            if (c.IsAlive && c.GameObject.ActiveInHierarchy && Vector3.Distance(c.Transform.Position, center) <= radius) results.Add(c);
        return results.Count;
    }

    public override void AddExplosionForce(Rigidbody b, float force, Vector3 position, float radius, float upwardsModifier, ForceMode mode) =>
        Explosions.Add((b, force, position, radius));

    public override void AddForce(Rigidbody b, Vector3 force, ForceMode mode) => Forces.Add((b, force, mode));
    /// <summary>
    /// Goes into the same list as AddForce, without the position, so the two calls look alike to a
    /// test.
    /// </summary>
    public override void AddForceAtPosition(Rigidbody b, Vector3 force, Vector3 position, ForceMode mode) => Forces.Add((b, force, mode));

    public override bool IsSleeping(Rigidbody b) => false;
}

/// <summary>A flat terrain whose alpha map is a grid of per-cell weights.</summary>
public sealed class FakeTerrain : ITerrain, ITerrainData, ITerrainProvider
{
    public FakeTerrain(SceneObject owner, Vector3 position, Vector3 size, float height, float[,,] alphamap, string[] textures)
    {
        GameObject = owner;
        Position = position;
        Size = size;
        Height = height;
        Alphamap = alphamap;
        Textures = textures;
    }

    public SceneObject GameObject { get; }
    public Vector3 Position { get; }
    public Vector3 Size { get; }
    public float Height;
    public readonly float[,,] Alphamap; // [x, z, layer]
    public readonly string[] Textures;

    public float SampleHeight(Vector3 worldPosition) => Height;
    /// <summary>
    /// One object plays terrain, terrain data and provider, so installing it as the provider is
    /// enough.
    /// </summary>
    public ITerrainData? Data => this;
    public int AlphamapWidth => Alphamap.GetLength(0);
    public int AlphamapHeight => Alphamap.GetLength(1);
    public int AlphamapLayers => Alphamap.GetLength(2);
    public float GetAlphamap(int x, int z, int layer) => Alphamap[x, z, layer];
    public string GetLayerTextureName(int layer) => Textures[layer];
    public float GetInterpolatedHeight(float u, float v) => Height;
    public Vector3 GetInterpolatedNormal(float u, float v) => Vector3.UnitY;
    public float GetSteepness(float u, float v) => 0f;
    /// <summary>
    /// The result is indexed [z, x, layer], the reverse of the [x, z, layer] store: for x = 2, z =
    /// 5, block[1, 0, l] is Alphamap[2, 6, l]. A block reaching past the grid throws.
    /// </summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        var block = new float[height, width, AlphamapLayers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < AlphamapLayers; l++) block[j, i, l] = Alphamap[x + i, z + j, l];
        return block;
    }
    public IReadOnlyList<string> TextureLayerNames => Textures;
    public int DetailResolution => 0;
    public int DetailWidth => 0;
    public int DetailHeight => 0;
    public int DetailLayerCount => 0;
    public int[,] GetDetailLayer(int x, int z, int width, int height, int layer) => new int[height, width];
    public void SetDetailLayer(int x, int z, int layer, int[,] details) { }

    public ITerrain? ActiveTerrain => this;
    /// <summary>
    /// Matches by reference, so only the owner object has a terrain and others get null.
    /// </summary>
    public ITerrain? GetTerrain(SceneObject sceneObject) => ReferenceEquals(sceneObject, GameObject) ? this : null;
}
