/*
 * Checks the whole life of the saved game: first run, full save, reload, recovery of damaged or
 * lost island files, queued saves, and the correction of stored values on load. A test typically
 * plays a ManagerWorld to the end of its start-up load, changes the terrain, collections or
 * preferences, saves, and calls Relaunch, which quits and starts new managers over the same data
 * folder. What reached the disk is read through a second PreferenceStore or straight from the
 * files. Frames must be run after a save is asked for, because saving spreads over frames and
 * worker threads.
 */
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Voxel;

namespace Island.Game.Tests.Managers;

// The island-read test bounds what the whole process allocates, so this class runs alone.
[Collection(ProcessWide.Name)]
public class SaveLoadTests
{
    /// <summary>
    /// Decodes a new copy on each call, so a test that digs in its terrain cannot change what it is
    /// compared with.
    /// </summary>
    private static VoxelData Shipped() => VoxelData.FromBytes(ManagerWorld.ShippedImage, out _)!;

    /// <summary>Digs one voxel out of the island so it differs from the shipped one.</summary>
    private static void Dig(ManagerWorld w, int x = 30, int z = 30)
    {
        // The default 30 and the 60 used elsewhere are multiples of 3, the only columns MakeIsland
        // fills; a column off that grid has nothing to dig. The top is looked up each time, so
        // digging twice in one place goes one voxel deeper.
        var data = w.Terrain.Data!;
        int top = data.ColumnTop(x, z);
        Assert.True(top > 0);
        Assert.True(data.Set(x, top, z, LandType.Air));
    }

    /// <summary>
    /// Asks for a menu save and runs it to its end. FinishSaves gives up after its time limits
    /// without failing, so the check afterwards is what turns a stuck save into a failed test.
    /// </summary>
    private static void MenuSave(ManagerWorld w)
    {
        w.Save.VtSaveFromMenu();
        w.FinishSaves();
        Assert.False(w.Save.IsSaving);
    }

    [Fact]
    public void A_first_run_creates_the_island_and_building_files_and_stores_the_defaults()
    {
        using var w = new ManagerWorld();
        w.LoadGame();

        Assert.Equal([HubEvents.OnLandLoaded, HubEvents.OnGameDataLoaded], w.Raised);
        Assert.Equal(IslandLoadSource.Created, w.Save.LastIslandLoad.Source);
        // The file on disk is the shipped image in the wrapping that IslandFile adds, so the raw
        // image alone would not match.
        Assert.Equal(IslandFile.Wrap(ManagerWorld.ShippedImage), File.ReadAllBytes(w.IslandPath));
        Assert.True(w.Terrain.Data!.ContentEquals(Shipped()));
        Assert.True(File.Exists(Path.Combine(w.DataDir, "Vtdata", "Building", "Storage.dat")));
        Assert.True(w.CharacterManager.ActiveSelf);
        Assert.False(w.Waiting.ActiveSelf);
        Assert.Equal(0, w.Errors);

        // The first-run defaults reach the disk at once.
        var disk = new PreferenceStore(w.PrefsPath);
        // The values are read through a separate store built from the file, so they prove a flush;
        // Prefs itself would also show values held only in memory.
        Assert.True(disk.GetBool(GamePrefs.DefaultSettings));
        Assert.Equal(100f, disk.GetFloat(GamePrefs.Vthealth));
        Assert.Equal(1000f, disk.GetFloat(GamePrefs.Vtenergy));
        Assert.Equal(100f, disk.GetFloat(GamePrefs.Vtwater));
        Assert.Equal(1, disk.GetInt(GamePrefs.Vtlevel));
        Assert.False(disk.GetBool(GamePrefs.FirstTimeSave));
        Assert.Equal((100f, 1000f, 100f, 0f, 1, 0), (w.Stats.Vthealth, w.Stats.Vtenergy, w.Stats.Vtwater, w.Stats.Vtexperience, w.Stats.Vtlevel, w.Stats.Vtpoints));
        Assert.Equal((w.Save.BeginningHour, w.Save.BeginningDay, w.Save.BeginningMonth), (w.Clock.VtHours, w.Clock.VtDays, w.Clock.VtMonths));
    }

    /// <summary>The first run's island file is written off the load's frame; a write that fails is logged once and the start completes on the shipped island.</summary>
    [Fact]
    public void A_first_run_whose_island_file_cannot_be_written_logs_it_once_and_plays_the_shipped_island()
    {
        using var w = new ManagerWorld(launch: false);
        // The hook answers true for the island's path alone, so the other files of the start are
        // still written.
        w.Launch(() => AtomicFile.DiskFull = path => path == w.IslandPath);
        w.LoadGame();

        // The source tells this start from a normal first run: Created means the shipped island
        // was also written as the island file, Shipped that it was only loaded.
        Assert.Equal(IslandLoadSource.Shipped, w.Save.LastIslandLoad.Source);
        Assert.False(File.Exists(w.IslandPath));
        Assert.True(w.Terrain.Data!.ContentEquals(Shipped()));
        Assert.Contains("Cannot write the island file", Assert.Single(w.ErrorLines));
        Assert.True(w.CharacterManager.ActiveSelf);
    }

    [Fact]
    public void The_overlay_is_up_for_the_two_waits_and_the_game_data_arrives_after_five_seconds()
    {
        using var w = new ManagerWorld();
        // The checks fall at 0.1 s, 2.1 s and 5.1 s: overlay up, land loaded with the overlay
        // still up, then game data loaded and the overlay down.
        w.Advance(0.1f);
        Assert.True(w.Waiting.ActiveSelf);
        w.Advance(2.0f);
        Assert.Equal([HubEvents.OnLandLoaded], w.Raised);
        Assert.True(w.Waiting.ActiveSelf);
        w.Advance(3.0f);
        Assert.Equal([HubEvents.OnLandLoaded, HubEvents.OnGameDataLoaded], w.Raised);
        Assert.False(w.Waiting.ActiveSelf);
    }

    [Fact]
    public void Save_then_load_then_save_again_gives_identical_files_and_restores_everything()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Dig(w);
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 7);
        w.Collections.SafeStorage.Add(w.Item(ManagerWorld.Stone), 3);
        w.Collections.SkillbarInventory.Add(w.Item(ManagerWorld.Stone), 2);
        w.Stats.Vthealth = 64.5f;
        w.Stats.Vtlevel = 4;
        w.Stats.VtpointsBest = 12;
        // The clock runs from the data load on: stop it so both saves see the same time.
        var time = (EnvironmentManager.DecimalTime(13, 15), 15, 13, 5, 2);
        w.Clock.timerIsActive = false;
        (w.Clock.VtTime, w.Clock.VtMinutes, w.Clock.VtHours, w.Clock.VtDays, w.Clock.VtMonths) = time;
        // A copy is taken before the save because the relaunch builds a new terrain; the reloaded
        // island is compared with this copy.
        var island = Clone(w.Terrain.Data!);
        MenuSave(w);
        var first = Snapshot(w);

        w.Relaunch();
        w.LoadGame();
        Assert.Equal(IslandLoadSource.File, w.Save.LastIslandLoad.Source);
        Assert.True(w.Terrain.Data!.ContentEquals(island));
        // This flag comes back true only after a full save has gone through to its end.
        Assert.True(w.Save.firstTimeSave);
        Assert.Equal(3, w.Collections.SafeStorage.Count(ManagerWorld.Stone));
        Assert.Equal(64.5f, w.Stats.Vthealth);
        Assert.Equal((4, 12), (w.Stats.Vtlevel, w.Stats.VtpointsBest));
        // The clock resumes with the data load, so the stored 15 minutes have already grown by the
        // ticks run since; hour, day and month must be unchanged.
        Assert.Equal((15 + w.Clock.Ticks, 13, 5, 2), (w.Clock.VtMinutes, w.Clock.VtHours, w.Clock.VtDays, w.Clock.VtMonths));
        // The clock is stopped and put back to the saved time, or those ticks alone would make the
        // second snapshot differ from the first.
        w.Clock.timerIsActive = false;
        (w.Clock.VtTime, w.Clock.VtMinutes, w.Clock.VtHours, w.Clock.VtDays, w.Clock.VtMonths) = time;
        // The character's collections come back when the character attaches.
        w.Collections.Inventory.Clear();
        // Attaching the camera to a character starts the loading of the bag and skill bar, which
        // is done within the 0.6 s run next. The bag was cleared just before, so the 7 wood can
        // only come from the save.
        EventHub.Execute<SceneObject?>(HubEvents.OnCameraAttachCharacter, new SceneObject("Player"));
        w.Advance(0.6f);
        Assert.Equal(7, w.Collections.Inventory.Count(ManagerWorld.Wood));
        Assert.Equal(2, w.Collections.SkillbarInventory.Count(ManagerWorld.Stone));

        MenuSave(w);
        var second = Snapshot(w);
        Assert.Equal(first.Island, second.Island);
        Assert.Equal(first.Storage, second.Storage);
        Assert.Equal(first.Keys, second.Keys);
        Assert.Equal(0, w.Errors);
    }

    private static VoxelData Clone(VoxelData data) => VoxelData.FromBytes(data.ToBytes(), out _)!;

    private static (byte[] Island, byte[] Storage, string Keys) Snapshot(ManagerWorld w)
    {
        var disk = new PreferenceStore(w.PrefsPath);
        // Each key is read as float, int and bool, so a change shows whichever type the key is
        // stored as; the collections are added as their stored text.
        var keys = string.Join("\n", GamePrefs.FullSaveOrder.Select(k => $"{k}={disk.GetFloat(k)}|{disk.GetInt(k)}|{disk.GetBool(k)}")
            .Concat(CollectionNames.SaveOrder.Select(n => disk.GetString(CollectionSaver.KeyFor(n)))));
        return (Body(w.IslandPath), Body(Path.Combine(w.DataDir, "Storage.dat")), keys);
    }

    /// <summary>A saved file without its header: what it holds, whatever save generation wrote it.</summary>
    private static byte[] Body(string path)
    {
        var file = File.ReadAllBytes(path);
        // The file must pass inspection before its header is cut off, since the body's position is
        // taken from that header.
        Assert.Equal(FileFault.None, CheckedFile.Inspect(file, out var header));
        return CheckedFile.Body(file, header).ToArray();
    }

    [Fact]
    public void The_full_save_writes_the_collections_then_the_keys_in_order_and_marks_itself_made_only_at_the_end()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        var steps = new List<string>();
        bool flagOnDiskEarly = false, flagInMemoryEarly = false;
        // Runs at each reported step and looks for the "save made" flag in memory and, through a
        // newly opened store, on disk. The last three steps are left out because the flag may be
        // set by then. The results are gathered with |= so that one early sighting is enough to
        // fail.
        w.Save.SaveStep += step =>
        {
            steps.Add(step);
            if (step is "flush" or "files") return;
            if (step == HubEvents.OnVtSave) return;
            flagInMemoryEarly |= Prefs.GetBool(GamePrefs.FirstTimeSave) || w.Save.firstTimeSave;
            flagOnDiskEarly |= new PreferenceStore(w.PrefsPath).GetBool(GamePrefs.FirstTimeSave);
        };
        int onVtSave = 0;
        EventHub.Register(w.Manager, HubEvents.OnVtSave, () => onVtSave++);
        MenuSave(w);

        // Eight collections come first, then sixteen keys, then the three closing steps; a new
        // collection or key in the save order has to be added here at its place.
        string[] expected =
        [
            "collection StoreCollection", "collection BuildingStorageCollection", "collection SafeStorageCollection",
            "collection TruckStorageCollection", "collection InventoryCollection", "collection CharacterCollection",
            "collection SkillbarInventory", "collection SkillbarBuilding",
            "key currentCameraSensitivity", "key MusicVolume", "key SoundVolume", "key phoneIsVertical",
            "key Vthealth", "key Vtenergy", "key Vtwater", "key Vtpoints", "key VtpointsBest", "key Vtexperience", "key Vtlevel",
            "key VtTime", "key VtMinutes", "key VtHours", "key VtDays", "key VtMonths",
            "files", "flush", HubEvents.OnVtSave,
        ];
        Assert.Equal(expected, steps);
        Assert.False(flagInMemoryEarly);
        Assert.False(flagOnDiskEarly);
        Assert.True(new PreferenceStore(w.PrefsPath).GetBool(GamePrefs.FirstTimeSave));
        Assert.Equal(1, onVtSave);
    }

    /// <summary>
    /// Pairs each kind of damage with a sound and an unusable backup, twelve cases in all.
    /// </summary>
    public static TheoryData<string, bool> DamagedFiles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var how in new[] { "empty", "payload cut", "bit flipped in the voxels", "wrong magic", "newer version", "impossible voxels in a sound file" })
        {
            data.Add(how, true);
            data.Add(how, false);
        }
        return data;
    }

    /// <summary>
    /// A damaged island file: one log line, the damaged copy kept, the backup (when sound) or else the shipped
    /// island loaded and written back as the island file, and the menu still reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_island_file_falls_back_keeps_the_damaged_copy_and_still_reaches_the_menu(string how, bool goodBackup)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Dig(w);
        MenuSave(w); // island.dat: the dug island; island.dat.bak: the shipped island
        var backupPath = AtomicFile.BackupPath(w.IslandPath);
        Assert.Equal(IslandFile.Wrap(ManagerWorld.ShippedImage), File.ReadAllBytes(backupPath));
        var damaged = IslandFileTests.Damage(how, File.ReadAllBytes(w.IslandPath));
        // The files are spoiled while the first game is still up; Relaunch then quits it and the
        // new start finds them in this state.
        File.WriteAllBytes(w.IslandPath, damaged);
        if (!goodBackup) File.WriteAllBytes(backupPath, [9, 9, 9]);

        w.Relaunch();
        w.LoadGame();

        Assert.Equal([HubEvents.OnLandLoaded, HubEvents.OnGameDataLoaded], w.Raised);
        Assert.False(w.Waiting.ActiveSelf);
        var report = w.Save.LastIslandLoad;
        Assert.Equal(goodBackup ? IslandLoadSource.Backup : IslandLoadSource.Shipped, report.Source);
        // The backup holds the shipped island too, because only one save was made after the first
        // run. The terrain is therefore the same in both cases, and only the reported source tells
        // them apart.
        Assert.True(w.Terrain.Data!.ContentEquals(Shipped()));
        Assert.NotNull(report.KeptAs);
        Assert.Contains(".corrupt-", report.KeptAs);
        Assert.Equal(damaged, File.ReadAllBytes(report.KeptAs!));
        // The log lines are kept across launches, so a single error here also means that the first
        // session logged none.
        var line = Assert.Single(w.ErrorLines);
        Assert.Contains(w.IslandPath, line);
        Assert.Contains(report.KeptAs!, line);
        if (how.StartsWith("impossible", StringComparison.Ordinal)) Assert.Contains("corrupt payload", line);   // the reader's reason
        // What was loaded is the island file again, so the next start is clean.
        Assert.Equal(FileFault.None, IslandFile.Check(File.ReadAllBytes(w.IslandPath), out _));
        if (!goodBackup)
        {
            var keptBackups = Directory.GetFiles(Path.GetDirectoryName(w.IslandPath)!, "island.dat.bak.corrupt-*");
            // A backup that cannot be used is itself kept aside, byte for byte, before a new one
            // takes its place.
            Assert.Equal([9, 9, 9], File.ReadAllBytes(Assert.Single(keptBackups)));
        }

        // A second start must read the restored file directly, which shows that the recovery is
        // not repeated.
        w.Relaunch();
        w.LoadGame();
        Assert.Equal(IslandLoadSource.File, w.Save.LastIslandLoad.Source);
    }

    /// <summary>
    /// Not a file at the island's path: a pipe, whose read would wait for a writer for good, or a link to a device
    /// that never ends. The start completes on the backup, and reading allocates nothing past an island file's bound.
    /// </summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    public async Task Not_a_file_at_the_island_path_is_kept_aside_and_the_start_completes_on_the_backup(string what)
    {
        // Pipes and /dev/zero are set up the Linux way; on other systems the test ends here and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var w = new ManagerWorld();
        w.LoadGame();
        Dig(w);
        MenuSave(w);
        MenuSave(w);   // the backup is the dug island too
        var saved = Clone(w.Terrain.Data!);
        File.Delete(w.IslandPath);
        if (what == "a pipe")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [w.IslandPath]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else File.CreateSymbolicLink(w.IslandPath, "/dev/zero");

        long before = GC.GetTotalAllocatedBytes(precise: true);
        // The start runs on another thread because a read that waits on the pipe would otherwise
        // hang the test itself; the 90 s limit turns that into a failure.
        var start = Task.Run(() =>
        {
            w.Relaunch();
            w.LoadGame();
        });
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(90))) == start, "the start never finished");
        await start;
        // The count covers the whole process, so work running beside this test would add to it.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, IslandFile.MaxFileBytes);
        Assert.Equal((IslandLoadSource.Backup, FileFault.NotAFile), (w.Save.LastIslandLoad.Source, w.Save.LastIslandLoad.Fault));
        Assert.True(w.Terrain.Data!.ContentEquals(saved));
        Assert.Contains("not a regular file", Assert.Single(w.ErrorLines));
        Assert.False(File.Exists(w.IslandPath + ".tmp"));
        // Reading the path as an ordinary file again shows that the pipe or link was replaced by a
        // sound island file.
        Assert.Equal(FileFault.None, IslandFile.Check(File.ReadAllBytes(w.IslandPath), out _));
    }

    /// <summary>
    /// The island decoded at the run's first scene serves the Game scene's load; an island file written
    /// between the two is what loads, not the decoding of the older bytes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_island_decoded_before_the_scene_loads_only_if_the_file_still_holds_those_bytes(bool rewrittenSince)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Dig(w);
        MenuSave(w);
        // The older bytes hold one dug voxel and the latest two, so the final comparison tells
        // which of them was loaded.
        var older = File.ReadAllBytes(w.IslandPath);
        Dig(w, 60, 60);
        MenuSave(w);
        var latest = File.ReadAllBytes(w.IslandPath);
        var saved = Clone(w.Terrain.Data!);

        w.Relaunch(() =>
        {
            // In the rewritten case the older bytes are put in place, decoded early, and then
            // replaced by the latest before the managers are built. The load must notice the
            // difference and read the file again.
            if (rewrittenSince) File.WriteAllBytes(w.IslandPath, older);
            Assert.True(SaveLoadManagerVt.PrepareIslandEarly()!.Wait(TimeSpan.FromSeconds(30)));
            // A second request in the same run gets null, as the early decoding is started only
            // once.
            Assert.Null(SaveLoadManagerVt.PrepareIslandEarly());
            if (rewrittenSince) File.WriteAllBytes(w.IslandPath, latest);
        });
        w.LoadGame();
        Assert.Equal(IslandLoadSource.File, w.Save.LastIslandLoad.Source);
        Assert.True(w.Terrain.Data!.ContentEquals(saved));
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_lost_island_file_after_the_first_run_is_reported_and_replaced_from_its_backup()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Dig(w);
        MenuSave(w);
        File.Delete(w.IslandPath);

        w.Relaunch();
        w.LoadGame();
        // No path is reported as kept because a missing file leaves no damaged copy. The source is
        // the backup and not Created, so a later loss is not taken for a first run.
        Assert.Equal(new IslandLoadReport(IslandLoadSource.Backup, FileFault.Missing, null), w.Save.LastIslandLoad);
        Assert.Contains("missing", Assert.Single(w.ErrorLines));
        Assert.True(File.Exists(w.IslandPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crash_between_the_temporary_write_and_the_rename_leaves_the_old_island_loadable(bool tmpComplete)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Dig(w);
        MenuSave(w);
        var saved = Clone(w.Terrain.Data!);
        // The next save got as far as its temporary file, then the process died.
        var next = IslandFile.Wrap(ManagerWorld.MakeIsland(seed: 9).ToBytes());
        // The leftover is either a whole island from another seed or its first third. Even the
        // whole one must be ignored, and its different terrain would show if it were loaded.
        File.WriteAllBytes(w.IslandPath + ".tmp", tmpComplete ? next : next[..(next.Length / 3)]);

        w.Relaunch();
        w.LoadGame();
        Assert.Equal(IslandLoadSource.File, w.Save.LastIslandLoad.Source);
        Assert.True(w.Terrain.Data!.ContentEquals(saved));
        Assert.Equal(0, w.Errors);

        // The leftover does not stop the next save.
        Dig(w, 60, 60);
        MenuSave(w);
        Assert.Equal(FileFault.None, IslandFile.Check(File.ReadAllBytes(w.IslandPath), out _));
        Assert.Equal(0, w.Errors);
    }

    /// <summary>
    /// Reads the saved wood in the bag and stone in the skill bar from a given preference file,
    /// which may also be the backup copy.
    /// </summary>
    private static (int Wood, int Stone) CharacterItemsOnDisk(string file)
    {
        var disk = new PreferenceStore(file);
        int Count(string name, int id) => JsonCount(disk.GetString(CollectionSaver.KeyFor(name)), id);
        return (Count(CollectionNames.Inventory, ManagerWorld.Wood), Count(CollectionNames.SkillbarInventory, ManagerWorld.Stone));
    }

    private static int JsonCount(string text, int id)
    {
        // Gives -1 when nothing was ever stored under the key, to keep that apart from a stored
        // collection that holds none of the item, which gives 0.
        if (text.Length == 0) return -1;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        // In each entry of the "i" array, position 1 is matched against the item id and position 2
        // is summed, so an item spread over several entries is counted in full.
        return doc.RootElement.GetProperty("i").EnumerateArray().Where(e => e[1].GetInt32() == id).Sum(e => e[2].GetInt32());
    }

    /// <summary>
    /// The character's collections are loaded only once the game starts: menu saves before that (two, so the
    /// backup is one of them too) keep what the save holds for them and write the rest as before.
    /// </summary>
    [Fact]
    public void A_menu_save_before_the_game_starts_keeps_the_saved_bag_and_skill_bar()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        // The game is started before the items are added, so this save treats the bag and skill
        // bar as live and writes them.
        w.Menu.VtGameStart();
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 7);
        w.Collections.SkillbarInventory.Add(w.Item(ManagerWorld.Stone), 2);
        MenuSave(w);

        for (int launch = 1; launch <= 2; launch++)
        {
            w.Relaunch();
            w.LoadGame();
            // The bag in memory is empty at this point, and a save that simply wrote it out would
            // wipe the 7 wood on disk.
            Assert.Equal(0, w.Collections.Inventory.Count(ManagerWorld.Wood));
            // Adds 1 stone in the first round and 2 in the second, on top of what was loaded,
            // which makes the 3 checked after the loop.
            w.Collections.Store.Add(w.Item(ManagerWorld.Stone), launch);
            MenuSave(w);
        }
        Assert.Equal((7, 2), CharacterItemsOnDisk(w.PrefsPath));
        Assert.Equal((7, 2), CharacterItemsOnDisk(w.PrefsPath + ".bak"));

        w.Relaunch();
        w.LoadGame();
        Assert.Equal(3, w.Collections.Store.Count(ManagerWorld.Stone));   // the world collections were written as before
        w.Menu.VtGameStart();
        EventHub.Execute<SceneObject?>(HubEvents.OnCameraAttachCharacter, new SceneObject("Player"));
        w.Advance(0.6f);
        Assert.Equal(7, w.Collections.Inventory.Count(ManagerWorld.Wood));
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 1);
        MenuSave(w);
        // Once the character's collections have been loaded, the save writes them again: 7 + 1
        // wood, with the skill bar still at 2.
        Assert.Equal((8, 2), CharacterItemsOnDisk(w.PrefsPath));
    }

    /// <summary>A first run has no save to load the collections from: a save after the tutorial stored them writes what came since.</summary>
    [Fact]
    public void A_first_run_menu_save_after_the_tutorial_stored_the_bag_writes_what_was_gathered_since()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        w.Menu.VtGameStart();
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 3);
        // What the tutorial's craft step does.
        foreach (var saver in w.Save.CharacterCollectionSavers()) saver?.Save();
        // The savers only fill the preference store in memory; this call brings it to the file.
        Prefs.Save();
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 4);
        MenuSave(w);
        // A result of 3 would mean that the save had kept the tutorial's stored bag in place of
        // the live one.
        Assert.Equal(7, CharacterItemsOnDisk(w.PrefsPath).Wood);
    }

    [Fact]
    public void Sleep_only_play_keeps_every_inventory_across_a_relaunch()
    {
        using var w = new ManagerWorld();
        // No Prefs.Save is needed here: the quit inside Relaunch flushes the value, and the new
        // launch reads it back from the file.
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        w.Relaunch(); // the tutorial was done in an earlier session
        w.LoadGame();
        Assert.True(w.Menu.showHelpOnce);
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 11);
        w.Collections.Store.Add(w.Item(ManagerWorld.Stone), 4);
        w.Collections.TruckStorage.Add(w.Item(ManagerWorld.Stone), 6);
        w.Save.VtSave(); // what the bed calls after sleeping
        w.FinishSaves();
        Assert.Equal(1, w.Save.FullSavesDone);

        w.Relaunch();
        w.LoadGame();
        Assert.Equal(4, w.Collections.Store.Count(ManagerWorld.Stone));
        Assert.Equal(6, w.Collections.TruckStorage.Count(ManagerWorld.Stone));
        EventHub.Execute<SceneObject?>(HubEvents.OnCameraAttachCharacter, new SceneObject("Player"));
        w.Advance(0.6f);
        Assert.Equal(11, w.Collections.Inventory.Count(ManagerWorld.Wood));
    }

    [Fact]
    public void Sleeping_before_the_tutorial_is_done_saves_nothing_but_the_menu_save_works()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Assert.False(w.Menu.showHelpOnce);
        w.Save.VtSave();
        // Runs three seconds of frames, so that a save started in spite of the tutorial check
        // would have time to show.
        w.Advance(3f);
        Assert.Equal(0, w.Save.FullSavesDone);
        Assert.False(new PreferenceStore(w.PrefsPath).GetBool(GamePrefs.FirstTimeSave));
        MenuSave(w);
        Assert.Equal(1, w.Save.FullSavesDone);
    }

    [Fact]
    public void A_store_delivery_before_any_full_save_is_on_disk_at_once_and_back_after_a_relaunch()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        w.Collections.Store.Add(w.Item(ManagerWorld.Stone), 5);
        w.Collections.SafeStorage.Add(w.Item(ManagerWorld.Wood), 2);
        EventHub.Execute(w.Manager, HubEvents.OnVtSaveStore);
        // The overlay is looked at after 1.0 s and 1.8 s, so it must stay up for the first and be
        // gone by the second.
        w.Advance(1.0f);
        Assert.True(w.Waiting.ActiveSelf);
        w.Advance(0.8f);
        Assert.False(w.Waiting.ActiveSelf);
        Assert.True(new PreferenceStore(w.PrefsPath).HasKey(CollectionSaver.KeyFor(CollectionNames.Store)));

        w.Relaunch();
        w.LoadGame();
        Assert.Equal(5, w.Collections.Store.Count(ManagerWorld.Stone));
        // The 2 wood put in the safe are gone after the relaunch, since this event stores the
        // store collection alone.
        Assert.Equal(0, w.Collections.SafeStorage.Count(ManagerWorld.Wood));
        // The delivery does not count as a full save, yet the store collection is loaded without
        // one having been made.
        Assert.False(w.Save.firstTimeSave);
    }

    [Fact]
    public void Saves_asked_for_while_one_runs_follow_it_one_at_a_time_and_the_overlay_drops_after_the_last()
    {
        using var w = new ManagerWorld();
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        w.Relaunch();
        w.LoadGame();
        var steps = new List<string>();
        w.Save.SaveStep += steps.Add;
        w.Save.VtSave();
        w.Save.VtSave();
        w.Save.VtSaveFromMenu();
        Assert.True(w.Waiting.ActiveSelf);
        w.RunUntil(() => w.Save.FullSavesDone >= 2 && !w.Save.IsSaving, 10f);
        // Between two full saves and the end of the last one the overlay must not drop;
        // FinishSaves then waits for its holds to reach zero.
        Assert.True(w.Waiting.ActiveSelf);
        w.FinishSaves();
        Assert.False(w.Waiting.ActiveSelf);

        // One save reports each collection and each key once plus "files", "flush" and the closing
        // event: 8 + 16 + 3 = 27 steps.
        int perSave = CollectionNames.SaveOrder.Count + GamePrefs.FullSaveOrder.Count + 3;
        Assert.Equal(0, steps.Count % perSave);
        // Each block of that length must repeat the first one exactly, so steps of two saves mixed
        // together would fail here.
        for (int i = 0; i < steps.Count; i += perSave)
            Assert.Equal(steps.Take(perSave), steps.Skip(i).Take(perSave));
        // The two sleep saves ran as one save and one follow-up; the menu save as one more follow-up.
        Assert.InRange(w.Save.FullSavesDone, 2, 3);
    }

    [Fact]
    public void Quitting_while_a_save_writes_completes_it_and_flushes_the_preferences()
    {
        using var w = new ManagerWorld();
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        w.Relaunch();
        w.LoadGame();
        Dig(w);
        w.Collections.Inventory.Add(w.Item(ManagerWorld.Wood), 3);
        w.Save.VtSave();
        // Makes sure that the save is still under way, as otherwise the quit below would not
        // interrupt anything.
        Assert.True(w.Save.IsSaving);
        var island = Clone(w.Terrain.Data!);

        w.Relaunch();
        w.LoadGame();
        // The flag is set at the end of a full save, so finding it after the relaunch proves that
        // the quit let the save finish.
        Assert.True(w.Save.firstTimeSave);
        Assert.True(w.Terrain.Data!.ContentEquals(island));
    }

    /// <summary>
    /// Holds stored health, the start minimum and the health expected after loading. NaN needs its
    /// own row because each ordering comparison with it is false, so a plain "less than the
    /// minimum" test would let it through.
    /// </summary>
    public static TheoryData<float, float, float> StoredHealth => new()
    {
        { 5f, 30f, 30f },
        { 30f, 30f, 30f },
        { 80f, 30f, 80f },
        { float.NaN, 30f, 30f },
    };

    [Theory]
    [MemberData(nameof(StoredHealth))]
    public void A_stored_vital_below_its_start_minimum_loads_as_the_minimum(float stored, float minimum, float loaded)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Prefs.SetFloat(GamePrefs.Vthealth, stored);
        Prefs.Save();
        w.Relaunch();
        // The minimum belongs to the new managers, so it is set after the relaunch and before the
        // load reads the stats.
        w.Save.minimumHealthOnStart = minimum;
        w.LoadGame();
        Assert.Equal(loaded, w.Stats.Vthealth);
        Assert.Equal(stored, Prefs.GetFloat(GamePrefs.Vthealth)); // not rewritten until the next save
    }

    /// <summary>
    /// The table used ends at level 3, so a stored 4 loads as 3 just as the largest integer does.
    /// Infinite, NaN and negative experience become 0, while points pass unchanged even at the
    /// smallest integer.
    /// </summary>
    public static TheoryData<int, float, int, int, float, int> DamagedProgress => new()
    {
        // stored level, experience, points -> loaded level, experience, points
        { int.MaxValue, 50f, 9, 3, 50f, 9 },           // no level past the stat definitions' last
        { 4, float.PositiveInfinity, int.MinValue, 3, 0f, int.MinValue },
        { 2, -40f, -12, 2, 0f, -12 },                  // points may be negative, experience not
        { 2, float.NaN, 0, 2, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void Damaged_progress_loads_within_the_stat_definitions(int level, float experience, int points, int loadedLevel, float loadedExperience, int loadedPoints)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Prefs.SetInt(GamePrefs.Vtlevel, level);
        Prefs.SetFloat(GamePrefs.Vtexperience, experience);
        Prefs.SetInt(GamePrefs.Vtpoints, points);
        Prefs.Save();
        w.Relaunch();
        w.Stats.playerStats = new StatsCollection(Vitals.VitalsWorld.SmallTable()); // before the load, 2 s in
        w.LoadGame();
        Assert.Equal((loadedLevel, loadedExperience, loadedPoints), (w.Stats.Vtlevel, w.Stats.Vtexperience, w.Stats.Vtpoints));
    }

    // Day 0 with a month is out of range for the clock, which then starts from the first-run values.
    [Theory]
    [InlineData(0, 0, 8, 1, 1, 42)]
    [InlineData(0, 3, 8, 1, 1, 0)]
    [InlineData(4, 0, 17, 4, 0, 42)]
    public void Only_a_clock_with_day_and_month_both_zero_takes_the_beginning_values(int day, int month, int hour, int loadedDay, int loadedMonth, int minute)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        // With day and month both 0, hour, day and month become 8, 1, 1 but the stored minute 42
        // stays. With day 0 and month 3 the minute falls to 0 as well, which tells the two cases
        // apart. Day 4 with month 0 is kept as stored.
        Prefs.SetInt(GamePrefs.VtDays, day);
        Prefs.SetInt(GamePrefs.VtMonths, month);
        Prefs.SetInt(GamePrefs.VtHours, 17);
        Prefs.SetInt(GamePrefs.VtMinutes, 42);
        w.Relaunch();
        w.LoadGame();
        // The clock starts ticking (one game minute a tick by day) as soon as the data is loaded.
        Assert.Equal((hour, loadedDay, loadedMonth, minute + w.Clock.Ticks), (w.Clock.VtHours, w.Clock.VtDays, w.Clock.VtMonths, w.Clock.VtMinutes));
    }
}
