using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>
/// The delivery point by the capsule: a pad with a light beacon where the store's deliveries are taken (the
/// action within reach opens the deliveries window). The store shows it only while something waits.
/// </summary>
public static class DeliveryPoint
{
    public const string ObjectName = "DeliveryPoint";
    /// <summary>Beside the spawn point, clear of the home's pick-ups, chest and bed.</summary>
    public static readonly Vector3 Offset = new(-4f, 0f, -5f);

    public static SceneObject Build(UIWindow deliveries)
    {
        var point = new SceneObject(ObjectName) { Layer = 17 };
        point.Transform.Position = IslandGenerator.HomePosition + Offset;
        var pad = new SceneObject("Pad");
        pad.Transform.SetParent(point.Transform, false);
        pad.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        MeshRenderer.Add(pad, Primitives.Cylinder(1.2f, 0.1f), new Material(new Color(0.3f, 0.75f, 0.95f), "DeliveryPad"));
        var crate = new SceneObject("Crate");
        crate.Transform.SetParent(point.Transform, false);
        crate.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        MeshRenderer.Add(crate, Primitives.Box(new Vector3(0.8f, 0.7f, 0.8f)), new Material(new Color(0.85f, 0.7f, 0.3f), "DeliveryCrate"));
        var beacon = new SceneObject("Beacon");
        beacon.Transform.SetParent(point.Transform, false);
        beacon.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        var glow = new Material(Shader.Standard, "DeliveryBeacon") { Color = new Color(0.4f, 0.85f, 1f) };
        glow.SetColor("_EmissionColor", new Color(0.4f, 0.85f, 1f));
        MeshRenderer.Add(beacon, Primitives.Cylinder(0.08f, 6f), glow);
        var collider = point.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.45f, 0f);
        collider.Size = new Vector3(0.8f, 0.7f, 0.8f);
        point.AddComponent<StorageAccess>().Window = deliveries;
        point.SetActive(false);
        return point;
    }
}
