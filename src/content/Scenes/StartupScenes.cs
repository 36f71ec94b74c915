using Island.Platform;

namespace Island.Content.Scenes;

/// <summary>The start-up chain: the first scene, consent, host start and intro.</summary>
public static class StartupScenes
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene("loading", _ =>
        {
            var o = new SceneObject("loading");
            o.AddComponent<Island.Game.Management.SceneJump>().Target = "Game";
        });
    }
}
