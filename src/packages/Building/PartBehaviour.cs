using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Building;

/// <summary>
/// A building part: an id, a kind, a state, appearances (child objects, one shown at a time), sockets
/// (child <see cref="SocketBehaviour"/> objects) and the box used to test whether it fits. Templates of
/// parts live in the <see cref="BuildCollection"/>; the builder and the storage place copies of them.
/// The colliders of a placed part sit on the buildings layer.
/// </summary>
public class PartBehaviour : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class RunState
    {
        public readonly List<PartBehaviour> s_listed = new();
        public readonly List<Collider> s_colliders = new();
    }

    private static RunState S => EngineServices.Current.Get<RunState>();

    /// <summary>The layer of placed parts' colliders.</summary>
    public const int BuildingLayer = 9;

    /// <summary>Identifies the template across saves; unique within a collection.</summary>
    public int Id;

    public PartCategory Category = PartCategory.Base;

    /// <summary>The box (part space) that must be free for the part to fit; kept a little inside the colliders so neighbours may touch.</summary>
    public Vector3 FitCenter;
    public Vector3 FitSize = Vector3.One;

    /// <summary>Degrees per rotation step of the preview.</summary>
    public float RotationStep = 90f;

    /// <summary>May stand on the ground without a socket.</summary>
    public bool PlaceOnGround;

    /// <summary>The looks of the part, one child object each; only the current one is active.</summary>
    public List<SceneObject> Appearances = new();

    private int _appearanceIndex;
    private StateType _state;

    [NotCopied] private List<SocketBehaviour>? _sockets;
    [NotCopied] private bool _listed;
    [NotCopied] private bool _removing;

    [NotCopied] internal Vector3 EditOriginPosition;
    [NotCopied] internal Quaternion EditOriginRotation;

    public int AppearanceIndex => _appearanceIndex;

    public StateType State
    {
        get => _state;
        set
        {
            _state = value;
            UpdateListing();
        }
    }

    /// <summary>Shows appearance <paramref name="index"/> and hides the others; false (nothing changes) when out of range.</summary>
    public bool ChangeAppearance(int index)
    {
        if ((uint)index >= (uint)Appearances.Count) return false;
        _appearanceIndex = index;
        for (int i = 0; i < Appearances.Count; i++)
        {
            var look = Appearances[i];
            if (Exists(look)) look.SetActive(i == index);
        }
        return true;
    }

    /// <summary>The sockets of this part (gathered once, inactive ones included).</summary>
    public IReadOnlyList<SocketBehaviour> Sockets
    {
        get
        {
            if (_sockets == null)
            {
                _sockets = new List<SocketBehaviour>();
                GameObject.GetComponentsInChildren(true, _sockets);
            }
            return _sockets;
        }
    }

    /// <summary>The world pose of the fit box.</summary>
    public void GetFitBox(Vector3 position, Quaternion rotation, out Vector3 center, out Vector3 halfExtents)
    {
        center = position + Vector3.Transform(FitCenter, rotation);
        halfExtents = Vector3.Abs(FitSize) * 0.5f;
    }

    /// <summary>True while the part is being removed (its object goes at the end of the frame).</summary>
    public bool IsRemoving => _removing;

    protected override void OnEnable() => UpdateListing();
    protected override void OnDisable() => UpdateListing();

    // ---- the placed parts of the running engine ----

    private static List<PartBehaviour> s_listed => S.s_listed;
    private static List<Collider> s_colliders => S.s_colliders;

    /// <summary>The enabled parts that are placed or being moved, in the order they were placed (do not keep the list).</summary>
    public static IReadOnlyList<PartBehaviour> PlacedParts => Listed;

    private static List<PartBehaviour> Listed => s_listed;

    private void UpdateListing()
    {
        bool want = IsActiveAndEnabled && !_removing && (_state == StateType.Placed || _state == StateType.Edit);
        var list = Listed;
        if (want && !_listed) { list.Add(this); _listed = true; }
        else if (!want && _listed) { list.Remove(this); _listed = false; }
    }

    /// <summary>
    /// Copies <paramref name="template"/> as a placed part at the pose with the given appearance (an
    /// index out of range keeps the template's). Components of the copy wake after its state is set,
    /// so add-ons see a placed part from their first hook. Null when the template is gone.
    /// </summary>
    public static PartBehaviour? CreatePlaced(PartBehaviour? template, Vector3 position, Quaternion rotation, int appearanceIndex)
    {
        if (!Exists(template)) return null;
        PartBehaviour? part = null;
        GameEngine.Current.Build(() =>
        {
            part = SceneObject.Instantiate(template, position, rotation);
            part.GameObject.Name = template.GameObject.Name;
            part._state = StateType.Placed;
            if (!part.ChangeAppearance(appearanceIndex)) part.ChangeAppearance(template._appearanceIndex);
        });
        return part;
    }

    /// <summary>Turns every collider of the part on or off (previews and carried parts must not block themselves).</summary>
    public void SetCollidersEnabled(bool enabled)
    {
        s_colliders.Clear();
        GameObject.GetComponentsInChildren(true, s_colliders);
        foreach (var c in s_colliders) c.Enabled = enabled;
        s_colliders.Clear();
    }

    /// <summary>
    /// Takes the part out of the building now and destroys its object at the end of the frame. With
    /// <paramref name="quiet"/> its state becomes None first, so add-ons treat it as cleared, not destroyed.
    /// </summary>
    internal void Remove(bool quiet)
    {
        if (_removing) return;
        if (quiet) _state = StateType.None;
        _removing = true;
        UpdateListing();
        SetCollidersEnabled(false);
        SceneObject.Destroy(GameObject);
    }
}
