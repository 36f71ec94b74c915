using BenchmarkDotNet.Running;

namespace Island.Bench;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Island.Bench -- --filter '*' (or: startup [DATA-DIR], chunk-memory)</summary>
    public static void Main(string[] args)
    {
        if (args is ["startup", ..]) { StartupRun.Run(args.Length > 1 ? args[1] : null); return; }
        if (args is ["chunk-memory"]) { ChunkMemory.Run(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
