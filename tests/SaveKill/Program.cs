using System.Numerics;
using Island.Content;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Packages.Building;
using Island.Voxel;

namespace Island.SaveKill;

/// <summary>
/// The child of the kill test: runs the game's managers over a data folder, says what it loaded, then makes
/// full saves one after another until it is killed. Each save k leaves the same mark in all three saved
/// files: k points (the preferences), k placed parts (the building storage) and k columns dug one voxel
/// lower (the island), so a torn save shows as marks that disagree.
/// </summary>
public static class Program
{
    private const string SceneName = "SaveKill";
    private const float Dt = 1f / 30f;

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Island.SaveKill DATA_DIR [SAVES]"); return 2; }
        int saves = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
        Log.Verbose = false;
        GameManagerParts? parts = null;
        var options = new HostOptions { Headless = true, DataDir = args[0], Seed = 7 };
        if (!GameHost.TryCreate(options, engine =>
            {
                IslandContent.Register(engine);
                engine.RegisterScene(SceneName, scene => parts = GameManagers.Build(scene));
            }, SceneName, out var host, out var error) || host == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        for (int i = 0; i < 2000 && !parts!.SaveLoad.GameDataLoaded; i++) host.Frame(Dt);
        var p = parts!;
        p.Environment.timerIsActive = false;
        p.Menu.showHelpOnce = true; // so the bed's save, which starts at once, works
        var marks = Marks.Read(p);
        Console.WriteLine($"loaded {marks.Points} {marks.Parts} {marks.Dug} errors {Log.Errors} warnings {Log.Warnings}");

        var template = p.BuildStorage.BuildCollection!.Parts[0];
        var writing = new System.Diagnostics.Stopwatch();
        int current = 0;
        p.SaveLoad.SaveStep += step =>
        {
            if (step != "files") return;
            writing.Restart();
            Console.WriteLine($"writing {current}");
        };
        var data = p.Terrain.Data!;
        // A child whose test died must not save on for ever.
        var alive = System.Diagnostics.Stopwatch.StartNew();
        for (int k = marks.Points + 1, end = saves == int.MaxValue ? int.MaxValue : marks.Points + saves; k <= end && alive.Elapsed.TotalMinutes < 2; k++)
        {
            p.Stats.Vtpoints = k;
            var (x, z) = Marks.Column(k);
            data.Set(x, data.ColumnTop(x, z), z, LandType.Air);
            PartBehaviour.CreatePlaced(template, Marks.PartPosition(k), Quaternion.Identity, 0);
            current = k;
            Console.WriteLine($"saving {k}");
            p.SaveLoad.VtSave();
            while (p.SaveLoad.IsSaving)
            {
                host.Frame(Dt);
                Thread.Sleep(1);
            }
            Console.WriteLine($"saved {k} {(p.SaveLoad.LastSaveSucceeded ? "ok" : "failed")} {p.SaveLoad.LastSaveTotalMs:F0} {writing.Elapsed.TotalMilliseconds:F0} {p.SaveLoad.LastSaveMainThreadMs:F2}");
        }
        host.Finish();
        return 0;
    }
}

/// <summary>The three marks of the last save, read from the loaded game.</summary>
public readonly record struct Marks(int Points, int Parts, int Dug)
{
    public static (int X, int Z) Column(int k)
    {
        var home = IslandGenerator.HomePosition;
        return ((int)home.X - 60 + k % 120, (int)home.Z + 20 + k / 120);
    }

    public static Vector3 PartPosition(int k) => IslandGenerator.HomePosition + new Vector3(k % 50 * 3f, 0f, 30f + k / 50 * 3f);

    public static Marks Read(GameManagerParts p)
    {
        var shipped = VoxelData.FromBytes(Resources.LoadBytes(Island.Voxel.Chunks.VoxelTerrain.DefaultResource)!, out _)!;
        var data = p.Terrain.Data!;
        int dug = 0;
        for (int k = 1; k < 100_000; k++)
        {
            var (x, z) = Column(k);
            if (data.ColumnTop(x, z) == shipped.ColumnTop(x, z)) break;
            dug++;
        }
        return new Marks(p.Stats.Vtpoints, PartBehaviour.PlacedParts.Count, dug);
    }
}
