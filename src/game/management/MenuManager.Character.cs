using System.Collections;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;

namespace Island.Game.Management;

public sealed partial class MenuManager
{
    /// <summary>Seconds after the character attaches before its saved collections are loaded.</summary>
    public const float InventoryLoadDelay = 0.5f;

    /// <summary>
    /// Hub listener of "OnCameraAttachCharacter": takes the character the camera now follows, subscribes to
    /// its events and, shortly after, restores its four collections from the last save (when there is one).
    /// </summary>
    public void AttachCharacter(SceneObject? character)
    {
        if (_attachCharacter != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attachCharacter);
        if (!Exists(character))
        {
            Log.Warning("The camera attached no character; the menu keeps waiting for one");
            if (_attachCharacter != null) EventHub.Register(HubEvents.OnCameraAttachCharacter, _attachCharacter);
            return;
        }
        mm_Character = character;
        controllerHandler = character.GetComponent<CharacterControllerHandler>();
        SubscribeCharacterEvents(character);
        if (IsActiveAndEnabled) StartRoutine(nameof(LoadInventoryEnum), LoadInventoryEnum());
    }

    public IEnumerator LoadInventoryEnum()
    {
        yield return new WaitSeconds(InventoryLoadDelay);
        var save = saveLoadManagerVt;
        if (!Exists(save) || !save.firstTimeSave) yield break;
        foreach (var saver in save.CharacterCollectionSavers()) saver?.Load();
        save.NoteCharacterCollectionsLoaded();
    }

    /// <summary>The character's own events (death, driving, swimming, respawn), supplied with the game start.</summary>
    partial void SubscribeCharacterEvents(SceneObject character);

    /// <summary>Drops what <see cref="SubscribeCharacterEvents"/> registered.</summary>
    partial void UnsubscribeCharacterEvents();
}
