using Island.Creatures.Core;

namespace Island.Creatures.Tests;

/// <summary>The editing tools' section switches: each creature's own, or the shared ones in the global mode.</summary>
[Collection(ProcessWide.Name)]
public sealed class DisplayDataTests : IDisposable
{
    public void Dispose()
    {
        GlobalDisplayData.UseGlobalAll = false;
        GlobalDisplayData.ShowStatus = false;
        GlobalDisplayData.FoldoutEnvironment = true;
    }

    [Fact]
    public void The_global_mode_redirects_every_switch_and_leaving_it_hands_the_creatures_switches_over()
    {
        var a = new DisplayData();
        var b = new DisplayData();
        Assert.False(a.ShowStatus);
        Assert.True(a.FoldoutEnvironment);
        Assert.False(a.FoldoutEssentialsHome);

        a.ShowStatus = true;
        Assert.False(b.ShowStatus);
        a.UseGlobalAll = true; // switching on copies nothing
        Assert.False(a.ShowStatus);
        b.ShowStatus = true;
        Assert.True(a.ShowStatus);

        a.m_FoldoutEnvironment = false;
        a.UseGlobalAll = false; // switching off hands a's own switches to the shared ones
        Assert.False(GlobalDisplayData.FoldoutEnvironment);
        Assert.True(GlobalDisplayData.ShowStatus);
        Assert.True(a.ShowStatus);
    }
}
