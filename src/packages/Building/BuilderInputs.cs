using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// A keyboard and button map for a builder: keys that choose the mode, an action key (place, remove
/// or edit by mode), rotate and cancel. Button names are the touch-controls buttons; empty means none.
/// </summary>
public sealed class BuilderInputs
{
    public Key PlacementModeKey = Key.Alpha1;
    public Key DestructionModeKey = Key.Alpha2;
    public Key EditModeKey = Key.Alpha3;
    public Key ActionKey = Key.E;
    public Key RotateKey = Key.R;
    public Key CancelKey = Key.Escape;

    public string ActionButton = "";
    public string RotateButton = "";
    public string CancelButton = "";

    /// <summary>Applies this frame's presses to the builder; true when one of them did something.</summary>
    public bool Apply(BuilderBehaviour builder)
    {
        if (!EngineObject.Exists(builder)) return false;
        bool acted = false;
        if (Input.GetKeyDown(PlacementModeKey)) { builder.ChangeMode(BuildMode.Placement, true); acted = true; }
        if (Input.GetKeyDown(DestructionModeKey)) { builder.ChangeMode(BuildMode.Destruction, true); acted = true; }
        if (Input.GetKeyDown(EditModeKey)) { builder.ChangeMode(BuildMode.Edit, true); acted = true; }
        if (Pressed(CancelKey, CancelButton)) { builder.ChangeMode(BuildMode.None, true); return true; }
        if (Pressed(RotateKey, RotateButton) && builder.CurrentMode is BuildMode.Placement or BuildMode.Edit)
        {
            builder.RotatePreview();
            acted = true;
        }
        if (Pressed(ActionKey, ActionButton))
        {
            acted |= builder.CurrentMode switch
            {
                BuildMode.Placement => builder.PlaceElement(),
                BuildMode.Destruction => builder.DestroyElement(),
                BuildMode.Edit => builder.EditElement(),
                _ => false,
            };
        }
        return acted;
    }

    private static bool Pressed(Key key, string button) =>
        Input.GetKeyDown(key) || (!string.IsNullOrEmpty(button) && Input.GetButtonDown(button));
}
