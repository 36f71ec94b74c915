/*
 * Tests stored preferences at two levels: the static Prefs calls with their defaults, and
 * PreferenceStore, which keeps the values in a file. Every test has a temporary folder of its own,
 * and opening a second PreferenceStore on the same path shows what really reached the disk.
 * SaveSet.WriteMember stands for a full save, which turns the previous file into the backup, while
 * the store's own Save leaves the backup alone. The damage tests rely on that difference to give
 * the file and its backup different values.
 */
using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class PreferenceTests : EngineTest
{
    /// <summary>
    /// xUnit creates an instance for each test, so the folder listings below see only the files of
    /// one test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("island-prefs-").FullName;
    private string File_ => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// The base class shuts down first, then the folder goes. A folder that cannot be deleted is
    /// left behind and does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_missing_key_or_a_key_of_another_type_reads_the_default()
    {
        Prefs.SetString("name", "Tovik");
        Prefs.SetInt("count", 3);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetBool("shadowIsActive", true);

        Assert.Equal((0, 0f, "", false), (Prefs.GetInt("defaultSettings"), Prefs.GetFloat("nope"), Prefs.GetString("nope"), Prefs.GetBool("nope")));
        Assert.Equal((7, 1.5f, "d", true), (Prefs.GetInt("nope", 7), Prefs.GetFloat("nope", 1.5f), Prefs.GetString("nope", "d"), Prefs.GetBool("nope", true)));
        Assert.Equal(0, Prefs.GetInt("name"));
        // No conversion between number types: "count" holds the int 3, yet reading it as a float
        // gives the default.
        Assert.Equal(0f, Prefs.GetFloat("count"));
        Assert.Equal("", Prefs.GetString("volume"));
        // A caller's own default also applies when the key exists with another type.
        Assert.Equal(9, Prefs.GetInt("volume", 9));
        Assert.Equal((3, 0.5f, "Tovik", true), (Prefs.GetInt("count"), Prefs.GetFloat("volume"), Prefs.GetString("name"), Prefs.GetBool("shadowIsActive")));
        // Asked after the reads above, so reading a missing key must not create it.
        Assert.False(Prefs.HasKey("defaultSettings"));
        Assert.True(Prefs.HasKey("name"));
    }

    [Fact]
    public void Sets_are_seen_at_once_but_reach_the_disk_only_on_Save_and_never_at_quit()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("Revive", 2);
        // Attached before Quit, so the engine has this store at hand with an unsaved value in it
        // and must still not write it.
        Prefs.Store = store;
        GameEngine.Quit();

        Assert.Equal(2, store.GetInt("Revive"));
        // A fresh store knows only what is on disk, while the old one still returns 2 from memory.
        Assert.False(new PreferenceStore(File_).HasKey("Revive"));

        store.SetString("dateString", "x");
        store.Save();
        var reread = new PreferenceStore(File_);
        Assert.Equal(2, reread.GetInt("Revive"));
        Assert.Equal("x", reread.GetString("dateString"));

        // Deleting is a change in memory like any other and needs a Save to reach the file.
        store.DeleteKey("Revive");
        store.Save();
        Assert.False(new PreferenceStore(File_).HasKey("Revive"));
    }

    [Fact]
    public void Saves_between_full_saves_replace_the_file_whole_and_leave_the_backup_as_the_last_full_save()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(File_).GetInt("level"));
        Assert.False(File.Exists(AtomicFile.BackupPath(File_)));   // a quit or a setting is no backup

        // The file on disk, holding level 2, becomes the backup here. The plain Save of level 3
        // that follows must not push it out.
        SaveSet.WriteMember(File_, store.Encode(SaveSet.Committed));   // a full save's write
        store.SetInt("level", 3);
        store.Save();

        Assert.Equal(3, new PreferenceStore(File_).GetInt("level"));
        // A backup has the same format as the main file, so a store can open it directly.
        Assert.Equal(2, new PreferenceStore(AtomicFile.BackupPath(File_)).GetInt("level"));
        // The exact listing also shows that no temporary file is left over from the writes.
        Assert.Equal([PreferenceStore.FileName, PreferenceStore.FileName + ".bak"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    /// <summary>Damage to the file as a whole (header and checksum see it) and bodies that are sound bytes but not a store.</summary>
    public static TheoryData<string> Damage => new()
    {
        "empty", "cut short", "bit flip in the header", "bit flip in the body", "wrong magic", "a folder", "a pipe", "missing",
        "body: torn JSON", "body: garbage", "body: a list", "body: a text for an int", "body: no type", "body: a repeated key", "body: an int too large",
    };

    /// <summary>
    /// Expects a sound file at File_, since its bytes are read before anything else. Every name in
    /// Damage needs a case here; an unknown one throws, so a typing error cannot pass as a test.
    /// </summary>
    private void DamageFile(string how)
    {
        var good = File.ReadAllBytes(File_);
        // Wraps the text in a proper header, so the file passes the checks on the whole and fails
        // only when its content is read as a store.
        byte[] Body(string json) => CheckedFile.WrapText("PREF"u8, PreferenceStore.FormatVersion, 0, System.Text.Encoding.UTF8.GetBytes(json));
        switch (how)
        {
            case "empty": File.WriteAllBytes(File_, []); break;
            case "cut short": File.WriteAllBytes(File_, good[..^3]); break;
            case "bit flip in the header": good[20] ^= 0x01; File.WriteAllBytes(File_, good); break;
            case "bit flip in the body": good[^4] ^= 0x08; File.WriteAllBytes(File_, good); break;
            case "wrong magic": good[3] = (byte)'X'; File.WriteAllBytes(File_, good); break;
            case "a folder": File.Delete(File_); Directory.CreateDirectory(File_); break;
            case "a pipe":
                File.Delete(File_);
                // Without mkfifo the case falls back to a folder, which cannot be read as a file
                // either.
                if (!OperatingSystem.IsLinux()) { Directory.CreateDirectory(File_); break; }
                // Waits for the process to end, so the pipe exists before the store tries to open
                // the path.
                System.Diagnostics.Process.Start("mkfifo", File_).WaitForExit();
                break;
            case "missing": File.Delete(File_); break;
            case "body: torn JSON": File.WriteAllBytes(File_, Body("{\"level\":{\"i\":")); break;
            case "body: garbage": File.WriteAllBytes(File_, Body("\u0001\u0002garbage")); break;
            case "body: a list": File.WriteAllBytes(File_, Body("[1,2,3]")); break;
            case "body: a text for an int": File.WriteAllBytes(File_, Body("{\"level\":{\"i\":\"two\"}}")); break;
            case "body: no type": File.WriteAllBytes(File_, Body("{\"level\":{\"x\":1}}")); break;
            // Both entries are valid alone, so the store must reject the file instead of letting
            // one of them win.
            case "body: a repeated key": File.WriteAllBytes(File_, Body("{\"level\":{\"i\":1},\"level\":{\"i\":2}}")); break;
            // Well-formed JSON, but above 2147483647, the largest int.
            case "body: an int too large": File.WriteAllBytes(File_, Body("{\"level\":{\"i\":99999999999}}")); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_the_backup_is_used_and_written_back_with_one_line(string damage)
    {
        var store = new PreferenceStore(File_);
        store.SetInt("level", 1);
        store.Save();
        // The main file gets level 2 and the backup keeps level 1, so the value read later tells
        // which of them was loaded.
        store.SetInt("level", 2);
        SaveSet.WriteMember(File_, store.Encode(SaveSet.Committed));   // level 1 becomes the backup
        DamageFile(damage);

        // The constructor does the whole recovery: it loads the backup, sets the damaged file
        // aside and writes the main file again. No Save is called.
        var restored = new PreferenceStore(File_);

        Assert.Equal(1, restored.GetInt("level"));
        Assert.Equal(LoadSource.Backup, restored.LastLoad.Source);
        var line = Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.Contains("loaded its backup", line.Text);
        // A missing file leaves nothing to set aside. The search covers folders as well as files,
        // because one kind of damage puts a folder at the path.
        if (damage != "missing")
        {
            var kept = Assert.Single(Directory.GetFileSystemEntries(_dir, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Contains(kept, line.Text);
        }
        // Opened once more to show that the main file was restored and not merely the values in
        // memory.
        Assert.Equal(1, new PreferenceStore(File_).GetInt("level"));   // the next start finds it too
        Assert.True(File.Exists(AtomicFile.BackupPath(File_)));
    }

    [Fact]
    public void A_damaged_file_without_a_backup_gives_an_empty_store_and_keeps_the_damaged_copy()
    {
        File.WriteAllText(File_, "not a store");

        var store = new PreferenceStore(File_);

        Assert.Equal(0, store.Count);
        // The damaged content must survive unchanged under its new name.
        Assert.Equal("not a store", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"))));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("default settings"));
    }

    /// <summary>
    /// NaN and the infinities have no number form in JSON, and the other two values would show lost
    /// digits. Assert.Equal treats NaN as equal to NaN, so the comparison works for it too.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.1f)]
    [InlineData(float.MaxValue)]
    public void Every_float_survives_a_save(float value)
    {
        var store = new PreferenceStore(File_);
        store.SetFloat("v", value);
        store.SetString("s", "文本 \"quoted\"");

        store.Save();
        var reread = new PreferenceStore(File_);

        Assert.Equal(value, reread.GetFloat("v"));
        Assert.Equal("文本 \"quoted\"", reread.GetString("s"));
        // Neither the save nor the load may complain about such values.
        Assert.Empty(Problems);
    }
}
