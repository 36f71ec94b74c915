/*
 * Builds the bed at a fixed offset from the home position: one parent object carrying the solid
 * collider, with the frame, the blanket and the sleep trigger as children. Build connects the
 * trigger to the given EnvironmentManager and returns the parent, to which IslandPopulation later
 * attaches a further trigger. Child positions are relative to the bed, so moving the parent moves
 * them all.
 */
using System.Numerics;
using Island.Game.World;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>The bed by the home clearing and its sleep zone.</summary>
public static class HomeBed
{
    public static readonly Vector3 FrameSize = new(1.2f, 0.5f, 2.2f);
    /// <summary>
    /// The frame's footprint plus 0.7 in width and length, which leaves 0.35 on each side. The
    /// numbers are repeated here and in the solid collider, not read from FrameSize, so a resized
    /// frame needs all three changed.
    /// </summary>
    public static readonly Vector3 SleepZoneSize = new(1.2f + 0.7f, 2f, 2.2f + 0.7f);

    internal static SceneObject Build(EnvironmentManager environment)
    {
        var bed = new SceneObject(GameManagers.BedObject);
        bed.Transform.Position = IslandGenerator.HomePosition + GameManagers.BedOffset;
        var frame = new SceneObject("Frame");
        frame.Transform.SetParent(bed.Transform, false);
        frame.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        MeshRenderer.Add(frame, Primitives.Box(FrameSize, new Color(0.45f, 0.3f, 0.18f)),
            new Material(Shader.Standard, "BedFrame") { Color = Color.White });
        var pillow = new SceneObject("Blanket");
        pillow.Transform.SetParent(bed.Transform, false);
        pillow.Transform.LocalPosition = new Vector3(0f, 0.55f, -0.2f);
        MeshRenderer.Add(pillow, Primitives.Box(new Vector3(1.1f, 0.12f, 1.6f), new Color(0.3f, 0.45f, 0.8f)),
            new Material(Shader.Standard, "BedBlanket") { Color = Color.White });
        bed.Layer = 17; // other objects, like the chest: agents walk around it
        var solid = bed.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, 0.3f, 0f);
        solid.Size = new Vector3(1.2f, 0.6f, 2.2f);
        var zoneObject = new SceneObject("SleepZone");
        zoneObject.Transform.SetParent(bed.Transform, false);
        var zone = zoneObject.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // Just past the frame on every side: touching the bed reaches it, walking by does not.
        zone.Center = new Vector3(0f, 1f, 0f);
        // With its centre at height 1, the zone spans from the bed's base to 2 above it.
        zone.Size = SleepZoneSize;
        zoneObject.AddComponent<SleepTrigger>().environment = environment;
        return bed;
    }
}
