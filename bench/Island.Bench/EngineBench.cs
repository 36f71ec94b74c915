using System.Collections;
using BenchmarkDotNet.Attributes;
using Island.Engine;

namespace Island.Bench;

/// <summary>
/// The engine core's per-frame cost: one frame with 10,000 per-frame hooks, one frame with 1,000 routines
/// waiting, and 1,000 by-name messages. Each engine is warmed up first, so the figures are steady state.
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    private const int Updaters = 10_000;
    private const int Routines = 1_000;
    private const int Messages = 1_000;
    private const float Dt = 1f / 60f;

    private GameEngine _engine = null!;
    private SceneObject[] _targets = [];

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += GameTime.DeltaTime;
    }

    private sealed class Idle : Component { }

    /// <summary>Answers the stat messages the creatures and the character receive.</summary>
    private sealed class StatReceiver : Component
    {
        public float Damage, Hunger, Thirst, Stress;

        public override bool ReceiveMessage(string name, in MessageArg arg)
        {
            switch (name)
            {
                case "ApplyDamage": Damage += arg.AsFloat; return true;
                case "ApplyHunger": Hunger += arg.AsFloat; return true;
                case "ApplyThirst": Thirst += arg.AsFloat; return true;
                case "ApplyStress": Stress += arg.AsFloat; return true;
                case "ApplyDebility":
                case "ApplyAggressivity":
                case "ApplyAnxiety":
                case "ApplyExperience":
                case "ApplyNosiness": return true;
                default: return base.ReceiveMessage(name, arg);
            }
        }
    }

    private static IEnumerator WaitLong()
    {
        yield return new WaitSeconds(1e9f);
    }

    private void Warm()
    {
        _engine.Step(120, Dt);
        GC.Collect();
    }

    [GlobalSetup(Target = nameof(Frame10000Updates))]
    public void SetupUpdates()
    {
        _engine = new GameEngine();
        _engine.Build(() =>
        {
            for (int i = 0; i < Updaters; i++) new SceneObject("spinner").AddComponent<Spinner>();
        });
        Warm();
    }

    [GlobalSetup(Target = nameof(Frame1000RoutinesWaiting))]
    public void SetupRoutines()
    {
        _engine = new GameEngine();
        for (int i = 0; i < Routines; i++) new SceneObject("waiter").AddComponent<Idle>().StartRoutine(WaitLong());
        Warm();
    }

    [GlobalSetup(Target = nameof(Messages1000ByName))]
    public void SetupMessages()
    {
        _engine = new GameEngine();
        _targets = new SceneObject[Messages];
        for (int i = 0; i < Messages; i++)
        {
            var o = new SceneObject("creature");
            o.AddComponent<Idle>();
            o.AddComponent<StatReceiver>();
            _targets[i] = o;
        }
        Warm();
    }

    /// <summary>One whole frame whose cost is the dispatch of 10,000 Update hooks.</summary>
    [Benchmark]
    public void Frame10000Updates() => _engine.Tick(Dt);

    /// <summary>One whole frame in which 1,000 routines are asked whether their wait is over.</summary>
    [Benchmark]
    public void Frame1000RoutinesWaiting() => _engine.Tick(Dt);

    /// <summary>1,000 "ApplyDamage"(float) sends, each to an object with two components.</summary>
    [Benchmark]
    public bool Messages1000ByName()
    {
        bool any = false;
        var targets = _targets;
        for (int i = 0; i < targets.Length; i++) any |= targets[i].SendMessage("ApplyDamage", 0.5f);
        return any;
    }
}
