/*
 * Provides small test objects for the creature lab: a dummy to hit, two senders of behaviour
 * events and a lamp that shows messages arriving. The senders build their events object on first
 * access and advance it from DoUpdate, LabEventSource having started it with a Receiver and
 * LabInputEvents passing its own GameObject. LabSignal takes messages by name in ReceiveMessage,
 * counts them and repaints, and its Update puts the colour back once a hold stops.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Content.Lab;

/// <summary>A target dummy of the creature test ground: a destructible world entity that only takes damage.</summary>
public class LabDummy : TovikWorldEntity
{
    public override EntityClassType EntityType => EntityClassType.Entity;
}

/// <summary>Sends its behaviour events to a receiver for as long as it is enabled.</summary>
public class LabEventSource : TovikWorldBehaviour
{
    public SceneObject? Receiver;
    protected BehaviourEventsObject? m_Events;

    public BehaviourEventsObject Events
    {
        get => m_Events ??= new BehaviourEventsObject(this) { Enabled = true };
        // Goes through the getter, so the object exists before Copy runs and the one built with
        // this component as owner stays in place.
        set => Events.Copy(value);
    }

    protected override void OnEnable() => Events.Start(this, Receiver);
    /// <summary>
    /// Reads the field, not the property, so disabling a component whose events were never built
    /// does not build them.
    /// </summary>
    protected override void OnDisable() => m_Events?.Stop();

    protected override void DoUpdate()
    {
        m_Events?.Update();
        base.DoUpdate();
    }
}

/// <summary>Turns the player's key presses and held axes into behaviour events, as a player entity does.</summary>
public class LabInputEvents : TovikWorldBehaviour
{
    protected InputEventsObject? m_Events;

    public InputEventsObject Events
    {
        get => m_Events ??= new InputEventsObject(this) { Enabled = true };
        set => Events.Copy(value);
    }

    protected override void Awake()
    {
        base.Awake();
        // Declares the axes before updates start. Events driven by a key, or with an empty axis
        // name, are passed over.
        foreach (var e in Events.Events)
            if (!e.UseKeyInput && e.AxisInput.Name.Length > 0) Input.DeclareAxis(e.AxisInput.Name);
    }

    protected override void DoUpdate()
    {
        m_Events?.Update(GameObject);
        base.DoUpdate();
    }
}

/// <summary>A lamp that answers the lab's input events: a press switches its colour, a held axis makes it glow.</summary>
public class LabSignal : TovikWorldEntity
{
    public const string PressMessage = "LabSignal";
    public const string HoldMessage = "LabSignalHeld";

    public Material? Lamp;
    public Color OffColor = new(0.3f, 0.3f, 0.35f);
    public Color OnColor = new(1f, 0.85f, 0.2f);
    public Color HeldColor = new(1f, 0.35f, 0.1f);
    public int Messages;
    public int HeldFrames;
    [NotCopied] private bool m_On;
    /// <summary>
    /// Frame number of the latest hold message; -1 means no hold is waiting to be cleared.
    /// </summary>
    [NotCopied] private int m_HeldFrame = -1;

    public override EntityClassType EntityType => EntityClassType.Entity;

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        RegisterBehaviourEvent(PressMessage);
        RegisterBehaviourEvent(HoldMessage);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case PressMessage:
                Messages++;
                m_On = !m_On;
                Paint(m_On ? OnColor : OffColor);
                return true;
            case HoldMessage:
                HeldFrames++;
                m_HeldFrame = GameObject.GameEngine.Time.FrameCount;
                Paint(HeldColor);
                return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void Update()
    {
        base.Update();
        // A hold stamped in frame 10 keeps its colour through frame 10; in frame 11, with no newer
        // stamp, 10 < 11 clears it and the lamp returns to the colour of the press toggle.
        if (m_HeldFrame >= 0 && m_HeldFrame < GameObject.GameEngine.Time.FrameCount)
        {
            m_HeldFrame = -1;
            Paint(m_On ? OnColor : OffColor);
        }
    }

    private void Paint(Color color)
    {
        if (Lamp is not null) Lamp.Color = color;
    }

    public override void AddReportFields(JsonObject entry)
    {
        entry["messages"] = Messages;
        entry["heldFrames"] = HeldFrames;
    }
}
