using System.Numerics;
using Island.Content.Scenes;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Host;
using Island.Packages.Inventory;

namespace Island.Content.Tests;

/// <summary>
/// The player's road with the real content and host, headless: consent, the intro's choice, the game
/// scene, Start, a walk on the island by keys, damage to death, the death page, the respawn sequence and
/// the menu again with the character's collections as they were at the last save.
/// </summary>
public sealed class PlayRoadTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-road-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly List<string> _errors = new();

    public PlayRoadTests()
    {
        Log.Sink = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Input.SetKey(Key.W, false);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private GameHost _host = null!;
    private GameEngine GameEngine => _host.GameEngine;

    private bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) _host.Frame(Dt);
        return done();
    }

    private void Frames(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) _host.Frame(Dt);
    }

    /// <summary>Waits for an active, answering button and clicks it once, as the input script does.</summary>
    private bool Click(string operation, float seconds = 10f)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (InputScript.Click(GameEngine, operation)) return true;
            _host.Frame(Dt);
        }
        return false;
    }

    [Fact]
    public void Start_walk_die_and_respawn_back_to_the_menu_with_the_saved_collections()
    {
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        Assert.True(Until(() => GameEngine.ActiveScene.Name == "GDPR", 20f), GameEngine.ActiveScene.Name);
        Assert.True(Click("onYesClick"));
        Assert.True(Click("onCloseClick"));
        Assert.True(Click("IntroSelectSpaceGirl"));
        Assert.True(Until(() => GameEngine.ActiveScene.Name == GameScene.Name, 30f));

        var manager = GameEngine.Find(GameManagers.ManagerObject)!;
        var menu = manager.GetComponent<MenuManager>()!;
        var stats = manager.GetComponent<StatsManager>()!;
        var save = manager.GetComponent<SaveLoadManagerVt>()!;
        var clock = manager.GetComponent<EnvironmentManager>()!;
        menu.showHelpOnce = true; // the tutorial is done: drains and damage count
        Assert.True(Until(() => menu.StartMainBtn!.Interactable && menu.SocialMain!.ActiveSelf, 20f));

        // The last save: one item in the bag.
        var bag = save.mm_InventoryCollection!.Collection;
        var items = save.mm_InventoryCollection.Database;
        var saved = items.All.First(d => d.Category == ItemCategory.Resource);
        var later = items.All.Last(d => d.Category == ItemCategory.Resource);
        bag.Clear();
        Assert.Equal(0, bag.Add(saved, 3));
        save.VtSaveFromMenu();
        // The island file is written on a worker: give it real time.
        Assert.True(Until(() => { if (save.IsSaving) Thread.Sleep(2); return save.FullSavesDone == 1 && !save.IsSaving; }, 20f));
        var savedBag = CollectionSaver.Serialize(bag);

        // Start: the chosen character stands on the island, the camera follows it, input comes 1.5 s later.
        int ticks = clock.Ticks;
        Assert.True(Click("VtGameStart"));
        var character = menu.mm_Character;
        Assert.NotNull(character);
        Assert.Equal("SpaceGirl", character!.Name);
        Assert.Same(character, menu.cameraController!.Character);
        Assert.Same(character, stats.sm_Character);
        Assert.False(character.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput);
        Assert.Equal(100f, stats.healthStat!.Value);
        Frames(1.7f);
        Assert.True(character.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput);
        Assert.True(clock.Ticks > ticks, "the clock does not tick");

        // Walk forward by keys on the voxel ground.
        Frames(1f);
        var from = character.Transform.Position;
        Input.SetKey(Key.W, true);
        Frames(2f);
        Input.SetKey(Key.W, false);
        Frames(0.5f);
        var to = character.Transform.Position;
        var walked = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        Assert.True(walked > 2f, $"walked only {walked} m");
        Assert.True(character.GetComponent<RigidbodyCharacterController>()!.Grounded);
        Assert.InRange(to.Y, from.Y - 3f, from.Y + 3f);

        // Something the last save does not have; then damage up to death.
        Assert.Equal(0, bag.Add(later, 2));
        var entity = character.GetComponent<Tovikcharacter>()!;
        entity.AddDamage(40f, Vector3.UnitZ, to, null, 0f, 0);
        Assert.Equal(60f, stats.Vthealth);
        Assert.Equal(60f, stats.healthStat.Value);
        Assert.Equal(60f, character.GetComponent<CharacterHealth>()!.Health);
        entity.AddDamage(100f, Vector3.UnitZ, to, null, 0f, 0);
        Assert.True(stats.alreadyDead);
        var page = DeathPageController.Instance!;
        Assert.True(page.IsShown);
        Assert.Equal(0f, GameTime.TimeScale);

        // Close the page: the death goes on, the respawn sequence runs and ends in the menu.
        Assert.True(Click(nameof(DeathPageController.HideDeathPage)));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(character.GetComponent<CharacterHealth>()!.IsDead);
        Assert.True(Until(() => menu.IsRespawning, 10f));
        Assert.False(menu.gameHasStarted);
        Assert.True(menu.mm_cloning!.ActiveSelf);
        Assert.True(Until(() => !menu.IsRespawning, 15f));
        Assert.Equal(savedBag, CollectionSaver.Serialize(bag));
        Assert.True(Until(() => menu.StartMainBtn!.Interactable && menu.StartMain!.ActiveSelf, 5f));
        Assert.False(menu.mm_cloning.ActiveSelf);
        Assert.False(stats.alreadyDead);
        Assert.False(character.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput);

        // The next start reuses the character.
        Assert.True(Click("VtGameStart"));
        Assert.Same(character, menu.mm_Character);
        Assert.True(stats.Vthealth >= save.minimumHealthOnStart);
        lock (_errors) Assert.Empty(_errors);
        _host.Finish();
    }
}
