using System.Numerics;
using Island.Content.Scenes.Screens;
using Island.Content.Items;
using Island.Content.Vehicles;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Packages.Vehicles;
using Island.Engine;
using Island.Game.World;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>
/// The truck's home spot beside the landing capsule, its template, the vehicle camera, the driving gate and the
/// mobile platform the truck-calling item places.
/// </summary>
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
        parts.Windows.Hotkeys.Closable(gate.PremiumWindow!);
        var home = new SceneObject(HomeObject);
        home.Transform.Position = Position;
        home.Transform.Rotation = Rotation.Euler(0f, Yaw, 0f);
        var respawner = home.AddComponent<TruckRespawner>();
        respawner.truckTemplateObject = TruckTemplate.Create();
        respawner.tr_levevlLock = gate;
        respawner.storageWindow = parts.Windows.TruckStorage;
        respawner.vehicleCamera = parts.MainCamera.GetComponent<VehicleCamera>()
            ?? TruckTemplate.AddCamera(parts.MainCamera);
        if (parts.Items.Get(ItemTable.TruckCaller) is { } caller)
        {
            var platform = MobilePlatform();
            caller.Factory = d => new MobilePlatformItem(d) { Platform = platform };
        }
        return respawner;
    }

    public const string PlatformName = "MobilePlatform";

    /// <summary>The mobile platform the truck-calling item places: a heavy pad that falls onto the ground.</summary>
    public static SceneObject MobilePlatform()
    {
        var root = SceneObject.CreateTemplate(PlatformName);
        root.Layer = 17;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 400f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.2f, 0f);
        box.Size = new Vector3(5f, 0.4f, 5f);
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.SetParent(root.Transform, false);
        var mesh = new MeshBuilder();
        Primitives.AddBox(mesh, new Vector3(0f, 0.2f, 0f), new Vector3(5f, 0.4f, 5f), new Color(0.3f, 0.69f, 0.31f));
        Primitives.AddBox(mesh, new Vector3(0f, 0.42f, 0f), new Vector3(3.6f, 0.05f, 3.6f), new Color(0.11f, 0.37f, 0.13f));
        MeshRenderer.Add(model, mesh.ToMesh("Mobile Platform"), new Material(Color.White, "MobilePlatform"));
        var caller = root.AddComponent<MobileTruckRespawner>();
        caller.mtr_layersWhenPosition = VehicleController.DefaultGroundMask;
        return root;
    }
}
