using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Framework.Core;

public enum ObjectSelectType { OVER = 0, CLICK = 1 }

public enum ObjectSelectVisibilityType { NONE = 0, COLOR = 1, MATERIAL = 2, SHADER = 3 }

/// <summary>
/// Lets the user pick an object with the pointer, by hovering a moment or by clicking. A selected object is
/// highlighted, may show an effect and may change the game's time scale. One object in the scene is selected
/// at a time: the first selection wins and a clear always succeeds.
/// </summary>
public class TovikWorldSelectableEntity : Component, IPointerObjectHandler
{
    /// <summary>The scene-wide selection.</summary>
    public static class SelectedObject
    {
        /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
        private sealed class State
        {
            public SceneObject? m_SelectedObject;
        }

        private static State S => EngineServices.Current.Get<State>();

        private static ref SceneObject? m_SelectedObject => ref S.m_SelectedObject;

        public static SceneObject? SelectOject
        {
            get => EngineObject.Exists(m_SelectedObject) ? m_SelectedObject : null;
            set { if (value is null || SelectOject is null) m_SelectedObject = value; }
        }
    }

    public readonly record struct RenderData(Renderer renderer, int ID, Material[] materials, Shader? shader = null);

    public bool IsSelected;
    public ObjectSelectType SelectType = ObjectSelectType.OVER;
    public ObjectSelectVisibilityType VisibilityType = ObjectSelectVisibilityType.COLOR;
    public Color SelectionColor = Color.Red;
    public Material? SelectionMaterial;
    public Shader? SelectionShader;
    public SceneObject? SelectionEffect;
    public bool FreezeCreature = true;
    public float TimeScale = 1f;
    public float SelectDelay = 0.5f;
    [NotCopied] public SceneObject? m_SelectionEffect;
    [NotCopied] public float m_DefaultTimeScale = 1f;
    [NotCopied] public float m_SelectTimer;
    [NotCopied] public Renderer[]? m_Renderer;
    [NotCopied] public List<RenderData> m_RenderDatas = new();

    protected override void OnEnable() => ObjectPointer.Register(this, this);
    protected override void OnDisable() => ObjectPointer.Unregister(this);

    protected override void Start()
    {
        m_DefaultTimeScale = GameTime.TimeScale;
        m_Renderer = GameObject.GetComponentsInChildren<Renderer>(true);
        m_RenderDatas.Clear();
        foreach (var r in m_Renderer) m_RenderDatas.Add(new RenderData(r, r.InstanceId, r.SharedMaterials));
    }

    public void Select()
    {
        if (SelectedObject.SelectOject is not null) return;
        SelectedObject.SelectOject = GameObject;
        m_SelectTimer = 0f;
        IsSelected = true;
        ChangeSelectionMaterials(true);
        if (TimeScale != m_DefaultTimeScale) GameTime.TimeScale = TimeScale;
        if (m_SelectionEffect is null && SelectionEffect is not null)
        {
            m_SelectionEffect = SceneObject.Instantiate(SelectionEffect, Transform.Position, SelectionEffect.Transform.Rotation, Transform);
            m_SelectionEffect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
    }

    public void Deselect()
    {
        SelectedObject.SelectOject = null;
        IsSelected = false;
        ChangeSelectionMaterials(false);
        if (TimeScale != m_DefaultTimeScale) GameTime.TimeScale = m_DefaultTimeScale;
        if (m_SelectionEffect is not null) SceneObject.DestroyImmediate(m_SelectionEffect);
        m_SelectionEffect = null;
        m_SelectTimer = 0f;
    }

    public void ChangeSelection(bool selected)
    {
        if (selected) Select();
        else Deselect();
    }

    /// <summary>
    /// Puts highlight copies on every renderer, or gives each its unhighlighted materials back; the copies are
    /// dropped then, so selecting again and again leaves nothing behind.
    /// </summary>
    public void ChangeSelectionMaterials(bool selected)
    {
        if (VisibilityType == ObjectSelectVisibilityType.NONE || m_Renderer is null) return;
        foreach (var r in m_Renderer)
        {
            if (!EngineObject.Exists(r)) continue;
            if (!selected)
            {
                foreach (var d in m_RenderDatas)
                    if (d.ID == r.InstanceId) r.SharedMaterials = d.materials;
                continue;
            }
            var current = r.SharedMaterials;
            var highlight = new Material[current.Length];
            for (int j = 0; j < highlight.Length; j++)
            {
                highlight[j] = VisibilityType switch
                {
                    // Without a selection material or shader a slot keeps its own material rather than going empty.
                    ObjectSelectVisibilityType.MATERIAL => SelectionMaterial is null ? current[j] : new Material(SelectionMaterial),
                    ObjectSelectVisibilityType.SHADER => SelectionShader is null ? current[j] : new Material(current[j]) { Shader = SelectionShader },
                    _ => new Material(current[j]) { Color = SelectionColor },
                };
            }
            r.SharedMaterials = highlight;
        }
    }

    public void OnPointerOverObject()
    {
        m_SelectTimer += GameTime.DeltaTime;
        if (SelectType == ObjectSelectType.OVER && m_SelectTimer > SelectDelay) Select();
    }

    public void OnPointerExitObject()
    {
        m_SelectTimer = 0f;
        if (SelectType == ObjectSelectType.OVER) Deselect();
    }

    public void OnPointerClickObject()
    {
        if (SelectType != ObjectSelectType.CLICK) return;
        if (IsSelected) Deselect();
        else Select();
    }
}
