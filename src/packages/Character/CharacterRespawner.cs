using System.Collections;
using System.Numerics;
using Island.Engine.Events;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Character;

/// <summary>
/// Brings a dead character back: the same scene object, after <see cref="RespawnDelay"/> seconds, at its
/// spawn pose with full health, then raises "OnRespawn" on it. The spawn pose is <see cref="SpawnPoint"/>
/// when set, else where the character stood on its first frame.
/// </summary>
public class CharacterRespawner : Component
{
    public const string RoutineName = "RespawnEnum";

    public float RespawnDelay = 3f;
    public Transform? SpawnPoint;
    /// <summary>Move the character to the spawn pose (off: it gets up where it fell).</summary>
    public bool MoveToSpawn = true;

    private Vector3 _spawnPosition;
    private Quaternion _spawnRotation = Quaternion.Identity;
    private bool _spawnKnown;

    public bool RespawnScheduled { get; private set; }

    protected override void Start()
    {
        if (_spawnKnown) return;
        _spawnPosition = Transform.Position;
        _spawnRotation = Transform.Rotation;
        _spawnKnown = true;
    }

    /// <summary>Sets where the next respawns happen.</summary>
    public void SetSpawnPose(Vector3 position, Quaternion rotation)
    {
        _spawnPosition = position;
        _spawnRotation = rotation;
        _spawnKnown = true;
    }

    /// <summary>Starts the countdown to <see cref="Respawn"/> (once per death).</summary>
    public void ScheduleRespawn()
    {
        if (RespawnScheduled) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Respawner on '{GameObject.Name}' is not active; respawning at once");
            Respawn();
            return;
        }
        RespawnScheduled = true;
        StartRoutine(RoutineName, RespawnEnum());
    }

    private IEnumerator RespawnEnum()
    {
        if (RespawnDelay > 0f) yield return new WaitSeconds(RespawnDelay);
        Respawn();
    }

    protected override void OnDisable() => RespawnScheduled = false;

    /// <summary>Brings the character back now and raises "OnRespawn" on it.</summary>
    public void Respawn()
    {
        RespawnScheduled = false;
        StopRoutine(RoutineName);
        var body = GameObject.GetComponent<Rigidbody>();
        if (MoveToSpawn)
        {
            Vector3 position = _spawnPosition;
            Quaternion rotation = _spawnRotation;
            if (SpawnPoint is not null && SpawnPoint.IsAlive) { position = SpawnPoint.Position; rotation = SpawnPoint.Rotation; }
            else if (!_spawnKnown) { position = Transform.Position; rotation = Transform.Rotation; }
            Transform.SetPositionAndRotation(position, Rotation.Euler(0f, Rotation.ToEuler(rotation).Y, 0f));
        }
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var controller = GameObject.GetComponent<RigidbodyCharacterController>();
        controller?.StopAllAbilities();
        controller?.StopMovement();
        GameObject.GetComponent<CharacterHealth>()?.Revive();
        EventHub.Execute(GameObject, CharacterEvents.Respawn);
    }
}
