using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Engine.Colliders;

/// <summary>A component told when the pointer rests on, leaves or clicks its object (objects with colliders only).</summary>
public interface IPointerObjectHandler
{
    /// <summary>Every frame the pointer rests over the object.</summary>
    void OnPointerOverObject();
    /// <summary>The frame the pointer leaves the object.</summary>
    void OnPointerExitObject();
    /// <summary>A press and a release both on the object.</summary>
    void OnPointerClickObject();
}

/// <summary>
/// Pointer events for scene objects: each frame, before the per-frame hooks, the main camera's ray through the
/// pointer picks the nearest collider (triggers ignored; nothing while the pointer is over the interface) and
/// the handlers registered on its object or an ancestor are told. Costs nothing while no handler is registered.
/// </summary>
public static class ObjectPointer
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<(Component Owner, IPointerObjectHandler Handler)> Handlers = new();
        public SceneObject? _over;
        public SceneObject? _pressed;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static List<(Component Owner, IPointerObjectHandler Handler)> Handlers => S.Handlers;
    private static ref SceneObject? _over => ref S._over;
    private static ref SceneObject? _pressed => ref S._pressed;

    public static void Register(Component owner, IPointerObjectHandler handler)
    {
        foreach (var h in Handlers) if (ReferenceEquals(h.Handler, handler)) return;
        Handlers.Add((owner, handler));
    }

    public static void Unregister(IPointerObjectHandler handler) =>
        Handlers.RemoveAll(h => ReferenceEquals(h.Handler, handler));

    /// <summary>The object under the pointer this frame, if any handler listens.</summary>
    public static SceneObject? Over => _over;

    internal static void Dispatch()
    {
        if (Handlers.Count == 0) { _over = _pressed = null; return; }
        var now = Pick();
        if (!ReferenceEquals(now, _over))
        {
            if (_over is not null) Tell(_over, static h => h.OnPointerExitObject());
            _over = now;
        }
        if (now is null) { if (Input.PointerReleased) _pressed = null; return; }
        Tell(now, static h => h.OnPointerOverObject());
        if (Input.PointerPressed) _pressed = now;
        if (Input.PointerReleased)
        {
            if (ReferenceEquals(_pressed, now)) Tell(now, static h => h.OnPointerClickObject());
            _pressed = null;
        }
    }

    private static SceneObject? Pick()
    {
        var cam = Camera.Main;
        if (cam == null || UISystem.IsPointerOverUI) return null;
        var ray = cam.PointerRay(Input.PointerPosition);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.FarClipPlane, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return null;
        return hit.Collider?.GameObject;
    }

    // Handlers on the hit object or any ancestor hear about it, as a body's colliders sit on its children.
    private static void Tell(SceneObject target, Action<IPointerObjectHandler> call)
    {
        for (int i = Handlers.Count - 1; i >= 0; i--)
        {
            if (i >= Handlers.Count) continue;
            var (owner, handler) = Handlers[i];
            if (!owner.IsAlive) { Handlers.RemoveAt(i); continue; }
            if (!owner.IsActiveAndEnabled) continue;
            for (var t = target.Transform; t != null; t = t.Parent)
                if (ReferenceEquals(t.GameObject, owner.GameObject)) { call(handler); break; }
        }
    }

}
