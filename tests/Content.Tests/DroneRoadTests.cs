using System.Numerics;
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Content.Scenes.Screens;
using Island.Engine;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;

namespace Island.Content.Tests;

/// <summary>
/// The companion drone with the real content, headless: it hovers beside the character; after the tutorial a
/// click on it opens its window, where the higher rows are locked; an expedition fills the drone's storage at
/// once, stores its start and sends the drone up, a later check shortens the countdown by the time passed, and
/// at the end the drone comes back beside the character.
/// </summary>
public sealed class DroneRoadTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-drone-" + Guid.NewGuid().ToString("N"));
    private readonly Func<DateTime> _previousNow = GameTime.Now;
    private GameHost? _hostOrNull;
    private GameHost _host { get => _hostOrNull!; set => _hostOrNull = value; }

    public void Dispose()
    {
        // Quits the engine, so its island workers do not outlive the test.
        _hostOrNull?.Finish();
        Island.Navigation.NavigationMesh.Current = null;
        GameTime.Now = _previousNow;
        Input.Reset();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) _host.Frame(Dt);
        return done();
    }

    private void Frames(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) _host.Frame(Dt);
    }

    private bool Click(string operation, float seconds = 20f)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (InputScript.Click(_host.GameEngine, operation)) return true;
            _host.Frame(Dt);
        }
        return false;
    }

    [Fact]
    public void A_clicked_drone_goes_searching_fills_its_storage_and_returns_after_the_duration()
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        GameTime.Now = () => now;
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        Assert.True(Until(() => _host.GameEngine.ActiveScene.Name == "GDPR", 20f));
        Assert.True(Click("onYesClick"));
        Assert.True(Click("onCloseClick"));
        Assert.True(Click("IntroSelectSpaceGirl"));
        Assert.True(Until(() => _host.GameEngine.ActiveScene.Name == GameScene.Name && !_host.GameEngine.ActiveScene.IsBuilding, 30f));
        var manager = _host.GameEngine.Find(GameManagers.ManagerObject)!;
        var menu = manager.GetComponent<MenuManager>()!;
        var ai = _host.GameEngine.Find(DroneScreen.ControllerName)!.GetComponent<AiWindow>()!;
        var drone = ai.aiCompanion!;
        Assert.True(Click("VtGameStart"));
        var character = menu.mm_Character!;
        Frames(3f);
        var beside = character.GetComponent<AiPoints>()!.PlayerCompanionPoint!;
        Assert.InRange(Vector3.Distance(drone.Transform.Position, beside.Position), 0f, 1.5f);
        // It keeps out of the view of a player looking ahead, so it hides neither the aim nor the way.
        var seen = Camera.Main!.WorldToViewportPoint(drone.Transform.Position);
        Assert.True(seen.Z <= 0f || seen.X < 0f || seen.X > 1f || seen.Y < 0f || seen.Y > 1f, $"drone in view at {seen}");

        Assert.False(_host.GameEngine.Find(CompanionDrone.StorageWindowName)?.ActiveSelf ?? false);
        // Turning round brings it into view, to be tapped.
        Camera.Main.GetComponent<Island.Packages.Character.CameraController>()!.SetOrbit(MathX.Yaw(character.Transform.Forward) + 180f, 15f);
        Frames(0.5f);

        // Before the tutorial is done a click does nothing; after it, the window opens.
        Assert.False(ai.window!.IsVisible, "open before the tap");
        menu.showHelpOnce = false;
        Tap(drone.Transform.Position);
        Assert.False(ai.window!.IsVisible);
        menu.showHelpOnce = true;
        Tap(drone.Transform.Position);
        Assert.True(ai.window.IsVisible);
        var rows = ai.SearchItemsArray;
        Assert.Equal(CompanionDrone.Expeditions.Length, rows.Length);
        Assert.True(rows[0].button!.Interactable);
        Assert.False(rows[1].button!.Interactable); // level 3 needed
        Assert.True(rows[1].SearchableItemLevelLockObj!.ActiveSelf);
        Assert.Equal("3", rows[1].SearchableItemLevelLockTxt!.Text);
        Assert.Equal("15", rows[0].SearchableMinutesTxt!.Text);

        Assert.True(Click("Search0"));
        Frames(0.1f);
        Assert.Equal(15, ai.minutesToAsign);
        Assert.False(rows[0].button!.Interactable);
        Assert.True(Click("Storage"));
        var storageWindow = _host.GameEngine.Find(CompanionDrone.StorageWindowName)!;
        Assert.True(storageWindow.ActiveSelf);
        Assert.False(Click(nameof(AiWindow.AiStartSearch), 0.1f)); // the storage lies over the start button
        storageWindow.GetComponent<Island.Packages.Inventory.UI.UIWindow>()!.Hide();
        Assert.True(Click(nameof(AiWindow.AiStartSearch)));
        Frames(2.5f);
        var storage = ai.AiStorage!;
        Assert.Equal(10, storage.Count(ItemTable.Wood));
        Assert.Equal(10, storage.Count(ItemTable.Stone));
        Assert.True(Prefs.GetBool(GamePrefs.IsSentForSearch));
        Assert.Equal(15, Prefs.GetInt(GamePrefs.MinutesToWait));
        Assert.True(DroneClock.TryDecode(Prefs.GetString(GamePrefs.DateString), out var started));
        Assert.Equal(now, started);
        Frames(1f);
        Assert.True(drone.Transform.Position.Y > character.Transform.Position.Y + 500f, "the drone did not fly off");
        Assert.False(drone.GetComponent<Island.Engine.Colliders.Collider>()!.Enabled);

        // Checked again ten and a half minutes later: five minutes are left.
        now = now.AddMinutes(10.5);
        ai.DateCheck();
        Assert.InRange(ai.timerSeconds, 299, 300);
        Assert.True(ai.searchBar!.ActiveSelf);

        // Past the duration it ends and the drone comes back.
        now = now.AddMinutes(5);
        ai.DateCheck();
        Assert.False(Prefs.GetBool(GamePrefs.IsSentForSearch));
        Frames(3f);
        Assert.False(ai.searchBar.ActiveSelf);
        Assert.InRange(Vector3.Distance(drone.Transform.Position, beside.Position), 0f, 6f);
        Assert.True(drone.GetComponent<Island.Engine.Colliders.Collider>()!.Enabled);
    }

    private void Tap(Vector3 world)
    {
        var camera = Camera.Main!;
        var p = camera.WorldToScreenPoint(world);
        var pointer = new Vector2(p.X, Screen.Height - p.Y);
        Input.SetPointer(pointer, true);
        Frames(Dt);
        Input.SetPointer(pointer, false);
        Frames(Dt);
    }
}
