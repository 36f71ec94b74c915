using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Game.World;

namespace Island.Content.Characters;

/// <summary>
/// The companion drone, built in code: a small hovering body tagged "AI" (its tap target) with two jet nozzles
/// underneath, and the two points on a character it hovers at and faces.
/// </summary>
public static class DroneTemplate
{
    public const string DefaultName = "Drone";
    public const float Radius = 0.45f;
    /// <summary>
    /// On the character: above and behind its left shoulder, level with the view and to its left, so a player
    /// looking ahead (with or without a tool) does not see it; and a point ahead it faces.
    /// </summary>
    public static readonly Vector3 CompanionOffset = new(-1.5f, 2.9f, -3.9f);
    public static readonly Vector3 LookOffset = new(0f, 1.8f, 6f);

    private static readonly Color Shell = new(0.86f, 0.88f, 0.92f);
    private static readonly Color Trim = new(0.2f, 0.55f, 0.9f);
    private static readonly Color Dark = new(0.15f, 0.15f, 0.17f);
    private static readonly Color Eye = new(0.3f, 0.95f, 1f);
    private static readonly Material Surface = new(Color.White, "Drone");

    public static AiCompanion Create(Vector3 position)
    {
        var root = new SceneObject(DefaultName) { Tag = AiCompanion.AiTag };
        root.Transform.Position = position;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2f;
        body.Drag = 1f;
        // A trigger: it follows the character closely and must never push it.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = Radius;
        sphere.IsTrigger = true;
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var b = new MeshBuilder();
        Primitives.AddBox(b, Vector3.Zero, new Vector3(0.8f, 0.3f, 0.6f), Shell);
        Primitives.AddBox(b, new Vector3(0f, 0.18f, 0f), new Vector3(0.5f, 0.08f, 0.4f), Trim);
        Primitives.AddBox(b, new Vector3(0f, 0.02f, 0.31f), new Vector3(0.4f, 0.1f, 0.02f), Eye);
        MeshRenderer.Add(model, b.ToMesh("Drone Body"), Surface);
        foreach (float x in new[] { -0.32f, 0.32f })
        {
            var nozzle = new SceneObject(x < 0f ? "Jet L" : "Jet R");
            nozzle.Transform.SetParent(root.Transform, false);
            nozzle.Transform.LocalPosition = new Vector3(x, -0.2f, 0f);
            var n = new MeshBuilder();
            Primitives.AddBox(n, Vector3.Zero, new Vector3(0.14f, 0.16f, 0.14f), Dark);
            Primitives.AddBox(n, new Vector3(0.06f, 0f, 0f), new Vector3(0.04f, 0.1f, 0.04f), Trim);
            MeshRenderer.Add(nozzle, n.ToMesh("Drone Jet"), Surface);
            var flame = new SceneObject("Flame");
            flame.Transform.SetParent(nozzle.Transform, false);
            flame.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f); // emit downwards
            var e = flame.AddComponent<ParticleEmitter>();
            e.Rate = 40f;
            e.Lifetime = 0.35f;
            e.Speed = 3f;
            e.StartSize = 0.12f;
            e.EndSize = 0.02f;
            e.StartColor = new Color(0.55f, 0.85f, 1f, 0.9f);
            e.EndColor = new Color(0.2f, 0.4f, 1f, 0f);
            e.ConeAngle = 10f;
            e.MaxParticles = 40;
            var jet = nozzle.AddComponent<AiJet>();
            jet.jet = e;
            jet.alwaysActive = x < 0f;
        }
        return root.AddComponent<AiCompanion>();
    }

    /// <summary>Gives a character template the points the drone hovers at and faces.</summary>
    public static AiPoints AddPoints(SceneObject character)
    {
        var points = character.AddComponent<AiPoints>();
        points.PlayerCompanionPoint = Point(character, "PlayerCompanionPoint", CompanionOffset);
        points.PlayerCompanionLookPoint = Point(character, "PlayerCompanionLookPoint", LookOffset);
        return points;
    }

    private static Transform Point(SceneObject parent, string name, Vector3 offset)
    {
        var o = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = offset;
        return o.Transform;
    }
}
