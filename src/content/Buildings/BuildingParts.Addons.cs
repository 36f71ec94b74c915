using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Packages.Building;

namespace Island.Content.Buildings;

public static partial class BuildingParts
{
    /// <summary>Seconds the fractured pieces of a removed part lie about.</summary>
    public const float FracturedLifeTime = 4f;
    /// <summary>Seconds a dust puff of placing, moving or removing a part lasts.</summary>
    public const float DustLifeTime = 2f;

    private static readonly Material PieceSurface = new(Color.White, "BuildingPieces");

    // The add-ons every part carries: its looks break into pieces, dust where it is placed, moved and removed, grass cleared under it.
    private static void AddAddons(PartBehaviour part)
    {
        part.GameObject.AddComponent<AddonBaseTemplate>();

        var destructible = part.GameObject.AddComponent<AddonDestructibleAppearance>();
        var entries = new List<DestructibleAppearance>();
        for (int i = 0; i < part.Appearances.Count; i++)
        {
            var look = LookNamed(part.Appearances[i].Name);
            entries.Add(new DestructibleAppearance
            {
                Name = look.Name,
                AppearanceIndex = i,
                FracturedAppearance = Fractured(part, look),
                FracturedLifeTime = FracturedLifeTime,
            });
        }
        destructible.Destructibles = entries.ToArray();

        var spawner = part.GameObject.AddComponent<AddonObjectSpawner>();
        spawner.PlacementObject = Dust("Dust Placed", new Color(0.78f, 0.7f, 0.55f, 0.8f), 0.6f);
        spawner.EditionObject = Dust("Dust Moved", new Color(0.85f, 0.85f, 0.8f, 0.7f), 0.5f);
        spawner.DestructionObject = Dust("Dust Removed", new Color(0.55f, 0.5f, 0.42f, 0.85f), 1f);
        spawner.LifeTime = DustLifeTime;

        part.GameObject.AddComponent<AddonRemoveGrass>();
    }

    private static Look LookNamed(string name)
    {
        foreach (var l in ThreeLooks) if (l.Name == name) return l;
        return Wood;
    }

    /// <summary>The part's box cut into up to eight blocks of its look, each with a body; inactive until the part is removed.</summary>
    private static SceneObject Fractured(PartBehaviour part, Look look)
    {
        var root = SceneObject.CreateTemplate("Fractured " + look.Name);
        root.Transform.SetParent(part.Transform, false);
        var size = part.FitSize + new Vector3(2f * Margin);
        // A base sinks half into the ground: its pieces start clear of it and tumble down.
        float bottom = part.FitCenter.Y - size.Y / 2f;
        if (bottom < 0f) root.Transform.LocalPosition = new Vector3(0f, Margin - bottom, 0f);
        int nx = size.X > 1f ? 2 : 1, ny = size.Y > 1f ? 2 : 1, nz = size.Z > 1f ? 2 : 1;
        var piece = new Vector3(size.X / nx, size.Y / ny, size.Z / nz);
        var mesh = Primitives.Box(piece * 0.92f);
        int n = 0;
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    var o = SceneObject.CreateTemplate("Piece " + n++);
                    o.Transform.SetParent(root.Transform, false);
                    o.Transform.LocalPosition = part.FitCenter - size / 2f + piece * new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
                    var r = MeshRenderer.Add(o, mesh, PieceSurface);
                    r.SharedMaterial = new Material(Color.White, "Piece " + look.Name) { Color = (x + y + z) % 2 == 0 ? look.Main : look.Trim };
                    o.AddComponent<BoxCollider>().Size = piece * 0.92f;
                    o.AddComponent<Rigidbody>().Mass = 20f;
                }
        root.SetActive(false);
        return root;
    }

    private static SceneObject Dust(string name, Color colour, float size)
    {
        var o = SceneObject.CreateTemplate(name);
        var e = o.AddComponent<ParticleEmitter>();
        e.Loop = false;
        e.Duration = 0.3f;
        e.Rate = 120f;
        e.Lifetime = 1.2f;
        e.Speed = 1.5f;
        e.Shape = EmitterShape.Sphere;
        e.ShapeRadius = 1.5f;
        e.GravityModifier = -0.05f;
        e.StartColor = colour;
        e.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        e.StartSize = size;
        e.EndSize = size * 1.8f;
        e.MaxParticles = 60;
        return o;
    }
}
