namespace Island.Framework.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the editor's display and terrain
/// settings, the damage hook, the world info, the publisher's widgets). The services of a run keep everything else
/// apart, so other tests run in parallel; these run alone, after them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
