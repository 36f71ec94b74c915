using Island.Engine.Events;
using Island.Engine;

namespace Island.Packages.Character;

/// <summary>
/// Sits beside the <see cref="CameraController"/>: when the controller's character is set it raises the
/// global "OnCameraAttachCharacter"(character) synchronously, and it follows that character's "OnDeath" and
/// "OnRespawn" to set and clear the controller's "character has died" flag.
/// </summary>
public class CameraMonitor : Component
{
    private SceneObject? _watched;
    private Action? _onDeath, _onRespawn;

    /// <summary>The character whose death and respawn the monitor follows.</summary>
    public SceneObject? Watched => _watched is not null && _watched.IsAlive ? _watched : null;

    internal void OnCharacterSet(SceneObject? character)
    {
        Unwatch();
        if (character is not null && character.IsAlive)
        {
            _onDeath ??= OnCharacterDeath;
            _onRespawn ??= OnCharacterRespawn;
            _watched = character;
            EventHub.Register(character, CharacterEvents.Death, _onDeath);
            EventHub.Register(character, CharacterEvents.Respawn, _onRespawn);
        }
        EventHub.Execute<SceneObject?>(CharacterEvents.CameraAttachCharacter, character);
    }

    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        if (_watched is not null)
        {
            if (_onDeath != null) EventHub.Unregister(_watched, CharacterEvents.Death, _onDeath);
            if (_onRespawn != null) EventHub.Unregister(_watched, CharacterEvents.Respawn, _onRespawn);
        }
        _watched = null;
    }

    private void OnCharacterDeath()
    {
        if (GameObject.GetComponent<CameraController>() is { } c) c.CharacterHasDied = true;
    }

    private void OnCharacterRespawn()
    {
        if (GameObject.GetComponent<CameraController>() is { } c) c.CharacterHasDied = false;
    }
}
