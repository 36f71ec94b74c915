using BenchmarkDotNet.Running;

namespace Island.Bench;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Island.Bench -- --filter '*'</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
