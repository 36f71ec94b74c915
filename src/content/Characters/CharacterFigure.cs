/*
 * Turns a character's proportions into a tree of joint objects, each carrying its own meshes.
 * Build creates the model, then hips, torso, head, limbs and jets in parent-before-child order.
 * Child makes each joint, and Part fills a fresh mesh and hangs it under that joint as a renderer
 * object. CharacterLibrary calls Build for both the playable and the store template and puts a
 * CharacterAnimator on the returned model, which finds the joints again through the FigureParts
 * names and rotates them.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>Names of the figure's jointed parts, which the animator looks up once.</summary>
public static class FigureParts
{
    /// <summary>
    /// CharacterAnimator poses nothing when no object has this name, and silently skips any other
    /// joint it cannot find, so builder and animator must share these constants.
    /// </summary>
    public const string Model = "Model";
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string ArmLeft = "ArmL";
    public const string ArmRight = "ArmR";
    public const string LegLeft = "LegL";
    public const string LegRight = "LegR";
    /// <summary>
    /// CharacterAnimator does not look up the jets; as children of the torso they simply follow its
    /// lean.
    /// </summary>
    public const string Jet1 = "Jet1";
    public const string Jet2 = "Jet2";
}

/// <summary>
/// Builds the low-poly space-suited figure from primitives: legs, torso with backpack, arms and a helmet
/// with its visor, jointed at hips, shoulders and neck so the animator can swing them. Suit surfaces use
/// the character's suit material (its texture is the chosen suit); visor, gloves, boots, hair and jets
/// carry their own colours.
/// </summary>
internal static class CharacterFigure
{
    private static readonly Color Visor = new(0.08f, 0.12f, 0.25f);
    private static readonly Color Trim = new(0.22f, 0.23f, 0.26f);
    private static readonly Color Pack = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Flame = new(1f, 0.6f, 0.15f);
    private static readonly Color Gold = new(0.95f, 0.78f, 0.2f);

    /// <summary>Builds the figure under <paramref name="root"/> (feet at the root's origin, facing +z); returns the model object.</summary>
    public static SceneObject Build(SceneObject root, CharacterDefinition def, Material suit, Material details)
    {
        var b = def.Build;
        float s = b.Height;
        // Lengths scale with Height and torso cross-sections with Width alone: for Height 1.02 and
        // Width 1.3, legLen is 0.816 and torsoW is 0.572.
        float legLen = 0.8f * s, torsoH = 0.58f * s, torsoW = 0.44f * b.Width, torsoD = 0.26f * b.Width;
        float limb = 0.14f * b.LimbThickness, armLen = 0.62f * s;
        // Legs, torso, neck gap and helmet add up to 0.8 + 0.58 + 0.015 + 0.41 = 1.805 times
        // Height, close to the 1.8 times Height that CharacterLibrary gives the capsule.
        float helmetR = 0.2f * s;

        var model = Child(root, FigureParts.Model, Vector3.Zero);
        // The animator reads this height once as the rest position and adds the walking bob to it,
        // resetting x and z to zero, so the hips must stay centred.
        var hips = Child(model, FigureParts.Hips, new Vector3(0, legLen, 0));
        var torso = Child(hips, FigureParts.Torso, Vector3.Zero);
        Part(torso, suit, mb =>
        {
            // Suit geometry is white because its colour comes from the material's texture, which
            // changes with the suit.
            Primitives.AddBox(mb, new Vector3(0, torsoH * 0.5f, 0), new Vector3(torsoW, torsoH, torsoD), Color.White);
            Primitives.AddBox(mb, new Vector3(0, 0.02f * s, 0), new Vector3(torsoW * 0.92f * b.HipWidth, 0.14f * s, torsoD * 1.02f), Color.White);
        });
        Part(torso, details, mb =>
        {
            Primitives.AddBox(mb, new Vector3(0, torsoH * 0.55f, -torsoD * 0.5f - 0.08f), new Vector3(torsoW * 0.8f, torsoH * 0.7f, 0.16f), Pack);
            Primitives.AddBox(mb, new Vector3(0, torsoH * 0.62f, torsoD * 0.5f + 0.005f), new Vector3(torsoW * 0.45f, torsoH * 0.22f, 0.02f), def.Accent);
            // The belt is 1.06 torso depths deep against 1.02 for the pelvis box, so it stands out
            // in front and behind.
            Primitives.AddBox(mb, new Vector3(0, 0.08f * s, 0), new Vector3(torsoW * 1.02f * b.HipWidth, 0.05f, torsoD * 1.06f), Trim);
        });

        var head = Child(torso, FigureParts.Head, new Vector3(0, torsoH + 0.015f * s, 0));
        Part(head, suit, mb => Primitives.AddEllipsoid(mb, new Vector3(0, helmetR, 0), new Vector3(helmetR, helmetR * 1.05f, helmetR), 12, 8));
        Part(head, details, mb =>
        {
            mb.Color = Visor;
            // The visor reaches 0.42 + 0.62 = 1.04 helmet radii forward, just past the helmet's
            // own surface, so it shows only at the front.
            Primitives.AddEllipsoid(mb, new Vector3(0, helmetR * 1.05f, helmetR * 0.42f), new Vector3(helmetR * 0.78f, helmetR * 0.55f, helmetR * 0.62f), 10, 6);
            mb.Color = Trim;
            Primitives.AddFrustum(mb, new Vector3(0, -0.02f, 0), 0.06f, helmetR * 0.75f, helmetR * 0.7f, 10);
            if (b.Ponytail)
            {
                mb.Color = b.HairColor;
                Primitives.AddEllipsoid(mb, new Vector3(0, helmetR * 1.2f, -helmetR * 1.05f), new Vector3(0.07f, 0.08f, 0.07f), 8, 6);
                Primitives.AddEllipsoid(mb, new Vector3(0, helmetR * 0.75f, -helmetR * 1.2f), new Vector3(0.06f, 0.16f, 0.06f), 8, 6);
            }
            if (b.Crown)
            {
                mb.Color = Gold;
                Primitives.AddFrustum(mb, new Vector3(0, helmetR * 1.85f, 0), 0.07f, helmetR * 0.5f, helmetR * 0.58f, 8);
            }
            // Colour stays set on the builder until changed, so it must be set again here after
            // the optional hair and crown.
            mb.Color = def.Accent;
            Primitives.AddFrustum(mb, new Vector3(helmetR * 0.6f, helmetR * 1.6f, -helmetR * 0.3f), 0.14f, 0.012f, 0.012f, 4);
        });

        float shoulderX = torsoW * 0.5f + limb * 0.55f;
        foreach (var (name, side) in new[] { (FigureParts.ArmLeft, -1f), (FigureParts.ArmRight, 1f) })
        {
            // The joint sits at the shoulder and the arm's boxes hang below it, so rotating the
            // joint swings the arm from its top end.
            var arm = Child(torso, name, new Vector3(side * shoulderX, torsoH - limb * 0.5f, 0));
            Part(arm, suit, mb => Primitives.AddBox(mb, new Vector3(0, -armLen * 0.45f, 0), new Vector3(limb, armLen * 0.9f, limb), Color.White));
            Part(arm, details, mb =>
            {
                Primitives.AddBox(mb, new Vector3(0, -armLen * 0.95f, 0), new Vector3(limb * 1.15f, armLen * 0.14f, limb * 1.15f), Trim);
                Primitives.AddBox(mb, new Vector3(0, -armLen * 0.28f, 0), new Vector3(limb * 1.06f, 0.04f, limb * 1.06f), def.Accent);
            });
        }

        float hipX = torsoW * 0.26f * b.HipWidth;
        foreach (var (name, side) in new[] { (FigureParts.LegLeft, -1f), (FigureParts.LegRight, 1f) })
        {
            var leg = Child(hips, name, new Vector3(side * hipX, 0, 0));
            float w = limb * 1.15f;
            Part(leg, suit, mb => Primitives.AddBox(mb, new Vector3(0, -legLen * 0.45f, 0), new Vector3(w, legLen * 0.9f, w), Color.White));
            // The boot's centre at 0.93 and half height of 0.07 put the sole exactly one legLen
            // below the hips, at the root's origin.
            Part(leg, details, mb => Primitives.AddBox(mb, new Vector3(0, -legLen * 0.93f, 0.03f), new Vector3(w * 1.15f, legLen * 0.14f, w * 1.6f), Trim));
        }

        // The jet flames under the backpack, off until a jump or fall lights them.
        foreach (var (name, side) in new[] { (FigureParts.Jet1, -1f), (FigureParts.Jet2, 1f) })
        {
            var jet = Child(torso, name, new Vector3(side * torsoW * 0.22f, torsoH * 0.2f, -torsoD * 0.5f - 0.1f));
            Part(jet, details, mb =>
            {
                mb.Color = Flame;
                Primitives.AddFrustum(mb, new Vector3(0, -0.3f, 0), 0.3f, 0.01f, 0.06f, 8);
            });
            jet.SetActive(false);
        }
        return model;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        // Children take the parent's template state, so a figure built under a template consists
        // of templates throughout.
        var o = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A renderer child drawing what <paramref name="build"/> adds, in one mesh.</summary>
    private static void Part(SceneObject joint, Material material, Action<MeshBuilder> build)
    {
        var mb = new MeshBuilder();
        build(mb);
        // The renderer object is named after the material, which must therefore differ from the
        // FigureParts names the animator searches for.
        var o = Child(joint, material.Name, Vector3.Zero);
        MeshRenderer.Add(o, mb.ToMesh(joint.Name), material);
    }
}
