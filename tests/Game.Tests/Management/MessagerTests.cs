/*
 * Exercises the static event bus Messager: handlers are added under a GameEvent key, broadcasts
 * are sent, and the tests compare what was heard with the errors written to the log. The handler
 * table and Log.Sink are both static, so the constructor clears the table and puts in a recording
 * sink, and Dispose undoes both. xUnit makes a new instance for each test case, so _errors starts
 * empty. The last test reaches the bus through the publisher's hook instead of calling Broadcast
 * itself.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Publisher;

namespace Island.Game.Tests.Management;

public sealed class MessagerTests : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string>? _sink;

    public MessagerTests()
    {
        Messager.ClearAllMessage();
        // The old sink must be read before the next line replaces it, or Dispose would have
        // nothing to restore.
        _sink = Log.Sink;
        Log.Sink = (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _sink;
        Messager.ClearAllMessage();
    }

    private sealed class Listener
    {
        public readonly List<string> Heard = new();
        public void Revive() => Heard.Add("revive");
        public void Map(bool home) => Heard.Add("map " + home);
    }

    [Fact]
    public void Adding_twice_calls_twice_and_each_remove_takes_one_away()
    {
        var l = new Listener();
        Messager.AddListener(GameEvent.Revive, l.Revive);
        Messager.AddListener(GameEvent.Revive, l.Revive);
        Messager.Broadcast(GameEvent.Revive);
        Assert.Equal(2, l.Heard.Count);

        // A new handler object for the same method and target matches.
        Messager.RemoveListener(GameEvent.Revive, new CallBack(l.Revive));
        Messager.Broadcast(GameEvent.Revive);
        Assert.Equal(3, l.Heard.Count);

        Messager.RemoveListener(GameEvent.Revive, l.Revive);
        // Taking away the last handler removes the key itself; no entry with an empty handler
        // stays in the table.
        Assert.False(Messager.mEventTable.ContainsKey(GameEvent.Revive));
        Messager.Broadcast(GameEvent.Revive);
        Assert.Equal(3, l.Heard.Count);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_handler_of_another_type_is_refused_and_the_first_still_hears()
    {
        var l = new Listener();
        Messager.AddListener<bool>(GameEvent.UpdateMap, l.Map);
        Messager.AddListener(GameEvent.UpdateMap, l.Revive);
        // The refused add logs one error, and its whole text is "a".
        Assert.Equal(new[] { "a" }, _errors);
        Messager.Broadcast(GameEvent.UpdateMap, true);
        Assert.Equal(new[] { "map True" }, l.Heard);
        Messager.RemoveListener(GameEvent.UpdateMap, l.Revive); // another type: nothing
        Messager.Broadcast(GameEvent.UpdateMap, false);
        Assert.Equal(new[] { "map True", "map False" }, l.Heard);
    }

    /// <summary>
    /// Every row holds an event, a broadcast and the exact error text. The broadcasts are wrapped
    /// in an Action so that they run only after the test has added its listener. The rows send one
    /// or two arguments to a handler without any, then an int and nothing to a handler of AmmoType.
    /// </summary>
    public static IEnumerable<object[]> Mismatches => new[]
    {
        new object[] { GameEvent.Revive, (Action)(() => Messager.Broadcast(GameEvent.Revive, 3)), "广播Revive为空" },
        new object[] { GameEvent.Revive, (Action)(() => Messager.Broadcast(GameEvent.Revive, AmmoType.RedAmmo, 1)), "广播Revive为空" },
        new object[] { GameEvent.GetSurprisePack, (Action)(() => Messager.Broadcast(GameEvent.GetSurprisePack, 1)), "广播GetSurprisePack为空" },
        new object[] { GameEvent.GetSurprisePack, (Action)(() => Messager.Broadcast(GameEvent.GetSurprisePack)), "广播GetSurprisePack为空" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_broadcast_with_other_argument_types_logs_and_calls_nothing(GameEvent e, Action broadcast, string error)
    {
        int calls = 0;
        // The listener's type follows the event, so each row's broadcast meets a handler with a
        // different argument list.
        if (e == GameEvent.Revive) Messager.AddListener(e, () => calls++);
        else Messager.AddListener<AmmoType>(e, _ => calls++);
        broadcast();
        Assert.Equal(0, calls);
        Assert.Equal(new[] { error }, _errors);
    }

    [Fact]
    public void Silence_without_listeners_and_order_of_addition()
    {
        Messager.Broadcast(GameEvent.InitLoot);
        // The cast gives the bare null a type, which the compiler needs to infer the third type
        // argument.
        Messager.Broadcast(GameEvent.PlayerDeath, System.Numerics.Vector3.One, System.Numerics.Vector3.Zero, (SceneObject?)null);
        Assert.Empty(_errors);

        var order = new List<int>();
        // Kept in a variable so that the first handler can remove the same delegate that is added
        // below.
        CallBack second = () => order.Add(2);
        Messager.AddListener(GameEvent.RefreshItems, () =>
        {
            order.Add(1);
            // Changes during a broadcast count from the next one.
            Messager.RemoveListener(GameEvent.RefreshItems, second);
            Messager.AddListener(GameEvent.RefreshItems, () => order.Add(3));
        });
        Messager.AddListener(GameEvent.RefreshItems, second);
        Messager.Broadcast(GameEvent.RefreshItems);
        Assert.Equal(new[] { 1, 2 }, order);
        order.Clear();
        Messager.Broadcast(GameEvent.RefreshItems);
        // The 3 added during the first broadcast is heard once here. This run adds another 3,
        // which again is not heard until a later broadcast, so the list is 1, 3 and not 1, 3, 3.
        Assert.Equal(new[] { 1, 3 }, order);
    }

    [Fact]
    public void Three_arguments_reach_their_handler()
    {
        (System.Numerics.Vector3, System.Numerics.Vector3, SceneObject?)? heard = null;
        // The tuple is nullable so that a handler that was never called leaves null and fails the
        // comparison.
        Messager.AddListener<System.Numerics.Vector3, System.Numerics.Vector3, SceneObject?>(GameEvent.PlayerDeath, (p, f, a) => heard = (p, f, a));
        Messager.Broadcast(GameEvent.PlayerDeath, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Vector3.UnitY, (SceneObject?)null);
        Assert.Equal((new System.Numerics.Vector3(1, 2, 3), System.Numerics.Vector3.UnitY, (SceneObject?)null), heard);
    }

    [Fact]
    public void A_paid_surprise_pack_is_broadcast_on_the_bus()
    {
        PublisherHooks.Install();
        var got = new List<AmmoType>();
        Messager.AddListener<AmmoType>(GameEvent.GetSurprisePack, got.Add);
        // Only the PackPaid delegate is called here, so the listener hears the ammo type only if
        // Install has linked that delegate to the bus.
        SurprisePackController.PackPaid!(AmmoType.BlueAmmo);
        Assert.Equal(new[] { AmmoType.BlueAmmo }, got);
    }
}
