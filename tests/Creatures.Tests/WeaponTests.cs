/*
 * Runs ranged weapons, their laser beam and automatic turrets in a BackendWorld, where time passes
 * only through Frames. Each test gets its own world, since xUnit creates a new instance for each
 * case. Helpers build the actors: Dummy makes targets, Gun and Laser make weapons, and Turret
 * makes a base with separate yaw and pitch pivots. Tests then fire directly or by message, step a
 * number of frames, and read shots, durability, beam points or the active target. A frame lasts
 * 0.02 s, so frame counts stand for times: 50 frames are one second.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Core;
using Island.TestKit;

namespace Island.Creatures.Tests;

/// <summary>Ranged weapons, their laser and turrets over the real physics backend.</summary>
public sealed class WeaponTests : IDisposable
{
    private readonly BackendWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    private void Frames(int n) => _world.GameEngine.Step(n, BackendWorld.Dt);

    /// <summary>
    /// Shared by Dummy and Turret: targets are put on this layer and the turret's mask is set to
    /// it, so the two must stay equal for a turret to find a dummy.
    /// </summary>
    private const int TargetLayer = 30;

    private static TovikCreatureEntity Dummy(string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = TargetLayer };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        // With its centre raised by 1, the 2 high box stands on the object's position and covers
        // heights 0 to 2.
        box.Size = new Vector3(1f, 2f, 1f);
        box.Center = new Vector3(0f, 1f, 0f);
        var e = o.AddComponent<TovikCreatureEntity>();
        e.Status.Enabled = true;
        e.Status.IsDestructible = true;
        return e;
    }

    private static TovikCreatureRangedWeapon Gun(Vector3 at, Action<TovikCreatureRangedWeapon>? configure = null, bool line = false)
    {
        var o = new SceneObject("Gun");
        // The object stays inactive until configure has run, so the weapon is activated with its
        // final settings. Whatever a test changes on the returned gun comes after activation.
        o.SetActive(false);
        o.Transform.Position = at;
        if (line) o.AddComponent<LineRenderer>();
        var gun = o.AddComponent<TovikCreatureRangedWeapon>();
        gun.Weapon.Enabled = true;
        gun.Weapon.Ammunition.Enabled = true;
        configure?.Invoke(gun);
        o.SetActive(true);
        return gun;
    }

    /// <summary>
    /// Each row holds the message, the weapon setup, the limit sent with the message, and the least
    /// and most shots allowed. It is public because xUnit requires that of member data.
    /// </summary>
    public static TheoryData<string, Action<TovikCreatureRangedWeapon>?, int, int, int> Schedules => new()
    {
        // a plain weapon fires once for each message
        { "RangedWeaponFire", null, 0, 1, 1 },
        // automatic with its defaults: one impulse at the next frame, then none
        { "RangedWeaponFire", g => g.Weapon.Automatic.Enabled = true, 0, 1, 1 },
        // a burst of 3 on an interval timer of 0.1 s
        { "RangedWeaponFireBurst", g => { var a = g.Weapon.Automatic; a.Enabled = true; a.UseInterval = true; a.ImpulseIntervalMin = a.ImpulseIntervalMax = 0.1f; }, 3, 3, 3 },
        // a burst without a limit runs on until stopped: 1 s of intervals a little over 0.1 s
        { "RangedWeaponFireBurst", g => { var a = g.Weapon.Automatic; a.Enabled = true; a.UseInterval = true; a.ImpulseIntervalMin = a.ImpulseIntervalMax = 0.1f; }, 0, 7, 10 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Messages_fire_single_shots_bursts_and_automatic_fire_by_the_timer(string message, Action<TovikCreatureRangedWeapon>? configure, int limit, int least, int most)
    {
        Dummy("Target", new Vector3(0f, 0f, 5f));
        var gun = Gun(Vector3.Zero, configure);
        // One frame passes before the message, so the weapon is already running when it arrives.
        Frames(1);
        gun.ReceiveMessage(message, limit);
        // One second of fire. For the unlimited burst, 0.1 s intervals allow at most 10 shots,
        // while intervals stretched to 0.14 s by frame steps still give 7.
        Frames(50);
        Assert.InRange(gun.Weapon.Shots, least, most);
        // The count is taken before the stop message, and another second must not raise it. This
        // also shows that the limited cases had already ended or end here.
        int shots = gun.Weapon.Shots;
        gun.ReceiveMessage("RangedWeaponStop", default);
        Frames(50);
        Assert.Equal(shots, gun.Weapon.Shots);
    }

    [Fact]
    public void Simulated_rounds_hurt_the_target_through_the_delivery_and_none_without_a_target()
    {
        var target = Dummy("Target", new Vector3(0f, 0f, 5f));
        var gun = Gun(Vector3.Zero);
        Frames(1);
        gun.Weapon.Fire(target.Transform);
        gun.Weapon.Fire(target.Transform);
        Assert.Equal(80f, target.Status.Durability);
        // A shot without a target still counts as a shot, hence three, but leaves the durability
        // at 80.
        gun.Weapon.Fire(null);
        Assert.Equal(80f, target.Status.Durability);
        Assert.Equal(3, gun.Weapon.Shots);
    }

    [Fact]
    public void The_shooter_leaves_the_old_targets_counterparts_when_it_turns_to_a_new_one_and_on_stop()
    {
        var a = Dummy("A", new Vector3(0f, 0f, 5f));
        var b = Dummy("B", new Vector3(3f, 0f, 5f));
        var holder = Dummy("Holder", Vector3.Zero);
        var gun = Gun(Vector3.Zero);
        // The gun becomes a child of Holder, and Holder, not the gun, is the entity that appears
        // among the target's counterparts.
        gun.Transform.SetParent(holder.Transform, true);
        Frames(1);
        gun.Weapon.Fire(a.Transform);
        Assert.Equal([holder], a.ActiveCounterparts);
        // Firing at B both removes the holder from A and adds it to B; Stop then clears B without
        // another shot.
        gun.Weapon.Fire(b.Transform);
        Assert.Empty(a.ActiveCounterparts);
        Assert.Equal([holder], b.ActiveCounterparts);
        gun.Weapon.Stop();
        Assert.Empty(b.ActiveCounterparts);
    }

    private static SceneObject Template(string name)
    {
        // The template itself does not show up in Count: the sticking test expects no "Dart" while
        // the template of that name exists.
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<SphereCollider>().Radius = 0.05f;
        t.AddComponent<Rigidbody>();
        return t;
    }

    /// <summary>
    /// Searches the whole tree below every root, because a stuck projectile hangs below its target
    /// and is no root. Destroyed objects are skipped.
    /// </summary>
    private int Count(string name) => _world.GameEngine.ActiveScene.Roots.Where(r => EngineObject.Exists(r)).Sum(r => Count(r.Transform, name));

    private static int Count(Transform t, string name)
    {
        // Matching by prefix also counts copies whose name carries a suffix.
        int n = t.Name.StartsWith(name, StringComparison.Ordinal) ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) if (EngineObject.Exists(t.GetChild(i))) n += Count(t.GetChild(i), name);
        return n;
    }

    [Fact]
    public void A_sticking_projectile_needs_a_target_or_a_hit_and_projectiles_and_shells_time_out()
    {
        var target = Dummy("Target", new Vector3(0f, 0f, 5f));
        // Projectile and shell both live for 1 s, which the last step of the test relies on.
        var gun = Gun(Vector3.Zero, g =>
        {
            g.Weapon.Ammunition.Type = RangedWeaponAmmunitionType.Projectile;
            g.Weapon.Ammunition.Projectile = Template("Dart");
            g.Weapon.Ammunition.ProjectileLifetime = 1f;
            g.Weapon.Shell.Enabled = true;
            g.Weapon.Shell.ReferenceShell = Template("Shell");
            g.Weapon.Shell.ShellLifetime = 1f;
        });
        // The port needs the gun's transform as parent, so it is made after Gun returns and
        // assigned to the live weapon.
        var port = new SceneObject("Port");
        port.Transform.SetParent(gun.Transform, false);
        port.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        gun.Weapon.Shell.SpawnPoint = port;
        Frames(1);
        gun.Weapon.Fire(null);
        Frames(1);
        Assert.Equal(0, Count("Dart")); // no target, no spawn point: nothing placed at the origin
        Assert.Equal(1, Count("Shell"));
        gun.Weapon.Fire(target.Transform);
        Frames(1);
        Assert.Equal(1, Count("Dart"));
        // A dart that sticks becomes a child of the target, sits at the target's position and has
        // its collider switched off.
        var dart = target.Transform.GetChild(0);
        Assert.Equal("Dart", dart.Name);
        Assert.Equal(target.Transform.Position, dart.Position);
        Assert.False(dart.GameObject.GetComponent<Collider>()!.Enabled);
        // 60 frames are 1.2 s, past both lifetimes of 1 s, so the dart and the shells of both
        // shots must be gone.
        Frames(60);
        Assert.Equal(0, Count("Dart"));
        Assert.Equal(0, Count("Shell"));
    }

    [Fact]
    public void A_muzzle_flash_shows_for_the_shot_and_goes_at_the_first_frame_past_its_time()
    {
        var flash = new SceneObject("Flash");
        flash.SetActive(false);
        var gun = Gun(Vector3.Zero, g => { g.Weapon.MuzzleFlash.Enabled = true; g.Weapon.MuzzleFlash.MuzzleFlash = flash; });
        Frames(1);
        // The flash object starts inactive and must show straight after the shot, before any frame
        // has run.
        gun.Weapon.FireOneShot(null);
        Assert.True(flash.ActiveSelf);
        Frames(1);
        Assert.True(flash.ActiveSelf); // exactly 0.02 s later
        Frames(1);
        Assert.False(flash.ActiveSelf);
    }

    // ---- laser ----

    private TovikCreatureRangedWeapon Laser(Quaternion? rotation = null, float length = 50f)
    {
        // The gun sits at height 1 so that a level beam meets the test's blocks, which reach from
        // 0 to 3. The line renderer is requested because the beam is drawn through it, and the
        // frame after the message lets the laser fill in its points.
        var gun = Gun(new Vector3(0f, 1f, 0f), g => { g.Laser.Enabled = true; g.Laser.LengthMax = length; }, line: true);
        if (rotation is { } r) gun.Transform.Rotation = r;
        Frames(1);
        gun.ReceiveMessage("RangedWeaponLaserOn", default);
        Frames(1);
        return gun;
    }

    /// <summary>
    /// The distances are 10.5 and 11.5, yet the counts differ by two. They fit a distance rounded
    /// half to even plus two: 10 + 2 = 12 and 12 + 2 = 14. NaN stands for no wall, where a reach of
    /// 50 gives 50 points, the last at 49.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 12)]
    [InlineData(11.5f, 14)]
    [InlineData(float.NaN, 50)]
    public void A_beam_has_a_point_per_metre_and_stops_at_the_first_solid_surface(float wall, int points)
    {
        if (!float.IsNaN(wall)) _world.Block(new Vector3(-2f, 0f, wall), new Vector3(2f, 3f, wall + 1f), "Wall");
        // The trigger block lies across the beam at 4 to 5, in front of the wall, and must not
        // shorten it.
        _world.Block(new Vector3(-2f, 0f, 4f), new Vector3(2f, 3f, 5f), "Mist", trigger: true);
        var gun = Laser();
        Assert.Equal(points, gun.Laser.PointCount);
        var line = gun.GetComponent<LineRenderer>()!;
        Assert.True(line.Enabled);
        Assert.Equal(points, line.PositionCount);
        Assert.Equal(gun.Transform.Position, line.GetPosition(0));
        if (float.IsNaN(wall))
        {
            Assert.Equal(new Vector3(0f, 1f, 49f), line.GetPosition(49));
            Assert.Equal(Color.Red, line.StartColor);
        }
        else Assert.Equal(wall, line.GetPosition(points - 1).Z, 3);
    }

    [Fact]
    public void A_tilted_beam_keeps_to_the_weapons_forward_line_and_a_short_reach_gives_no_points()
    {
        var gun = Laser(Rotation.Euler(-30f, 20f, 0f));
        var f = gun.Transform.Forward;
        var line = gun.GetComponent<LineRenderer>()!;
        // Point j has to lie j metres along the forward direction; checking every seventh point
        // covers the length up to 49.
        for (int j = 0; j < line.PositionCount; j += 7)
            Assert.True(Vector3.Distance(gun.Transform.Position + f * j, line.GetPosition(j)) < 1e-3f, $"point {j}");
        // This makes a second gun with a reach below one metre. The message after it goes to the
        // first gun, whose line is the one checked.
        Assert.Equal(0, Laser(length: 0.9f).Laser.PointCount);
        gun.ReceiveMessage("RangedWeaponLaserOff", default);
        Frames(1);
        Assert.False(line.Enabled);
    }

    // ---- turret ----

    private TovikCreatureTurret Turret(Vector3 at, Action<TurretObject>? configure = null, float pivotYaw = 0f)
    {
        // Builds the chain base, yaw pivot at height 1, pitch pivot below it. As in Gun, the
        // object stays inactive until everything is set, so the starting yaw is in place when the
        // turret wakes; the seam test depends on that as its parking angle.
        var o = new SceneObject("Turret");
        o.SetActive(false);
        o.Transform.Position = at;
        var basePart = o.AddComponent<BoxCollider>();
        basePart.Size = new Vector3(1f, 1f, 1f);
        basePart.Center = new Vector3(0f, 0.5f, 0f);
        var yaw = new SceneObject("Yaw");
        yaw.Transform.SetParent(o.Transform, false);
        yaw.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        yaw.Transform.LocalEulerAngles = new Vector3(0f, pivotYaw, 0f);
        var pitch = new SceneObject("Pitch");
        pitch.Transform.SetParent(yaw.Transform, false);
        var turret = o.AddComponent<TovikCreatureTurret>();
        turret.Weapon.Enabled = true;
        turret.Weapon.Ammunition.Enabled = true;
        var aim = turret.Turret;
        aim.Enabled = true;
        aim.PivotType = MountingPivotType.SeperateAxes;
        aim.PivotYawAxis = yaw.Transform;
        aim.PivotPitchAxis = pitch.Transform;
        aim.Layers.SetDefaultLayerMaskByIndex(TargetLayer);
        configure?.Invoke(aim);
        o.SetActive(true);
        return turret;
    }

    /// <summary>
    /// The cases are a target in range, one beyond range at 20, and one in range but hidden by a
    /// wall at 5 that is 4 high.
    /// </summary>
    [Theory]
    [InlineData(10f, false, true)]
    [InlineData(20f, false, false)]
    [InlineData(10f, true, false)]
    public void A_turret_picks_a_visible_target_in_range_at_its_next_scan(float distance, bool wall, bool found)
    {
        var target = Dummy("Target", new Vector3(0f, 0f, distance));
        if (wall) _world.Block(new Vector3(-3f, 0f, 5f), new Vector3(3f, 4f, 5.5f), "Wall");
        var turret = Turret(Vector3.Zero);
        // After 0.4 s there is no target yet and after 0.6 s there is, so the first scan falls
        // between the two. A changed scan interval would need new frame counts here.
        Frames(20);
        Assert.Null(turret.Turret.ActiveTarget); // before the first scan
        Frames(10);
        Assert.Equal(found, ReferenceEquals(turret.Turret.ActiveTarget, target.Transform));
        if (!found) Assert.Null(turret.Turret.ActiveTarget);
    }

    [Fact]
    public void A_turret_fires_only_once_its_aim_is_within_tolerance_and_parks_when_the_target_is_gone()
    {
        // The target stands on the X axis, a quarter turn from the parked yaw of 0, so the turret
        // has to swing before it can fire.
        var target = Dummy("Target", new Vector3(8f, 0f, 0f));
        var turret = Turret(Vector3.Zero, t => t.RotationSpeed = 4f);
        // At 0.54 s the scan has found the target, but the aim is still off, so no shot may have
        // been fired.
        Frames(27);
        Assert.Same(target.Transform, turret.Turret.ActiveTarget);
        Assert.False(turret.Turret.IsFocused);
        Assert.Equal(0, turret.Weapon.Shots);
        Frames(100);
        Assert.True(turret.Turret.IsFocused);
        int shots = turret.Weapon.Shots;
        Assert.True(shots > 10);
        Assert.True(target.Status.Durability < 100f);

        target.GameObject.SetActive(false);
        Frames(30); // kept until the next scan
        Assert.Null(turret.Turret.ActiveTarget);
        // Counted again only after the target has been dropped, since the turret may go on firing
        // until that scan.
        shots = turret.Weapon.Shots;
        // Four seconds give the pivot time to turn back to yaw 0 and come to rest.
        Frames(200);
        Assert.Equal(shots, turret.Weapon.Shots);
        var yaw = turret.Turret.PivotYawAxis!;
        Assert.Equal(0f, yaw.LocalEulerAngles.Y, 1);
        Assert.False(turret.Turret.IsMoving);
    }

    /// <summary>
    /// Parked at 359 and moved to 0.5, the pivot is 1.5 degrees away, though the plain difference
    /// is 358.5. Parked at 1 and moved to 359.5 gives the same numbers from the other side.
    /// </summary>
    [Theory]
    [InlineData(359f)]
    [InlineData(1f)]
    public void A_turret_parked_next_to_the_seam_counts_as_parked_from_either_side(float park)
    {
        var turret = Turret(Vector3.Zero, pivotYaw: park);
        // The first frame runs with the parking angle still in place; only then is the pivot
        // pushed across the seam.
        Frames(1);
        turret.Turret.PivotYawAxis!.LocalEulerAngles = new Vector3(0f, park > 180f ? 0.5f : 359.5f, 0f);
        Frames(1);
        Assert.False(turret.Turret.IsMoving);
        // One frame is enough to put the pivot back on its parking angle, to one decimal.
        Assert.Equal(park, turret.Turret.PivotYawAxis.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void A_forced_target_out_of_range_is_kept_until_reset_or_gone()
    {
        var near = Dummy("Near", new Vector3(0f, 0f, 6f));
        // At 40 this target is well beyond the range, so a scan would choose Near; only forcing
        // can hold it.
        var far = Dummy("Far", new Vector3(0f, 0f, 40f));
        var turret = Turret(Vector3.Zero);
        Frames(1);
        turret.ReceiveMessage(TovikCreatureTurret.ForceTargetMessage, far.GameObject);
        // 1.2 s is long enough for a scan to run, and it must not replace the forced target.
        Frames(60);
        Assert.Same(far.Transform, turret.Turret.ActiveTarget);
        Assert.True(turret.Turret.IsForced);
        turret.ReceiveMessage(TovikCreatureTurret.ResetTargetMessage, default);
        Frames(30);
        Assert.Same(near.Transform, turret.Turret.ActiveTarget);

        // Forced a second time, now by direct call. Destroying the target must end the forced
        // state without a reset message, and the next scan returns to Near.
        turret.Turret.ForceActiveTarget(far.GameObject);
        SceneObject.Destroy(far.GameObject);
        Frames(30);
        Assert.False(turret.Turret.IsForced);
        Assert.Same(near.Transform, turret.Turret.ActiveTarget);
    }
}
