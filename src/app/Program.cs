using Island.Content;
using Island.Platform;
using Island.Platform.Host;

namespace Island.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out error) || host == null)
        {
            Console.Error.WriteLine("error: " + error);
            return 2;
        }
        if (!options.Headless)
            Console.Error.WriteLine("The window is not available in this build; running headless.");
        host.RunHeadless();
        host.Finish();
        return 0;
    }
}
