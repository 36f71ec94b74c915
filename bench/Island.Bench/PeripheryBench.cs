/*
 * Builds one engine scene in Setup, with a camera, a grid of creatures, a turret among box targets
 * and a gun with a laser, and keeps references to the status bars, the turret and the laser. The
 * benchmarks then call those objects directly and do not step the engine, so each measures a
 * single update and not a whole frame. The three groups stand apart along x, near 0, 200 and -200,
 * in the same world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Rendering;

namespace Island.Bench;

/// <summary>
/// The per-frame steps of the world's small parts: 1,000 creature status canvases turning to the
/// camera while nothing changes, one turret scan among 10 candidates, and one laser beam update.
/// </summary>
[MemoryDiagnoser]
public class PeripheryBench
{
    /// <summary>
    /// Sizes the array and is also StatusBarFrame's divisor, so the reported time is per bar and
    /// not per loop.
    /// </summary>
    private const int Bars = 1_000;
    private GameEngine _engine = null!;
    private TovikCreatureControlUI[] _bars = [];
    private TurretObject _turret = null!;
    private LaserObject _laser = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, -30f);
        _bars = new TovikCreatureControlUI[Bars];
        for (int i = 0; i < Bars; i++)
        {
            var creature = new SceneObject("Critter");
            // Rows of 40 along x, with integer division giving the row on z: creature 85 stands at
            // (5, 0, 2).
            creature.Transform.Position = new Vector3(i % 40, 0f, i / 40);
            creature.AddComponent<TovikCreatureControl>();
            _bars[i] = TovikCreatureControlUI.AddTo(creature);
        }

        var turret = new SceneObject("Turret");
        turret.Transform.Position = new Vector3(200f, 0f, 0f);
        var yaw = new SceneObject("Yaw");
        yaw.Transform.SetParent(turret.Transform, false);
        var t = turret.AddComponent<TovikCreatureTurret>();
        _turret = t.Turret;
        _turret.Enabled = true;
        _turret.PivotType = MountingPivotType.SeperateAxes;
        _turret.PivotYawAxis = yaw.Transform;
        _turret.ScanInterval = 0f;
        for (int i = 0; i < 10; i++)
        {
            var c = new SceneObject("Candidate " + i);
            c.Transform.Position = new Vector3(200f + (i - 5) * 2f, 0f, 8f + i % 3);
            c.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        }
        // Seen from above, the wall spans x 197 to 203 at z 4. It crosses the straight lines from
        // the turret to candidates 2 to 8 (the line to candidate 2 at x 194, z 10 passes z 4 at x
        // 197.6), while those to 0, 1 and 9 run past its ends.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(200f, 1f, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.3f);

        var gun = new SceneObject("Gun");
        gun.Transform.Position = new Vector3(-200f, 1f, 0f);
        gun.AddComponent<LineRenderer>();
        var weapon = gun.AddComponent<TovikCreatureRangedWeapon>();
        weapon.Laser.Enabled = true;
        weapon.Laser.IsActive = true;
        weapon.Laser.Noise = 0.02f;
        _laser = weapon.Laser;
        // Runs 60 frames of 1/60 s once the whole scene exists, which keeps the work of the first
        // frames out of the measurements.
        _engine.Step(60, 1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Bars)]
    public void StatusBarFrame()
    {
        var bars = _bars;
        for (int i = 0; i < bars.Length; i++) bars[i].FaceCamera();
    }

    [Benchmark]
    public bool TurretScan() => _turret.Update();

    [Benchmark]
    public void LaserUpdate() => _laser.RenderLaser();
}
