/*
 * Checks the two ways of calling a component's method by name: messages sent at once through the
 * object tree, and calls delayed with Invoke. Receiver components write "object:Message" to the
 * shared Journal, with the argument in brackets if there is one, so the journal shows who was
 * reached and in what order. The message tests mostly use one small tree from BuildTree, and the
 * Invoke tests move game time forward in fixed frames.
 */
using Island.TestKit;
namespace Island.Engine.Tests.Core;

public class MessageTests : EngineTest
{
    /// <summary>
    /// Objects by name, filled by BuildTree. xUnit creates a new instance of the class for each
    /// test, so it starts empty.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _tree = new();

    /// <summary>root → mid → leaf, root → sibling; every object answers "Ping" and "ApplyDamage".</summary>
    private void BuildTree()
    {
        // A parent must be added before its children, because the lookup in _tree throws on a name
        // that is not there yet.
        SceneObject Add(string name, string? parent)
        {
            var o = Object(name, parent == null ? null : _tree[parent].Transform);
            o.AddComponent<Receiver>();
            return _tree[name] = o;
        }
        Add("root", null);
        Add("mid", "root");
        Add("leaf", "mid");
        Add("sibling", "root");
    }

    /// <summary>
    /// The last column lists the receivers in order: upwards starts with the object itself and
    /// climbs, while broadcast goes depth first, so "leaf" comes before "sibling".
    /// </summary>
    [Theory]
    [InlineData("send", "mid", "mid")]
    [InlineData("upwards", "leaf", "leaf mid root")]
    [InlineData("upwards", "root", "root")]
    [InlineData("broadcast", "mid", "mid leaf")]
    [InlineData("broadcast", "root", "root mid leaf sibling")]
    public void Messages_reach_the_object_its_ancestors_or_its_descendants(string how, string from, string reached)
    {
        BuildTree();
        var o = _tree[from];

        bool handled = how switch
        {
            "send" => o.SendMessage("ApplyDamage", 2.5f),
            "upwards" => o.SendMessageUpwards("ApplyDamage", 2.5f),
            _ => o.BroadcastMessage("ApplyDamage", 2.5f),
        };

        Assert.True(handled);
        Assert.Equal(reached.Split(' ').Select(n => $"{n}:ApplyDamage(2.5)"), Journal);
    }

    [Fact]
    public void A_name_nobody_answers_is_dropped_silently()
    {
        BuildTree();
        // Has no Receiver, so even "Ping", which the tree's objects answer, finds nobody here.
        var bare = Object("bare");

        Assert.False(_tree["root"].BroadcastMessage("NoSuchMessage"));
        Assert.False(_tree["leaf"].SendMessageUpwards("NoSuchMessage", 1));
        Assert.False(bare.SendMessage("Ping"));
        Assert.False(bare.SendMessage("ping")); // names are exact

        Assert.Empty(Journal);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Inactive_objects_do_not_receive_while_disabled_components_do()
    {
        BuildTree();
        // This also makes "leaf" inactive in the hierarchy although its own flag is on, so the
        // broadcast skips both and the direct send below returns false. For "sibling" only the
        // component is switched off, and it still answers.
        _tree["mid"].SetActive(false);
        _tree["sibling"].GetComponent<Receiver>()!.Enabled = false;

        _tree["root"].BroadcastMessage("Ping");
        Assert.False(_tree["leaf"].SendMessage("Ping"));

        Assert.Equal(["root:Ping", "sibling:Ping"], Journal);
    }

    [Fact]
    public void Arguments_convert_between_numbers_and_carry_their_sender()
    {
        var o = Object("o");
        // Each value converts implicitly to MessageArg. A component or a transform leads back to
        // the object that owns it.
        MessageArg f = 2.9f, i = 3, b = true, s = "x", obj = o, comp = o.AddComponent<Receiver>(), tr = o.Transform;

        // 2.9 becomes 2: the fraction is cut off, not rounded.
        Assert.Equal((MessageArgKind.Float, 2.9f, 2), (f.Kind, f.AsFloat, f.AsInt));
        Assert.Equal((MessageArgKind.Int, 3f, 3), (i.Kind, i.AsFloat, i.AsInt));
        Assert.True(b.AsBool);
        Assert.Equal("x", s.String);
        // Text read as a number gives 0 instead of throwing.
        Assert.Equal(0f, s.AsFloat);
        Assert.Same(o, obj.AsObject);
        Assert.Same(o, comp.AsObject);
        Assert.Same(o, tr.AsObject);
        Assert.Equal(MessageArgKind.None, MessageArg.None.Kind);
    }
}

public class InvokeTests : EngineTest
{
    /// <summary>
    /// Frames last 0.25 s. At scale 1 the fourth one reaches 1.0 s; at scale 0.5 each adds 0.125 s,
    /// so it takes eight. These fractions are exact in binary, so no rounding blurs the boundary.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 0)]
    [InlineData(1f, 4, 1)]   // due at 1.0 s of game time, fires once
    [InlineData(1f, 40, 1)]
    [InlineData(0.5f, 7, 0)]
    [InlineData(0.5f, 8, 1)]
    [InlineData(0f, 40, 0)]  // paused game time
    public void Invoke_fires_once_after_a_delay_in_scaled_time(float timeScale, int frames, int fired)
    {
        var r = Object("a").AddComponent<Receiver>();
        GameEngine.Time.TimeScale = timeScale;
        r.Invoke("Ping", 1f);

        GameEngine.Step(frames, 0.25f);

        Assert.Equal(fired, Journal.Count);
        // The pending entry must go once the call has fired, and must stay for as long as it has
        // not.
        Assert.Equal(fired == 0, r.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_still_fires_on_an_inactive_object_and_a_disabled_component()
    {
        var r = Object("a").AddComponent<Receiver>();
        var d = Object("b").AddComponent<Receiver>();
        r.Invoke("Ping", 0.5f);
        d.Invoke("Ping", 0.5f);
        r.GameObject.SetActive(false);
        d.Enabled = false;

        GameEngine.Advance(1f, 0.1f);

        Assert.Equal(["a:Ping", "b:Ping"], Journal);
    }

    [Fact]
    public void Invoke_is_dropped_when_its_component_is_destroyed()
    {
        var r = Object("a").AddComponent<Receiver>();
        r.Invoke("Ping", 0.5f);
        // Destroyed before the call is due at 0.5 s. IsInvoking is still asked on the destroyed
        // component afterwards and must answer false.
        SceneObject.Destroy(r.GameObject);

        GameEngine.Advance(1f, 0.1f);

        Assert.Empty(Journal);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_repeats_until_cancelled_by_name()
    {
        var r = Object("a").AddComponent<Receiver>();
        r.InvokeRepeating("Ping", 0.25f, 0.5f);
        // Due at 10 s, far beyond the 3 s played here, so it is still pending at the end and shows
        // that cancelling "Ping" leaves other names alone.
        r.Invoke("ApplyDamage", 10f);

        GameEngine.Step(4, 0.25f); // 0.25 and 0.75
        r.CancelInvoke("Ping");
        // Without the cancel, the next calls would come at 1.25 s and every half second after
        // that.
        GameEngine.Step(8, 0.25f);

        Assert.Equal(["a:Ping", "a:Ping"], Journal);
        Assert.False(r.IsInvoking("Ping"));
        Assert.True(r.IsInvoking("ApplyDamage"));
    }
}
