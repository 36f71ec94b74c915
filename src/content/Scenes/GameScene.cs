using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Game.World;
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

    private static readonly Color SeaColor = new(0.12f, 0.38f, 0.55f, 0.8f);
    /// <summary>How high the invisible walls at the end of the world reach.</summary>
    public const float EdgeHeight = 400f;

    /// <summary>Invisible walls along the square world's border: nobody swims or drives off the map.</summary>
    public static void WorldEdge(float size)
    {
        var edge = new SceneObject("WorldEdge");
        (Vector3 Center, Vector3 Size)[] walls =
        [
            (new Vector3(-0.5f, EdgeHeight / 2f, size / 2f), new Vector3(1f, EdgeHeight, size + 2f)),
            (new Vector3(size + 0.5f, EdgeHeight / 2f, size / 2f), new Vector3(1f, EdgeHeight, size + 2f)),
            (new Vector3(size / 2f, EdgeHeight / 2f, -0.5f), new Vector3(size + 2f, EdgeHeight, 1f)),
            (new Vector3(size / 2f, EdgeHeight / 2f, size + 0.5f), new Vector3(size + 2f, EdgeHeight, 1f)),
        ];
        foreach (var (center, extent) in walls)
        {
            var box = edge.AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = extent;
        }
    }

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

        CreatureRegisterSetup.Place();
        // The scene is built one piece a frame and wakes over four frames after the last, so no frame freezes.
        scene.WakeFrames = 4;
        GameManagers.BuildInSteps(scene, camera, parts =>
        {
            // The chunk objects are made ahead of the island's data, a quarter of them in each of four steps,
            // so the load does not make 1,600 objects in one frame.
            void ChunkRows(int quarter) =>
                parts.Terrain.PrepareChunks(VoxelData.ChunksPerSide, (quarter + 1) * VoxelData.ChunksPerSide / 4);
            scene.BuildLater(() =>
            {
                VoxelTerrainAccess.Install(parts.Terrain);
                float seaSurface = VoxelTerrain.SeaLevel + parts.Terrain.Transform.Position.Y;
                AddUnderwaterView(camera, seaSurface);
                // The sea reaches the horizon at the island's sea level; the far plane and the fog end it.
                SmallVisuals.Sea(SeaSurface.Create(seaSurface, 2f * cam.FarClipPlane, SeaColor), 2f * cam.FarClipPlane);
                PlayerTools.Place(parts, seaSurface);
                WorldEdge(VoxelData.ChunksPerSide * VoxelData.ChunkSize);
                Building.Setup(parts);
                HomeSupplies.Place(parts.Items, parts.Manager);
                ChunkRows(0);
            });
            scene.BuildLater(() =>
            {
                WorldLoot.Place(parts.Items, parts.Terrain);
                ChunkRows(1);
            });
            scene.BuildLater(() =>
            {
                TruckHome.Place(parts);
                CompanionDrone.Place(parts);
                Screens.TutorialScreen.Build(parts);
                ChunkRows(2);
            });
            PopulationParts? population = null;
            foreach (var step in IslandPopulation.PlaceInSteps(parts, p => population = p)) scene.BuildLater(step);
            scene.BuildLater(() => Screens.MapAndMonitorsScreen.PlaceMarkers());
            // The interface keeps its 1280x720 arrangement in any window: narrower screens get extra height, wider ones extra width.
            scene.BuildLater(() =>
            {
                foreach (var canvas in GameEngine.Current.FindAllOfType<Island.Engine.UI.Canvas>(true)) canvas.FitReference = true;
            });
            // The wildlife's steps are made once the population is placed (they read its spawn points).
            scene.BuildLater(() =>
            {
                var steps = IslandWildlife.PlaceInSteps(parts, population!, _ => { });
                steps[0]();
                for (int i = 1; i < steps.Count; i++) scene.BuildLater(steps[i]);
                scene.BuildLater(() => ChunkRows(3));
            });
        });
    }

    /// <summary>Below the sea surface the view turns to murky blue water: dense fog, a water-coloured sky and background.</summary>
    public static TovikWorldCamera AddUnderwaterView(SceneObject camera, float seaSurface)
    {
        var world = camera.GetComponent<TovikWorldCamera>() ?? camera.AddComponent<TovikWorldCamera>();
        var water = world.Underwater;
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
