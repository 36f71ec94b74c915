using System.Numerics;
using Island.Framework.Components;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

/// <summary>
/// The static facade through which framework objects are spawned, removed, destroyed, attached
/// and detached, and which answers layer masks, the trigger setting and ground level. It forwards
/// to the world register when one exists and falls back to plain engine operations otherwise.
/// </summary>
public static class WorldManager
{
    /// <summary>Every layer but layer 2, the layer rays ignore.</summary>
    public const int DefaultLayerMask = Physics.DefaultRaycastLayers;

    private static TovikWorldRegister? Register_ => TovikWorldRegister.Instance;

    public static SceneObject? LocalPlayer
    {
        get => EngineObject.Exists(TovikWorldRegister.LocalPlayer) ? TovikWorldRegister.LocalPlayer : null;
        set => TovikWorldRegister.LocalPlayer = value;
    }

    public static GroundCheckType GroundCheck => Register_ is { } r ? r.Options.GroundCheck : GroundCheckType.NONE;
    public static WaterCheckType WaterCheck => Register_ is { } r ? r.Options.WaterCheck : WaterCheckType.DEFAULT;
    public static ObstacleCheckType ObstacleCheck => Register_ is { } r ? r.Options.ObstacleCheck : ObstacleCheckType.NONE;

    public static LayerObject? GroundLayer => Register_?.Options.GroundLayer;
    public static LayerObject? WaterLayer => Register_?.Options.WaterLayer;
    public static LayerObject? ObstacleLayer => Register_?.Options.ObstacleLayer;

    public static int GroundLayerMask => Register_ is { } r ? r.Options.GroundLayerMask : DefaultLayerMask;
    public static int WaterLayerMask => Register_ is { } r ? r.Options.WaterLayerMask : DefaultLayerMask;
    public static int ObstacleLayerMask => Register_ is { } r ? r.Options.ObstacleLayerMask : DefaultLayerMask;
    public static int OverlapPreventionLayerMask => Register_ is { } r ? r.Options.OverlapPreventionLayerMask : DefaultLayerMask;

    /// <summary>The trigger setting every framework ray cast and overlap query uses.</summary>
    public static QueryTriggerInteraction TriggerInteraction =>
        Register_ is { } r ? r.Options.TriggerInteraction : QueryTriggerInteraction.UseGlobal;

    public static void Register(SceneObject? sceneObject) => Register_?.Register(sceneObject);
    public static bool Deregister(SceneObject? sceneObject) => Register_ is { } r && r.Deregister(sceneObject);

    /// <summary>A new or pooled copy of the reference at the pose, raised by the reference entity's base offset.</summary>
    public static SceneObject? Spawn(SceneObject? reference, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.Exists(reference)) return null;
        position.Y += BaseOffsetOf(reference);
        return Register_ is { } r ? r.Spawn(reference, position, rotation) : SceneObject.Instantiate(reference, position, rotation);
    }

    /// <summary>A new copy of the reference at the pose, raised by the reference entity's base offset.</summary>
    public static SceneObject? Instantiate(SceneObject? reference, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.Exists(reference)) return null;
        position.Y += BaseOffsetOf(reference);
        return Register_ is { } r ? r.Instantiate(reference, position, rotation) : SceneObject.Instantiate(reference, position, rotation);
    }

    private static float BaseOffsetOf(SceneObject reference) =>
        reference.GetComponent<TovikWorldEntity>() is { } entity ? entity.BaseOffset : 0f;

    /// <summary>The register's removal (pooled objects are suspended); without a register the object is destroyed.</summary>
    public static bool Remove(SceneObject? sceneObject)
    {
        if (Register_ is { } r) return r.Remove(sceneObject);
        if (!EngineObject.Exists(sceneObject)) return false;
        Destroy(sceneObject);
        return true;
    }

    /// <summary>Destroys the object: at the end of the frame while the game runs, at once otherwise.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return;
        if (FrameClock.IsPlaying) SceneObject.Destroy(sceneObject);
        else SceneObject.DestroyImmediate(sceneObject);
    }

    /// <summary>Destroys the object after <paramref name="time"/> seconds of game time, only while the game runs.</summary>
    public static void Destroy(SceneObject? sceneObject, float time)
    {
        if (EngineObject.Exists(sceneObject) && FrameClock.IsPlaying) SceneObject.Destroy(sceneObject, time);
    }

    public static bool AttachToTransform(SceneObject? sceneObject, Transform? transform) => AttachToTransform(sceneObject, transform, true);

    public static bool AttachToTransform(SceneObject? sceneObject, Transform? transform, bool useTransformPosition)
    {
        if (Register_ is { } r) return r.AttachToTransform(sceneObject, transform, useTransformPosition);
        if (!EngineObject.Exists(sceneObject)) return true;
        bool hasParent = EngineObject.Exists(transform);
        if (useTransformPosition && hasParent) sceneObject.Transform.SetPositionAndRotation(transform!.Position, transform.Rotation);
        sceneObject.Transform.SetParent(hasParent ? transform : null, true);
        return true;
    }

    public static bool DetachFromTransform(SceneObject? sceneObject)
    {
        if (Register_ is { } r) return r.DetachFromTransform(sceneObject);
        if (EngineObject.Exists(sceneObject)) sceneObject.Transform.SetParent(null, true);
        return true;
    }

    public static Color GetDebugDefaultColor(SceneObject? sceneObject) => Register_ is { } r ? r.GetDebugDefaultColor(sceneObject) : Color.Red;

    /// <summary>The ground under a position: by the register's ray-cast layers when it asks for them, else against every layer but 2, then the terrain.</summary>
    public static float GetGroundLevel(Vector3 position, float offset)
    {
        if (Register_ is { } r && r.Options.GroundCheck == GroundCheckType.RAYCAST)
            return PositionTools.GetGroundLevel(position, GroundCheckType.RAYCAST, r.Options.GroundLayerMask, 0.5f, 1000f, offset);
        return PositionTools.GetGroundLevel(position, 0.5f, 1000f, offset);
    }

    /// <summary>Puts a transform on the ground, with its own colliders out of the way of the test.</summary>
    public static void SetGroundLevel(Transform? transform, float offset)
    {
        if (!EngineObject.Exists(transform)) return;
        SystemTools.EnableColliders(transform, false);
        var p = transform.Position;
        p.Y = GetGroundLevel(p, offset) + offset;
        transform.Position = p;
        SystemTools.EnableColliders(transform, true);
    }
}
