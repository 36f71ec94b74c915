using System.Collections;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Publisher;

namespace Island.Game.Management;

public sealed partial class MenuManager
{
    /// <summary>Seconds after a start before the character takes gameplay input.</summary>
    public const float ControlsInputDelay = 1.5f;

    /// <summary>Game starts run (diagnostics and tests).</summary>
    public int GameStarts { get; private set; }

    /// <summary>The main menu's Start button: vitals to their start minimums, the character created and attached, the HUD up.</summary>
    public void VtGameStart()
    {
        Log.Info("Game start");
        // A background collection: the menu's garbage goes without the click's frame waiting for it.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        GameStarts++;
        gameHasStarted = true;

        var stats = statsManager;
        var save = saveLoadManagerVt;
        if (Exists(save)) save.NoteGameStarted();
        if (Exists(stats) && Exists(save))
        {
            if (stats.Vthealth < save.minimumHealthOnStart) stats.Vthealth = save.minimumHealthOnStart;
            if (stats.Vtenergy < save.minimumEnergyOnStart) stats.Vtenergy = save.minimumEnergyOnStart;
            if (stats.Vtwater < save.minimumWaterOnStart) stats.Vtwater = save.minimumWaterOnStart;
        }

        SetAll(guiToEnableOnStart, true);
        if (showHelpOnce) SetAll(guiToEnableOnStartAfterTutorial, true);
        SetAll(guiToDisableOnGame, false);
        DeactivateMainMenu();
        if (!showHelpOnce) StartTutorialSequence();

        if (!Exists(mm_Character)) InstantiatePlayer();
        if (Exists(mm_Character)) EventHub.Execute(mm_Character, CharacterEvents.AllowGameplayInput, false);

        if (Exists(stats)) stats.StartWaterSpent();
        if (Exists(environmentManager)) environmentManager.CheckIfNight();
        if (Exists(stats)) stats.UpdateGameStatsInAssets();

        Hide(ScoreBoardWindow);
        HideSkillbars(false);
        if (IsActiveAndEnabled) StartRoutine(DelayedControlsInput());
        UpdateStoreOnStart();
        Messager.Broadcast(GameEvent.Revive);
        SdkBridge.Instance.IconAd();
    }

    /// <summary>Starts the new-player tutorial; supplied with the tutorial.</summary>
    partial void StartTutorialSequence();

    /// <summary>The store's refresh at a game start; supplied with the store.</summary>
    partial void UpdateStoreOnStart();

    public IEnumerator DelayedControlsInput()
    {
        yield return new WaitSeconds(ControlsInputDelay);
        if (Exists(mm_Character)) EventHub.Execute(mm_Character, CharacterEvents.AllowGameplayInput, true);
    }

    /// <summary>Creates the character from <see cref="current_player"/> at the spawn point and has the camera follow it.</summary>
    public void InstantiatePlayer()
    {
        if (Exists(store_player))
        {
            SceneObject.Destroy(store_player);
            store_player = null;
        }
        if (!Exists(current_player))
        {
            Log.Error("Game start: no character template is chosen; no character is created");
            return;
        }
        var spawn = SinglePlayerSpawnPoint;
        var position = Exists(spawn) ? spawn.Position : System.Numerics.Vector3.Zero;
        var rotation = Exists(spawn) ? spawn.Rotation : System.Numerics.Quaternion.Identity;
        var terrain = Exists(saveLoadManagerVt) ? saveLoadManagerVt.slm_voxelTerrain : null;
        position = SpawnGround.Surface(terrain, position);
        player = SceneObject.Instantiate(current_player, position, rotation);
        // The island streams around the character, so the ground under it is always built.
        if (Exists(terrain)) terrain.FocusTarget = player.Transform;
        player.Name = current_player.Name;
        if (Exists(spawn) && player.GetComponent<CharacterRespawner>() is { } respawner) respawner.SpawnPoint = spawn;

        var camera = cameraController;
        if (Exists(camera))
        {
            // Setting the character raises "OnCameraAttachCharacter", which attaches it here synchronously.
            camera.Enabled = false;
            camera.Character = player;
            camera.Enabled = true;
        }
        if (!Exists(mm_Character) || !ReferenceEquals(mm_Character, player))
        {
            Log.Warning("Game start: the camera did not attach the new character; attaching it directly");
            EventHub.Execute<SceneObject?>(HubEvents.OnCameraAttachCharacter, player);
        }
    }

    /// <summary>A scene button: the player kills the character (its health comes back at the next refresh).</summary>
    public void DieAndRespawn()
    {
        if (Exists(statsManager)) statsManager.DieSM();
    }
}
