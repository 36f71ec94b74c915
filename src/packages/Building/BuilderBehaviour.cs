using System.Numerics;
using Island.Engine.Rendering;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Building;

/// <summary>
/// The builder: a mode (None, Placement, Destruction, Edit), the part selected for placement with its
/// preview that follows the aim, the part the aim targets, and the operations place, remove and edit
/// (pick a placed part up and put it down elsewhere). The aim is a ray along <see cref="Aim"/>'s
/// forward (the main camera when not set, else this object). Game builders override
/// <see cref="UpdateModes"/>, call the base first, then map their input to the operations.
/// </summary>
public class BuilderBehaviour : Component
{
    /// <summary>Where the aim ray starts and points; null: the main camera, else this object.</summary>
    public Transform? Aim;

    /// <summary>How far (metres) the aim reaches.</summary>
    public float ActionDistance = 10f;

    /// <summary>Colours of the preview where it fits and where it does not.</summary>
    public Color PreviewAllowedColor = new(0.2f, 0.9f, 0.3f, 0.55f);
    public Color PreviewDeniedColor = new(0.95f, 0.2f, 0.15f, 0.55f);

    [NotCopied] private List<Collider>? _scratch;
    [NotCopied] private PartBehaviour? _previewTemplate;
    [NotCopied] private PlacementResult _placement;
    [NotCopied] private List<Renderer>? _previewRenderers;
    [NotCopied] private Material? _allowedMaterial, _deniedMaterial;
    [NotCopied] private int _tint; // 0 none yet, 1 allowed, 2 denied: materials change only when the answer does

    public BuildMode CurrentMode { get; private set; }

    /// <summary>The template placed by <see cref="PlaceElement"/>.</summary>
    public PartBehaviour? SelectedPart { get; private set; }

    /// <summary>The ghost of the selected part while placing.</summary>
    public PartBehaviour? CurrentPreview { get; private set; }

    /// <summary>The placed part picked up in Edit mode, moving with the aim.</summary>
    public PartBehaviour? EditedPart { get; private set; }

    /// <summary>The placed part under the aim, refreshed each frame in Destruction and Edit modes.</summary>
    public PartBehaviour? TargetedPart { get; private set; }

    /// <summary>The last pose found for the preview or the carried part.</summary>
    public PlacementResult LastPlacement => _placement;

    public bool PreviewFits => _placement.Fits;

    /// <summary>Degrees added to the preview's rotation by <see cref="RotatePreview"/>.</summary>
    public float RotationOffset { get; private set; }

    protected override void Update() => UpdateModes();

    /// <summary>The per-frame work of the current mode: the preview or carried part follows the aim, or the targeted part is refreshed.</summary>
    protected virtual void UpdateModes()
    {
        switch (CurrentMode)
        {
            case BuildMode.Placement:
                TargetedPart = null;
                UpdatePreview();
                break;
            case BuildMode.Destruction:
                TargetedPart = GetTargetedPart();
                break;
            case BuildMode.Edit:
                if (Exists(EditedPart)) UpdateCarried();
                else
                {
                    EditedPart = null;
                    TargetedPart = GetTargetedPart();
                }
                break;
            default:
                TargetedPart = null;
                break;
        }
    }

    /// <summary>
    /// Switches mode. The current mode is left first (the preview goes, a carried part goes back to
    /// where it was). The same mode again does nothing unless <paramref name="force"/>, which starts it afresh.
    /// </summary>
    public void ChangeMode(BuildMode mode, bool force)
    {
        if (mode == CurrentMode && !force) return;
        LeaveMode();
        CurrentMode = mode;
        if (mode == BuildMode.Placement && IsActiveAndEnabled) UpdatePreview();
    }

    /// <summary>Selects the template to place (null clears); in Placement mode the preview changes at once. Another part starts unturned.</summary>
    public void SelectPart(PartBehaviour? template)
    {
        var next = Exists(template) ? template : null;
        if (next != SelectedPart) RotationOffset = 0f;
        SelectedPart = next;
        if (CurrentMode == BuildMode.Placement && IsActiveAndEnabled) UpdatePreview();
    }

    /// <summary>Turns the preview (or the carried part) by whole rotation steps of its part.</summary>
    public void RotatePreview(int steps = 1)
    {
        var part = Exists(EditedPart) ? EditedPart : Exists(CurrentPreview) ? CurrentPreview : SelectedPart;
        float step = part != null && part.RotationStep > 0f ? part.RotationStep : 90f;
        RotationOffset = Rotation.Wrap360(RotationOffset + steps * step);
    }

    /// <summary>The placed part the aim points at now (nothing solid in between), or null.</summary>
    public PartBehaviour? GetTargetedPart()
    {
        GetAimRay(out var origin, out var direction);
        var rules = BuildManager.CurrentRules;
        int mask = rules.BlockingLayers | rules.GroundLayers | (1 << PartBehaviour.BuildingLayer);
        if (!Physics.RaycastIgnoring(Transform.Root.GameObject, origin, direction, out var hit, ActionDistance, mask, QueryTriggerInteraction.Ignore)
            || hit.Collider == null)
            return null;
        var part = hit.Collider.GameObject.GetComponentInParent<PartBehaviour>();
        return part != null && part.State == StateType.Placed && !part.IsRemoving ? part : null;
    }

    /// <summary>
    /// Places a copy of the selected part where the preview is, when it fits, and raises the part-placed
    /// event with the socket used; in Edit mode puts the carried part down. False when nothing was placed.
    /// </summary>
    public bool PlaceElement()
    {
        if (CurrentMode == BuildMode.Edit && Exists(EditedPart)) return CommitEdit();
        if (CurrentMode != BuildMode.Placement || !IsActiveAndEnabled || !Exists(SelectedPart)) return false;
        UpdatePreview();
        if (!Exists(CurrentPreview) || !_placement.Fits) return false;
        var placed = PartBehaviour.CreatePlaced(SelectedPart, _placement.Position, _placement.Rotation, SelectedPart.AppearanceIndex);
        if (placed == null) return false;
        var socket = _placement.Socket;
        UpdatePreview(); // the new part now occupies the spot
        BuildEvents.RaisePartPlaced(placed, socket);
        return true;
    }

    /// <summary>Removes the placed part under the aim, in any mode: raises the part-destroyed event, then the part goes.</summary>
    public bool DestroyElement()
    {
        var target = GetTargetedPart();
        if (target == null) return false;
        if (target == TargetedPart) TargetedPart = null;
        BuildEvents.RaisePartDestroyed(target);
        target.Remove(quiet: false);
        return true;
    }

    /// <summary>
    /// Edit mode: picks up the targeted part, or puts the carried one down where it fits (raising the
    /// part-edited event with the socket used). False when nothing happened.
    /// </summary>
    public bool EditElement()
    {
        if (CurrentMode != BuildMode.Edit || !IsActiveAndEnabled) return false;
        if (Exists(EditedPart)) return CommitEdit();
        var target = GetTargetedPart();
        if (target == null) return false;
        target.EditOriginPosition = target.Transform.Position;
        target.EditOriginRotation = target.Transform.Rotation;
        target.State = StateType.Edit;
        target.SetCollidersEnabled(false);
        EditedPart = target;
        TargetedPart = null;
        RotationOffset = 0f;
        UpdateCarried();
        return true;
    }

    /// <summary>Puts a carried part back where it was picked up.</summary>
    public void CancelEdit()
    {
        var part = EditedPart;
        EditedPart = null;
        if (!Exists(part) || part.State != StateType.Edit) return;
        part.Transform.SetPositionAndRotation(part.EditOriginPosition, part.EditOriginRotation);
        part.State = StateType.Placed;
        part.SetCollidersEnabled(true);
    }

    /// <summary>The aim ray (a unit direction).</summary>
    protected virtual void GetAimRay(out Vector3 origin, out Vector3 direction)
    {
        Transform t = Exists(Aim) ? Aim : Camera.Main is { } cam ? cam.Transform : Transform;
        origin = t.Position;
        direction = t.Forward;
    }

    /// <summary>Shows whether the preview fits: the base draws the preview see-through, green or red.</summary>
    protected virtual void ShowFit(PartBehaviour preview, bool fits)
    {
        if (_tint == (fits ? 1 : 2)) return;
        _tint = fits ? 1 : 2;
        var material = fits
            ? _allowedMaterial ??= PreviewMaterial("Preview Allowed", PreviewAllowedColor)
            : _deniedMaterial ??= PreviewMaterial("Preview Denied", PreviewDeniedColor);
        if (_previewRenderers == null) return;
        foreach (var r in _previewRenderers)
        {
            if (!Exists(r)) continue;
            int n = r is MeshRenderer { Mesh: { } mesh } ? mesh.SubMeshCount : 1;
            var set = new Material[Math.Max(1, n)];
            Array.Fill(set, material);
            r.SharedMaterials = set;
        }
    }

    private static Material PreviewMaterial(string name, Color color) => new(Shader.Transparent, name) { Color = color };

    protected override void OnDisable() => LeaveMode();

    private bool CommitEdit()
    {
        var part = EditedPart;
        if (!Exists(part)) { EditedPart = null; return false; }
        UpdateCarried();
        if (!_placement.Fits) return false;
        var socket = _placement.Socket;
        EditedPart = null;
        part.State = StateType.Placed;
        part.SetCollidersEnabled(true);
        BuildEvents.RaisePartEdited(part, socket);
        return true;
    }

    private void LeaveMode()
    {
        DestroyPreview();
        CancelEdit();
        TargetedPart = null;
        _placement = default;
    }

    private void UpdatePreview()
    {
        if (!Exists(SelectedPart)) { DestroyPreview(); return; }
        if (!Exists(CurrentPreview) || _previewTemplate != SelectedPart) CreatePreview();
        var preview = CurrentPreview;
        if (!Exists(preview)) return;
        Solve(preview);
        preview.Transform.SetPositionAndRotation(_placement.Position, _placement.Rotation);
        ShowFit(preview, _placement.Fits);
    }

    private void UpdateCarried()
    {
        var part = EditedPart;
        if (!Exists(part)) return;
        Solve(part);
        part.Transform.SetPositionAndRotation(_placement.Position, _placement.Rotation);
    }

    private void Solve(PartBehaviour part)
    {
        GetAimRay(out var origin, out var direction);
        _placement = PlacementSolver.Solve(part, origin, direction, ActionDistance, RotationOffset, BuildManager.CurrentRules,
            Transform.Root.GameObject, _scratch ??= new List<Collider>(16));
    }

    private void CreatePreview()
    {
        DestroyPreview();
        var template = SelectedPart;
        if (!Exists(template)) return;
        PartBehaviour? preview = null;
        GameEngine.Current.Build(() =>
        {
            preview = SceneObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            preview.GameObject.Name = template.GameObject.Name + " (Preview)";
            preview.State = StateType.Preview;
            preview.SetCollidersEnabled(false);
            preview.GameObject.SetLayerRecursively(Physics.IgnoreRaycastLayer);
        });
        CurrentPreview = preview;
        _previewTemplate = template;
        _tint = 0;
        (_previewRenderers ??= new()).Clear();
        if (Exists(preview)) preview.GameObject.GetComponentsInChildren(true, _previewRenderers);
    }

    private void DestroyPreview()
    {
        var preview = CurrentPreview;
        CurrentPreview = null;
        _previewTemplate = null;
        _previewRenderers?.Clear();
        if (Exists(preview)) SceneObject.Destroy(preview.GameObject);
    }
}
