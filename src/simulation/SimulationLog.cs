namespace Island.Simulation;

/// <summary>
/// Where the simulation reports input it refused. The simulation sits below the engine, so the
/// engine plugs its own log in here when it installs the physics backend.
/// </summary>
public static class SimulationLog
{
    public static Action<string>? Warning { get; set; }
    public static Action<string>? Error { get; set; }
}

internal static class Log
{
    public static void Warning(string message)
    {
        if (SimulationLog.Warning is { } sink) sink(message);
        else Console.Error.WriteLine("warning: " + message);
    }

    public static void Error(string message)
    {
        if (SimulationLog.Error is { } sink) sink(message);
        else Console.Error.WriteLine("error: " + message);
    }
}
