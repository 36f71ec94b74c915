/*
 * Makes the game known to an engine in one call: embedded resources and the renderer provider
 * first, then scenes on that engine, then two reports registered without it.
 */
using Island.Engine;

namespace Island.Content;

/// <summary>Registers the game's scenes and resources with an engine.</summary>
public static class IslandContent
{
    /// <summary>The scene the executable opens first.</summary>
    public const string FirstScene = "loading";

    public static void Register(GameEngine engine)
    {
        Resources.AddEmbedded(typeof(IslandContent).Assembly);
        // Set only when still null, so a provider assigned before this call stays in use.
        Island.Framework.Core.RendererAccess.Provider ??= new Island.Framework.Core.SceneRendererProvider();
        Scenes.StartupScenes.Register(engine);
        Scenes.GameScene.Register(engine);
        Scenes.SkyTestScene.Register(engine);
        Scenes.FrameworkDemo.Register(engine);
        Scenes.CreatureLab.Register(engine);
        Island.Framework.Core.EntityReport.Register();
        Scenes.GameReport.Register();
    }
}
