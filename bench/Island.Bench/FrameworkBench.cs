/*
 * Builds one small scene and measures single framework calls against it. Setup places three box
 * creatures 100 m apart, so that the free path, the wall and the post do not disturb each other,
 * then an event target and a walker with its audio, footstep and animation players. Obstacles sit
 * on their own layer, and the scans pass only that layer's mask. After two engine frames, Setup
 * calls the three physics benchmarks once, so their first-call work falls outside the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Bench;

/// <summary>
/// The framework's per-creature steering and message costs: an obstacle scan on a free path and one
/// blocked by a wide wall (both side fans run until their first free cast), one overlap-prevention
/// update beside a post, one behaviour event delivered to a named child, an idle timed audio player's tick, a
/// footstep update and an animation update that sets three state-machine parameters.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBench
{
    /// <summary>
    /// A layer index, not a mask; the scans pass 1 &lt;&lt; 8 = 256.
    /// </summary>
    private const int Wall = 8;
    private GameEngine _engine = null!;
    private Transform _free = null!, _blocked = null!, _crowded = null!;
    private readonly ObstacleAvoidanceObject _freeScan = new();
    private readonly ObstacleAvoidanceObject _blockedScan = new() { UseFixDirection = false };
    private readonly OverlapPreventionObject _overlap = new() { OverlapPreventionType = OverlapType.SPHERE, Radius = 1.5f, UseAvoiding = true };
    private BehaviourEventObject _event = null!;
    private AudioPlayerObject _audio = null!;
    private FootstepAudioPlayerObject _steps = null!;
    private AnimationPlayerObject _animation = null!;
    private readonly AnimationDataObject _advanced = new() { Enabled = true, InterfaceType = AnimationInterfaceType.ANIMGRAPH };

    private sealed class Receiver : Component
    {
        public float Damage;
        /// <summary>
        /// Only this one message is answered; any other returns false without reaching the base
        /// class.
        /// </summary>
        public override bool ReceiveMessage(string name, in MessageArg arg)
        {
            if (name != "ApplyDamage") return false;
            Damage += arg.AsFloat;
            return true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        // A wall 20 m wide whose near face is 1 m ahead of the blocked creature at z = 100, across
        // its way to z = 110.
        Block(new Vector3(-10f, 0f, 101f), new Vector3(10f, 3f, 101.5f));
        // A 0.4 m post centred 1 m in front of the crowded creature, inside the overlap radius of
        // 1.5.
        Block(new Vector3(-0.2f, 0.3f, 200.8f), new Vector3(0.2f, 0.7f, 201.2f));
        _free = Creature(new Vector3(0f, 0f, 0f));
        _blocked = Creature(new Vector3(0f, 0f, 100f));
        _crowded = Creature(new Vector3(0f, 0f, 200f));

        var owner = new SceneObject("Source").AddComponent<TovikWorldBehaviour>();
        var target = new SceneObject("Target");
        var child = new SceneObject("Head");
        child.Transform.SetParent(target.Transform, false);
        child.AddComponent<Receiver>();
        _event = new BehaviourEventObject { Enabled = true };
        _event.Event.FunctionName = "ApplyDamage";
        // Has to equal the child's object name, since the receiver sits on the child and not on
        // the target itself.
        _event.Event.ComponentName = "Head";
        _event.Event.ParameterType = BehaviourEventParameterType.Float;
        _event.Event.ParameterFloat = 1f;
        // Gives the event its owner and target. DeliverEvent later passes only the event data, so
        // it depends on this call having been made.
        _event.Action(owner, target);
        Players();
        _engine.Step(2, 1f / 60f);
        ObstacleFree();
        ObstacleBlocked();
        Overlap();
    }

    /// <summary>A walker with an idle timed audio player, footsteps on a speed curve and a state machine with three parameters.</summary>
    private void Players()
    {
        var walker = new SceneObject("Walker").AddComponent<TovikWorldBehaviour>();
        _audio = new AudioPlayerObject(walker);
        // The value is thrown away; the read makes the getter's first use happen in the set-up.
        _ = _audio.Source;
        _steps = new FootstepAudioPlayerObject(walker);
        // The curve rises from 0 at speed 0 to 0.5 at speed 2, and the footstep benchmark passes
        // exactly 2, the last key.
        var data = new FootstepAudioObject { Interval = AnimationCurve.FromPairs((0f, 0f), (2f, 0.5f)) };
        data.AddClip(new AudioClip("Step", 0.1f));
        _steps.SetData(data);

        var controller = new AnimatorController("Walker");
        // These names must match the parameter names added to the animation data below, which are
        // looked up as text.
        foreach (var name in new[] { "Speed", "Turn", "Height" }) controller.AddParameter(name, AnimatorControllerParameterType.Float);
        controller.DefaultState = controller.AddState("Idle");
        walker.GameObject.AddComponent<Animator>().Controller = controller;
        _animation = new AnimationPlayerObject(walker);
        // Set before the parameters are filled in; the same data object is handed to every
        // AdvancedAnimation call.
        _advanced.Animator.Type = AnimatorControlType.ADVANCED;
        foreach (var name in new[] { "Speed", "Turn", "Height" })
            _advanced.Animator.Parameters.Add(new AnimatorParameterObject { Enabled = true, Name = name, UseDynamicValue = true });
    }

    private static void Block(Vector3 min, Vector3 max)
    {
        var o = new SceneObject("Block") { Layer = Wall };
        // Takes the box by its two corners: the wide wall becomes centre (0, 1.5, 101.25) and size
        // (20, 3, 0.5).
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<BoxCollider>().Size = max - min;
    }

    private static Transform Creature(Vector3 position)
    {
        // The layer is left as created, unlike Block's, so the obstacle mask is aimed at the
        // blocks alone.
        var o = new SceneObject("Creature");
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        // Half the height of 1.8, so the box stands on the object's origin.
        box.Center = new Vector3(0f, 0.9f, 0f);
        return o.Transform;
    }

    /// <summary>
    /// The target lies 10 m ahead, with nothing on the wall layer near the path.
    /// </summary>
    [Benchmark]
    public Vector3 ObstacleFree() => _freeScan.Scan(_free, new Vector3(0f, 0f, 10f), 1 << Wall, 1f, 2f);

    [Benchmark]
    public Vector3 ObstacleBlocked() => _blockedScan.Scan(_blocked, new Vector3(0f, 0f, 110f), 1 << Wall, 1f, 2f);

    [Benchmark]
    public Vector3 Overlap()
    {
        // Puts the creature back before each call, so that a shift made by one update cannot carry
        // over into the next and change what is measured.
        _crowded.Position = new Vector3(0f, 0f, 200f);
        return _overlap.Update(_crowded, 1 << Wall, 2f, true);
    }

    [Benchmark]
    public void DeliverEvent() => _event.SendMessage(_event.Event);

    /// <summary>
    /// No clip has been given to this player, so the tick has nothing to play.
    /// </summary>
    [Benchmark]
    public void IdleAudioPlayer() => _audio.Update();

    [Benchmark]
    public void Footsteps() => _steps.Update(2f);

    [Benchmark]
    public void AdvancedAnimation() => _animation.Update(_advanced);
}
