using System.Collections;

namespace Island.Engine;

/// <summary>Something a routine can wait on until it reports done (scene loads, downloads).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Wait N seconds of scaled game time; never completes while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait N seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the interface pass of this frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume once the condition is true; asked once per resumption attempt.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine (coroutine) owned by a component.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Component? Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Wait;
    // Where the engine keeps this routine's per-frame state (-1: not in an engine's list).
    internal GameEngine? Engine;
    internal int Slot = -1;
    private bool _done;

    internal Routine(Component? owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public string? Name { get; }

    public bool IsDone
    {
        get => _done;
        internal set
        {
            if (_done || !value) return;
            _done = true;
            if (Slot >= 0) Engine!.RoutineDone(Slot);
        }
    }

    internal static Routine Finished(string? name) => new(null, name, Array.Empty<object>().GetEnumerator()) { IsDone = true };
}
