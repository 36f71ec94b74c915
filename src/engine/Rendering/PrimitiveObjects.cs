/*
 * Builds a ready-made scene object in one call: one switch picks the mesh, a second adds a
 * collider whose size is written by hand, not read from the mesh, so the two must be changed
 * together.
 */
using System.Numerics;
using Island.Engine.Colliders;

namespace Island.Engine.Rendering;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>Scene objects made of one unit primitive: its mesh, a renderer and a fitting collider.</summary>
public static class PrimitiveObjects
{
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        var mesh = type switch
        {
            PrimitiveType.Sphere => Primitives.UnitSphere,
            PrimitiveType.Capsule => Primitives.UnitCapsule,
            PrimitiveType.Cylinder => Primitives.UnitCylinder,
            PrimitiveType.Plane => Primitives.UnitPlane,
            PrimitiveType.Quad => Primitives.UnitQuad,
            _ => Primitives.Cube,
        };
        // Each object gets its own copy, since changing the default material itself would show on
        // other renderers still using it.
        MeshRenderer.Add(o, mesh, new Material(Renderer.DefaultMaterial) { Name = type.ToString() });
        switch (type)
        {
            case PrimitiveType.Sphere: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case PrimitiveType.Capsule:
            // A cylinder collides as a capsule, so its ends are rounded for collisions.
            case PrimitiveType.Cylinder:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 2f;
                break;
            // Zero thickness in Y, while the quad is flat in Z.
            case PrimitiveType.Plane: o.AddComponent<BoxCollider>().Size = new Vector3(10f, 0f, 10f); break;
            case PrimitiveType.Quad: o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0f); break;
            // Cube and undefined enum values land here, matching the mesh switch's fallback.
            default: o.AddComponent<BoxCollider>().Size = Vector3.One; break;
        }
        return o;
    }
}
