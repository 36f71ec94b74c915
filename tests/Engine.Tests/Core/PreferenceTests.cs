using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class PreferenceTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-prefs-").FullName;
    private string File_ => Path.Combine(_dir, PreferenceStore.FileName);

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
        Assert.Equal(0f, Prefs.GetFloat("count"));
        Assert.Equal("", Prefs.GetString("volume"));
        Assert.Equal(9, Prefs.GetInt("volume", 9));
        Assert.Equal((3, 0.5f, "Tovik", true), (Prefs.GetInt("count"), Prefs.GetFloat("volume"), Prefs.GetString("name"), Prefs.GetBool("shadowIsActive")));
        Assert.False(Prefs.HasKey("defaultSettings"));
        Assert.True(Prefs.HasKey("name"));
    }

    [Fact]
    public void Sets_are_seen_at_once_but_reach_the_disk_only_on_Save_and_never_at_quit()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("Revive", 2);
        Prefs.Store = store;
        GameEngine.Quit();

        Assert.Equal(2, store.GetInt("Revive"));
        Assert.False(new PreferenceStore(File_).HasKey("Revive"));

        store.SetString("dateString", "x");
        store.Save();
        var reread = new PreferenceStore(File_);
        Assert.Equal(2, reread.GetInt("Revive"));
        Assert.Equal("x", reread.GetString("dateString"));

        store.DeleteKey("Revive");
        store.Save();
        Assert.False(new PreferenceStore(File_).HasKey("Revive"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_keeps_the_previous_one_as_backup()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.Save();

        Assert.Equal(2, new PreferenceStore(File_).GetInt("level"));
        Assert.Equal(1, new PreferenceStore(AtomicFile.BackupPath(File_)).GetInt("level"));
        Assert.Equal([PreferenceStore.FileName, PreferenceStore.FileName + ".bak"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string> Damage => new()
    {
        "{\"level\":{\"i\":", // torn write
        "",
        "\u0001\u0002garbage",
        "[1,2,3]",
        "{\"level\":{\"i\":\"two\"}}",
        "{\"level\":{\"x\":1}}",
        "{\"level\":{\"i\":1},\"level\":{\"i\":2}}", // a repeated key
        "{\"level\":{\"i\":99999999999}}",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_the_backup_is_used(string damaged)
    {
        var store = new PreferenceStore(File_);
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.Save();
        File.WriteAllText(File_, damaged);

        var restored = new PreferenceStore(File_);

        Assert.Equal(1, restored.GetInt("level"));
        Assert.Equal(damaged, File.ReadAllText(File_ + ".damaged"));
        Assert.False(File.Exists(File_));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("damaged"));

        restored.Save(); // and the game carries on saving
        Assert.Equal(1, new PreferenceStore(File_).GetInt("level"));
    }

    [Fact]
    public void A_damaged_file_without_a_backup_gives_an_empty_store()
    {
        File.WriteAllText(File_, "not json");

        var store = new PreferenceStore(File_);

        Assert.Equal(0, store.Count);
        Assert.True(File.Exists(File_ + ".damaged"));
    }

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
        Assert.Empty(Problems);
    }
}
