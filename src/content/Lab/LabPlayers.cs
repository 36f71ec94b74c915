/*
 * Holds moving actors and shared assets of the lab, with throws and animation driven by game time
 * rather than by input. LabThrower instantiates its Stone on a fixed schedule, and a LabThrownItem
 * turns its first collision with a world entity into one hit. LabWalker and LabBeacon derive their
 * state from the clock in DoUpdate and start another animation when that state changes; the
 * player's Init runs in Start. LabAssets makes tones and particle templates from a few parameters.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Content.Lab;

/// <summary>A thrown stone: its impact hits the world entity it strikes.</summary>
public class LabThrownItem : TovikWorldBehaviour, ICollisionListener
{
    protected ImpactObject? m_Impact;
    [NotCopied] private bool m_Hit;

    public ImpactObject Impact
    {
        get => m_Impact ??= new ImpactObject(this) { Enabled = true };
        set => Impact.Copy(value);
    }

    protected override void Start() => Impact.Init(this);

    public void OnCollisionEnter(Collision collision)
    {
        // One hit per stone: the ground and other objects without a world entity leave it armed,
        // while the first entity struck sets the flag and later contacts are ignored.
        if (m_Hit || TovikWorldEntity.GetWorldEntity(collision.GameObject) is null) return;
        m_Hit = true;
        var point = collision.ContactCount > 0 ? collision.Contacts[0].Point : Transform.Position;
        Impact.Hit(collision.GameObject, point);
    }
}

/// <summary>Throws a stone at its target at fixed times, standing in for a creature's or the player's throw.</summary>
public class LabThrower : TovikWorldBehaviour
{
    public SceneObject? Stone;
    public SceneObject? Target;
    public float FirstThrow = 2f;
    public float Interval = 2f;
    public int Throws = 3;
    public float Speed = 8f;
    [NotCopied] private int m_Thrown;

    protected override void DoUpdate()
    {
        float now = GameObject.GameEngine.Time.Time;
        // With the defaults the throws come at 2, 4 and 6 seconds. One update throws at most one
        // stone, so after a long frame the overdue ones follow in the next updates.
        if (m_Thrown < Throws && now >= FirstThrow + m_Thrown * Interval && Stone is not null && EngineObject.Exists(Target))
        {
            m_Thrown++;
            var aim = Target.Transform.Position + new Vector3(0f, 1f, 0f);
            var from = Transform.Position + new Vector3(0f, 1f, 0f);
            var stone = SceneObject.Instantiate(Stone, from, Quaternion.Identity);
            stone.Name = Stone.Name;
            // Normalizing first makes the launch speed independent of the distance; a stone
            // without a Rigidbody gets no velocity here.
            if (stone.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Normalize(aim - from) * Speed;
        }
        base.DoUpdate();
    }
}

/// <summary>The lab's sounds and effect templates, made once per scene build.</summary>
public static class LabAssets
{
    public static AudioClip Clip(string name, Waveform wave, float hz, float length) => AudioClip.Tone(name, wave, hz, length, 0.4f);

    public static SceneObject Sparks(string name, Color color, bool loop, float rate, float speed)
    {
        var t = SceneObject.CreateTemplate(name);
        var e = t.AddComponent<ParticleEmitter>();
        e.Loop = loop;
        e.Duration = loop ? 5f : 0.4f;
        e.Rate = rate;
        e.Speed = speed;
        e.Lifetime = loop ? 0.9f : 0.5f;
        e.StartColor = color;
        e.EndColor = new Color(color.R, color.G * 0.4f, 0f, 0f);
        e.StartSize = loop ? 0.35f : 0.15f;
        e.EndSize = 0.05f;
        e.Shape = loop ? EmitterShape.Cone : EmitterShape.Sphere;
        e.ConeAngle = 15f;
        e.ShapeRadius = 0.2f;
        // Negative gravity lets looping particles drift upwards, while those of a burst fall.
        e.GravityModifier = loop ? -0.2f : 0.5f;
        e.PlayOnAwake = true;
        return t;
    }
}

/// <summary>
/// A figure that walks a circle and rests in turn: an animation player drives its state machine from its speed
/// (set as a parameter while walking, a state played at rest) and its footsteps follow the speed.
/// </summary>
public class LabWalker : TovikWorldBehaviour
{
    public Vector3 Centre;
    public float Radius = 2f;
    public float WalkSpeed = 1.5f;
    public float WalkTime = 4f;
    public float RestTime = 2f;
    public AnimationDataObject Walk = new() { Enabled = true, InterfaceType = AnimationInterfaceType.ANIMGRAPH };
    public AnimationDataObject Rest = new() { Enabled = true, InterfaceType = AnimationInterfaceType.ANIMGRAPH };
    public FootstepAudioObject Steps = new() { Enabled = true };
    protected AnimationPlayerObject? m_Player;
    protected FootstepAudioPlayerObject? m_Footsteps;
    [NotCopied] private float m_Angle;
    [NotCopied] private float m_Speed;
    [NotCopied] private AnimationDataObject? m_Playing;

    public AnimationPlayerObject Player => m_Player ??= new AnimationPlayerObject(this);
    public FootstepAudioPlayerObject Footsteps => m_Footsteps ??= new FootstepAudioPlayerObject(this);
    public float Speed => m_Speed;

    public override float GetDynamicFloatValue(DynamicFloatValueType type) =>
        type == DynamicFloatValueType.MoveForwardSpeed ? m_Speed : base.GetDynamicFloatValue(type);

    protected override void Start()
    {
        Player.Init(this);
        Footsteps.SetData(Steps);
    }

    protected override void DoUpdate()
    {
        var engine = GameObject.GameEngine;
        float dt = engine.Time.DeltaTime;
        // The defaults give a 6 second cycle: at 9 s the remainder is 3, below 4, so it walks; at
        // 11 s it is 5, so it rests.
        bool walking = engine.Time.Time % (WalkTime + RestTime) < WalkTime;
        m_Speed = walking ? WalkSpeed : 0f;
        var next = walking ? Walk : Rest;
        // Play is called on a change of state, not per frame. On the first update m_Playing is
        // null, so either state counts as a change.
        if (!ReferenceEquals(next, m_Playing))
        {
            Player.Stop(m_Playing);
            m_Playing = next;
            Player.Play(next);
        }
        Player.Update(m_Playing);

        // Speed over radius is radians per second, 1.5 / 2 = 0.75 by default, so Radius must not
        // be zero. At rest the speed is 0 and the angle holds.
        m_Angle += m_Speed / Radius * dt;
        var t = Transform;
        t.Position = Centre + new Vector3(MathF.Sin(m_Angle), 0f, MathF.Cos(m_Angle)) * Radius;
        // At angle 0 the figure stands on the +Z side and moves towards +X, so the extra 90
        // degrees turn it along the tangent instead of outwards.
        t.Rotation = Rotation.Euler(0f, m_Angle * 180f / MathF.PI + 90f, 0f);
        Footsteps.Update(m_Speed);
        base.DoUpdate();
    }
}

/// <summary>A beacon whose legacy animation takes turns: a named bobbing state, then a single spinning clip.</summary>
public class LabBeacon : TovikWorldBehaviour
{
    public float Turn = 3f;
    public AnimationDataObject Bob = new() { Enabled = true, InterfaceType = AnimationInterfaceType.LEGACY };
    public AnimationDataObject Spin = new() { Enabled = true, InterfaceType = AnimationInterfaceType.CLIP };
    protected AnimationPlayerObject? m_Player;
    [NotCopied] private int m_Phase = -1;

    public AnimationPlayerObject Player => m_Player ??= new AnimationPlayerObject(this);

    protected override void Start() => Player.Init(this);

    protected override void DoUpdate()
    {
        // With Turn at 3, second 4 gives 1 and spins, second 7 gives 2 % 2 = 0 and bobs. The
        // starting phase of -1 matches neither, so the first update plays one.
        int phase = (int)(GameObject.GameEngine.Time.Time / Turn) % 2;
        if (phase != m_Phase)
        {
            m_Phase = phase;
            Player.Play(phase == 0 ? Bob : Spin);
        }
        base.DoUpdate();
    }
}
