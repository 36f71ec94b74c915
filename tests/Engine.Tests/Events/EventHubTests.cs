/*
 * Pins down how EventHub delivers named events: which table a raise looks in, which handlers fit
 * its argument type, and what happens when handlers come, go, throw or raise again. Handlers
 * append words to _heard, so one list comparison checks who ran, how often and in what order. Most
 * tests register handlers, call Execute and then compare the list. Those about destroyed objects
 * also call GameEngine.Step(1) between Destroy and the raise, because destruction takes effect
 * only at the end of a frame.
 */
using Island.Engine.Events;
using Island.TestKit;

namespace Island.Engine.Tests.Events;

public class EventHubTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so this list
    /// starts empty without any cleanup.
    /// </summary>
    private readonly List<string> _heard = new();

    [Fact]
    public void Global_and_object_scopes_are_separate_tables()
    {
        var character = Object("character");
        var other = Object("other");
        EventHub.Register("OnShowUI", () => _heard.Add("global"));
        EventHub.Register(character, "OnShowUI", () => _heard.Add("character"));

        EventHub.Execute("OnShowUI");
        EventHub.Execute(character, "OnShowUI");
        // This object has no handler of its own. Neither the global handler nor the one on
        // character may stand in for it, so nothing is added.
        EventHub.Execute(other, "OnShowUI");
        EventHub.Execute("onShowUI"); // names are exact

        Assert.Equal(["global", "character"], _heard);
    }

    /// <summary>
    /// Each row holds a label, a raise and the words it should produce. The raises are lambdas
    /// because the rows are built before the test body registers its handlers; run at once, they
    /// would find nobody.
    /// </summary>
    public static TheoryData<string, Action, string[]> Raises => new()
    {
        { "no argument", () => EventHub.Execute("E"), ["none"] },
        { "bool", () => EventHub.Execute("E", true), ["bool:True"] },
        { "int", () => EventHub.Execute("E", 3), ["int:3"] },
        { "float", () => EventHub.Execute("E", 2.5f), ["float:2.5"] },
        { "string", () => EventHub.Execute("E", "x"), [] },          // nobody takes a string
        { "double", () => EventHub.Execute("E", 2.5), [] },          // a float handler does not take a double
    };

    [Theory]
    [MemberData(nameof(Raises))]
    public void A_raise_reaches_only_the_handlers_of_its_argument_type(string _, Action raise, string[] expected)
    {
        // All four handlers share the name "E" and differ only in parameter type, so the argument
        // type alone has to pick one. Raising 3 must give just "int:3" and leave the no-argument,
        // bool and float handlers silent.
        EventHub.Register("E", () => _heard.Add("none"));
        EventHub.Register<bool>("E", b => _heard.Add($"bool:{b}"));
        EventHub.Register<int>("E", i => _heard.Add($"int:{i}"));
        EventHub.Register<float>("E", f => _heard.Add($"float:{f}"));

        raise();

        Assert.Equal(expected, _heard);
        // A raise that matches no handler, as in the string and double rows, is not reported as a
        // problem either.
        Assert.Empty(Problems);
    }

    [Fact]
    public void Object_arguments_arrive_as_sent()
    {
        var truck = Object("truck");
        SceneObject? got = null;
        EventHub.Register<SceneObject>("OnCameraAttachCharacter", o => got = o);

        EventHub.Execute("OnCameraAttachCharacter", truck);

        // Compares references, so an equal copy of the object would not pass.
        Assert.Same(truck, got);
    }

    [Fact]
    public void A_handler_registered_twice_runs_twice_until_unregistered_once_per_registration()
    {
        // Kept in a variable so that Unregister is given the same delegate that was registered.
        Action h = () => _heard.Add("h");
        EventHub.Register("E", h);
        EventHub.Register("E", h);

        EventHub.Execute("E");
        EventHub.Unregister("E", h);
        EventHub.Execute("E");
        EventHub.Unregister("E", h);
        EventHub.Unregister("E", h); // one too many: harmless
        EventHub.Execute("E");

        // Two calls from the first raise, one from the second after a single Unregister, none from
        // the third: 2 + 1 + 0 = 3.
        Assert.Equal(["h", "h", "h"], _heard);
        Assert.Equal(0, EventHub.ListenerCount("E"));
    }

    [Fact]
    public void Handlers_may_unregister_themselves_or_others_during_a_raise_which_walks_a_snapshot()
    {
        // Declared before the lambdas are written because they capture the variables and read them
        // only when they run. The remover names later before it has a value, and self has to name
        // itself.
        Action? self = null, later = null;
        self = () => { _heard.Add("self"); EventHub.Unregister("E", self!); };
        Action remover = () => { _heard.Add("remover"); EventHub.Unregister("E", later!); };
        later = () => _heard.Add("later");
        EventHub.Register("E", self);
        EventHub.Register("E", remover);
        EventHub.Register("E", later);

        EventHub.Execute("E");
        Assert.Equal(["self", "remover", "later"], _heard); // nobody skipped in the raise that changed the table

        _heard.Clear();
        // The second raise sees the changed table, where only the remover is left. It unregisters
        // later once more, which has no effect.
        EventHub.Execute("E");
        Assert.Equal(["remover"], _heard);
    }

    [Fact]
    public void A_long_run_of_handlers_leaving_as_the_raise_reaches_them_keeps_the_others_in_order()
    {
        EventHub.Register("E", () => _heard.Add("first"));
        for (int i = 0; i < 300; i++)
        {
            int n = i;
            // Declared inside the loop so that each lambda captures its own variable and removes
            // itself. A variable shared by the whole loop would make each handler remove the last
            // one registered.
            Action? once = null;
            once = () => { _heard.Add("once"); EventHub.Unregister("E", once!); };
            EventHub.Register("E", once);
            // Lands after 151 of the leaving handlers, so the survivors stand before, inside and
            // after the run that is removed.
            if (n == 150) EventHub.Register("E", () => _heard.Add("middle"));
        }
        EventHub.Register("E", () => _heard.Add("last"));

        EventHub.Execute("E");
        // One first, 300 once, one middle and one last make 303, so no handler was skipped while
        // the table shrank.
        Assert.Equal(303, _heard.Count);
        _heard.Clear();
        EventHub.Execute("E");
        Assert.Equal(["first", "middle", "last"], _heard);
    }

    [Fact]
    public void A_handler_registered_during_a_raise_is_called_from_the_next_raise_on()
    {
        EventHub.Register("E", () =>
        {
            _heard.Add("first");
            // Each raise adds one more of these. The second raise hears the one added by the first
            // and leaves two registered for a third.
            EventHub.Register("E", () => _heard.Add("added"));
        });

        EventHub.Execute("E");
        Assert.Equal(["first"], _heard);
        EventHub.Execute("E");
        Assert.Equal(["first", "first", "added"], _heard);
    }

    [Fact]
    public void Clear_tells_the_current_listeners_then_empties_the_table_while_Reset_is_silent()
    {
        var o = Object("o");
        EventHub.Register(EventHub.EventHandlerClear, () => _heard.Add("cleared"));
        EventHub.Register("E", () => _heard.Add("E"));
        EventHub.Register(o, "E", () => _heard.Add("oE"));

        // Reaches the "cleared" listener and then drops the global and the object's handlers, so
        // the two raises and the second Clear below add nothing.
        EventHub.Clear();
        EventHub.Execute("E");
        EventHub.Execute(o, "E");
        EventHub.Clear();

        Assert.Equal("OnEventHandlerClear", EventHub.EventHandlerClear);
        Assert.Equal(["cleared"], _heard);

        EventHub.Register(EventHub.EventHandlerClear, () => _heard.Add("cleared again"));
        // Drops the new listener without raising the clear event. The Clear that follows then
        // finds nobody to tell, and _heard keeps its single entry.
        EventHub.Reset();
        EventHub.Clear();
        Assert.Equal(["cleared"], _heard);
    }

    [Fact]
    public void A_destroyed_scope_fires_until_the_end_of_its_frame_and_never_after()
    {
        var character = Object("character");
        EventHub.Register(character, "OnDeath", () => _heard.Add("death"));

        SceneObject.Destroy(character);
        EventHub.Execute(character, "OnDeath"); // still usable this frame
        GameEngine.Step(1);
        EventHub.Execute(character, "OnDeath");
        // Registering on an object that is already gone neither throws nor logs a problem, but the
        // handler is never called.
        EventHub.Register(character, "OnDeath", () => _heard.Add("late"));
        EventHub.Execute(character, "OnDeath");

        Assert.Equal(["death"], _heard);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_handler_whose_component_was_destroyed_never_fires()
    {
        var listener = Object("listener").AddComponent<Listener>();
        listener.Heard = _heard;
        // Registered globally, so only the target of the delegate, not a scope, links this handler
        // to the destroyed object.
        EventHub.Register<float>("OnHealthAmountChange", listener.OnHealth);
        SceneObject.Destroy(listener.GameObject);
        GameEngine.Step(1);

        EventHub.Execute("OnHealthAmountChange", 10f);

        Assert.Empty(_heard);
    }

    [Fact]
    public void Registrations_on_destroyed_objects_do_not_pile_up()
    {
        var dead = Object("dead");
        EventHub.Register(dead, "OnRespawn", () => { });
        SceneObject.Destroy(dead);
        GameEngine.Step(1);

        var live = Object("live");
        // i % 3 spreads 600 registrations over E0, E1 and E2, 200 for each name. The live object
        // has to keep them all while the dead one's entry is gone.
        for (int i = 0; i < 600; i++) EventHub.Register(live, "E" + (i % 3), () => { });

        Assert.Equal(0, EventHub.ListenerCount("OnRespawn", dead));
        Assert.Equal(200, EventHub.ListenerCount("E1", live));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_rest_still_run()
    {
        // Registered first on purpose: the second handler can run only if the exception is caught
        // inside the raise, handler by handler.
        EventHub.Register("E", () => throw new InvalidOperationException("handler failed"));
        EventHub.Register("E", () => _heard.Add("after"));

        EventHub.Execute("E");

        Assert.Equal(["after"], _heard);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("handler failed"));
    }

    [Fact]
    public void Nested_raises_each_see_their_own_listeners()
    {
        EventHub.Register("Outer", () =>
        {
            _heard.Add("outer");
            // Runs both inner handlers to the end before it returns, which is why "outer done"
            // comes last.
            EventHub.Execute("Inner");
            _heard.Add("outer done");
        });
        EventHub.Register("Inner", () => _heard.Add("inner"));
        EventHub.Register("Inner", () => _heard.Add("inner 2"));

        EventHub.Execute("Outer");

        Assert.Equal(["outer", "inner", "inner 2", "outer done"], _heard);
    }

    /// <summary>
    /// Its instance method serves as the handler, so the target of the delegate is the component
    /// itself. A lambda's target would be a closure object, with no link to the destroyed
    /// component.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string>? Heard;
        public void OnHealth(float v) => Heard?.Add($"health:{v}");
    }
}
