using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>The scene "Game": light and sky, the camera over the home clearing, the managers and the island.</summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string ManagerObject = GameManagers.ManagerObject;

    public static void Register(GameEngine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.Sun = light;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.66f, 0.78f, 0.9f);
        RenderSettings.FogDensity = 0.004f;

        // The camera overlooks the home clearing until a character is attached.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FarClipPlane = 600f;
        var home = IslandGenerator.HomePosition;
        camera.Transform.Position = home + new Vector3(0f, 14f, -26f);
        camera.Transform.LookAt(home + new Vector3(0f, 2f, 0f));

        var parts = GameManagers.Build(scene, camera);
        Building.Setup(parts);
        HomeSupplies.Place(parts.Items);
    }
}
