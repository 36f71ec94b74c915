using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// Merges the static mesh renderers under a root into one mesh per material, so a cluster of
/// small still objects costs one draw per material instead of one each.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Builds the merged meshes on new child objects of <paramref name="root"/> (named "Batch &lt;material&gt;")
    /// and disables the merged renderers. Only enabled, static, active renderers with a mesh are taken.
    /// Returns how many renderers were merged.
    /// </summary>
    public static int Combine(SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(false);
        var groups = new Dictionary<Material, MeshBuilder>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        var rootInverse = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        int merged = 0;
        foreach (var r in renderers)
        {
            if (!r.IsStatic || !r.Enabled || r.Mesh == null || r.Mesh.SubMeshCount > 1) continue;
            var mat = r.SharedMaterial;
            if (!groups.TryGetValue(mat, out var b))
            {
                groups[mat] = b = new MeshBuilder();
                order.Add(mat);
            }
            b.AddMesh(r.Mesh, r.Transform.LocalToWorld * rootInverse, Color.White);
            r.Enabled = false;
            merged++;
        }
        foreach (var mat in order)
        {
            var o = new SceneObject("Batch " + mat.Name);
            o.Transform.SetParent(root.Transform, false);
            var mr = MeshRenderer.Add(o, groups[mat].ToMesh("Batch " + mat.Name), mat);
            mr.IsStatic = true;
        }
        return merged;
    }
}
