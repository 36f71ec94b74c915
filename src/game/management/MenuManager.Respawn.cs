/*
 * Ties the hub to the four death, driving, swimming and respawn events of one attached character,
 * and runs the sequence that returns a respawned character to the main menu. The respawn event
 * first puts the character on the ground, then starts a timed routine that blocks input, clears
 * the HUD, resets the camera, reloads the character's collections and ends in ActivateMainMenu.
 * The character that holds the registrations is remembered, so they can be taken off it when
 * another is attached or the hub is destroyed.
 */
using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Character;
using Island.Engine.Events;

namespace Island.Game.Management;

public sealed partial class MenuManager
{
    public const float RespawnFirstWait = 2f;
    public const float RespawnSecondWait = 8f;
    public const float RespawnLastWait = 1f;

    /// <summary>
    /// These delegates are created at the first subscription and reused, so unregistering passes
    /// the same instance that was registered.
    /// </summary>
    [NotCopied] private Action? _onDeathHud;
    [NotCopied] private Action<bool>? _onDriving;
    [NotCopied] private Action<bool>? _onSwimming;
    [NotCopied] private Action? _onRespawn;
    [NotCopied] private SceneObject? _subscribed;

    /// <summary>The respawn sequence is under way (11 s from "OnRespawn" to the menu).</summary>
    public bool IsRespawning { get; private set; }

    partial void SubscribeCharacterEvents(SceneObject character)
    {
        // The previous character is released first, so attaching the same live character again
        // does not double its listeners.
        UnsubscribeCharacterEvents();
        _onDeathHud ??= HideWindowsOnDeath;
        _onDriving ??= UpdateDrivingState;
        _onSwimming ??= UpdateSwimmingState;
        _onRespawn ??= OnRespawn;
        EventHub.Register(character, HubEvents.OnDeath, _onDeathHud);
        EventHub.Register(character, HubEvents.OnCharacterDriving, _onDriving);
        EventHub.Register(character, HubEvents.OnCharacterSwimming, _onSwimming);
        EventHub.Register(character, HubEvents.OnRespawn, _onRespawn);
        _subscribed = character;
    }

    partial void UnsubscribeCharacterEvents()
    {
        var c = _subscribed;
        // Cleared before the liveness check: a dead character is forgotten without touching the
        // event hub, and a second call does nothing.
        _subscribed = null;
        if (c is null || !c.IsAlive) return;
        if (_onDeathHud != null) EventHub.Unregister(c, HubEvents.OnDeath, _onDeathHud);
        if (_onDriving != null) EventHub.Unregister(c, HubEvents.OnCharacterDriving, _onDriving);
        if (_onSwimming != null) EventHub.Unregister(c, HubEvents.OnCharacterSwimming, _onSwimming);
        if (_onRespawn != null) EventHub.Unregister(c, HubEvents.OnRespawn, _onRespawn);
    }

    /// <summary>Drops the character's subscriptions and waits for the camera's next character.</summary>
    public void UnsubscribeCharacter()
    {
        UnsubscribeCharacterEvents();
        if (_attachCharacter == null) return;
        // Unregistering first keeps repeated calls from stacking a second registration.
        EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attachCharacter);
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _attachCharacter);
    }

    /// <summary>Listener of "OnRespawn" on the character: the respawn sequence back to the main menu.</summary>
    public void OnRespawn()
    {
        PlaceRespawnedCharacter();
        // The placement above happens even on an inactive hub; only the timed sequence is skipped.
        if (!IsActiveAndEnabled) return;
        // A second respawn during the sequence starts it again from its first wait.
        StopRoutine(nameof(CloningOffEnum));
        StartRoutine(nameof(CloningOffEnum), CloningOffEnum());
    }

    /// <summary>
    /// The respawned character stands on the ground at its spawn point before the next physics step:
    /// after a death far out at sea the island there may not be built any more.
    /// </summary>
    private void PlaceRespawnedCharacter()
    {
        var character = mm_Character;
        if (!Exists(character)) return;
        var terrain = Exists(saveLoadManagerVt) ? saveLoadManagerVt.slm_voxelTerrain : null;
        var ground = SpawnGround.Surface(terrain, character.Transform.Position, character);
        character.Transform.Position = ground;
        // Clears the speed left from before the move; a kinematic body is left alone.
        if (character.GetComponent<Rigidbody>() is { IsKinematic: false } body) body.Velocity = Vector3.Zero;
        if (Exists(cameraController)) cameraController.ImmediatePosition();
    }

    public IEnumerator CloningOffEnum()
    {
        IsRespawning = true;
        if (Exists(mm_Character)) EventHub.Execute(mm_Character, CharacterEvents.AllowGameplayInput, false);
        // Through the registrations made in Awake this runs both BuildingMenuClose and
        // BuildModeOff.
        EventHub.Execute(HubEvents.OnBuildModeOff);
        HideSkillbars(true);
        gameHasStarted = false;
        SetActive(mm_cloning, true);
        SetActive(mm_saving_anim, true);
        // A network game keeps its start interface and its water drain running through the
        // respawn.
        if (!networkMode)
        {
            PrepareGuiOnStart();
            if (Exists(statsManager)) statsManager.StopWaterSpent();
        }
        yield return new WaitSeconds(RespawnFirstWait);

        var camera = cameraController;
        if (Exists(camera))
        {
            camera.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            camera.ImmediatePosition();
        }
        if (Exists(statsManager)) statsManager.UpdateGameStatsInAssets();
        if (Exists(saveLoadManagerVt))
        {
            // Empty entries among the savers are skipped.
            foreach (var saver in saveLoadManagerVt.CharacterCollectionSavers()) saver?.Load();
            saveLoadManagerVt.NoteCharacterCollectionsLoaded();
        }
        yield return new WaitSeconds(RespawnSecondWait);

        if (!noAds) ShowAds();
        UpdateAchievmentsUI();
        SetActive(mm_saving_anim, false);
        yield return new WaitSeconds(RespawnLastWait);

        // Only a network game gets its input back here; otherwise it stays blocked until
        // VtGameStart runs DelayedControlsInput.
        if (networkMode && Exists(mm_Character)) EventHub.Execute(mm_Character, CharacterEvents.AllowGameplayInput, true);
        SetActive(mm_cloning, false);
        IsRespawning = false;
        ActivateMainMenu();
    }

    /// <summary>The achievements' refresh after a respawn; supplied with the achievements.</summary>
    partial void UpdateAchievmentsUI();
}
