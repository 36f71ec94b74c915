/*
 * Checks that CodeWarmup compiles code ahead of its first use, generic instances included, without
 * running static constructors. The test joins the warm-up thread, then calls WarmupHolder's
 * methods and requires the runtime's count of compiled methods to stay the same. WarmupTable's
 * constructor sets its flag in WarmupLog, a separate class, so that reading the flag does not
 * itself run the constructor.
 */
using System.Runtime;
using Island.Engine.Host;

namespace Island.Engine.Tests.Host;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_generic_types_and_methods_for_the_arguments_the_code_gives_and_runs_no_static_constructor()
    {
        CodeWarmup.Start(typeof(CodeWarmupTests).Assembly, "Island.Engine.Tests").Join();
        Assert.False(WarmupLog.TableBuilt);

        // On this thread nothing is left to compile: the holder's methods, the list of its own struct, the
        // generic methods it calls and those they call, and a sort of float keys with class items.
        var holder = new WarmupHolder();
        // 7 and 30 share no factor, so each key from 0 to 29 occurs once, out of order.
        var keys = Enumerable.Range(0, 30).Select(i => (float)((i * 7) % 30)).ToArray();
        var names = keys.Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Counts this thread's compilations only. The inputs are built earlier so that their own
        // compilation stays outside the measured stretch.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = holder.Fill(3);
        int row = holder.Wrapped(4);
        holder.Sort(keys, names);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(3, sum);
        Assert.Equal(4, row);
        Assert.Equal("0", names[0]);
        Assert.Equal("29", names[^1]);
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

    /// <summary>
    /// Not called by the test. It gives the warm-up a method that touches WarmupTable.
    /// </summary>
    public int Rows() => WarmupTable.Rows.Length;

    public int Wrapped(int n) => Wrap(new WarmupCell(n, n)).Row;

    public void Sort(float[] keys, string[] names) => Array.Sort(keys, names, 0, keys.Length);

    /// <summary>
    /// Passes its type argument on, so the warm-up has to follow T through a second generic call.
    /// </summary>
    private static T Wrap<T>(T value) => Keep(value);

    private static T Keep<T>(T value)
    {
        var box = new T[1];
        box[0] = value;
        return box[0];
    }
}
