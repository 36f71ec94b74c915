using Island.Engine;

namespace Island.Game.World;

/// <summary>
/// Carries its children (the night and animal spawn points) with the player: each frame it takes the player's
/// position. The player is looked up by tag only while there is none, at most once a second.
/// </summary>
public sealed class PlayerFollower : Component
{
    public string PlayerTag = "Player";
    public float LookInterval = 1f;

    [NotCopied] private Transform? _player;
    [NotCopied] private float _nextLook;

    public Transform? Player => _player != null && _player.IsAlive && _player.GameObject.ActiveInHierarchy ? _player : null;

    protected override void LateUpdate()
    {
        var player = Player;
        if (player == null)
        {
            if (GameTime.Time < _nextLook) return;
            _nextLook = GameTime.Time + LookInterval;
            _player = player = SceneObject.FindWithTag(PlayerTag)?.Transform;
            if (player == null) return;
        }
        Transform.Position = player.Position;
    }
}
