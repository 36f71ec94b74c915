/*
 * Pins how BuildEvents calls its handlers, by raising events directly and recording the calls. The
 * first test covers order, repeated subscription and removal during a raise; the second covers
 * handlers that throw and one whose component is dead. Each opens a BuildWorld, which supplies a
 * placed part to raise with and captures the log that the failures end up in.
 */
using System.Numerics;
using Island.Packages.Building;
using static Island.Packages.Tests.Building.BuildWorld;
using Island.Engine;

namespace Island.Packages.Tests.Building;

public class BuildEventsTests
{
    /// <summary>
    /// A component, so that a subscribed method has an engine object as its target that can be
    /// destroyed.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Calls;
        public void OnPlaced(PartBehaviour p, SocketBehaviour? s) => Calls++;
    }

    [Fact]
    public void Handlers_run_in_order_twice_when_added_twice_and_one_removing_itself_mid_raise_still_lets_the_rest_run()
    {
        using var world = new BuildWorld();
        var part = world.Place(BaseId, Vector3.Zero);
        var calls = new List<string>();
        Action<PartBehaviour, SocketBehaviour?> a = (_, _) => calls.Add("a");
        Action<PartBehaviour, SocketBehaviour?> once = null!;
        once = (_, _) => { calls.Add("once"); BuildEvents.OnPartPlaced -= once; };
        BuildEvents.OnPartPlaced += once;
        BuildEvents.OnPartPlaced += a;
        BuildEvents.OnPartPlaced += a;

        // The first raise gives once, a, a; one removal leaves a single a for the second, and the
        // third finds no handler.
        BuildEvents.RaisePartPlaced(part, null);
        BuildEvents.OnPartPlaced -= a;
        BuildEvents.RaisePartPlaced(part, null);
        BuildEvents.OnPartPlaced -= a;
        BuildEvents.RaisePartPlaced(part, null);

        Assert.Equal(["once", "a", "a", "a"], calls);
        Assert.Equal(0, BuildEvents.PlacedHandlerCount);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_handlers_of_destroyed_components_are_skipped()
    {
        using var world = new BuildWorld();
        var part = world.Place(BaseId, Vector3.Zero);
        var gone = new SceneObject("Gone").AddComponent<Listener>();
        var alive = new SceneObject("Alive").AddComponent<Listener>();
        int destroyedSeen = 0;
        BuildEvents.OnPartPlaced += gone.OnPlaced;
        BuildEvents.OnPartPlaced += (_, _) => throw new InvalidOperationException("boom");
        BuildEvents.OnPartPlaced += alive.OnPlaced;
        BuildEvents.OnPartDestroyed += _ => throw new InvalidOperationException("bang");
        BuildEvents.OnPartDestroyed += _ => destroyedSeen++;
        // Destroyed while still subscribed: nobody removes its handler, yet gone.Calls must remain
        // 0.
        SceneObject.DestroyImmediate(gone.GameObject);

        BuildEvents.RaisePartPlaced(part, null);
        BuildEvents.RaisePartDestroyed(part);

        Assert.Equal((0, 1, 1), (gone.Calls, alive.Calls, destroyedSeen));
        Assert.Collection(world.Errors, e => Assert.Contains("boom", e), e => Assert.Contains("bang", e));
    }
}
