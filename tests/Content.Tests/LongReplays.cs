namespace Island.Content.Tests;

/// <summary>
/// Whole-session replays through the real host that failed now and then while the other scene tests loaded the
/// machine beside them (a click finding its button covered, a reward a few points short); they run alone, after
/// the parallel ones. A failed click names what lay over the button.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LongReplays
{
    public const string Name = "Long replays";
}
