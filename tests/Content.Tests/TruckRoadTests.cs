using System.Numerics;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Game.Management;
using Island.Game.World;

namespace Island.Content.Tests;

/// <summary>
/// The truck with the real content, headless: it waits at its home spot; without premium the drive key opens
/// the premium window; with premium the same key seats the character, the stick drives, and the key again
/// (the exit button shares it) puts the character out beside the truck, whose storage opens 2 s later.
/// </summary>
public sealed class TruckRoadTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-truck-" + Guid.NewGuid().ToString("N"));
    private GameHost? _hostOrNull;
    private GameHost _host { get => _hostOrNull!; set => _hostOrNull = value; }

    public void Dispose()
    {
        // Quits the engine, so its island workers do not outlive the test.
        _hostOrNull?.Finish();
        Island.Navigation.NavigationMesh.Current = null;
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

    private void Press(Key key)
    {
        Input.SetKey(key, true);
        Frames(0.1f);
        Input.SetKey(key, false);
        Frames(0.1f);
    }

    [Fact]
    public void Premium_gates_the_truck_which_drives_from_home_and_lets_the_driver_out_beside_it()
    {
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        Assert.True(Until(() => _host.GameEngine.ActiveScene.Name == "GDPR", 20f), _host.GameEngine.ActiveScene.Name);
        Assert.True(Click("onYesClick"));
        Assert.True(Click("onCloseClick"));
        Assert.True(Click("IntroSelectSpaceGirl"));
        Assert.True(Until(() => _host.GameEngine.ActiveScene.Name == GameScene.Name && !_host.GameEngine.ActiveScene.IsBuilding, 30f));
        var menu = _host.GameEngine.Find(GameManagers.ManagerObject)!.GetComponent<MenuManager>()!;
        var home = _host.GameEngine.Find(TruckHome.HomeObject)!.GetComponent<TruckRespawner>()!;
        var premium = home.tr_levevlLock!.PremiumWindow!.GameObject;
        Assert.Equal(Scenes.Screens.PremiumGateScreen.WindowName, premium.Name);
        Assert.True(Click("VtGameStart"));
        var character = menu.mm_Character!;
        var truck = home.tr_TruckInstance!;
        var input = home.vehicleInput!;
        Assert.NotNull(truck);
        Assert.InRange(Vector3.Distance(truck.Transform.Position, TruckHome.Position), 0f, 2f);
        Frames(2f);

        // Walk up to its side (behind the spawn, which faces the menu camera) and press the drive key: no premium, the window.
        Input.SetKey(Key.S, true);
        Assert.True(Until(() => character.Transform.Position.Z > TruckHome.Position.Z - 5f, 8f));
        Frames(1.5f);
        Input.SetKey(Key.S, false);
        Frames(0.3f);
        Press(Key.E);
        Assert.True(premium.ActiveSelf);
        Assert.Null(character.Transform.Parent);
        Assert.False(input.characterIsDriving);

        // Premium: seated, the vehicle camera follows, the truck drives.
        Assert.True(Click(nameof(LevelLockUi.ClosePremiumWindow)));
        Assert.False(premium.ActiveSelf);
        menu.noAds = true;
        Frames(1.2f);
        var driveHint = menu.btnToEnableOnDrive.Single()!;
        Assert.False(driveHint.ActiveSelf);
        Press(Key.E);
        Assert.True(input.characterIsDriving);
        Assert.Same(truck.Transform, character.Transform.Parent);
        // The HUD swaps to its drive set: the hint shows; running, boosting and building go.
        Assert.True(driveHint.ActiveSelf);
        Assert.Contains(menu.BuildingButton, menu.btnToDisableOnDrive);
        Assert.All(menu.btnToDisableOnDrive, o => Assert.False(o!.ActiveSelf));
        Assert.False(input.truckStorageTrigger!.ActiveSelf);
        var start = truck.Transform.Position;
        Input.SetAxis("Vertical", 1f);
        Frames(3f);
        Input.SetAxis("Vertical", 0f);
        Frames(3f);
        Assert.True(Vector3.Distance(truck.Transform.Position, start) > 10f, "the truck did not move");

        // Out on a free side, standing beside the truck.
        Press(Key.E);
        Assert.False(input.characterIsDriving);
        Assert.Null(character.Transform.Parent);
        Assert.False(driveHint.ActiveSelf);
        Assert.All(menu.btnToDisableOnDrive, o => Assert.True(o!.ActiveSelf));
        var apart = character.Transform.Position - truck.Transform.Position;
        Assert.InRange(new Vector2(apart.X, apart.Z).Length(), 5f, 11f);
        Assert.False(input.truckStorageTrigger.ActiveSelf);
        Frames(2.1f);
        Assert.True(input.truckStorageTrigger.ActiveSelf);
    }
}
