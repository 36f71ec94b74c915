using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Components;

/// <summary>An on-screen label above an entity: a command text and the entity's name.</summary>
public class EntityStatusDisplayObject : TovikOwnerObject
{
    public bool ShowInfo = true;
    public string m_Name = "";
    public bool ShowName = true;
    public bool ShowCommand = true;
    public string Command = "Press F to Pickup\n";
    /// <summary>Label anchor in the owner's space, in metres.</summary>
    public System.Numerics.Vector3 Offset;

    private string? _text, _textCommand, _textName;
    private bool _textShowCommand, _textShowName;

    public EntityStatusDisplayObject() { }
    public EntityStatusDisplayObject(TovikWorldBehaviour? component) : base(component) { }
    public EntityStatusDisplayObject(EntityStatusDisplayObject? source) : base(source) { }

    public string Name
    {
        get
        {
            if (m_Name.Length == 0 && Owner is { } owner) m_Name = owner.Name;
            return m_Name;
        }
        set => m_Name = value ?? "";
    }

    /// <summary>Draws the 200 x 60 label at the owner's screen point, only while that point lies in front of the camera.</summary>
    public void Display()
    {
        var cam = Camera.Main;
        var owner = Owner;
        if (cam == null || owner == null) return;
        string name = Name;
        var anchor = PositionTools.FixTransformPoint(owner.Transform, Offset);
        var screen = cam.WorldToScreenPoint(anchor);
        if (screen.Z <= 0f) return;
        Gui.Label(new Rect(screen.X, Screen.Height - screen.Y, 200f, 60f), Text(name), GuiStyle.CenteredLabel);
    }

    // Rebuilt only when one of its parts changed, so drawing every frame builds no strings.
    private string Text(string name)
    {
        if (_text == null || !ReferenceEquals(_textCommand, Command) || !ReferenceEquals(_textName, name)
            || _textShowCommand != ShowCommand || _textShowName != ShowName)
        {
            _textCommand = Command; _textName = name; _textShowCommand = ShowCommand; _textShowName = ShowName;
            _text = (ShowCommand ? Command : "") + (ShowName ? name : "");
        }
        return _text;
    }
}
