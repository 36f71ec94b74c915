/*
 * Equips a character template in code with everything its tools and suit jets need. AddTo is the
 * entry point: it hangs a hand point under the root, lists three guns in the ToolHolder by item
 * id, and gives PlayerJet its two flames. Gun builds each tool as a template with no parent, so
 * the holder keeps it apart from the character, while hand and flames are children of the root.
 * Beam, burst and flames are all left inactive, and the component that gets a reference to each is
 * set up in the same method.
 */
using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Character;

namespace Island.Content.Characters;

/// <summary>
/// The character's tools and suit jets: a hand point with the three tools' held objects (each a small
/// gun with its beam and hit effect), the terraformer's aim, and two jet flames at the back.
/// </summary>
public static class ToolRig
{
    public const string HandObject = "ToolHand";
    public const string LaserObject = "Laser";
    public const string ExplosionObject = "Explosion";
    public const string JetObject1 = "Jet1";
    public const string JetObject2 = "Jet2";

    private static readonly Material GunSurface = new(Color.White, "ToolGun");

    /// <summary>Adds the tool holder, the terraformer aim and the jets to a character template.</summary>
    public static void AddTo(SceneObject root, float height)
    {
        var hand = SceneObject.CreateTemplate(HandObject);
        hand.Transform.SetParent(root.Transform, false);
        // Only the y offset follows the character: a height of 1.8 puts the hand at about 1.12,
        // while the sideways and forward offsets stay fixed.
        hand.Transform.LocalPosition = new Vector3(0.32f, 0.62f * height, 0.28f);

        var holder = root.AddComponent<ToolHolder>();
        holder.Hand = hand.Transform;
        holder.Tools.Add(new HeldTool { ItemId = ItemTable.Terraformer, Template = Gun<TerraformerLaserFire>("Terraformer", new Color(0.95f, 0.76f, 0.19f)) });
        holder.Tools.Add(new HeldTool { ItemId = ItemTable.Stonebreaker, Template = Gun<StonebreakerLaserFire>("Stonebreaker", new Color(0.84f, 0.27f, 0.27f)) });
        holder.Tools.Add(new HeldTool { ItemId = ItemTable.Freezer, Template = Gun<FreezerLaserFire>("Freezer", new Color(0.31f, 0.64f, 0.88f)) });

        root.AddComponent<TerraformerAim>();

        var jet = root.AddComponent<PlayerJet>();
        // Both flames sit behind the body at 0.55 of its height, mirrored in x so that they stay
        // level with each other.
        jet.Jet1 = Jet(root, JetObject1, new Vector3(-0.14f, 0.55f * height, -0.26f));
        jet.Jet2 = Jet(root, JetObject2, new Vector3(0.14f, 0.55f * height, -0.26f));
    }

    /// <summary>
    /// The three tools differ in name, colour and T. The constraint to ToolLaserFire lets the last
    /// lines set the beam and burst fields whichever T is asked for.
    /// </summary>
    private static SceneObject Gun<T>(string name, Color colour) where T : ToolLaserFire, new()
    {
        var gun = SceneObject.CreateTemplate(name);
        var mb = new MeshBuilder();
        Primitives.AddBox(mb, new Vector3(0f, 0f, 0.05f), new Vector3(0.1f, 0.12f, 0.3f), colour);
        Primitives.AddBox(mb, new Vector3(0f, -0.1f, -0.04f), new Vector3(0.06f, 0.14f, 0.07f), new Color(0.2f, 0.2f, 0.22f));
        Primitives.AddBox(mb, new Vector3(0f, 0.02f, 0.26f), new Vector3(0.05f, 0.05f, 0.14f), new Color(0.25f, 0.25f, 0.28f));
        MeshRenderer.Add(gun, mb.ToMesh(name + "Gun"), GunSurface);

        var laser = SceneObject.CreateTemplate(LaserObject);
        laser.Transform.SetParent(gun.Transform, false);
        // The barrel box ends at z = 0.26 + 0.07 = 0.33, so the beam starts 0.01 in front of it,
        // at the barrel's own height of 0.02.
        laser.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.34f);
        var line = laser.AddComponent<LineRenderer>();
        // Local points make the beam turn with the gun; in world space the two positions below
        // would stay near the world origin.
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(0f, 0f, 10f));
        line.StartWidth = 0.14f;
        line.EndWidth = 0.08f;
        line.StartColor = new Color(1f, 1f, 1f, 0.95f);
        line.EndColor = new Color(colour.R, colour.G, colour.B, 0.8f);
        line.SharedMaterial = new Material(Shader.ParticlesAdditive, name + "Beam") { Color = colour };
        var beam = laser.AddComponent<LaserEffect>();
        beam.MaxBeamLength = 100f;
        beam.AnimateUV = true;
        laser.SetActive(false);

        var explosion = SceneObject.CreateTemplate(ExplosionObject);
        explosion.Transform.SetParent(gun.Transform, false);
        var burst = explosion.AddComponent<ParticleEmitter>();
        burst.Loop = false;
        burst.Duration = 0.15f;
        // 400 a second for 0.15 s gives about 60 particles, below the cap of 80, so the cap does
        // not cut the burst short.
        burst.Rate = 400f;
        burst.Lifetime = 0.6f;
        burst.Speed = 4f;
        burst.Shape = EmitterShape.Sphere;
        burst.ShapeRadius = 0.3f;
        burst.StartColor = colour;
        // Same colour with zero alpha, so the burst fades out without changing hue.
        burst.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        burst.StartSize = 0.35f;
        burst.EndSize = 0.05f;
        burst.MaxParticles = 80;
        explosion.SetActive(false);

        var fire = gun.AddComponent<T>();
        fire.m_laser_object = laser;
        fire.terraformerExplosion = explosion;
        return gun;
    }

    private static SceneObject Jet(SceneObject root, string name, Vector3 at)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(root.Transform, false);
        // The 110 degree turn below goes 20 past straight down, which tips the flame backwards.
        o.Transform.LocalPosition = at;
        // Pointing down and a little back.
        o.Transform.LocalRotation = Rotation.Euler(110f, 0f, 0f);
        var e = o.AddComponent<ParticleEmitter>();
        // About 90 * 0.35 = 32 particles are alive at once, within the cap of 60.
        e.Rate = 90f;
        e.Lifetime = 0.35f;
        e.Speed = 3.5f;
        e.ConeAngle = 8f;
        e.StartColor = new Color(0.55f, 0.8f, 1f, 0.95f);
        e.EndColor = new Color(1f, 0.55f, 0.2f, 0f);
        e.StartSize = 0.16f;
        e.EndSize = 0.04f;
        e.MaxParticles = 60;
        // Particles already emitted stay where they are in the world, so a moving character leaves
        // a trail.
        e.SimulationSpace = SimulationSpace.World;
        o.SetActive(false);
        return o;
    }
}
