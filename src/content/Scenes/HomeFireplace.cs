/*
 * Builds the fireplace at a fixed offset from the home position, with stones, logs, flames and a
 * point light as children of one object. That object also carries the box collider and the
 * TovikCreatureFireplace component, which Build returns with its fire already enabled. The whole
 * tree is put together while inactive and switched on as the last step.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>The fireplace beside the home clearing's bed: a ring of stones, logs, flames and a flickering light.</summary>
public static class HomeFireplace
{
    public const string ObjectName = "Home Fireplace";
    public static readonly Vector3 Offset = new(8f, 0f, 2f);

    internal static TovikCreatureFireplace Build()
    {
        var o = new SceneObject(ObjectName);
        // Kept inactive during assembly, so the fireplace component does not start before its
        // collider and fire setting are in place.
        o.SetActive(false);
        o.Transform.Position = IslandGenerator.HomePosition + Offset;
        o.Layer = 17; // other objects: walkers go round it
        for (int i = 0; i < 8; i++)
        {
            // Eight equal steps of 45 degrees: i = 2 gives a quarter turn, which puts the stone at
            // x 0, z 0.6.
            float a = i * MathF.Tau / 8f;
            var stone = new SceneObject("Stone");
            stone.Transform.SetParent(o.Transform, false);
            stone.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.6f, 0.1f, MathF.Sin(a) * 0.6f);
            MeshRenderer.Add(stone, Primitives.Box(new Vector3(0.25f, 0.2f, 0.2f), new Color(0.45f, 0.44f, 0.42f)),
                new Material(Shader.Standard, "FireplaceStone") { Color = Color.White });
        }
        // Three logs crossing at the centre are enough for a full star, since a log turned by 180
        // degrees would lie on the first one.
        foreach (float yaw in new[] { 0f, 60f, 120f })
        {
            var log = new SceneObject("Log");
            log.Transform.SetParent(o.Transform, false);
            log.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
            log.Transform.LocalRotation = Rotation.Euler(0f, yaw, 90f);
            MeshRenderer.Add(log, Primitives.Cylinder(0.06f, 0.8f, color: new Color(0.35f, 0.22f, 0.12f)),
                new Material(Shader.Standard, "FireplaceLog") { Color = Color.White });
        }
        var flames = new SceneObject("Flames");
        flames.Transform.SetParent(o.Transform, false);
        flames.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var emitter = flames.AddComponent<ParticleEmitter>();
        emitter.Rate = 35f;
        emitter.Speed = 1f;
        emitter.Lifetime = 0.9f;
        emitter.StartColor = new Color(1f, 0.7f, 0.2f);
        emitter.EndColor = new Color(1f, 0.2f, 0f, 0f);
        emitter.StartSize = 0.35f;
        emitter.EndSize = 0.05f;
        emitter.ConeAngle = 15f;
        emitter.ShapeRadius = 0.2f;
        // Negative gravity makes the flames drift upwards; the end colour's zero alpha fades them
        // out.
        emitter.GravityModifier = -0.2f;
        var glow = new SceneObject("Fire Light");
        glow.Transform.SetParent(o.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Range = 9f;
        // The fireplace's zone: the fireplace makes it a trigger volume when it starts.
        var area = o.AddComponent<BoxCollider>();
        // Covers the stone ring: a stone at 0.6 with half its 0.25 width reaches 0.725, just
        // inside the zone's half width of 0.75.
        area.Size = new Vector3(1.5f, 0.6f, 1.5f);
        area.Center = new Vector3(0f, 0.3f, 0f);
        var fireplace = o.AddComponent<TovikCreatureFireplace>();
        fireplace.Fire.Enabled = true;
        o.SetActive(true);
        return fireplace;
    }
}
