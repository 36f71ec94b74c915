using Island.Engine;
using Island.Engine.Colliders;
namespace Island.Packages.Character;

/// <summary>The character components one <see cref="CharacterBuilder.AddCharacterComponents"/> call added.</summary>
public sealed record CharacterParts(
    SceneObject Root,
    CharacterControllerHandler Handler,
    CharacterHealth Health,
    RigidbodyCharacterController Controller,
    Rigidbody Body,
    CapsuleCollider Capsule,
    SpeedChangeAbility SpeedChange,
    JumpAbility Jump,
    FallAbility Fall,
    SwimAbility Swim,
    VehicleDriveAbility Drive,
    CharacterRespawner Respawner);

/// <summary>The camera components one <see cref="CharacterBuilder.AddCameraComponents"/> call added.</summary>
public sealed record CameraParts(CameraController Controller, CameraHandler Handler, CameraMonitor Monitor);

/// <summary>Puts the character layer's components on a character or camera object, in the order game managers expect.</summary>
public static class CharacterBuilder
{
    public const string PlayerTag = "Player";
    public const float DefaultRadius = 0.35f;
    public const float DefaultHeight = 1.8f;

    /// <summary>
    /// Adds, in order: the controller handler, health, rigid-body controller, rigid body, capsule collider,
    /// then whatever <paramref name="addInventoryPlayer"/> adds (the inventory package's player), then the
    /// abilities and the respawner. The game adds its own components (terraformer aim, world entity) after.
    /// Works on templates as well as live objects.
    /// </summary>
    public static CharacterParts AddCharacterComponents(SceneObject root, Action<SceneObject>? addInventoryPlayer = null,
        float radius = DefaultRadius, float height = DefaultHeight)
    {
        root.Tag = PlayerTag;
        var handler = root.AddComponent<CharacterControllerHandler>();
        var health = root.AddComponent<CharacterHealth>();
        var controller = root.AddComponent<RigidbodyCharacterController>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = MathF.Max(height, 2f * radius);
        capsule.Center = new System.Numerics.Vector3(0f, capsule.Height * 0.5f, 0f);
        addInventoryPlayer?.Invoke(root);
        var speed = root.AddComponent<SpeedChangeAbility>();
        var jump = root.AddComponent<JumpAbility>();
        var fall = root.AddComponent<FallAbility>();
        var swim = root.AddComponent<SwimAbility>();
        var drive = root.AddComponent<VehicleDriveAbility>();
        var respawner = root.AddComponent<CharacterRespawner>();
        return new CharacterParts(root, handler, health, controller, body, capsule, speed, jump, fall, swim, drive, respawner);
    }

    /// <summary>Adds the camera controller, its handler and its monitor to the main camera's object.</summary>
    public static CameraParts AddCameraComponents(SceneObject camera) =>
        new(camera.AddComponent<CameraController>(), camera.AddComponent<CameraHandler>(), camera.AddComponent<CameraMonitor>());
}
