/*
 * Answers renderer queries from the given object's own components, holding no state; SystemTools
 * walks the hierarchy and calls it through RendererAccess.Provider.
 */
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Framework.Core;

/// <summary>The framework's renderers are the engine's: bounds, switches and the main texture of the first material.</summary>
public sealed class SceneRendererProvider : IRendererProvider
{
    public bool TryGetBounds(SceneObject sceneObject, out Bounds bounds)
    {
        var renderer = sceneObject.GetComponent<Renderer>();
        if (renderer is null) { bounds = default; return false; }
        bounds = renderer.Bounds;
        return true;
    }

    public void SetEnabled(SceneObject sceneObject, bool enabled)
    {
        // GetComponent would yield a single renderer; this loop switches each one on the object.
        for (int i = 0; i < sceneObject.ComponentCount; i++)
            if (sceneObject.GetComponentAt(i) is Renderer r) r.Enabled = enabled;
    }

    /// <summary>
    /// Null without a renderer or main texture; GetGroundTextureName turns that into "".
    /// </summary>
    public string? GetMainTextureName(SceneObject sceneObject) =>
        sceneObject.GetComponent<Renderer>()?.SharedMaterial.MainTexture?.Name;
}
