/*
 * Builds three corpse templates for a species by running its own body recipe, s.Body, again with a
 * different material each time. For makes each corpse through Corpse and then adds its ice, smoke
 * or fragments through Extra. These extras hang from the corpse's root and not from its Body
 * pivot, so a pose that rolls the body leaves them upright.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Creatures;

/// <summary>
/// The three corpses of a species: its own body (the same joints, so the corpse takes the dead
/// creature's posture) in frost, soot or bruised colours, with a block of ice, a wisp of smoke or
/// scattered fragments beside it.
/// </summary>
public static class CreatureCorpses
{
    public const string FrozenPrefix = "Frozen ", BurnedPrefix = "Burned ", SmashedPrefix = "Smashed ";

    private static readonly Material Frost = new(new Color(0.62f, 0.82f, 1f), "CorpseFrost");
    private static readonly Material Soot = new(new Color(0.16f, 0.13f, 0.12f), "CorpseSoot");
    private static readonly Material Bruise = new(new Color(0.75f, 0.38f, 0.34f), "CorpseBruise");
    private static readonly Material Ice = new(Shader.Transparent, "CorpseIce") { Color = new Color(0.75f, 0.9f, 1f, 0.45f) };

    public static (SceneObject Frozen, SceneObject Burned, SceneObject Smashed) For(SpeciesData s)
    {
        var frozen = Corpse(FrozenPrefix + s.Name, s, Frost);
        // A land body stands on its pivot, so the block is raised by half the height; a swimmer's
        // stays at the origin.
        var block = Extra(frozen, "Ice", new Vector3(0f, s.Swims ? 0f : s.Height * 0.5f, 0f));
        var length = s.Plan == BodyPlan.Crab ? s.Size * 0.8f : s.Size;
        // The width never drops below 0.2, so a very small species still gets a visible block. At
        // height 1 the block is 1.25 tall.
        MeshRenderer.Add(block, Primitives.Box(new Vector3(MathF.Max(0.2f, s.Size * 0.5f), s.Height * 1.2f + 0.05f, length * 1.1f)), Ice);

        var burned = Corpse(BurnedPrefix + s.Name, s, Soot);
        var smoke = Extra(burned, "Smoke", new Vector3(0f, s.Height, 0f)).AddComponent<ParticleEmitter>();
        smoke.Loop = true;
        // At size 1 this is 10 a second, about 25 puffs alive; from size 2.5 the cap of 40 limits
        // the smoke.
        smoke.Rate = 6f + 4f * s.Size;
        smoke.Lifetime = 2.5f;
        smoke.Speed = 0.6f;
        smoke.Shape = EmitterShape.Sphere;
        smoke.ShapeRadius = 0.2f * s.Size;
        // Negative gravity makes the smoke drift upwards.
        smoke.GravityModifier = -0.05f;
        smoke.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.6f);
        smoke.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        smoke.StartSize = 0.15f * MathF.Max(1f, s.Size);
        smoke.EndSize = 0.5f * MathF.Max(1f, s.Size);
        smoke.MaxParticles = 40;

        var smashed = Corpse(SmashedPrefix + s.Name, s, Bruise);
        var pieces = Extra(smashed, "Fragments", Vector3.Zero);
        var mb = new MeshBuilder();
        float r = 0.6f * s.Size, bit = 0.08f * s.Size + 0.02f;
        for (int i = 0; i < 6; i++)
        {
            // Six pieces 60 degrees apart on a circle of radius r, turned by 0.4 radians so that
            // none lies straight along an axis.
            float a = i * MathF.Tau / 6f + 0.4f;
            Primitives.AddBox(mb, new Vector3(MathF.Cos(a) * r, bit * 0.5f, MathF.Sin(a) * r), new Vector3(bit, bit * 0.6f, bit * 1.3f), new Color(0.6f, 0.2f, 0.18f));
        }
        MeshRenderer.Add(pieces, mb.ToMesh(SmashedPrefix + s.Name + " fragments"), Bruise);
        return (frozen, burned, smashed);
    }

    private static SceneObject Corpse(string name, SpeciesData s, Material material)
    {
        var root = SceneObject.CreateTemplate(name);
        // Passing the plain species name, not the corpse's, finds the living creature's cached
        // meshes, so only the material differs.
        s.Body(new CreatureBody(root, s.Name, material));
        return root;
    }

    private static SceneObject Extra(SceneObject corpse, string name, Vector3 position)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(corpse.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
