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

    private static void Play(ManagerWorld w, int wood)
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

    private static (int Top, int Wood, int Points) Loaded(ManagerWorld w) =>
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
