/*
 * Builds the scene that tool tests run in: an engine with a simulated physics backend, a small
 * voxel island, creatures, drop templates and rays. A test class derives from ToolWorld, whose
 * constructor resets the static services, installs the backend and starts counting hub events in
 * Raised. The test then calls Island for terrain and Creature for targets, and reads the outcome
 * from Raised and from the Hits list of a CountingEntity. Dispose puts the static state back,
 * since the hub, input, physics backend and random source are shared by the whole process.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Framework.Core;
using Island.Game.Management;
using Island.Game.World;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Tests.Tools;

/// <summary>A creature-like entity that counts the damage it takes.</summary>
public class CountingEntity : TovikWorldEntity
{
    /// <summary>
    /// Settable after creation because Creature adds the component first and assigns the kind next;
    /// EntityType reads it on each call, so a later change takes effect.
    /// </summary>
    public EntityClassType Kind = EntityClassType.Creature;
    public readonly List<(float Damage, Vector3 Direction, Vector3 Position, int Type)> Hits = new();
    public override EntityClassType EntityType => Kind;

    protected override void Awake()
    {
        base.Awake();
        // Keeps four of the six event arguments; a hit is recorded when the base entity raises
        // OnAddDamage, not when damage is merely requested.
        OnAddDamage += (d, dir, pos, _, _, type) => Hits.Add((d, dir, pos, type));
    }
}

/// <summary>
/// A real engine with physics and a one-chunk island: sand (top face y = 10) for x &lt; 60, rock (top
/// face y = 10) for x &gt;= 60. Counts the tools' hub events.
/// </summary>
public abstract class ToolWorld : IDisposable
{
    protected readonly GameEngine GameEngine = new();
    /// <summary>
    /// Captured by a field initializer, which runs before any constructor body, so a derived test
    /// may swap Rng.Source and Dispose still restores the earlier one.
    /// </summary>
    private readonly IRandomSource _previousRandom = Rng.Source;
    protected readonly Dictionary<string, int> Raised = new();
    protected VoxelTerrain Terrain = null!;

    protected ToolWorld()
    {
        EventHub.Reset();
        Input.Reset();
        Prefs.Store = new PreferenceStore();
        SimulationBackend.Install(GameEngine);
        foreach (var name in new[] { HubEvents.OnKillRecived, HubEvents.OnFreezerRecived, HubEvents.OnTerraformerRecived, HubEvents.OnStonebreakerRecived, HubEvents.OnLowAmmo })
        {
            // Seeding with zero lets the increment find its key and lets a test assert that an
            // event was not raised.
            Raised[name] = 0;
            EventHub.Register(name, () => Raised[name]++);
        }
    }

    public virtual void Dispose()
    {
        Rng.Source = _previousRandom;
        Physics.Backend = new NullPhysicsBackend();
        EventHub.Reset();
        Input.Reset();
        GameEngine.Detach();
    }

    protected VoxelTerrain Island()
    {
        var data = VoxelData.Empty(1, 1);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
            {
                column.Clear();
                // Cells 0 to 5 are rock and cells 6 to 9 depend on x, so the top face lies at y =
                // 10. For example, x = 59 ends in sand and x = 60 in rock. The one buffer serves
                // all columns, hence the Clear before each fill.
                column[..6].Fill(LandType.Rock);
                column[6..10].Fill(x < 60 ? LandType.Sand : LandType.Rock);
                data.WriteColumn(x, z, column);
            }
        var root = new SceneObject("VoxelTerrain");
        Terrain = root.AddComponent<VoxelTerrain>();
        Terrain.FollowMainCamera = false;
        Terrain.ViewDistance = 1f;
        Terrain.Data = data;
        Terrain.BuildAround(new Vector3(60f, 10f, 60f));
        // Pushes the new transforms to the physics, so a test can cast rays without stepping the
        // engine first.
        Physics.SyncTransforms();
        return Terrain;
    }

    /// <summary>The main camera at <paramref name="position"/> looking straight down.</summary>
    protected static Camera DownCamera(Vector3 position)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        return o.AddComponent<Camera>();
    }

    protected static CountingEntity Creature(string name, Vector3 at, int colliders = 1, EntityClassType kind = EntityClassType.Creature, bool body = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        CountingEntity entity = null!;
        // The delegate has to run before Build returns, because entity is read right afterwards
        // and is null until then.
        GameEngine.Current.Build(() =>
        {
            entity = o.AddComponent<CountingEntity>();
            entity.Kind = kind;
            for (int i = 0; i < colliders; i++)
            {
                var part = new SceneObject(name + " part " + i);
                part.Transform.SetParent(o.Transform, false);
                // Part centres rise by 0.6 from 0.5, giving 0.5, 1.1, 1.7. With boxes 0.5 high
                // this leaves a gap of 0.1, so neighbouring colliders of one creature do not
                // touch.
                part.Transform.LocalPosition = new Vector3(0f, 0.5f + i * 0.6f, 0f);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            }
            if (body) o.AddComponent<Rigidbody>().Mass = 1f;
        });
        Physics.SyncTransforms();
        return entity;
    }

    /// <summary>A pick-up template a tool drops.</summary>
    protected static SceneObject DropTemplate(string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        o.AddComponent<PlaceObject>();
        return o;
    }

    protected static Island.Simulation.Ray Down(float x, float y, float z) => new(new Vector3(x, y, z), -MathX.Up);
}
