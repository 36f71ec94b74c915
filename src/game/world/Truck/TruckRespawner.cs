using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Packages.Character;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>
/// The truck's home spot: parks a truck from the pool here when the first character arrives, and a fresh one
/// whenever that character respawns or its truck is destroyed; a mobile platform calls the truck to itself.
/// </summary>
public sealed class TruckRespawner : Component
{
    public static readonly Vector3 SpawnLift = new(0f, 1f, 0f);

    public SceneObject? truckTemplateObject;
    public SceneObject? tr_Character;
    public LevelLockUi? tr_levevlLock;
    public SceneObject? tr_TruckInstance;
    public VehicleInput? vehicleInput;
    /// <summary>The camera that follows the truck, handed to the driver's driving ability.</summary>
    public Component? vehicleCamera;
    /// <summary>The window the truck's storage trigger opens.</summary>
    public UIWindow? storageWindow;

    [NotCopied] private Action<SceneObject>? _onAttach, _onMobile;
    [NotCopied] private Action? _onUnsubscribe, _onSpawn;
    [NotCopied] private bool _attachRegistered;
    [NotCopied] private int _serial;

    /// <summary>How many trucks this spot has parked.</summary>
    public int SpawnCount => _serial;

    protected override void Awake()
    {
        _onAttach = AttachCharacter;
        _onMobile = MobileSpawn;
        _onUnsubscribe = UnsubscribeCharacter;
        _onSpawn = SpawnTruck;
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _onAttach);
        _attachRegistered = true;
        EventHub.Register(HubEvents.OnMobileSpawn, _onMobile);
        EventHub.Register(HubEvents.UnsubscribeCharacter, _onUnsubscribe);
    }

    protected override void OnDestroy()
    {
        if (_onAttach is null) return;
        if (_attachRegistered) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _onAttach);
        EventHub.Unregister(HubEvents.OnMobileSpawn, _onMobile!);
        EventHub.Unregister(HubEvents.UnsubscribeCharacter, _onUnsubscribe!);
        Forget(tr_Character);
    }

    public void AttachCharacter(SceneObject character)
    {
        if (_attachRegistered)
        {
            EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _onAttach!);
            _attachRegistered = false;
        }
        if (!ReferenceEquals(tr_Character, character)) Forget(tr_Character);
        tr_Character = character;
        EventHub.Register(character, HubEvents.OnRespawn, _onSpawn!);
        EventHub.Register(character, HubEvents.VehicleIsDestroyed, _onSpawn!);
        if (character.GetComponent<VehicleDriveAbility>() is { } drive && Exists(vehicleCamera)) drive.VehicleCamera = vehicleCamera;
        SpawnTruck();
    }

    // The previous character's registrations would otherwise keep replacing trucks for a character gone.
    private void Forget(SceneObject? character)
    {
        if (character is null || _onSpawn is null) return;
        EventHub.Unregister(character, HubEvents.OnRespawn, _onSpawn);
        EventHub.Unregister(character, HubEvents.VehicleIsDestroyed, _onSpawn);
    }

    public void UnsubscribeCharacter()
    {
        if (_attachRegistered || _onAttach is null) return;
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _onAttach);
        _attachRegistered = true;
    }

    public void SpawnTruck() => SpawnAt(Transform.Position + SpawnLift, Transform.Rotation);

    public void MobileSpawn(SceneObject platform)
    {
        if (platform is null || !platform.IsAlive) return;
        SpawnAt(platform.Transform.Position + SpawnLift, platform.Transform.Rotation);
    }

    /// <summary>The truck of spawn <paramref name="serial"/> has sunk: replaced unless a newer one stands already.</summary>
    public void ReplaceSunk(int serial)
    {
        if (serial == _serial) SpawnTruck();
    }

    private void SpawnAt(Vector3 position, Quaternion rotation)
    {
        if (tr_TruckInstance is not null && tr_TruckInstance.IsAlive) ObjectPool.Despawn(tr_TruckInstance);
        tr_TruckInstance = null;
        vehicleInput = null;
        var truck = ObjectPool.Spawn(truckTemplateObject, position, rotation);
        if (truck is null) return;
        tr_TruckInstance = truck;
        vehicleInput = truck.GetComponent<VehicleInput>();
        _serial++;
        if (vehicleInput is null) return;
        vehicleInput.lockDriveComponent = tr_levevlLock;
        vehicleInput.respawner = this;
        vehicleInput.spawnSerial = _serial;
        if (vehicleInput.truckStorageTrigger?.GetComponent<WindowTrigger>() is { } trigger) trigger.Window = storageWindow;
    }
}
