using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Creatures;

/// <summary>How a body moves, which decides the shape of its clips.</summary>
public enum BodyPlan { Quadruped, Bird, Crab, Reptile, Fish }

/// <summary>Names of the jointed parts the clips key; every body has "Body", most have "Head".</summary>
public static class BodyParts
{
    public const string Body = "Body";
    public const string Head = "Body/Head";
    public const string Jaw = "Body/Head/Jaw";
    public const string Tail = "Body/Tail";
    public const string TailTip = "Body/Tail/Tip";
    public const string WingLeft = "Body/Wing L";
    public const string WingRight = "Body/Wing R";
    public const string ClawLeft = "Body/Claw L";
    public const string ClawRight = "Body/Claw R";
    public const string FinLeft = "Body/Fin L";
    public const string FinRight = "Body/Fin R";

    /// <summary>Quadruped and reptile legs: front left, front right, back left, back right.</summary>
    public static readonly string[] FourLegs = ["Body/Leg FL", "Body/Leg FR", "Body/Leg BL", "Body/Leg BR"];
    public static readonly string[] TwoLegs = ["Body/Leg L", "Body/Leg R"];
    /// <summary>Crab legs, three a side, left first.</summary>
    public static readonly string[] SixLegs = ["Body/Leg L1", "Body/Leg L2", "Body/Leg L3", "Body/Leg R1", "Body/Leg R2", "Body/Leg R3"];
}

/// <summary>
/// Builds a low-poly creature body from vertex-coloured primitives under one "Body" pivot at the ground,
/// facing +z. Joints are child objects at the hip, neck or tail root with their mesh hanging from them,
/// so a clip swings a leg by rotating its joint. Meshes are made once per species and shared, so a
/// corpse built from the same plan in a tinted material costs no extra geometry.
/// </summary>
public sealed class CreatureBody
{
    // Shapes are the same in every run and never changed once built, so runs on other threads share them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Mesh> s_Meshes = new(StringComparer.Ordinal);

    private readonly string m_Species;
    private readonly Material m_Material;
    private readonly Dictionary<string, Vector3> m_Rest = new(StringComparer.Ordinal);

    public SceneObject Root { get; }
    public SceneObject Pivot { get; }

    public CreatureBody(SceneObject root, string species, Material material)
    {
        Root = root;
        m_Species = species;
        m_Material = material;
        Pivot = Joint(root, "Body", Vector3.Zero);
        m_Rest[BodyParts.Body] = Vector3.Zero;
    }

    /// <summary>The rest position of a jointed part by its clip path; zero for an unknown part.</summary>
    public Vector3 Rest(string path) => m_Rest.TryGetValue(path, out var p) ? p : Vector3.Zero;

    public bool Has(string path) => m_Rest.ContainsKey(path);

    /// <summary>A joint under <paramref name="parentPath"/> (a clip path) at <paramref name="position"/> carrying the shape <paramref name="shape"/>.</summary>
    public SceneObject Part(string path, Vector3 position, Action<MeshBuilder> shape)
    {
        int cut = path.LastIndexOf('/');
        string parentPath = cut < 0 ? "" : path[..cut];
        string name = cut < 0 ? path : path[(cut + 1)..];
        var parent = parentPath.Length == 0 ? Root : Find(parentPath);
        var joint = Joint(parent, name, position);
        m_Rest[path] = position;
        Shape(joint, path, shape);
        return joint;
    }

    /// <summary>Adds a shape to the pivot itself (the torso).</summary>
    public void Torso(Action<MeshBuilder> shape)
    {
        var torso = Joint(Pivot, "Torso", Vector3.Zero);
        Shape(torso, "Body/Torso", shape);
    }

    private SceneObject Find(string path)
    {
        var t = Root.Transform;
        foreach (var part in path.Split('/'))
            t = t.Find(part) ?? throw new InvalidOperationException(m_Species + ": no body part \"" + path + "\" to hang a part on");
        return t.GameObject;
    }

    private void Shape(SceneObject joint, string path, Action<MeshBuilder> shape)
    {
        string key = m_Species + "/" + path;
        if (!s_Meshes.TryGetValue(key, out var mesh))
        {
            var b = new MeshBuilder();
            shape(b);
            mesh = s_Meshes.GetOrAdd(key, b.ToMesh(key));
        }
        MeshRenderer.Add(joint, mesh, m_Material);
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 position)
    {
        var o = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    // ---- shape helpers: boxes and ellipsoids in one colour ----

    public static Action<MeshBuilder> Box(Vector3 center, Vector3 size, Color color) => b => Primitives.AddBox(b, center, size, color);

    public static Action<MeshBuilder> Ball(Vector3 center, Vector3 radii, Color color, int segments = 8, int rings = 5) => b =>
    {
        b.Color = color;
        Primitives.AddEllipsoid(b, center, radii, segments, rings);
    };

    /// <summary>A leg hanging from its joint: a box of <paramref name="length"/> reaching down to the ground.</summary>
    public static Action<MeshBuilder> Leg(float length, float thickness, Color color) =>
        Box(new Vector3(0f, -length * 0.5f, 0f), new Vector3(thickness, length, thickness), color);

    public static Action<MeshBuilder> All(params Action<MeshBuilder>[] shapes) => b => { foreach (var s in shapes) s(b); };
}
