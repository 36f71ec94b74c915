using Island.Game.Management;
using Island.Game.Tests.Managers;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Packages.Inventory;

namespace Island.Game.Tests.GameStart;

/// <summary>
/// The game scene's managers (loaded) with what a start needs besides: a main camera with the character
/// package's camera components, a character template and a spawn point. The hub events of interest are
/// recorded with the game time they were raised at.
/// </summary>
internal sealed class StartWorld : IDisposable
{
    public readonly ManagerWorld World = new();
    public readonly SceneObject Template;
    public readonly CameraController Camera;
    public readonly Transform Spawn;
    public readonly List<(string Name, float Time)> Hub = new();

    public StartWorld(bool tutorialDone = true, bool noAds = false)
    {
        World.LoadGame();
        Template = SceneObject.CreateTemplate("SpaceGirl");
        CharacterBuilder.AddCharacterComponents(Template);
        Template.AddComponent<Tovikcharacter>();
        Camera = CharacterBuilder.AddCameraComponents(new SceneObject("Main Camera")).Controller;
        Spawn = new SceneObject("SinglePlayerSpawnPoint").Transform;
        Spawn.Position = new System.Numerics.Vector3(3f, 130f, -2f);

        var menu = Menu;
        menu.current_player = Template;
        menu.cameraController = Camera;
        menu.SinglePlayerSpawnPoint = Spawn;
        menu.showHelpOnce = tutorialDone;
        menu.noAds = noAds;
        (Save.minimumHealthOnStart, Save.minimumEnergyOnStart, Save.minimumWaterOnStart) = (30f, 300f, 30f);
        EventHub.Register(HubEvents.OnBuildModeOff, () => Hub.Add((HubEvents.OnBuildModeOff, Time)));
        EventHub.Register<SceneObject?>(HubEvents.OnCameraAttachCharacter, _ => Hub.Add((HubEvents.OnCameraAttachCharacter, Time)));
    }

    public MenuManager Menu => World.Menu;
    public SaveLoadManagerVt Save => World.Save;
    public StatsManager Stats => World.Stats;
    public ItemCollection Bag => World.Collections.Inventory;
    public float Time => World.GameEngine.Time.Time;
    public SceneObject? Character => Menu.mm_Character;

    public bool InputAllowed => Character!.GetComponent<CharacterControllerHandler>()!.AllowGameplayInput;

    /// <summary>A menu save of the character's four collections as they are now.</summary>
    public string SaveCollections()
    {
        foreach (var saver in Save.CharacterCollectionSavers()) Assert.True(saver!.Save());
        Prefs.Save();
        Save.firstTimeSave = true;
        return CollectionSaver.Serialize(Bag);
    }

    public int Adverts => World.LogLines.Count(l => l.Text.StartsWith("Advert point", StringComparison.Ordinal));

    /// <summary>Runs 0.05 s frames for the given game seconds.</summary>
    public void Run(float seconds) => World.GameEngine.Advance(seconds, 0.05f);

    public void Dispose() => World.Dispose();
}
