using System.Numerics;
using Island.Content.Scenes.Screens;
using Island.Content.Vehicles;
using Island.Engine;
using Island.Game.World;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>The truck's home spot beside the landing capsule, its template, the vehicle camera and the driving gate.</summary>
public static class TruckHome
{
    public const string HomeObject = "TruckRespawner";
    /// <summary>From the home position: on the clearing's flat ground ahead of the spawn, clear of the bed and the chest.</summary>
    public static readonly Vector3 Offset = new(0f, 0f, 16f);
    /// <summary>Side on to the capsule, so a player walking out from the spawn meets its side steps.</summary>
    public const float Yaw = 90f;
    public static readonly Vector3 Position = IslandGenerator.HomePosition + Offset;

    public static TruckRespawner Place(GameManagerParts parts)
    {
        var gate = PremiumGateScreen.Build(parts.Hud.Canvas.Transform, parts.Menu);
        var home = new SceneObject(HomeObject);
        home.Transform.Position = Position;
        home.Transform.Rotation = Rotation.Euler(0f, Yaw, 0f);
        var respawner = home.AddComponent<TruckRespawner>();
        respawner.truckTemplateObject = TruckTemplate.Create();
        respawner.tr_levevlLock = gate;
        respawner.storageWindow = parts.Windows.TruckStorage;
        respawner.vehicleCamera = parts.MainCamera.GetComponent<Island.Packages.Vehicles.VehicleCamera>()
            ?? TruckTemplate.AddCamera(parts.MainCamera);
        return respawner;
    }
}
