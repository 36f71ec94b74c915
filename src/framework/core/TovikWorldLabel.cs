using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Core;

/// <summary>The making and the per-frame placing shared by the two object labels.</summary>
internal static class ScreenLabel
{
    public const string ChildName = "Label";

    /// <summary>The "Label" child (a copy's own is reused) with its screen text, hidden until placed.</summary>
    internal static ScreenText Create(Component owner, ref SceneObject? label, TextAnchor alignment, TextAnchor anchor, Color color, FontStyle style)
    {
        if (!EngineObject.Exists(label)) label = owner.Transform.Find(ChildName)?.GameObject;
        if (!EngineObject.Exists(label))
        {
            label = new SceneObject(ChildName);
            label.Transform.SetParent(owner.Transform, false);
        }
        var text = label.GetComponent<ScreenText>() ?? label.AddComponent<ScreenText>();
        text.Alignment = alignment;
        text.Anchor = anchor;
        text.Color = color;
        text.FontStyle = style;
        text.Shown = false;
        return text;
    }

    internal static Camera? FindCamera(string name)
    {
        foreach (var c in Camera.AllCameras)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Shows the text over <paramref name="target"/>, faded by its distance to the camera; hidden beyond the range or behind the camera unless clamped.</summary>
    internal static void Place(Transform target, ScreenText? text, string labelText, ref Camera? camera, string cameraName, float maxDistance,
        Vector3 offset, bool clampToScreen, float clampBorderSize)
    {
        if (text == null || !text.IsAlive) return;
        text.Text = labelText;
        // A camera made after the label is found once it exists.
        if (camera == null || !camera.IsAlive) camera = FindCamera(cameraName);
        var cam = camera;
        if (cam == null || !cam.IsActiveAndEnabled) { text.Shown = false; return; }
        float distance = Vector3.Distance(cam.Transform.Position, target.Position);
        if (distance >= maxDistance) { text.Shown = false; return; }
        text.Shown = true;
        text.Color = text.Color with { A = 1f - MathF.Max(distance, 1f) / maxDistance };

        var point = target.Position + offset;
        if (clampToScreen)
        {
            var local = cam.Transform.InverseTransformPoint(point);
            local.Z = MathF.Max(local.Z, 1f);
            var vp = cam.WorldToViewportPoint(cam.Transform.TransformPoint(local));
            text.ViewportPosition = new Vector2(
                MathX.Clamp(vp.X, clampBorderSize, 1f - clampBorderSize),
                MathX.Clamp(vp.Y, clampBorderSize, 1f - clampBorderSize));
        }
        else if (Vector3.Dot(cam.Transform.Forward, point - cam.Transform.Position) > 0f)
        {
            var vp = cam.WorldToViewportPoint(point);
            text.ViewportPosition = new Vector2(vp.X, vp.Y);
        }
        else text.Shown = false;
    }
}

/// <summary>A screen label that follows its object and fades with the distance to a named camera.</summary>
public class TovikWorldLabel : TovikWorldBehaviour
{
    public string CameraName = "";
    public float LabelVerticalOffset = 1f;
    public float LabelHorizontalOffset;
    public Color LabelColor = Color.Red;
    /// <summary>Empty: the object's name.</summary>
    public string LabelText = "";
    public bool ClampToScreen;
    public float MaxDistance = 100f;
    public FontStyle LabelStyle = FontStyle.Normal;
    public TextAnchor LabelAlignment = TextAnchor.MiddleCenter;
    public TextAnchor LabelAnchor = TextAnchor.MiddleCenter;
    /// <summary>How far from the screen's edges a clamped label stays, as a fraction of the screen.</summary>
    public float clampBorderSize = 0.05f;

    [NotCopied] protected Camera? m_LabelCamera;
    [NotCopied] protected SceneObject? m_Label;
    [NotCopied] protected ScreenText? m_LabelText;

    protected override void Awake()
    {
        base.Awake();
        m_LabelText = ScreenLabel.Create(this, ref m_Label, LabelAlignment, LabelAnchor, LabelColor, LabelStyle);
        m_LabelCamera = ScreenLabel.FindCamera(CameraName);
        if (LabelText.Length == 0) LabelText = Name;
    }

    protected override void DoUpdate()
    {
        ScreenLabel.Place(Transform, m_LabelText, LabelText, ref m_LabelCamera, CameraName, MaxDistance,
            new Vector3(LabelHorizontalOffset, LabelVerticalOffset, 0f), ClampToScreen, clampBorderSize);
        base.DoUpdate();
    }
}

/// <summary>The same label as <see cref="TovikWorldLabel"/> for objects that are not framework components.</summary>
public class TovikObjectLabel : Component
{
    public string CameraName = "";
    public float LabelVerticalOffset = 1f;
    public float LabelHorizontalOffset;
    public Color LabelColor = Color.Red;
    /// <summary>Empty: the object's name.</summary>
    public string LabelText = "";
    public bool ClampToScreen;
    public float MaxDistance = 100f;
    public FontStyle LabelStyle = FontStyle.Normal;
    public TextAnchor LabelAlignment = TextAnchor.MiddleCenter;
    public TextAnchor LabelAnchor = TextAnchor.MiddleCenter;
    public float clampBorderSize = 0.05f;

    [NotCopied] protected Camera? m_LabelCamera;
    [NotCopied] protected SceneObject? m_Label;
    [NotCopied] protected ScreenText? m_LabelText;

    protected override void Awake()
    {
        m_LabelText = ScreenLabel.Create(this, ref m_Label, LabelAlignment, LabelAnchor, LabelColor, LabelStyle);
        m_LabelCamera = ScreenLabel.FindCamera(CameraName);
        if (LabelText.Length == 0) LabelText = Name;
    }

    protected override void Update() =>
        ScreenLabel.Place(Transform, m_LabelText, LabelText, ref m_LabelCamera, CameraName, MaxDistance,
            new Vector3(LabelHorizontalOffset, LabelVerticalOffset, 0f), ClampToScreen, clampBorderSize);
}
