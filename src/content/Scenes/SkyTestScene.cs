using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Scenes;

/// <summary>
/// A scene that carries the reduced sky component: a camera, a sun and a moon on its rig. Nothing calls
/// the component during play, so its sky stays as built; quitting writes its parameters once.
/// </summary>
public static class SkyTestScene
{
    public const string Name = "SkyTest";

    public static void Register(GameEngine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, 0f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        var moon = new SceneObject("Moon").AddComponent<Light>();
        moon.Intensity = 0.35f;
        var sky = SkyDome.BuildReduced(sun, moon, Vector3.Zero);
        sky.Cam_tranform = camera.Transform;
        RenderSettings.Skybox = sky.skyboxMat;
    }
}
