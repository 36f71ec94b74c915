using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Framework.Core;
using Island.Voxel;
using Island.Voxel.Chunks;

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
        AddUnderwaterView(camera, VoxelTerrain.SeaLevel + parts.Terrain.Transform.Position.Y);
        Building.Setup(parts);
        HomeSupplies.Place(parts.Items);
        NavigationDemo.Place();
        IslandPopulation.Place(parts);
    }

    /// <summary>Below the sea surface the view turns to murky blue water: dense fog, a water-coloured sky and background.</summary>
    public static TovikWorldCamera AddUnderwaterView(SceneObject camera, float seaSurface)
    {
        var world = camera.GetComponent<TovikWorldCamera>() ?? camera.AddComponent<TovikWorldCamera>();
        var water = world.UnderwaterEffect;
        water.WaterLevel = seaSurface;
        water.FogEnabled = true;
        water.FogColor = new Color(0.05f, 0.3f, 0.42f, 1f);
        water.FogDensity = 0.09f;
        water.UnderwaterBackgroundColor = new Color(0.04f, 0.26f, 0.38f, 1f);
        var sky = new Material(Shader.Standard, "UnderwaterSky");
        sky.SetColor("_SkyTopColor", new Color(0.08f, 0.36f, 0.5f));
        sky.SetColor("_SkyHorizonColor", new Color(0.05f, 0.3f, 0.42f));
        sky.SetColor("_GroundColor", new Color(0.02f, 0.14f, 0.2f));
        water.UnderwaterSkybox = sky;
        return world;
    }
}
