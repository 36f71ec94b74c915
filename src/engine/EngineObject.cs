using System.Diagnostics.CodeAnalysis;

namespace Island.Engine;

/// <summary>
/// Base of everything the engine creates and destroys. C# references stay non-null after a destroy,
/// so liveness is explicit: <see cref="IsAlive"/>, <see cref="Exists"/>, and == null, which is true
/// for destroyed objects. Do not use ?. or ?? for liveness: they bypass the operator.
/// </summary>
public abstract class EngineObject
{
    /// <summary>The run's instance-id counter.</summary>
    internal sealed class IdCounter { public int Next; }

    private static IdCounter Ids => EngineServices.Current.Get<IdCounter>();

    protected EngineObject() => InstanceId = Interlocked.Increment(ref Ids.Next);

    /// <summary>Unique and non-zero within its run.</summary>
    public int InstanceId { get; private set; }

    public abstract string Name { get; set; }

    internal bool Destroyed;

    public bool IsAlive => !Destroyed;

    public static bool Exists([NotNullWhen(true)] EngineObject? o) => o is not null && !o.Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.Destroyed, bNone = b is null || b.Destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && Destroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    internal static void RestartIds() => Interlocked.Exchange(ref Ids.Next, 0);

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref Ids.Next);
}
