/*
 * Checks that engine state such as the current engine, input, log counts, object ids and event
 * listeners belongs to a flow of execution and not to the whole process. One test runs two engines
 * side by side on separate threads and compares what each of them saw. The other replaces the
 * services of its own flow and shows that ticking the first engine brings that engine's services
 * back.
 */
using Island.Engine.Events;

namespace Island.Engine.Tests.Core;

public class EngineServicesTests
{
    private sealed class Counter { public int Value; }

    /// <summary>Starts a run on a thread of its own that does not inherit this flow's services.</summary>
    private static Thread OwnRun(Action run)
    {
        // Thread.Start captures the caller's execution context, so the suppression has to cover
        // that call. The using block restores the flow on the same thread, as the runtime
        // requires.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => run());
            thread.Start();
            return thread;
        }
    }

    [Fact]
    public void Two_runs_on_their_own_threads_share_no_state_and_their_workers_see_their_own()
    {
        var seen = new (int Ids, float Axis, int Warnings, bool Same, int Workers)[2];
        using var go = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => OwnRun(() =>
        {
            var engine = new GameEngine();
            Input.Reset();
            Log.Sink = null;
            Log.ResetCounts();
            // Both runs have finished their resets before either begins to change state, so a late
            // reset cannot hide a leak.
            go.SignalAndWait();
            for (int n = 0; n < 3; n++) _ = new SceneObject("o");
            for (int n = 0; n <= i; n++) Log.Warning("w");
            Input.DeclareAxis("Probe");
            Input.SetAxis("Probe", i + 1);
            Input.BeginFrame();
            engine.Services.Get<Counter>().Value = 10 * (i + 1);
            // Both runs have written before either reads. Shared state would show up here as the
            // other run's value.
            go.SignalAndWait();
            // A worker the run starts sees the run's engine and services.
            var worker = Task.Run(() => (GameEngine.Current == engine, engine.Services.Get<Counter>().Value)).Result;
            seen[i] = (new SceneObject("last").InstanceId, Input.GetAxis("Probe"), Log.Warnings, worker.Item1, worker.Value);
            engine.Detach();
        })).ToList();
        foreach (var t in threads) t.Join();

        // Each run numbers its own objects from the start.
        Assert.Equal(seen[0].Ids, seen[1].Ids);
        // At least 4, because this is the fourth object the run creates; the upper bound leaves
        // room for ids used up along the way.
        Assert.InRange(seen[0].Ids, 4, 8);
        Assert.Equal((1f, 1, true, 10), (seen[0].Axis, seen[0].Warnings, seen[0].Same, seen[0].Workers));
        Assert.Equal((2f, 2, true, 20), (seen[1].Axis, seen[1].Warnings, seen[1].Same, seen[1].Workers));
    }

    [Fact]
    public void The_engine_takes_its_flows_services_and_a_frame_makes_it_current_again()
    {
        var first = new GameEngine();
        Assert.Same(EngineServices.Current, first.Services);
        EventHub.Register("ping", () => { });

        // Gives this flow a fresh set of services, so neither the engine nor the listener
        // registered above can be seen until the engine ticks.
        EngineServices.Begin();
        Assert.False(GameEngine.HasCurrent);
        Assert.Equal(0, EventHub.ListenerCount("ping"));

        first.Tick(0.02f);
        Assert.Same(first, GameEngine.Current);
        Assert.Equal(1, EventHub.ListenerCount("ping"));
        first.Detach();
    }
}
