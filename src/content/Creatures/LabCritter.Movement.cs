/*
 * Prepares the critter template for travel: Movement adds the navigation agent to the root, fills
 * in the brain's steering and avoidance settings, makes the wander rules walk, and registers the
 * thorn contact rule and two ground kinds. Template calls it after adding the behaviour modes,
 * because it looks up the wander mode among them. Walk holds the shared gait and also serves the
 * attack, escape and come modes, which then set their own forward speed over it.
 */
using System.Numerics;
using Island.Content.Lab;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Animation;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Navigation;

namespace Island.Content.Creatures;

/// <summary>How the lab critter moves: a navigation agent over the lab's grid, legs of 10 m pushed aside, the ground and water checked by rays.</summary>
public static partial class LabCritter
{
    /// <summary>
    /// DashSpeed is a separate literal, 3.2, described as twice this pace, so a change here does
    /// not carry over to it.
    /// </summary>
    public const float WalkSpeed = 1.6f;
    public const float YawSpeed = 3f;
    public const float SegmentLength = 10f;
    public const float Deviation = 1.5f;

    private static void Movement(SceneObject root, CreatureObject brain)
    {
        var agent = root.AddComponent<NavigationAgent>();
        agent.Radius = 0.4f;
        agent.AutoCrossLinks = false;
        agent.Kind = NavigationKind.Land.Index;

        var move = brain.Move;
        move.MotionControl = MotionControlType.NAVMESHAGENT;
        move.UseSamplePosition = true;
        move.GroundCheck = GroundCheckType.RAYCAST;
        move.GroundLayer.SetLayers(["Default"]);
        move.ObstacleCheck = ObstacleCheckType.BASIC;
        move.ObstacleLayer.SetLayers([Scenes.CreatureLab.ObstacleLayerName]);
        move.DefaultBody.Type = BodyOrientationType.QUADRUPED;
        move.DefaultBody.Width = 0.5f;
        move.DefaultBody.Length = 0.8f;
        var ground = move.GroundAvoidance;
        ground.Enabled = true;
        ground.UseSlopeLimits = true;
        ground.AvoidWater = true;
        ground.ScanningRange = 3f;
        var obstacles = move.ObstacleAvoidance;
        obstacles.Enabled = true;
        obstacles.ScanningRange = 4f;
        obstacles.VerticalRaycastOffset = 0.3f;
        var overlaps = move.OverlapPrevention;
        overlaps.Enabled = true;
        overlaps.OverlapPreventionType = OverlapType.SPHERE;
        // Radius and centre height are equal, so the sphere's lowest point sits at the root's
        // origin (0.45 - 0.45 = 0); changing only one lifts it or sinks it.
        overlaps.Radius = 0.45f;
        overlaps.Center = new Vector3(0f, 0.45f, 0f);
        overlaps.UseAvoiding = true;
        var deadlock = move.Deadlock;
        deadlock.Enabled = true;
        deadlock.Action = DeadlockActionType.UPDATE;

        // With the modes not yet added this would match nothing and give no warning. Each wander
        // rule gets the gait, sniffing and looking around included.
        foreach (var mode in brain.Behaviour.BehaviourModes)
            if (mode.Key == Wander)
                foreach (var rule in mode.Rules) Walk(rule.Move);

        var environment = brain.Environment;
        var collisions = environment.CollisionHandler;
        collisions.Enabled = true;
        collisions.UseTrigger = true;
        collisions.Collisions.Add(MovementLab.ThornRule());
        var surfaces = environment.SurfaceHandler;
        surfaces.Enabled = true;
        surfaces.GroundScanInterval = 0.5f;
        surfaces.Surfaces.Add(Surface("sand", MovementLab.SandTexture, 220f, 0.35f));
        surfaces.Surfaces.Add(Surface("grass", MovementLab.GrassTexture, 120f, 0.45f));
    }

    /// <summary>A walking move: 10 m legs pushed up to 1.5 m aside, stopping 2 m short of each leg's end.</summary>
    public static void Walk(MoveDataObject move)
    {
        // A caller wanting another pace must set Velocity after this call, as Moving does; the
        // turn rate stays at YawSpeed even for a dash.
        move.Enabled = true;
        move.Motion.Velocity = new Vector3(0f, 0f, WalkSpeed);
        move.Motion.AngularVelocity = new Vector3(0f, YawSpeed, 0f);
        move.SegmentLength = SegmentLength;
        move.DeviationLength = Deviation;
        move.DeviationVariance = 1f;
        move.StoppingDistance = 2f;
    }

    /// <summary>A ground kind: soft steps at a pace that quickens with speed, and a faint rustle.</summary>
    private static SurfaceDataObject Surface(string name, Island.Engine.Rendering.Texture2D texture, float hz, float interval)
    {
        var surface = new SurfaceDataObject { Name = name };
        surface.Textures.Add(new TextureDataObject(texture));
        var steps = surface.Footsteps;
        steps.Enabled = true;
        // For sand, with an interval of 0.35, the keys give 0.525 at speed 0.5 and 0.21 at speed
        // 3.
        steps.Interval = AnimationCurve.FromPairs((0f, 0f), (0.5f, interval * 1.5f), (3f, interval * 0.6f));
        steps.AddClip(Island.Engine.Audio.AudioClip.Sweep(name + " step", Island.Engine.Audio.Waveform.Noise, hz, hz, 0.06f, 0.2f));
        var audio = surface.Audio;
        audio.Enabled = true;
        audio.Volume = 0.15f;
        // The rustle is pitched below the footstep: sand's 220 Hz gives a sweep from 110 to 132
        // Hz.
        audio.AddClip(Island.Engine.Audio.AudioClip.Sweep(name + " rustle", Island.Engine.Audio.Waveform.Noise, hz * 0.5f, hz * 0.6f, 0.3f, 0.1f));
        return surface;
    }
}
