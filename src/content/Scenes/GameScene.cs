using Island.Platform;

namespace Island.Content.Scenes;

/// <summary>The scene "Game": the manager object, the island, the player's world.</summary>
public static class GameScene
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene("Game", _ =>
        {
            new SceneObject("VtgameManager");
        });
    }
}
