using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Island.Content;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Voxel;

namespace Island.Bench;

/// <summary>
/// A full save of the real game managers over the shipped island: the part on the main thread (the save's
/// first step, where it snapshots everything), the whole save until its files are committed, the commit
/// record alone, and refusing a crafted island image.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private GameHost _host = null!;
    private GameManagerParts _parts = null!;
    private string _dir = "";
    private byte[] _crafted = [];
    private readonly List<string> _members = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("island-bench-save-").FullName;
        Log.Verbose = false;
        Log.Sink = null;
        GameManagerParts? parts = null;
        if (!GameHost.TryCreate(new HostOptions { Headless = true, DataDir = _dir, Seed = 1 }, engine =>
            {
                IslandContent.Register(engine);
                engine.RegisterScene("SaveBench", scene => parts = GameManagers.Build(scene));
            }, "SaveBench", out var host, out var error))
            throw new InvalidOperationException(error);
        _host = host!;
        for (int i = 0; i < 1000 && !parts!.SaveLoad.GameDataLoaded; i++) _host.Frame(1f / 30f);
        _parts = parts!;
        _parts.Menu.showHelpOnce = true; // the bed's save works once the tutorial is done
        _parts.Environment.timerIsActive = false;
        _members.AddRange([Path.Combine(_dir, "Storage.dat"), Path.Combine(_dir, "Vtdata", "Island", "island.dat"), Path.Combine(_dir, "prefs.json")]);
        _crafted = CraftedImage();
        WholeSave();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Finish();
        Directory.Delete(_dir, true);
    }

    private void RunUntilSaved()
    {
        while (_parts.SaveLoad.IsSaving)
        {
            _host.Frame(1f / 60f);
            Thread.Sleep(0);
        }
    }

    /// <summary>The save's first step on the main thread (vitals, storage and preference bytes, island snapshot).</summary>
    [Benchmark]
    [InvocationCount(1)]
    public bool SaveMainThreadStart()
    {
        _parts.SaveLoad.VtSave();
        return _parts.SaveLoad.IsSaving;
    }

    [IterationCleanup(Target = nameof(SaveMainThreadStart))]
    public void FinishSave() => RunUntilSaved();

    /// <summary>From the bed's save to the committed files, with the game's frames running meanwhile.</summary>
    [Benchmark]
    public double WholeSave()
    {
        _parts.SaveLoad.VtSave();
        RunUntilSaved();
        return _parts.SaveLoad.LastSaveMainThreadMs;
    }

    /// <summary>The commit record: written, flushed and renamed into place.</summary>
    [Benchmark]
    public ulong CommitRecord()
    {
        SaveSet.Commit(SaveSet.Committed, _members);
        return SaveSet.Committed;
    }

    /// <summary>A 655 KB image with sound checksums claiming 256 x 256 chunks of tiny payloads.</summary>
    [Benchmark]
    public bool RefuseCraftedImage() => VoxelData.FromBytes(new ArraySegment<byte>(_crafted), out _) == null;

    private static byte[] CraftedImage()
    {
        const int side = 256, count = side * side, body = CheckedFile.HeaderSize;
        var b = new byte[body + 10 + count * 10];
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(body), VoxelData.ChunkSize);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(body + 2), side);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(body + 4), side);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(body + 6), VoxelData.Height);
        b[body + 8] = 1;
        for (int i = 0, at = body + 10; i < count; i++, at += 10)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), 2);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 4), 2000);
            b[at + 8] = 0x03; // an empty deflate stream: the raw length can never be met
        }
        CheckedFile.Seal(b, VoxelData.ImageMagic, VoxelData.ImageVersion, 0);
        return b;
    }
}
