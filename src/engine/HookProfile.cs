using System.Diagnostics;

namespace Island.Engine;

/// <summary>Time and calls of the engine's frame hooks by component type and hook, gathered while set on <see cref="GameEngine.Profile"/>.</summary>
public sealed class HookProfile
{
    private readonly Dictionary<(Type, string), (long Ticks, long Calls)> _hooks = new();

    internal void Add(Type type, string hook, long ticks)
    {
        var key = (type, hook);
        var (t, n) = _hooks.GetValueOrDefault(key);
        _hooks[key] = (t + ticks, n + 1);
    }

    /// <summary>Each component type and hook with its total milliseconds and calls, the costliest first.</summary>
    public IEnumerable<(string Type, string Hook, double Ms, long Calls)> Totals() =>
        _hooks.OrderByDescending(p => p.Value.Ticks)
            .Select(p => (p.Key.Item1.Name, p.Key.Item2, p.Value.Ticks * 1000.0 / Stopwatch.Frequency, p.Value.Calls));
}
