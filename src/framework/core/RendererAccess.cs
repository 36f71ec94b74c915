using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

/// <summary>What the framework needs of an object's renderers.</summary>
public interface IRendererProvider
{
    /// <summary>World bounds of the renderer on this object (not its children); false when it has none.</summary>
    bool TryGetBounds(SceneObject sceneObject, out Bounds bounds);
    /// <summary>Switches the renderer on this object; nothing when it has none.</summary>
    void SetEnabled(SceneObject sceneObject, bool enabled);
    /// <summary>Name of the main texture of the renderer's material, or null.</summary>
    string? GetMainTextureName(SceneObject sceneObject);
}

/// <summary>
/// The framework's door to renderers. Until a renderer layer is wired there are no renderers:
/// sizes come from the hierarchy's transforms and renderer switches do nothing.
/// </summary>
public static class RendererAccess
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public IRendererProvider? Provider;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static IRendererProvider? Provider { get => S.Provider; set => S.Provider = value; }
}
