/*
 * Puts four box-shaped walkers and three rocks in the home clearing and sends each walker to its
 * goal once a navigation world exists. `Place` builds the scene objects and hands every agent with
 * its world-space goal to the demo component, without needing a navigation world at that point.
 * The component's `Update` then watches `NavigationMesh.Current` and gives out the destinations
 * once for each new world it sees there.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Navigation;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>
/// A few walkers at the home clearing, in view of the opening camera, each sent across a row of rocks
/// to a goal behind it once the island is loaded: the navigation at work until creatures use it.
/// </summary>
public sealed class NavigationDemo : Component
{
    public const string ObjectName = "NavigationDemo";

    private readonly List<(NavigationAgent Agent, Vector3 Goal)> _walks = new();
    /// <summary>
    /// The world the walkers were last sent in. It keeps `Update` from repeating the orders every
    /// frame, and lets a different world trigger them again.
    /// </summary>
    [NotCopied] private NavigationWorld? _sentIn;

    public IReadOnlyList<(NavigationAgent Agent, Vector3 Goal)> Walks => _walks;

    public void Add(NavigationAgent agent, Vector3 goal) => _walks.Add((agent, goal));

    protected override void Update()
    {
        var world = NavigationMesh.Current;
        if (world == null || world == _sentIn) return;
        _sentIn = world;
        foreach (var (agent, goal) in _walks)
        {
            // Entries are not removed from the list, so an agent destroyed since `Add` is passed
            // over here.
            if (!Exists(agent)) continue;
            // The warp target is the walker's current position, not its start, so after a change
            // of world it goes on from where it had got to.
            agent.Warp(agent.Transform.Position);
            agent.SetDestination(goal);
        }
    }

    /// <summary>Where the demo stands from the home position: between the opening camera and the home.</summary>
    public static readonly Vector3 Offset = new(0f, 0f, -11f);

    // Offsets from the demo's spot (x, z).
    private static readonly (Vector2 Start, Vector2 Goal, Color Colour)[] Walkers =
    [
        (new(-3f, -5f), new(1.5f, 6f), new Color(0.85f, 0.35f, 0.25f)),
        (new(-1f, -5f), new(-2.5f, 6.5f), new Color(0.3f, 0.6f, 0.85f)),
        (new(1f, -5f), new(-5f, 5f), new Color(0.9f, 0.75f, 0.2f)),
        (new(3f, -5f), new(0f, 7.5f), new Color(0.55f, 0.8f, 0.35f)),
    ];

    /// <summary>
    /// Together the rocks close a wall across the straight paths. In x they span -5.2 to -2.8, -2.9
    /// to -0.3 and -0.3 to 2.1, while walkers start at z = -5 and have goals at z = 5 or beyond.
    /// Moving or shrinking one can open a gap and let a walker go straight through.
    /// </summary>
    private static readonly (Vector2 At, Vector3 Size)[] Rocks =
    [
        (new(-4f, 1.5f), new(2.4f, 1.6f, 1.6f)),
        (new(-1.6f, 1.2f), new(2.6f, 2.0f, 1.8f)),
        (new(0.9f, 1.6f), new(2.4f, 1.4f, 1.5f)),
    ];

    /// <summary>Places the rocks, the walkers and the demo object at the home clearing.</summary>
    public static NavigationDemo Place()
    {
        var home = IslandGenerator.HomePosition + Offset;
        var rockMaterial = new Material(Shader.Standard, "DemoRock") { Color = Color.White };
        for (int i = 0; i < Rocks.Length; i++)
        {
            var (at, size) = Rocks[i];
            var rock = new SceneObject($"Rock{i + 1}") { Layer = 18 }; // huge objects
            rock.Transform.Position = home + new Vector3(at.X, 0f, at.Y);
            var body = new SceneObject("Stone");
            body.Transform.SetParent(rock.Transform, false);
            // A box is centred on its object, so raising it by half its height rests it on the
            // rock's origin: a height of 1.6 gives 0.8. The collider on the parent repeats this
            // centre and size to match the visible stone.
            body.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
            MeshRenderer.Add(body, Primitives.Box(size, new Color(0.5f, 0.5f, 0.52f)), rockMaterial);
            var collider = rock.AddComponent<BoxCollider>();
            collider.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            collider.Size = size;
        }

        var demo = new SceneObject(ObjectName).AddComponent<NavigationDemo>();
        var walkerMaterial = new Material(Shader.Standard, "DemoWalker") { Color = Color.White };
        for (int i = 0; i < Walkers.Length; i++)
        {
            var (start, goal, colour) = Walkers[i];
            var o = new SceneObject($"Walker{i + 1}");
            o.Transform.Position = home + new Vector3(start.X, 0f, start.Y);
            var body = new SceneObject("Body");
            body.Transform.SetParent(o.Transform, false);
            body.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
            MeshRenderer.Add(body, Primitives.Box(new Vector3(0.6f, 0.9f, 0.8f), colour), walkerMaterial);
            var nose = new SceneObject("Nose");
            nose.Transform.SetParent(o.Transform, false);
            // The body reaches z = 0.4 and the nose spans 0.35 to 0.55, so it sticks out in front
            // and shows which way the walker faces.
            nose.Transform.LocalPosition = new Vector3(0f, 0.7f, 0.45f);
            MeshRenderer.Add(nose, Primitives.Box(new Vector3(0.3f, 0.25f, 0.2f), new Color(0.15f, 0.15f, 0.15f)), walkerMaterial);
            var agent = o.AddComponent<NavigationAgent>();
            agent.Speed = 2.5f;
            agent.StoppingDistance = 0.3f;
            demo.Add(agent, home + new Vector3(goal.X, 0f, goal.Y));
        }
        return demo;
    }
}
