using System.Runtime;
using Island.Engine.Host;

namespace Island.Engine.Tests.Host;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_generic_types_for_the_arguments_the_code_names_and_runs_no_static_constructor()
    {
        CodeWarmup.Start(typeof(CodeWarmupTests).Assembly, "Island.Engine.Tests").Join();
        Assert.False(WarmupLog.TableBuilt);

        // On this thread nothing is left to compile: the holder's method and the list of its own struct.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = new WarmupHolder().Fill(3);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(3, sum);
    }
}

internal static class WarmupLog
{
    public static bool TableBuilt;
}

internal static class WarmupTable
{
    public static readonly int[] Rows;

    static WarmupTable()
    {
        WarmupLog.TableBuilt = true;
        Rows = [1, 2, 3];
    }
}

internal readonly record struct WarmupCell(int Row, float Value);

internal sealed class WarmupHolder
{
    private readonly List<WarmupCell> _cells = new();

    public int Fill(int n)
    {
        for (int i = 0; i < n; i++) _cells.Add(new WarmupCell(i, i));
        return _cells.Count;
    }

    public int Rows() => WarmupTable.Rows.Length;
}
