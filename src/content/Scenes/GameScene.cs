using Island.Platform;

namespace Island.Content.Scenes;

/// <summary>The scene "Game": the manager object, the island, the player's world.</summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string ManagerObject = "VtgameManager";

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        new SceneObject(ManagerObject);
    }
}
