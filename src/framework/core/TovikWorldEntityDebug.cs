using System.Diagnostics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>Marks an entity with a coloured sphere in editing tools; it does nothing in the running game.</summary>
public class TovikWorldEntityDebug : TovikWorldBehaviour
{
    public float BaseOffset;
    public float BaseOffsetMaximum = 1f;
    public bool GroundedInEditorMode;
    public bool UseCustomGizmoColor;
    public Color CustomGizmoColor = Color.Red;
    public float GizmoSize = 0.25f;
    public bool DrawSelectedOnly;

    public Color GizmoColor => UseCustomGizmoColor ? CustomGizmoColor : WorldManager.GetDebugDefaultColor(GameObject);

    public virtual void OnDrawGizmos() => DrawGizmos(!DrawSelectedOnly);
    public virtual void OnDrawGizmosSelected() => DrawGizmos(DrawSelectedOnly);

    [Conditional(TovikDebug.DebugSymbol)]
    public void DrawGizmos(bool draw) { }

    protected override void Update() { }
}
