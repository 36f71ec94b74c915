using Island.Game.Management;
using Island.Engine;

namespace Island.Game.Tests.Managers;

/// <summary>
/// A full save cut short at each of its file steps (by a full disk, then by a crash before anything else runs):
/// the next launch loads the whole previous save, no temporary file is left, and a later save with room succeeds.
/// </summary>
public class SaveTransactionTests
{
    private static int Top(ManagerWorld w) => w.Terrain.Data!.ColumnTop(30, 30);

    internal static void Play(ManagerWorld w, int wood)
    {
        var data = w.Terrain.Data!;
        Assert.True(data.Set(30, data.ColumnTop(30, 30), 30, Island.Voxel.LandType.Air));
        w.Collections.SafeStorage.Clear();
        w.Collections.SafeStorage.Add(w.Item(ManagerWorld.Wood), wood);
        w.Stats.Vtpoints = wood;
    }

    private static void MenuSave(ManagerWorld w)
    {
        w.Save.VtSaveFromMenu();
        w.FinishSaves();
    }

    internal static (int Top, int Wood, int Points) Loaded(ManagerWorld w) =>
        (Top(w), w.Collections.SafeStorage.Count(ManagerWorld.Wood), w.Stats.Vtpoints);

    private static string[] Leftovers(ManagerWorld w) => Directory.GetFiles(w.DataDir, "*.tmp", SearchOption.AllDirectories);

    /// <summary>
    /// The write that fails, in the first save (which first records the files it writes) and in a later one:
    /// that record, each file, the record that commits the save.
    /// </summary>
    public static TheoryData<string, int, bool> Steps => new()
    {
        { SaveSet.RecordName, 1, true }, { "Storage.dat", 1, true }, { "island.dat", 1, true }, { PreferenceStore.FileName, 1, true }, { SaveSet.RecordName, 2, true },
        { "Storage.dat", 1, false }, { "island.dat", 1, false }, { PreferenceStore.FileName, 1, false }, { SaveSet.RecordName, 1, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_save_cut_short_at_any_file_leaves_the_previous_save_whole_and_a_later_save_succeeds(string file, int nth, bool firstSave)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        if (!firstSave)
        {
            Play(w, wood: 3);
            MenuSave(w);
        }
        var first = Loaded(w);
        bool hadStorage = File.Exists(Path.Combine(w.DataDir, "Storage.dat"));

        Play(w, wood: 8);
        int seen = 0;
        AtomicFile.DiskFull = path => Path.GetFileName(path) == file && ++seen == nth;
        try { MenuSave(w); }
        finally { AtomicFile.DiskFull = null; }

        Assert.False(w.Save.LastSaveSucceeded);
        var line = Assert.Single(w.ErrorLines);
        Assert.Contains("not saved", line);
        Assert.Contains(file, line);
        Assert.Empty(Leftovers(w));

        // The process dies right there: no quit hook runs, the next launch loads.
        w.Launch();
        w.LoadGame();
        Assert.Equal(first, Loaded(w));
        // Every file of the save is the committed generation again (the buildings too, which have no mark here).
        foreach (var path in new[] { Path.Combine(w.DataDir, "Storage.dat"), w.IslandPath, w.PrefsPath })
        {
            if (path.EndsWith("Storage.dat", StringComparison.Ordinal) && !hadStorage) Assert.False(File.Exists(path));
            else Assert.Equal(SaveSet.Committed, SaveSet.GenerationOnDisk(path));
        }
        Assert.Empty(Leftovers(w));
        Assert.Equal(1, w.Errors);   // the failed save's line only: nothing found damaged

        // With room again, the next save is whole.
        Play(w, wood: 5);
        MenuSave(w);
        Assert.True(w.Save.LastSaveSucceeded);
        var second = Loaded(w);
        w.Relaunch();
        w.LoadGame();
        Assert.Equal(second, Loaded(w));
        Assert.Equal(1, w.Errors);
    }

    [Fact]
    public void A_failed_save_keeps_its_values_out_of_later_preference_writes_and_the_backups_stay_the_last_save()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Play(w, wood: 3);
        MenuSave(w);
        Play(w, wood: 4);
        MenuSave(w);   // generation 2; the backups hold generation 1
        var islandBackup = File.ReadAllBytes(w.IslandPath + ".bak");
        var prefsBackup = File.ReadAllBytes(w.PrefsPath + ".bak");

        Play(w, wood: 8);
        AtomicFile.DiskFull = path => path.EndsWith("island.dat", StringComparison.Ordinal);
        try { MenuSave(w); }
        finally { AtomicFile.DiskFull = null; }
        // A setting changed afterwards writes the preferences: the failed save's wood must not ride along.
        w.Save.SetLeftAction();
        w.Relaunch();   // quitting writes the preferences once more
        w.LoadGame();

        Assert.Equal(4, w.Collections.SafeStorage.Count(ManagerWorld.Wood));
        Assert.Equal(4, w.Stats.Vtpoints);
        Assert.True(w.Save.actionIsLeft);
        Assert.Equal(islandBackup, File.ReadAllBytes(w.IslandPath + ".bak"));
        Assert.Equal(prefsBackup, File.ReadAllBytes(w.PrefsPath + ".bak"));
    }
}

/// <summary>
/// A start whose commit record cannot be trusted (its backup is one save behind by construction) loads the
/// newest generation every file holds whole, keeps what it sets aside, and writes the record again.
/// </summary>
public class SaveRecoveryTests
{
    private static void Play(ManagerWorld w, int wood) => SaveTransactionTests.Play(w, wood);
    private static (int Top, int Wood, int Points) Loaded(ManagerWorld w) => SaveTransactionTests.Loaded(w);

    /// <summary>A menu save; with <paramref name="failAt"/>, the disk is full for that file's first write.</summary>
    private static bool Save(ManagerWorld w, string? failAt = null)
    {
        bool failed = false;
        AtomicFile.DiskFull = path => failAt != null && Path.GetFileName(path) == failAt && !failed && (failed = true);
        try
        {
            w.Save.VtSaveFromMenu();
            w.FinishSaves();
        }
        finally { AtomicFile.DiskFull = null; }
        return w.Save.LastSaveSucceeded;
    }

    private static string StoragePath(ManagerWorld w) => Path.Combine(w.DataDir, "Storage.dat");
    private static string[] Members(ManagerWorld w) => [StoragePath(w), w.IslandPath, w.PrefsPath];
    private static string RecordPath(ManagerWorld w) => Path.Combine(w.DataDir, SaveSet.RecordName);

    private static string[] RecordFiles(ManagerWorld w)
    {
        var file = File.ReadAllBytes(RecordPath(w));
        Assert.Equal(FileFault.None, CheckedFile.Inspect(file, out var header));
        return System.Text.Encoding.UTF8.GetString(CheckedFile.Body(file, header)).Split('\n')
            .Where(l => l.StartsWith("file ", StringComparison.Ordinal)).Select(l => l[5..]).ToArray();
    }

    private static void Damage(ManagerWorld w, string how)
    {
        string record = RecordPath(w);
        var bytes = File.ReadAllBytes(record);
        switch (how)
        {
            case "missing": File.Delete(record); break;
            case "missing with its backup": File.Delete(record); File.Delete(record + ".bak"); break;
            case "empty": File.WriteAllBytes(record, []); break;
            case "cut": File.WriteAllBytes(record, bytes[..(bytes.Length / 2)]); break;
            case "flipped": bytes[bytes.Length - 5] ^= 0x10; File.WriteAllBytes(record, bytes); break;
            case "a folder": File.Delete(record); Directory.CreateDirectory(record); break;
        }
    }

    public static readonly string[] Damages = ["missing", "missing with its backup", "empty", "cut", "flipped", "a folder"];
    public static readonly string[] Histories = ["all three new", "two of three new", "one of three new", "failed commit then a retry", "the first save"];
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var h in Histories) foreach (var d in Damages) data.Add(h, d);
        return data;
    }

    /// <summary>Plays a history of saves; what a whole load of the generation it should come back as holds, and whether Storage.dat existed then.</summary>
    private static ((int, int, int) Expected, bool StorageThen) Run(ManagerWorld w, string history)
    {
        w.LoadGame();
        var before = Loaded(w);
        Play(w, wood: 3);
        if (history == "the first save")
        {
            Assert.False(Save(w, failAt: PreferenceStore.FileName));
            return (before, false);
        }
        Assert.True(Save(w));
        var first = Loaded(w);
        Assert.Equal(SaveSet.GameFiles, RecordFiles(w));
        Play(w, wood: 8);
        switch (history)
        {
            case "all three new":
                Assert.True(Save(w));
                return (Loaded(w), true);
            case "two of three new":
                Assert.False(Save(w, failAt: PreferenceStore.FileName));
                break;
            case "one of three new":
                Assert.False(Save(w, failAt: "island.dat"));
                break;
            case "failed commit then a retry":
                // Every file of the first try reaches the disk, its record does not; the retry gets two files further.
                Assert.False(Save(w, failAt: SaveSet.RecordName));
                Play(w, wood: 9);
                Assert.False(Save(w, failAt: PreferenceStore.FileName));
                break;
        }
        return (first, true);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_that_cannot_be_trusted_loads_the_newest_whole_generation_and_the_next_save_builds_on_it(string history, string damage)
    {
        using var w = new ManagerWorld();
        var (expected, storageThen) = Run(w, history);
        Damage(w, damage);
        lock (w.LogLines) w.LogLines.Clear();

        w.Launch();   // the process died: no quit hook ran
        w.LoadGame();
        Assert.Equal(expected, Loaded(w));
        ulong loaded = SaveSet.Committed;
        foreach (var path in Members(w))
        {
            if (path == StoragePath(w) && !storageThen) Assert.False(File.Exists(path));
            else Assert.Equal(loaded, SaveSet.GenerationOnDisk(path));
        }
        var line = Assert.Single(w.ErrorLines);
        Assert.Contains("commit record", line);
        bool damaged = damage is not ("missing" or "missing with its backup");
        Assert.Equal(damaged, Directory.EnumerateFileSystemEntries(w.DataDir, SaveSet.RecordName + ".corrupt-*").Any());
        // Nothing newer than the loaded generation was thrown away.
        if (history != "all three new")
            Assert.NotEmpty(Directory.EnumerateFiles(w.DataDir, "*." + SaveSet.UncommittedTag + "-*", SearchOption.AllDirectories));

        Play(w, wood: 5);
        Assert.True(Save(w));
        var next = Loaded(w);
        Assert.True(SaveSet.Committed > loaded);
        foreach (var path in Members(w))
        {
            if (path == StoragePath(w) && !storageThen) Assert.False(File.Exists(path + ".bak"));
            else Assert.Equal(loaded, SaveSet.GenerationOnDisk(path + ".bak"));
        }
        w.Relaunch();
        w.LoadGame();
        Assert.Equal(next, Loaded(w));
        Assert.Single(w.ErrorLines);
    }

    /// <summary>A sound record claiming a generation past every file rolls nothing back; the next save goes past it, the loaded files its backups.</summary>
    [Fact]
    public void A_sound_record_past_every_file_loads_the_newest_files_and_the_next_save_goes_past_it()
    {
        using var w = new ManagerWorld();
        var (expected, _) = Run(w, "all three new");
        ulong onDisk = SaveSet.Committed;
        var text = "committed 1000\npending 1000\n" + string.Concat(SaveSet.GameFiles.Select(f => $"file {f}\n"));
        File.WriteAllBytes(RecordPath(w), CheckedFile.WrapText("SAVE"u8, 1, 1000, System.Text.Encoding.UTF8.GetBytes(text)));
        lock (w.LogLines) w.LogLines.Clear();

        w.Launch();
        w.LoadGame();
        Assert.Equal(expected, Loaded(w));
        Assert.Empty(w.ErrorLines);
        Play(w, wood: 5);
        Assert.True(Save(w));
        Assert.Equal(1001UL, SaveSet.Committed);
        foreach (var path in Members(w)) Assert.Equal(onDisk, SaveSet.GenerationOnDisk(path + ".bak"));
    }

    /// <summary>
    /// A start that cannot write the roll-back's copy (the disk is full) moves the newer files aside instead: the
    /// loaders take the backups, so the last whole save loads, and a later save with room builds on it.
    /// </summary>
    [Fact]
    public void A_roll_back_without_room_moves_the_newer_files_aside_and_loads_the_last_whole_save()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Play(w, wood: 3);
        Assert.True(Save(w));
        var first = Loaded(w);
        ulong committed = SaveSet.Committed;
        Play(w, wood: 8);
        Assert.False(Save(w, failAt: PreferenceStore.FileName));   // the buildings and the island are replaced

        AtomicFile.DiskFull = path => !path.EndsWith(SaveSet.RecordName, StringComparison.Ordinal);
        try
        {
            w.Launch();
            w.LoadGame();
        }
        finally { AtomicFile.DiskFull = null; }
        Assert.Equal(first, Loaded(w));
        Assert.Contains(w.LogLines, l => l.Text.Contains("could not be rolled back") && l.Text.Contains("its backup is loaded"));
        Assert.Equal(2, Directory.EnumerateFiles(w.DataDir, "*." + SaveSet.UncommittedTag + "-*", SearchOption.AllDirectories).Count());

        Play(w, wood: 5);
        Assert.True(Save(w));
        var second = Loaded(w);
        Assert.True(SaveSet.Committed > committed + 1);   // the failed save's generation is not taken again
        foreach (var path in Members(w)) Assert.Equal(committed, SaveSet.GenerationOnDisk(path + ".bak"));
        w.Relaunch();
        w.LoadGame();
        Assert.Equal(second, Loaded(w));
    }

    /// <summary>
    /// Two failed saves in a row: the second must not rotate the first one's files into the backups, which
    /// hold the committed save the next start rolls back to.
    /// </summary>
    [Fact]
    public void Two_failed_saves_in_a_row_leave_the_committed_save_to_roll_back_to()
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Play(w, wood: 3);
        Assert.True(Save(w));
        Play(w, wood: 4);
        Assert.True(Save(w));
        var committed = Loaded(w);
        Play(w, wood: 8);
        Assert.False(Save(w, failAt: PreferenceStore.FileName));
        Play(w, wood: 9);
        Assert.False(Save(w, failAt: PreferenceStore.FileName));
        lock (w.LogLines) w.LogLines.Clear();

        w.Launch();
        w.LoadGame();
        Assert.Equal(committed, Loaded(w));
        Assert.Empty(w.ErrorLines);
        Assert.True(SaveSet.RecoveredAtStart);
    }

    public static TheoryData<string, string> FoldersInTheWay()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "Storage.dat", "Vtdata/Island/island.dat", PreferenceStore.FileName, SaveSet.RecordName })
            foreach (var suffix in new[] { ".bak", ".tmp" }) data.Add(file, suffix);
        return data;
    }

    [Theory]
    [MemberData(nameof(FoldersInTheWay))]
    public void A_folder_where_a_backup_or_temporary_file_goes_is_kept_aside_and_the_save_succeeds(string file, string suffix)
    {
        using var w = new ManagerWorld();
        w.LoadGame();
        Play(w, wood: 3);
        Assert.True(Save(w));
        string inTheWay = Path.Combine(w.DataDir, file) + suffix;
        if (File.Exists(inTheWay)) File.Delete(inTheWay);
        Directory.CreateDirectory(Path.Combine(inTheWay, "inside"));
        lock (w.LogLines) w.LogLines.Clear();

        Play(w, wood: 8);
        Assert.True(Save(w));
        var saved = Loaded(w);
        var line = Assert.Single(w.ErrorLines);
        Assert.Contains("is a folder", line);
        var kept = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(inTheWay)!, Path.GetFileName(inTheWay) + ".corrupt-*"));
        Assert.True(Directory.Exists(Path.Combine(kept, "inside")));
        w.Relaunch();
        w.LoadGame();
        Assert.Equal(saved, Loaded(w));
        Assert.Single(w.ErrorLines);
    }

    /// <summary>Each text the popup shows, and whether the start-up load had finished by then.</summary>
    private sealed class Said : Component
    {
        public Island.Engine.UI.UIText? Info;
        public SaveLoadManagerVt? Save;
        public readonly List<(string Text, bool Loaded)> Lines = new();

        protected override void LateUpdate()
        {
            if (Info == null || Info.Text.Length == 0) return;
            Lines.Add((Info.Text, Save!.GameDataLoaded));
            Info.Text = "";
        }
    }

    private static Said Launch(ManagerWorld w, bool quit)
    {
        if (quit) w.Relaunch();
        else w.Launch();
        var (_, _, info) = w.AddDialog();
        Said said = null!;
        w.GameEngine.Build(() => said = new SceneObject("Said").AddComponent<Said>());
        (said.Info, said.Save) = (info, w.Save);
        w.LoadGame();
        w.Advance(1f);
        return said;
    }

    /// <summary>A full save that did not reach the disk says so once, and so does the start after it, once the menu is up.</summary>
    [Fact]
    public void A_failed_save_and_the_start_after_it_each_say_so_once_on_screen()
    {
        using var w = new ManagerWorld(launch: false);
        var said = Launch(w, quit: false);
        Play(w, wood: 3);
        Assert.True(Save(w));
        Play(w, wood: 8);
        Assert.False(Save(w, failAt: "island.dat"));
        w.Advance(1f);
        Assert.Equal([(SaveLoadManagerVt.SaveFailedChinese, true)], said.Lines);

        said = Launch(w, quit: false);
        Assert.Equal([(SaveLoadManagerVt.SaveRecoveredChinese, true)], said.Lines);
        said = Launch(w, quit: true);
        Assert.Empty(said.Lines);
        Play(w, wood: 5);
        Assert.True(Save(w));
        said = Launch(w, quit: true);
        Assert.Empty(said.Lines);
    }
}
