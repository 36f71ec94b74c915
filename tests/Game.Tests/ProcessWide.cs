namespace Island.Game.Tests;

/// <summary>
/// Tests that measure what the whole process allocates (the island read's size bound) and so must not share the
/// process with other tests' work; they run alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
