using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Core;

/// <summary>The settings and the per-frame placing shared by the two object labels.</summary>
public sealed class LabelSettings
{
    public string CameraName = "";
    public float LabelVerticalOffset = 1f;
    public float LabelHorizontalOffset;
    public Color LabelColor = Color.Red;
    public string LabelText = "";
    public bool ClampToScreen;
    public float MaxDistance = 100f;
    public FontStyle LabelStyle = FontStyle.Normal;
    public TextAnchor LabelAlignment = TextAnchor.MiddleCenter;
    public TextAnchor LabelAnchor = TextAnchor.MiddleCenter;
    public float clampBorderSize = 0.05f;

    internal Camera? m_LabelCamera;
    internal SceneObject? m_Label;
    internal ScreenText? m_LabelText;

    /// <summary>Makes the "Label" child with its screen text, finds the named camera and hides the text.</summary>
    internal void Create(Component owner)
    {
        if (!EngineObject.Exists(m_Label))
        {
            m_Label = new SceneObject("Label");
            m_Label.Transform.SetParent(owner.Transform, false);
        }
        m_LabelText = m_Label.GetComponent<ScreenText>() ?? m_Label.AddComponent<ScreenText>();
        m_LabelText.Alignment = LabelAlignment;
        m_LabelText.Anchor = LabelAnchor;
        m_LabelText.Color = LabelColor;
        m_LabelText.FontStyle = LabelStyle;
        FindCamera();
        if (LabelText.Length == 0) LabelText = owner.Name;
        m_LabelText.Shown = false;
    }

    private void FindCamera()
    {
        m_LabelCamera = null;
        foreach (var c in Camera.AllCameras)
            if (c.Name == CameraName) { m_LabelCamera = c; break; }
    }

    internal void Update(Transform target)
    {
        var text = m_LabelText;
        if (text == null || !text.IsAlive) return;
        text.Text = LabelText;
        // A camera made after the label is found once it exists.
        if (m_LabelCamera == null || !m_LabelCamera.IsAlive) FindCamera();
        var cam = m_LabelCamera;
        if (cam == null || !cam.IsActiveAndEnabled) { text.Shown = false; return; }
        float distance = Vector3.Distance(cam.Transform.Position, target.Position);
        if (distance >= MaxDistance) { text.Shown = false; return; }
        text.Shown = true;
        text.Color = text.Color with { A = 1f - MathF.Max(distance, 1f) / MaxDistance };

        var point = target.Position + new Vector3(LabelHorizontalOffset, LabelVerticalOffset, 0f);
        if (ClampToScreen)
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
    public LabelSettings Label = new();

    protected override void Awake()
    {
        base.Awake();
        Label.Create(this);
    }

    protected override void DoUpdate()
    {
        Label.Update(Transform);
        base.DoUpdate();
    }
}

/// <summary>The same label as <see cref="TovikWorldLabel"/> for objects that are not framework components.</summary>
public class TovikObjectLabel : Component
{
    public LabelSettings Label = new();

    protected override void Awake() => Label.Create(this);

    protected override void Update() => Label.Update(Transform);
}
