/*
 * Checks how behaviour events and input events turn timers, indexes, keys and axes into by-name
 * messages on a receiver's hierarchy. Receiver builds a three-level object whose MessageLog
 * components write to one static list, and the tests compare that list with the expected lines.
 * Timed events need Start first, then a frame and an Update in turn, and Stop for their end
 * impulse. Action and TriggerAction send directly. Input state and the list are shared between
 * tests, so the constructor clears both.
 */
using System.Numerics;
using Island.Engine;
using Island.Framework.Components;
using Island.Framework.Core;
using Xunit;

namespace Island.Framework.Tests;

/// <summary>Writes every message it answers ("Ping", "ApplyDamage") with the object it sits on and its argument.</summary>
public sealed class MessageLog : Component
{
    /// <summary>
    /// Static so that components on different objects write to one list, which also keeps the order
    /// of delivery. It outlives a test and has to be cleared before the next.
    /// </summary>
    public static readonly List<string> Lines = new();

    /// <summary>
    /// Returns false for other names, so the sender sees them as unanswered. A line reads object,
    /// message, argument kind and value, as in "Door:Ping:Float:5"; without an argument it ends in
    /// a colon, as in "Hinge:Ping:None:". Floats use the invariant culture so that the text does
    /// not depend on the machine's locale.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name is not ("Ping" or "ApplyDamage")) return false;
        string value = arg.Kind switch
        {
            MessageArgKind.None => "",
            MessageArgKind.Float => arg.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
            MessageArgKind.Int => arg.Int.ToString(),
            MessageArgKind.String => arg.String ?? "",
            MessageArgKind.Bool => arg.Bool ? "true" : "false",
            _ => arg.AsObject?.Name ?? "?",
        };
        Lines.Add($"{GameObject.Name}:{name}:{arg.Kind}:{value}");
        return true;
    }
}

public sealed class BehaviourEventTests : FrameworkFixture
{
    private readonly TovikWorldBehaviour _owner;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one. The owner is a
    /// separate object named Creature, which lets the lines show the sender apart from the
    /// receivers.
    /// </summary>
    public BehaviourEventTests()
    {
        MessageLog.Lines.Clear();
        Input.Reset();
        _owner = Make("Creature", Vector3.Zero).AddComponent<TovikWorldBehaviour>();
    }

    /// <summary>
    /// Keys and axes set by a test are released here so that they do not stay held for whatever
    /// runs next.
    /// </summary>
    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    /// <summary>A receiver "Door" with a child "Hinge" holding a grandchild "Pin", each logging.</summary>
    private SceneObject Receiver(string name = "Door")
    {
        var root = Make(name, Vector3.Zero);
        root.AddComponent<MessageLog>();
        var hinge = Make("Hinge", Vector3.Zero, root.Transform);
        hinge.AddComponent<MessageLog>();
        Make("Pin", Vector3.Zero, hinge.Transform).AddComponent<MessageLog>();
        return root;
    }

    /// <summary>
    /// An empty component name addresses the receiver and everything below it; a name picks one
    /// object in that hierarchy.
    /// </summary>
    private static BehaviourEventObject Event(string function, string component = "", BehaviourEventParameterType type = BehaviourEventParameterType.None)
    {
        var e = new BehaviourEventObject { Enabled = true };
        e.Event.FunctionName = function;
        e.Event.ComponentName = component;
        e.Event.ParameterType = type;
        return e;
    }

    [Fact]
    public void An_interval_event_sends_at_each_impulse_and_an_end_timer_once_when_stopped()
    {
        var door = Receiver();
        var list = new BehaviourEventsObject { Enabled = true };
        var ping = Event("Ping", "Door", BehaviourEventParameterType.Float);
        ping.UseInterval = true;
        ping.ImpulseIntervalMin = ping.ImpulseIntervalMax = 1f;
        ping.Event.ParameterFloat = 5f;
        var end = Event("Ping", "Hinge");
        end.UseEnd = true;
        list.Events = [ping, end];
        // Start hands over the owner and the receiver, which Update and Stop then use without
        // being given them again.
        list.Start(_owner, door);

        // Quarter-second frames: the first impulse at once, then one per second of counted time.
        for (int i = 0; i < 11; i++) { Frames(1); list.Update(); }
        // Eleven quarter-second frames cover 2.75 s, so impulses one second apart fit three times:
        // the first at once and two more. A fourth would need another second after the third.
        Assert.Equal(3, MessageLog.Lines.Count(l => l == "Door:Ping:Float:5"));
        Assert.DoesNotContain(MessageLog.Lines, l => l.StartsWith("Hinge"));

        list.Stop();
        // The second Stop must send nothing, since the end impulse is already spent.
        list.Stop();
        Assert.Single(MessageLog.Lines, l => l == "Hinge:Ping:None:");
    }

    [Fact]
    public void Trigger_only_events_fire_by_index_alone()
    {
        var door = Receiver();
        var list = new BehaviourEventsObject { Enabled = true };
        var e = Event("Ping", "Door");
        e.UseTrigger = true;
        list.Events = [e];
        list.Start(_owner, door);
        for (int i = 0; i < 4; i++) { Frames(1); list.Update(); }
        // With one event in the list only index 0 is valid. Both -1 and 1 are ignored without an
        // exception or a message.
        list.TriggerAction(_owner, door, -1);
        list.TriggerAction(_owner, door, 1);
        Assert.Empty(MessageLog.Lines);

        list.TriggerAction(_owner, door, 0);
        Assert.Equal(["Door:Ping:None:"], MessageLog.Lines);

        // A disabled list ignores even a valid index, so the single earlier line remains.
        list.Enabled = false;
        list.TriggerAction(_owner, door, 0);
        Assert.Single(MessageLog.Lines);
    }

    /// <summary>
    /// The first three rows name an object at each level and get one line from it. An empty name
    /// and the unknown "Nobody" both reach the whole hierarchy, parent before child. The sender
    /// rows show the same name, Creature, but differ in the kind of argument delivered.
    /// </summary>
    public static TheoryData<string, BehaviourEventParameterType, string[]> Deliveries() => new()
    {
        // component name, parameter type, lines
        { "Door", BehaviourEventParameterType.Sender, ["Door:Ping:Object:Creature"] },
        { "Hinge", BehaviourEventParameterType.SenderComponent, ["Hinge:Ping:Component:Creature"] },
        { "Pin", BehaviourEventParameterType.SenderTransform, ["Pin:Ping:Transform:Creature"] },
        { "", BehaviourEventParameterType.Boolean, ["Door:Ping:Bool:true", "Hinge:Ping:Bool:true", "Pin:Ping:Bool:true"] },
        { "Nobody", BehaviourEventParameterType.String, ["Door:Ping:String:hi", "Hinge:Ping:String:hi", "Pin:Ping:String:hi"] },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_named_child_receives_alone_and_otherwise_the_receiver_and_everything_below(string component, BehaviourEventParameterType type, string[] lines)
    {
        var door = Receiver();
        var e = Event("Ping", component, type);
        e.Event.ParameterBoolean = true;
        e.Event.ParameterString = "hi";
        e.Action(_owner, door);
        Assert.Equal(lines, MessageLog.Lines);
    }

    /// <summary>
    /// One event object is used with two receivers in turn, so a child found for the first must not
    /// be kept for the second. Both hinges write the same text, which is why Receiver is checked as
    /// well.
    /// </summary>
    [Fact]
    public void A_new_receiver_or_a_destroyed_child_is_looked_up_again_and_unknown_names_are_dropped()
    {
        var first = Receiver("Door");
        var second = Receiver("Gate");
        var e = Event("Ping", "Hinge");
        e.Action(_owner, first);
        e.Action(_owner, second);
        Assert.Equal(["Hinge:Ping:None:", "Hinge:Ping:None:"], MessageLog.Lines);
        Assert.Same(second, e.Receiver);

        // The gate's hinge goes; a new one of that name takes its place.
        var oldHinge = second.Transform.Find("Hinge")!.GameObject;
        // Destroying the hinge takes its child Pin with it. The event still remembers the old
        // hinge from its last send and has to find the new one by name.
        SceneObject.DestroyImmediate(oldHinge);
        var replacement = Make("Hinge", Vector3.Zero, second.Transform);
        replacement.AddComponent<MessageLog>();
        MessageLog.Lines.Clear();
        e.Action(_owner, second);
        Assert.Equal(["Hinge:Ping:None:"], MessageLog.Lines);

        var unknown = Event("NoSuchOperation");
        unknown.Action(_owner, second);
        // Still the one line from the replacement hinge: no component answers the unknown name,
        // and that is not logged as an error.
        Assert.Single(MessageLog.Lines);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    // ---- input events ----

    private InputEventsObject Inputs(params InputEventObject[] events)
    {
        var list = new InputEventsObject { Enabled = true };
        list.Events = [.. events];
        return list;
    }

    /// <summary>
    /// Chooses between key G and an axis through UseKeyInput. The target is Door, the default name
    /// given by Receiver, so the player object in these tests is its own receiver.
    /// </summary>
    private static InputEventObject Input_(bool key, string axis = "")
    {
        var e = new InputEventObject { Enabled = true, UseKeyInput = key, KeyInput = Key.G };
        e.AxisInput.Name = axis;
        e.Event.FunctionName = "Ping";
        e.Event.ComponentName = "Door";
        return e;
    }

    /// <summary>
    /// The frame runs before Update, so the list reads input after the engine has stepped.
    /// </summary>
    private void Run(InputEventsObject list, SceneObject player, int frames)
    {
        for (int i = 0; i < frames; i++) { Frames(1); list.Update(player); }
    }

    [Fact]
    public void A_key_sends_once_per_press_and_an_axis_every_frame_it_is_held()
    {
        var player = Receiver();
        // The axis must be declared before it is used; an undeclared name only produces a warning.
        Input.DeclareAxis("Fire2");
        var list = Inputs(Input_(true), Input_(false, "Fire2"));

        Input.SetKey(Key.G, true);
        Run(list, player, 3);
        Input.SetKey(Key.G, false);
        Run(list, player, 1);
        Input.SetKey(Key.G, true);
        Run(list, player, 2);
        // Six frames with two presses give two messages: three held frames send once, the release
        // sends nothing, and the second press sends once more.
        Assert.Equal(2, MessageLog.Lines.Count);

        MessageLog.Lines.Clear();
        Input.SetKey(Key.G, false);
        Input.SetAxis("Fire2", 1f);
        Run(list, player, 4);
        Input.SetAxis("Fire2", 0f);
        Run(list, player, 2);
        // The axis is held for four frames and sends in each. The two frames after its return to 0
        // add nothing.
        Assert.Equal(4, MessageLog.Lines.Count);
    }

    [Fact]
    public void Timed_input_events_send_at_impulses_and_give_their_end_impulse_on_release()
    {
        var player = Receiver();
        Input.DeclareAxis("Fire2");
        var held = Input_(false, "Fire2");
        held.UseTimer = true;
        held.Timer.UseInterval = true;
        held.Timer.ImpulseIntervalMin = held.Timer.ImpulseIntervalMax = 0.5f;
        var press = Input_(true);
        press.UseTimer = true;
        press.Timer.UseEnd = true;
        press.Event.ComponentName = "Pin";
        var list = Inputs(held, press);

        Input.SetAxis("Fire2", 1f);
        Run(list, player, 4);
        // Four frames make one second, which holds two impulses at an interval of 0.5 s.
        Assert.Equal(2, MessageLog.Lines.Count(l => l.StartsWith("Door")));

        // The key's end-timer starts in the press frame and ends, sending once, in the next.
        Input.SetKey(Key.G, true);
        Run(list, player, 1);
        Assert.DoesNotContain(MessageLog.Lines, l => l.StartsWith("Pin"));
        // G stays down here, so the end impulse does not wait for the key to come up. The axis is
        // also still held and keeps writing Door lines, which is why the checks filter on Pin.
        Run(list, player, 3);
        Assert.Single(MessageLog.Lines, l => l.StartsWith("Pin"));
    }

    [Fact]
    public void A_copied_input_list_sends_what_its_source_sent_and_an_unknown_axis_warns_once()
    {
        var player = Receiver();
        var source = Inputs(Input_(true));
        var copy = new InputEventsObject { Enabled = true };
        // Copy makes new event objects, yet the copy must still send the same message to the same
        // target.
        copy.Copy(source);
        Assert.NotSame(source.Events[0], copy.Events[0]);

        Input.SetKey(Key.G, true);
        Run(copy, player, 1);
        Assert.Equal(["Door:Ping:None:"], MessageLog.Lines);

        var unknown = Inputs(Input_(false, "NoSuchAxis"));
        Run(unknown, player, 5);
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("NoSuchAxis"));
    }
}
