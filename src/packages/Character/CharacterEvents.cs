namespace Island.Packages.Character;

/// <summary>Event hub names the character layer raises and hears, letter for letter.</summary>
public static class CharacterEvents
{
    // ---- on the character ----
    /// <summary>An ability started; argument: the <see cref="CharacterAbility"/>.</summary>
    public const string AbilityStart = "OnAbilityStart";
    /// <summary>An ability stopped; argument: the <see cref="CharacterAbility"/>.</summary>
    public const string AbilityStop = "OnAbilityStop";
    /// <summary>The picture of the current ability changed; argument: the <see cref="UI.Sprite"/> or null.</summary>
    public const string ControllerAbilityChange = "OnControllerAbilityChange";
    /// <summary>Gameplay input on or off; argument: bool.</summary>
    public const string AllowGameplayInput = "OnAllowGameplayInput";
    /// <summary>The health amount changed; argument: float (the new amount).</summary>
    public const string HealthAmountChange = "OnHealthAmountChange";
    public const string Death = "OnDeath";
    public const string Respawn = "OnRespawn";
    /// <summary>The driving ability switched the character in or out; argument: bool.</summary>
    public const string CharacterDriving = "OnCharacterDriving";
    public const string ExitVehicle = "OnExitVehicle";
    public const string VehicleIsUnderWater = "VehicleIsUnderWater";
    /// <summary>Entering the vehicle refused or allowed; argument: bool (blocked).</summary>
    public const string BlockTruck = "OnBlockTruck";

    // ---- global ----
    /// <summary>The camera controller's character was set; argument: the character scene object.</summary>
    public const string CameraAttachCharacter = "OnCameraAttachCharacter";
}
