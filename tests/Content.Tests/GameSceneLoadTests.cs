/*
 * Starts the game's managers in a small scene of their own and checks what survives from one run
 * to the next. Start builds a host over the test's data folder and returns a Run, which holds the
 * host, the managers' parts and the load events in the order they were raised. Tests advance the
 * Run with Frames or UntilMenu and call Finish on its host before starting the next one over the
 * same folder. The log list belongs to the test, not to a Run, so error counts cover all the runs
 * made so far. Log sink, data folder path, preference store and event hub are shared by the whole
 * process, which is why Dispose puts them back.
 */
using System.Numerics;
using Island.Content;
using Island.Content.Scenes;
using Island.Game.Management;
using Island.Engine;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Packages.Inventory;
using Island.Voxel;

namespace Island.Content.Tests;

/// <summary>
/// Headless runs of the game scene's managers through the real host, over a data folder kept between runs
/// as it is between launches of the game: the first run, a menu save clicked by the input script, a second
/// run that restores it, and a run that meets a damaged island file.
/// </summary>
public sealed class GameSceneLoadTests : IDisposable
{
    private const string SceneName = "GameManagersUnderTest";
    private const float Dt = 1f / 30f;

    private readonly string _dir = Directory.CreateTempSubdirectory("island-game-scene-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// test put in its own.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly string _previousData = DataFolder.Path;
    private readonly List<(LogLevel Level, string Text)> _log = new();

    private string DataDir => Path.Combine(_dir, "data");
    private string IslandPath => Path.Combine(DataDir, "Vtdata", "Island", "island.dat");

    public GameSceneLoadTests()
    {
        // Locked because lines may arrive from worker threads while the test thread counts them.
        Log.Sink = (level, text) => { lock (_log) _log.Add((level, text)); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Run
    {
        public GameHost Host = null!;
        public GameManagerParts Parts = null!;
        public readonly List<string> Raised = new();
        public GameEngine GameEngine => Host.GameEngine;

        public void Frames(float seconds)
        {
            // Rounds up, so a part of a frame becomes a whole one: 0.1 seconds gives 3 frames.
            // Zero or a negative time runs none.
            int n = (int)MathF.Ceiling(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                Host.Frame(Dt);
                // A save writes its island file on a worker; give it real time to land.
                if (Parts.SaveLoad.IsSaving) Thread.Sleep(25);
            }
        }

        public void UntilMenu()
        {
            // Waits for at most 600 rounds of 0.1 seconds, a minute of game time, and then returns
            // without failing; the assertions after the call are what notice a menu that never
            // came.
            for (int i = 0; i < 600 && !(Parts.Menu.StartMainBtn!.Interactable && Parts.Menu.SocialMain!.ActiveSelf); i++) Frames(0.1f);
        }
    }

    private Run Start(string? script = null)
    {
        // Drops the handlers of an earlier run, which would otherwise stay registered and go on
        // adding to that run's list.
        EventHub.Reset();
        var options = new HostOptions { Headless = true, DataDir = DataDir, Seed = 7 };
        if (script != null)
        {
            options.InputFile = Path.Combine(_dir, "input.txt");
            File.WriteAllText(options.InputFile, script);
        }
        var run = new Run();
        Assert.True(GameHost.TryCreate(options, engine =>
        {
            IslandContent.Register(engine);
            engine.RegisterScene(SceneName, scene =>
            {
                // Registered before the managers are built, so an event raised as early as the
                // build is recorded too.
                EventHub.Register(HubEvents.OnLandLoaded, () => run.Raised.Add(HubEvents.OnLandLoaded));
                EventHub.Register(HubEvents.OnGameDataLoaded, () => run.Raised.Add(HubEvents.OnGameDataLoaded));
                run.Parts = GameManagers.Build(scene);
            });
        }, SceneName, out var host, out var error), error);
        // The scene callback has already filled Parts by now, as the host builds its first scene
        // inside TryCreate; a test can use the parts before any frame.
        run.Host = host!;
        return run;
    }

    private int Errors() { lock (_log) return _log.Count(l => l.Level == LogLevel.Error); }
    private string[] ErrorLines() { lock (_log) return _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); }

    [Fact]
    public void The_scene_carries_the_managers_and_wires_the_save_button_to_the_save()
    {
        var run = Start();
        var manager = run.Parts.Manager;
        Assert.Equal(GameManagers.ManagerObject, manager.Name);
        Assert.NotNull(manager.GetComponent<MenuManager>());
        Assert.NotNull(manager.GetComponent<SaveLoadManagerVt>());
        Assert.NotNull(manager.GetComponent<StatsManager>());
        Assert.NotNull(manager.GetComponent<SoundManager>());
        Assert.NotNull(manager.GetComponent<StoreManager>());
        Assert.NotNull(manager.GetComponent<AchievementsManager>());
        Assert.NotNull(manager.GetComponent<Island.Game.World.EnvironmentManager>());
        Assert.Same(run.Parts.SaveLoad, run.Parts.Menu.saveLoadManagerVt);
        Assert.Same(run.Parts.Stats, run.Parts.SaveLoad.statsManager);
        Assert.Equal(nameof(SaveLoadManagerVt.VtSaveFromMenu), run.Parts.SaveButton.Operation);
        Assert.Equal(CollectionNames.SaveOrder, run.Parts.SaveLoad.CollectionSavers().Select(s => s!.SaveName));
        Assert.True(run.Parts.Waiting.ActiveSelf);
        run.Host.Finish();
    }

    [Fact]
    public void A_fresh_run_reaches_the_revealed_menu_and_a_clicked_save_comes_back_whole_in_the_next_run()
    {
        // First run: the save button is clicked by the input script once the menu is up.
        var first = Start(script: "9.0 click " + GameManagers.SaveButtonObject + "\n");
        first.UntilMenu();
        // Compares the whole list, so the land must come before the data and each event must be
        // raised exactly once.
        Assert.Equal([HubEvents.OnLandLoaded, HubEvents.OnGameDataLoaded], first.Raised);
        Assert.True(first.Parts.Menu.StartMain!.ActiveSelf);
        Assert.False(first.Parts.Waiting.ActiveSelf);
        Assert.True(File.Exists(IslandPath));
        Assert.True(File.Exists(Path.Combine(DataDir, "Vtdata", "Building", "Storage.dat")));
        Assert.True(File.Exists(Path.Combine(DataDir, PreferenceStore.FileName)));
        Assert.Equal(IslandLoadSource.Created, first.Parts.SaveLoad.LastIslandLoad.Source);

        // Play: dig, build, collect, live, let time pass, change settings.
        var p = first.Parts;
        var data = p.Terrain.Data!;
        var home = IslandGenerator.HomePosition;
        int hx = (int)home.X, hz = (int)home.Z;
        // Removes the topmost voxel of the home column, so the island differs from the one just
        // created and a reload that merely made it again would be caught.
        Assert.True(data.Set(hx, data.ColumnTop(hx, hz), hz, LandType.Air));
        var template = p.BuildStorage.BuildCollection!.Parts[0];
        Assert.NotNull(PartBehaviour.CreatePlaced(template, home + new Vector3(4f, 0f, 4f), Quaternion.Identity, 1));
        var items = p.Items.All.Where(d => d.Category == ItemCategory.Resource).ToArray();
        // Gives each collection one item of a kind chosen for it: a tool for the character, a
        // building for the building skillbar, and for the rest a resource picked by index,
        // starting again from the first when the savers outnumber the resources. Add must return
        // 0, or the test fails with the saver's name.
        foreach (var (saver, i) in p.Collections.Savers.Select((s, i) => (s, i)))
        {
            var def = p.Collections.Character == saver.Collection
                ? p.Items.All.First(d => d.EquipSlot == EquipSlot.Tool)
                : p.Collections.SkillbarBuilding == saver.Collection ? p.Items.All.First(d => d.Category == ItemCategory.Building) : items[i % items.Length];
            Assert.True(saver.Collection.Add(def, 1) == 0, saver.SaveName);
        }
        // Taken before the save and in saver order, since the second run's collections are
        // compared with it position by position.
        var expected = p.Collections.Savers.Select(s => CollectionSaver.Serialize(s.Collection)).ToArray();
        (p.Stats.Vthealth, p.Stats.Vtenergy, p.Stats.Vtwater, p.Stats.Vtlevel, p.Stats.Vtpoints) = (77f, 555f, 66f, 3, 9);
        // The clock runs from the data load on: stop it so the saved time is the one set here.
        p.Environment.timerIsActive = false;
        (p.Environment.VtTime, p.Environment.VtMinutes, p.Environment.VtHours, p.Environment.VtDays, p.Environment.VtMonths) =
            (Island.Game.World.EnvironmentManager.DecimalTime(20, 0), 0, 20, 3, 1);
        p.SaveLoad.SetLeftAction();
        p.SaveLoad.ToggleAutoRotate();
        p.SaveLoad.cameraSensitivitySlider!.Value = 1.75f;
        // A separate copy made through bytes, so the later comparison does not depend on an object
        // the first run still owns.
        var island = VoxelData.FromBytes(data.ToBytes(), out _)!;

        // Runs up to 9.5 seconds, half a second past the scripted click at 9.0. The changes above
        // are made between two frames, so they are all in place before that click is played.
        first.Frames(9.5f - first.GameEngine.Time.UnscaledTime);
        Assert.True(p.Waiting.ActiveSelf, "the scripted click did not start the save");
        // Both conditions are needed: the save must be counted and the waiting screen gone. The
        // limit is 30 seconds of game time, and Frames sleeps while the worker writes.
        for (int i = 0; i < 300 && (p.SaveLoad.FullSavesDone == 0 || p.Waiting.ActiveSelf); i++) first.Frames(0.1f);
        Assert.Equal(1, p.SaveLoad.FullSavesDone);
        Assert.False(p.Waiting.ActiveSelf);
        first.Host.Finish();
        Assert.Equal(0, Errors());

        // Second run: everything is back.
        var second = Start();
        second.UntilMenu();
        var q = second.Parts;
        Assert.Equal(IslandLoadSource.File, q.SaveLoad.LastIslandLoad.Source);
        Assert.True(q.Terrain.Data!.ContentEquals(island));
        // The list of placed parts is static, so a part left over from the first run would show
        // here as a second one.
        Assert.Single(PartBehaviour.PlacedParts);
        // The four world collections at start, the character's four once a character attaches.
        EventHub.Execute<SceneObject?>(HubEvents.OnCameraAttachCharacter, new SceneObject("Player"));
        second.Frames(0.7f);
        Assert.Equal(expected, q.Collections.Savers.Select(s => CollectionSaver.Serialize(s.Collection)));
        Assert.Equal((77f, 555f, 66f, 3, 9), (q.Stats.Vthealth, q.Stats.Vtenergy, q.Stats.Vtwater, q.Stats.Vtlevel, q.Stats.Vtpoints));
        // Loaded, then one game minute per tick by day since the clock started.
        Assert.Equal((20, 3, 1, q.Environment.Ticks), (q.Environment.VtHours, q.Environment.VtDays, q.Environment.VtMonths, q.Environment.VtMinutes));
        Assert.True(q.SaveLoad.actionIsLeft);
        Assert.True(q.SaveLoad.isAutoRotate);
        Assert.Equal(1.75f, q.SaveLoad.currentCameraSensitivity);
        Assert.Equal(1.75f, q.SaveLoad.defaultCameraState!.RotationSensitivity);
        second.Host.Finish();
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void A_damaged_island_file_on_the_next_run_still_ends_in_the_menu_with_the_shipped_island_and_one_log_line()
    {
        var first = Start();
        first.UntilMenu();
        first.Host.Finish();
        var bytes = File.ReadAllBytes(IslandPath);
        // Flips a single bit in the middle and keeps the length, so the checksum is what gives the
        // damage away.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(IslandPath, bytes);

        var second = Start();
        second.UntilMenu();
        Assert.Equal([HubEvents.OnLandLoaded, HubEvents.OnGameDataLoaded], second.Raised);
        Assert.True(second.Parts.Menu.StartMain!.ActiveSelf);
        Assert.False(second.Parts.Waiting.ActiveSelf);
        var report = second.Parts.SaveLoad.LastIslandLoad;
        Assert.Equal(IslandLoadSource.Shipped, report.Source);
        Assert.Equal(FileFault.BadChecksum, report.Fault);
        // The damaged file is kept byte for byte under another path instead of being lost when the
        // shipped island takes its place.
        Assert.Equal(bytes, File.ReadAllBytes(report.KeptAs!));
        var shipped = VoxelData.FromBytes(Resources.LoadBytes("dataTest")!, out _)!;
        Assert.True(second.Parts.Terrain.Data!.ContentEquals(shipped));
        // Covers the first run as well, so that one must have logged no error at all.
        var line = Assert.Single(ErrorLines());
        Assert.Contains("island.dat", line);
        second.Host.Finish();
    }
}
