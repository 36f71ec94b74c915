/*
 * Tests small HUD and scene components on a real GameEngine that is stepped by hand, so every wait
 * is measured in simulated seconds. Scene objects are mostly created inside Build, and a few
 * frames are then stepped where a component needs them to start or to finish a wait. Events go in
 * through EventHub or Messager, and the results are read back from the components. Both hubs and
 * the preferences are static, so the constructor and Dispose reset the hubs around each test and
 * the constructor installs an empty preference store.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;

namespace Island.Game.Tests.Management;

/// <summary>Music fades and tracks, HUD monitors, the minimap's maths and markers, and the small interface pieces.</summary>
public sealed class HudPiecesTests : IDisposable
{
    private readonly GameEngine _engine = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them and
    /// removes listeners and preferences that an earlier test could have left in static state.
    /// </summary>
    public HudPiecesTests()
    {
        EventHub.Reset();
        Messager.ClearAllMessage();
        Prefs.Store = new PreferenceStore();
    }

    /// <summary>
    /// Clears the listeners registered by this test's components before the engine is detached, so
    /// they cannot hear events raised by a later test.
    /// </summary>
    public void Dispose()
    {
        Messager.ClearAllMessage();
        EventHub.Reset();
        _engine.Detach();
    }

    /// <summary>
    /// Builds a sound manager with two 10 s tracks and a 0.2 s fade step. The source does not play
    /// on awake, so playback seen later was started by the manager. One frame is stepped before
    /// returning, so callers get a component that has already run.
    /// </summary>
    private SoundManager Music(float volume)
    {
        SoundManager sound = null!;
        _engine.Build(() =>
        {
            var o = new SceneObject("VtgameManager");
            o.AddComponent<AudioSource>().PlayOnAwake = false;
            sound = o.AddComponent<SoundManager>();
            sound.Track01 = new AudioClip("One", 10f);
            sound.Track02 = new AudioClip("Two", 10f);
            sound.MusicVolume = volume;
            sound.SoundFadeTimeStep = 0.2f;
        });
        _engine.Step(1, 0.01f);
        return sound;
    }

    [Fact]
    public void The_first_fade_takes_six_steps_down_a_second_and_five_steps_up()
    {
        var sound = Music(0.5f);
        sound.UpdateMusicSoundVolume();
        var source = sound.sm_audioSource!;
        var volumes = new List<(float Time, float Volume, bool Playing)>();
        // A volume below the valid range, so the first frame always counts as a change and the
        // starting 0.5 is recorded.
        float last = -1f;
        // 400 frames of 0.01 s give 4 s, enough for the fade down, the pause and the fade up. A
        // sample is stored only when the volume changes, which turns the list into a list of fade
        // steps.
        for (int i = 0; i < 400; i++)
        {
            _engine.Step(1, 0.01f);
            if (source.Volume != last || volumes.Count == 0) volumes.Add((GameTime.Time, last = source.Volume, source.IsPlaying));
        }
        // The samples before playback starts are the fade down. The starting volume is among them,
        // so six steps give seven distinct values.
        var down = volumes.TakeWhile(v => !v.Playing).Select(v => v.Volume).Distinct().ToList();
        Assert.Equal(0f, down[^1]);
        Assert.Equal(7, down.Count); // 0.5 and six steps down, the last clamped to 0
        Assert.Equal(0.5f, source.Volume);
        var up = volumes.Where(v => v.Playing).Select(v => v.Volume).ToList();
        // Zero is left out because it is where the rise begins and not a step of it.
        Assert.Equal(5, up.Count(v => v > 0f));
        Assert.Same(sound.Track01, source.Clip);
        Assert.InRange(volumes.First(v => v.Playing).Time, 2.2f, 2.6f); // 6 x 0.2 s + 1 s, each wait ending on a frame
    }

    [Fact]
    public void A_silent_music_volume_plays_without_fading_in_and_the_tracks_alternate_every_two_minutes()
    {
        var sound = Music(0f);
        sound.UpdateMusicSoundVolume();
        // After 3 s the source has to be playing at volume 0: a target of 0 must not keep the
        // music from starting.
        _engine.Step(300, 0.01f);
        Assert.True(sound.sm_audioSource!.IsPlaying);
        Assert.Equal(0f, sound.sm_audioSource.Volume);
        // 250 s has room for the changes at about 0, 120 and 240 s after the first track starts,
        // but not for a fourth at 360 s, so exactly three entries are expected. The tolerance
        // allows for waits that end on a 0.05 s frame.
        _engine.Advance(250f, 0.05f);
        Assert.Equal(["One", "Two", "One"], sound.TrackChanges.Select(c => c.Track));
        Assert.InRange(sound.TrackChanges[1].Time - sound.TrackChanges[0].Time, 119.9f, 120.1f);
        Assert.InRange(sound.TrackChanges[2].Time - sound.TrackChanges[0].Time, 239.9f, 240.2f);
    }

    [Fact]
    public void A_window_with_a_tutorial_index_reports_its_opening_after_window_is_active()
    {
        var heard = new List<string>();
        EventHub.Register<bool>(HubEvents.WindowIsActive, b => heard.Add("active " + b));
        EventHub.Register<bool>(HubEvents.HideSkillbars, b => heard.Add("bars " + b));
        // The literal name is the one that index 2 has to produce, so this also checks how the
        // index is joined to the event name.
        EventHub.Register("OnWindowOpened2", () => heard.Add("opened2"));
        UIWindow window = null!;
        _engine.Build(() =>
        {
            var o = new SceneObject("Crafting");
            window = o.AddComponent<UIWindow>();
            var extra = o.AddComponent<UIWindowExtra>();
            extra.hasTutorialEvent = true;
            extra.tutorialEventIndex = 2;
            extra.HideSkillbar = true;
            // Left inactive so that Show is a real opening and the reports come from it, not from
            // the scene being built.
            o.SetActive(false);
        });
        window.Show();
        window.Hide();
        // One list collects all three events, so their order is checked too. Closing repeats the
        // first two with False and has no numbered event of its own.
        Assert.Equal(["active True", "bars True", "opened2", "active False", "bars False"], heard);
    }

    [Fact]
    public void The_ability_monitor_follows_only_the_newest_character()
    {
        UIImage image = null!;
        AbilityIndicatorMonitorVt monitor = null!;
        _engine.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas("HUD");
            image = UIFactory.CreateImage(canvas.Transform, "Icon", Color.White);
            monitor = image.GameObject.AddComponent<AbilityIndicatorMonitorVt>();
        });
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // The attach event is global and carries the character, while ability changes are raised
        // on the character object itself. The monitor therefore has to move its listener each time
        // a new character arrives.
        EventHub.Execute(HubEvents.OnCameraAttachCharacter, first);
        Assert.True(monitor.GameObject.ActiveSelf);
        var sprint = new Sprite("Sprint");
        EventHub.Execute<Sprite?>(first, HubEvents.OnControllerAbilityChange, sprint);
        Assert.True(image.Enabled);
        Assert.Same(sprint, image.Sprite);

        EventHub.Execute(HubEvents.OnCameraAttachCharacter, second);
        // A null sprite would switch the image off if the monitor still listened to the first
        // character. The type argument is written out because null gives the compiler nothing to
        // infer it from.
        EventHub.Execute<Sprite?>(first, HubEvents.OnControllerAbilityChange, null);
        Assert.True(image.Enabled); // the old character no longer reaches it
        EventHub.Execute<Sprite?>(second, HubEvents.OnControllerAbilityChange, null);
        Assert.False(image.Enabled);
        // A null ability disables only the image. The object stays active until OnShowUI sends
        // false.
        Assert.True(monitor.GameObject.ActiveSelf);
        EventHub.Execute(HubEvents.OnShowUI, false);
        Assert.False(monitor.GameObject.ActiveSelf);
    }

    [Fact]
    public void Damage_plays_the_flash_animation_and_the_camera_gets_the_cull_table()
    {
        var flashClip = new Island.Engine.Animation.AnimationClip("Flash")
            .SetCurve("", Island.Engine.Animation.AnimatedProperty.Alpha, Island.Engine.Animation.AnimationCurve.Linear(0f, 0.45f, 0.5f, 0f));
        Island.Engine.Animation.LegacyAnimation animation = null!;
        Camera camera = null!;
        _engine.Build(() =>
        {
            var o = new SceneObject("DamageFlash");
            animation = o.AddComponent<Island.Engine.Animation.LegacyAnimation>();
            animation.AddClip(flashClip, flashClip.Name);
            animation.Clip = flashClip;
            // With automatic play off, only the damage event can start the clip, which the check
            // before and after the event relies on.
            animation.PlayAutomatically = false;
            o.AddComponent<DamageGUI>();
            var cam = new SceneObject("Cam");
            camera = cam.AddComponent<Camera>();
            cam.AddComponent<CustomCulling>().VegetationLayerCull = 150;
        });
        // One frame lets the components start, so the damage listener is registered and the cull
        // distances are on the camera before they are checked.
        _engine.Step(1, 0.1f);
        Assert.False(animation.IsPlaying);
        EventHub.Execute(HubEvents.OnGotDamage);
        Assert.True(animation.IsPlaying);
        Assert.Equal(150f, camera.LayerCullDistances[21]);
        Assert.True(camera.LayerCullSpherical);
    }

    [Fact]
    public void The_cull_table_sets_the_listed_layers_and_leaves_the_rest_at_the_far_plane()
    {
        var culling = new SceneObject("Cam").AddComponent<CustomCulling>();
        culling.SmallObjectsLayerCull = 60;
        culling.VegetationLayerCull = 150;
        culling.EnemyLayerCull = 120;
        var table = culling.BuildTable();
        // One entry for each of the 32 layers. The three distances set above land at 16, 21 and
        // 30, and an entry of 0 means that the layer is drawn up to the far plane.
        Assert.Equal(32, table.Length);
        Assert.Equal(60f, table[16]);
        Assert.Equal(150f, table[21]);
        Assert.Equal(120f, table[30]);
        Assert.Equal(0f, table[4]);
        Assert.Equal(0f, table[0]);
    }

    /// <summary>
    /// Places the camera at x 100, z -50 with a yaw of 90 degrees and uses a scale of 10, so the
    /// expected map values can be worked out by hand. The map refreshes every 0.1 s, so callers
    /// have to step the engine before reading positions.
    /// </summary>
    private (MapRuntime Runtime, SceneObject Icon, SceneObject Camera) Minimap()
    {
        MapRuntime runtime = null!;
        SceneObject icon = null!, camera = null!;
        _engine.Build(() =>
        {
            camera = new SceneObject("Main Camera");
            camera.Transform.Position = new Vector3(100f, 5f, -50f);
            camera.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
            var map = new SceneObject("Minimap");
            runtime = map.AddComponent<MapRuntime>();
            runtime.mp_Camera = camera;
            runtime.mapBase = new SceneObject("MapBase");
            runtime.mapBase.Transform.SetParent(map.Transform, false);
            icon = new SceneObject("Icon");
            runtime.playerIcon = icon;
            runtime.mapScaleFactor = 10f;
            runtime.mapUpdateTick = 0.1f;
        });
        return (runtime, icon, camera);
    }

    [Fact]
    public void The_map_moves_under_the_icon_and_the_icon_turns_with_the_camera()
    {
        var (runtime, icon, _) = Minimap();
        _engine.Step(3, 0.1f);
        // The map base moves against the camera: x 100 becomes -100 / 10 = -10 and z -50 becomes
        // 50 / 10 = 5 on the map's vertical axis. MapPosition keeps the sign, so a marker at z -40
        // sits at -4.
        Assert.Equal(new Vector3(-10f, 5f, 0f), runtime.mapBase!.Transform.LocalPosition);
        Assert.Equal(new Vector3(12f, -4f, 0f), MapRuntime.MapPosition(new Vector3(120f, 0f, -40f), 10f));
        var expected = Rotation.Euler(0f, 0f, -270f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1. The roll of -270 degrees points the same way as +90.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, icon.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Looting_a_container_hides_its_own_marker_and_home_loot_changes_nothing()
    {
        var (runtime, _, _) = Minimap();
        SceneObject parent = null!;
        var loots = new List<Lootable>();
        MapGenerator generator = null!;
        _engine.Build(() =>
        {
            parent = new SceneObject("LootPoints");
            // The two barrels stand 2 units apart, only 0.2 on the map at scale 10, so the test
            // also shows that a looted container hides its own marker and not its neighbour's.
            foreach (var (name, x) in new[] { ("Barrel_00", 100f), ("Barrel_01", 102f), ("Chest_00", 300f) })
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent.Transform, false);
                o.Transform.Position = new Vector3(x, 0f, -50f);
                var loot = o.AddComponent<LootChest>().Setup(4);
                loot.Items.Add(new ItemDefinition(1, "WOOD", ItemCategory.Resource), 1);
                loots.Add(loot);
            }
            generator = runtime.GameObject.AddComponent<MapGenerator>();
            generator.staticSceneObjects = parent;
            generator.mapBase = runtime.mapBase;
            generator.playerIcon = runtime.playerIcon;
            generator.mapScaleFactor = 10f;
            generator.mapBarrel = new SceneObject("BarrelMarker");
            generator.mapChest = new SceneObject("ChestMarker");
            // Called last, when the containers have been placed under the parent and all the
            // generator's fields are set, because it creates one marker for each container.
            generator.OnCreateMap();
        });
        _engine.Step(2, 0.1f);
        Assert.Equal(3, generator.mapObjects.Count);

        // Sent with true while nothing has been looted: every marker has to stay visible.
        Messager.Broadcast(GameEvent.UpdateMap, true);
        Assert.All(generator.mapObjects, m => Assert.True(m.ActiveSelf));

        var bag = new ItemCollection("Bag", 10);
        // Takes from the middle container first, so a marker hidden by position in the list or by
        // looting order would show up as a wrong pattern. The broadcast is what makes the markers
        // catch up with the emptied container.
        loots[1].TakeAll(bag);
        Messager.Broadcast(GameEvent.UpdateMap, false);
        Assert.Equal([true, false, true], generator.mapObjects.Select(m => m.ActiveSelf));
        loots[0].TakeAll(bag);
        Messager.Broadcast(GameEvent.UpdateMap, false);
        Assert.Equal([false, false, true], generator.mapObjects.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void The_help_button_waits_three_seconds_and_config_names_drop_their_xml_ending()
    {
        UIButton button = null!;
        _engine.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas("C");
            button = UIFactory.CreateButton(canvas.Transform, "Help", "Help");
            button.GameObject.AddComponent<DelayOnBtnHelp>();
        });
        _engine.Step(1, 0.1f);
        Assert.False(button.Interactable);
        // Brings the total to 2.9 s, just short of the wait. The next 0.3 s reaches 3.2 s, past
        // it.
        _engine.Advance(2.8f, 0.1f);
        Assert.False(button.Interactable);
        _engine.Advance(0.3f, 0.1f);
        Assert.True(button.Interactable);

        // The provider knows the name only without its ending, so the load of
        // "hud-test-config.xml" succeeds only if the ending is removed first. For other names it
        // returns null, which leads to the null result below.
        Resources.AddProvider(name => name == "hud-test-config" ? "<x/>"u8.ToArray() : null);
        Assert.Equal("<x/>", Utils.LoadConfig("hud-test-config.xml"));
        Assert.Null(Utils.LoadConfig("no-such-config.xml"));
    }

    [Fact]
    public void A_laser_that_hits_nothing_keeps_its_full_length()
    {
        // This backend reports no hits, so the beam has nothing to shorten it and must keep
        // MaxBeamLength.
        Physics.Backend = new NullPhysicsBackend();
        LaserEffect laser = null!;
        _engine.Build(() =>
        {
            var o = new SceneObject("Beam");
            o.AddComponent<LineRenderer>();
            laser = o.AddComponent<LaserEffect>();
            laser.MaxBeamLength = 40f;
            laser.beamScale = 2f;
        });
        _engine.Step(2, 0.1f);
        Assert.Equal(40f, laser.beamLength);
        var line = laser.GetComponent<LineRenderer>()!;
        // Point 1 is the far end of the line, at the full 40 along the local z axis. The texture
        // scale below must follow from the length 40 and the beam scale 2.
        Assert.Equal(new Vector3(0f, 0f, 40f), line.GetPosition(1));
        Assert.Equal(new Vector2(8f, 1f), line.SharedMaterial.MainTextureScale);
    }
}
