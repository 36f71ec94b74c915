/*
 * Checks which chunks a terrain shows as its focus moves and its data changes, and which events it
 * raises on the way. Two routes lead to a shown chunk: BuildAround finishes the work inside the
 * call, while stepped frames schedule builds, on workers unless InlineBuilds is set, and apply
 * finished ones within a budget of count and time. Tests of the second route step through Settle
 * or count the frames themselves. A ChunkEventLog registers on the chunk objects, so it is
 * attached after the data is set, and Take empties it so that the next check sees only newer
 * events.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Island.Engine.Events;
using Island.Voxel;
using Island.Voxel.Chunks;
using Island.Engine;

namespace Island.Voxel.Tests.Chunks;

public class VoxelTerrainStreamingTests : VoxelSceneTest
{
    [Fact]
    public void Every_chunk_child_exists_by_name_as_soon_as_the_data_is_set()
    {
        var terrain = NewTerrain(null);
        Assert.Equal(0, terrain.Transform.ChildCount);

        terrain.Data = terrain.CreateEmptyData();

        var root = terrain.Transform;
        Assert.Equal(1600, root.ChildCount);
        // The pairs 3,7 and 7,3 would expose swapped x and z in the name, the id or the lookup; 39
        // is the last index of the 40 x 40 grid.
        foreach (var (i, j) in new[] { (0, 0), (3, 7), (7, 3), (39, 0), (39, 39) })
        {
            var child = root.Find("TerrainCell " + i + "," + j);
            Assert.NotNull(child);
            var chunk = child!.GameObject.GetComponent<VoxelChunk>();
            Assert.NotNull(chunk);
            Assert.Equal(new ChunkId(i, j), chunk!.Id);
            Assert.Same(chunk, terrain.GetChunk(i, j));
            // Cheap until built: no mesh, no parts.
            Assert.False(chunk.IsVisible);
            Assert.Null(chunk.GroundFaces);
            Assert.Equal(0, child.ChildCount);
        }
        Assert.Null(root.Find("TerrainCell 40,0"));
    }

    [Fact]
    public void A_listener_bound_on_land_loaded_sees_the_first_ring_appear()
    {
        // The clusters' way: on "OnLandLoaded" find the chunk child by its stored name and register on it.
        var terrain = NewTerrain(SceneWorlds.FlatRock(2), viewDistance: 0.4f);
        // Only chunk 0,0 is expected: the view radius is 0.4 * 120 = 48, and from (60, 60) the
        // next chunks begin 60 away.
        var seen = new List<string>();
        EventHub.Register("OnLandLoaded", () =>
        {
            var chunk = terrain.Transform.Find("TerrainCell 0,0")!.GameObject;
            EventHub.Register(chunk, "OnChunkGenerated", () => seen.Add("generated"));
            EventHub.Register(chunk, "OnChunkChanged", () => seen.Add("changed"));
        });
        terrain.Rebuild();
        // Raised before the first build, since a listener bound later would miss the chunk's
        // "OnChunkGenerated".
        EventHub.Execute("OnLandLoaded");

        terrain.BuildAround(new Vector3(60, 20, 60));

        // Exactly one of each: the Rebuild above, made while no chunk was shown, must not add a
        // second "changed".
        Assert.Equal(new[] { "generated", "changed" }, seen);
    }

    [Fact]
    public void Chunks_appear_with_generated_then_changed_and_leave_with_removed_past_the_hysteresis()
    {
        // View radius 48 units, kept until 108.
        var terrain = NewTerrain(SceneWorlds.FlatRock(4), viewDistance: 0.4f);
        terrain.Hysteresis = 0.5f;
        var log = ChunkEventLog.WatchAll(terrain);

        Assert.Equal(1, terrain.BuildAround(new Vector3(60, 20, 60)));
        Assert.Equal(new[] { "Generated 0,0", "Changed 0,0" }, log.Take());
        var first = terrain.GetChunk(0, 0)!;
        Assert.True(first.IsVisible);
        // The world has no sand, yet the sand part exists and is active once the chunk is shown.
        Assert.True(first.SandCollider!.GameObject.ActiveInHierarchy);
        Assert.Equal(LandTypes.GroundLayer, first.GroundCollider!.GameObject.Layer);
        Assert.True(first.GroundMesh!.VertexCount > 0);

        // Nearest first; chunk 0,0 is 80 away now: out of view but kept.
        terrain.BuildAround(new Vector3(200, 20, 60));
        // From x = 200 chunk 1 (120..240) is 0 away and chunk 2 (240..360) is 40, inside the 48,
        // so 1 is built before 2.
        Assert.Equal(new[] { "Generated 1,0", "Changed 1,0", "Generated 2,0", "Changed 2,0" }, log.Take());

        // Chunk 0 ends at x = 120, now 110 away and past the 108 it was kept for.
        terrain.BuildAround(new Vector3(230, 20, 60));
        Assert.Equal(new[] { "Removed 0,0" }, log.Take());
        Assert.False(first.IsVisible);
        Assert.Null(first.GroundFaces);
        // The mesh object stays with the hidden chunk, only emptied.
        Assert.Equal(0, first.GroundMesh!.VertexCount);
        Assert.False(first.GroundCollider!.GameObject.ActiveInHierarchy);

        // Coming back to where 0,0 is kept but not wanted does not bring it back.
        terrain.BuildAround(new Vector3(200, 20, 60));
        // At a distance of 80 a chunk may stay but not appear: showing needs 48 or less.
        Assert.Empty(log.Take());
        Assert.Equal(new[] { new ChunkId(1, 0), new ChunkId(2, 0) }, terrain.VisibleChunks.Select(c => c.Id).OrderBy(c => c.X));
    }

    [Fact]
    public void A_rebuild_after_a_dig_refills_the_chunk_meshes_storage_in_place()
    {
        var terrain = NewTerrain(VoxelTestWorlds.Rough(5, 0, 0, 120, chunks: 1), viewDistance: 0.4f);
        terrain.BuildAround(new Vector3(60, 20, 60));
        var chunk = terrain.GetChunk(0, 0)!;
        var mesh = chunk.GroundMesh!;
        int vertices = mesh.VertexCount, version = chunk.MeshVersion;
        // A managed reference to the first vertex rather than a raw address: it stays valid if the
        // garbage collector moves the storage.
        ref readonly var storage = ref MemoryMarshal.GetReference(mesh.VertexSpan);

        int x = 60, z = 60;
        // Alter returns the number of chunks touched; a dig in the middle of the chunk touches
        // one.
        Assert.Equal(1, terrain.Alter(new VoxelCoordinate(x, terrain.Data!.ColumnTop(x, z), z, FaceDirection.Up), dig: true));
        terrain.BuildAround(new Vector3(60, 20, 60));

        Assert.Equal(version + 1, chunk.MeshVersion);
        Assert.Same(mesh, chunk.GroundMesh);
        // Proves that the mesh was really refilled, without which the storage check below would
        // hold trivially.
        Assert.NotEqual(vertices, mesh.VertexCount);
        Assert.True(Unsafe.AreSame(in storage, in MemoryMarshal.GetReference(mesh.VertexSpan)), "the rebuild took fresh storage");
    }

    [Theory]
    [InlineData(10, 20, "Changed 0,0")]
    [InlineData(119, 20, "Changed 0,0|Changed 1,0")]   // on the border: the neighbour's side faces change too
    [InlineData(125, 119, "Changed 1,0|Changed 1,1")]
    public void A_dig_rebuilds_the_touched_shown_chunks_with_changed_only(int x, int z, string expected)
    {
        // A radius of 240 from the centre shows all four chunks, so each chunk touched by a dig is
        // a shown one.
        var terrain = NewTerrain(SceneWorlds.FlatRock(2), viewDistance: 2f);
        var log = ChunkEventLog.WatchAll(terrain);
        terrain.BuildAround(new Vector3(120, 20, 120));
        Assert.Equal(4, terrain.VisibleChunks.Count);
        log.Take();

        // For x = 125, z = 119 the voxel is in chunk 1,0 (125 / 120 = 1, 119 / 120 = 0), in its
        // last row, so 1,1 is touched as well.
        Assert.Equal(expected.Split('|').Length, terrain.Alter(new VoxelCoordinate(x, 9, z, FaceDirection.Up), dig: true));
        Settle(terrain);

        // Sorted, because the order in which the workers' builds land is not part of the rule.
        Assert.Equal(expected.Split('|'), log.Take().Order());
        Assert.Equal(LandType.Air, terrain.Data!.Get(x, 9, z));
        var chunk = terrain.GetChunk(x / 120, z / 120)!;
        // The revision the mesh was built from equals the data's current one, so no edit is left
        // unbuilt.
        Assert.Equal(terrain.Data.Revision(chunk.Id.X, chunk.Id.Z), chunk.BuiltRevision);
        // With voxel 9 gone, the top of voxel 8 is open and must have a face.
        Assert.True(chunk.GroundFaces!.IndexOf(new VoxelCoordinate(x, 8, z, FaceDirection.Up)) >= 0);
    }

    [Fact]
    public void Streaming_builds_on_workers_applies_within_the_budget_and_follows_the_focus_target()
    {
        var terrain = NewTerrain(SceneWorlds.FlatRock(4), viewDistance: 1f);
        terrain.ApplyBudget = 2;
        var log = ChunkEventLog.WatchAll(terrain);
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(240, 20, 240);
        terrain.FocusTarget = player.Transform;
        int shownThisFrame = 0, mostInOneFrame = 0;
        terrain.ChunkVisibilityChanged += (_, visible) => { if (visible) shownThisFrame++; };
        // Each frame's count is folded into the maximum and reset, so the limit is checked per
        // frame and not over the whole run.
        GameEngine.FrameEnded += () => { mostInOneFrame = Math.Max(mostInOneFrame, shownThisFrame); shownThisFrame = 0; };

        Settle(terrain);

        // Within 120 of the island centre: all but the four corner chunks.
        Assert.Equal(12, terrain.VisibleChunks.Count);
        Assert.InRange(mostInOneFrame, 1, 2);
        var entries = log.Take();
        Assert.Equal(24, entries.Count);
        foreach (var c in terrain.VisibleChunks)
        {
            string id = c.Id.X + "," + c.Id.Z;
            // The order between chunks is left open, but each chunk must have its own pair,
            // generated first.
            Assert.Equal(new[] { "Generated " + id, "Changed " + id }, entries.Where(e => e.EndsWith(" " + id)));
        }

        player.Transform.Position = new Vector3(60, 20, 60);
        Settle(terrain);
        var moved = log.Take();
        Assert.Contains("Generated 0,0", moved);
        // Chunk 3,2 begins at (360, 240), which is 300 and 180 from the new focus, about 350 away.
        Assert.Contains("Removed 3,2", moved);
        Assert.True(terrain.GetChunk(0, 0)!.IsVisible);
        Assert.False(terrain.GetChunk(3, 3)!.IsVisible);
    }

    [Fact]
    public void Applying_stops_for_the_frame_once_its_time_is_spent_but_one_always_lands()
    {
        var terrain = NewTerrain(SceneWorlds.FlatRock(4), viewDistance: 1f);
        // A count budget of eight leaves the time budget of 2 ms as the limit that acts here.
        terrain.ApplyBudget = 8;
        terrain.ApplyTimeBudgetMs = 2f;
        terrain.Focus = new Vector3(240, 20, 240);
        int shownThisFrame = 0, mostInOneFrame = 0;
        // A listener as slow as a chunk's vegetation pass: each shown chunk costs 3 ms of the frame.
        terrain.ChunkVisibilityChanged += (_, visible) => { if (visible) { shownThisFrame++; Thread.Sleep(3); } };
        GameEngine.FrameEnded += () => { mostInOneFrame = Math.Max(mostInOneFrame, shownThisFrame); shownThisFrame = 0; };

        Settle(terrain);

        Assert.Equal(12, terrain.VisibleChunks.Count);
        // The first chunk already costs 3 ms, so a second never follows in the same frame, yet all
        // 12 arrive over the frames.
        Assert.Equal(1, mostInOneFrame);
    }

    [Fact]
    public void Inline_builds_show_chunks_in_the_same_frames_every_run_whatever_the_time_they_take()
    {
        // Plays 26 frames on a fresh terrain and returns the ids shown in each as one string, so
        // that two runs can be compared whole.
        string Run()
        {
            var terrain = NewTerrain(SceneWorlds.FlatRock(4), viewDistance: 1f);
            terrain.ApplyBudget = 8;
            terrain.ApplyTimeBudgetMs = 2f;
            // Room for four builds: the main thread still builds no more than one a frame.
            terrain.MaxBuildsInFlight = 4;
            terrain.Focus = new Vector3(240, 20, 240);
            var frames = new List<string>();
            var shown = new List<string>();
            // As slow as a vegetation pass: a time budget would let only one chunk land a frame.
            terrain.ChunkVisibilityChanged += (c, visible) => { if (visible) { shown.Add(c.Id.X + "," + c.Id.Z); Thread.Sleep(3); } };
            for (int f = 0; f < 26; f++)
            {
                GameEngine.Step(1);
                // A frame that shows nothing still adds an empty entry, which keeps the position
                // in the list equal to the frame number.
                frames.Add(string.Join(" ", shown));
                shown.Clear();
            }
            // Destroyed and stepped once more, so that the second run starts without the first
            // one's terrain.
            SceneObject.Destroy(terrain.GameObject);
            GameEngine.Step(1);
            return string.Join(" | ", frames);
        }

        // A static switch, so it is put back in the finally block even when an assertion fails;
        // otherwise later tests would build inline too.
        VoxelTerrain.InlineBuilds = true;
        try
        {
            string first = Run(), second = Run();
            Assert.Equal(first, second);
            // Built in one frame, shown the next, one at a time, and nothing built in a frame that shows one:
            // 12 chunks on frames 2, 4, ... 24.
            var perFrame = first.Split(" | ").Select(f => f.Length == 0 ? 0 : f.Split(' ').Length).ToArray();
            // Frames count from 1: frame 1 expects 0, frame 2 expects 1, and frames 25 and 26
            // expect 0 because all 12 chunks are up by 24.
            Assert.Equal(Enumerable.Range(1, 26).Select(f => f % 2 == 0 && f <= 24 ? 1 : 0), perFrame);
        }
        finally { VoxelTerrain.InlineBuilds = false; }
    }

    [Fact]
    public void A_build_overtaken_by_an_edit_is_dropped_and_built_again()
    {
        var terrain = NewTerrain(SceneWorlds.FlatRock(1), viewDistance: 0.4f);
        terrain.Focus = new Vector3(60, 20, 60);
        var log = ChunkEventLog.WatchAll(terrain);

        GameEngine.Step(1);                 // schedules the build of 0,0
        Assert.Equal(1, terrain.BuildsInFlight);
        Thread.Sleep(200);              // let it finish from the data as it was
        terrain.Alter(new VoxelCoordinate(10, 9, 10, FaceDirection.Up), dig: true);
        GameEngine.Step(1);                 // the finished build is older than the edit

        // The outdated result must leave no trace, neither an event nor a chunk shown with the
        // undug surface.
        Assert.Empty(log.Entries);
        Assert.False(terrain.GetChunk(0, 0)!.IsVisible);

        Settle(terrain);
        // Still "Generated" first, because the dropped build never showed the chunk.
        Assert.Equal(new[] { "Generated 0,0", "Changed 0,0" }, log.Take());
        var faces = terrain.GetChunk(0, 0)!.GroundFaces!;
        Assert.Equal(-1, faces.IndexOf(new VoxelCoordinate(10, 9, 10, FaceDirection.Up)));
        Assert.True(faces.IndexOf(new VoxelCoordinate(10, 8, 10, FaceDirection.Up)) >= 0);
    }

    [Fact]
    public void Rebuild_changes_only_shown_chunks_and_clearing_the_data_removes_them()
    {
        var terrain = NewTerrain(SceneWorlds.FlatRock(2), viewDistance: 0.4f);
        var log = ChunkEventLog.WatchAll(terrain);
        terrain.BuildAround(new Vector3(60, 20, 60));
        log.Take();

        // Only 0,0 of the four chunks is shown, and the other three must stay silent.
        terrain.Rebuild();
        terrain.BuildAround(new Vector3(60, 20, 60));
        Assert.Equal(new[] { "Changed 0,0" }, log.Take());

        // New data: the shown chunk is rebuilt from it, not regenerated.
        terrain.Data = SceneWorlds.SandOverRock(2);
        terrain.BuildAround(new Vector3(60, 20, 60));
        // The log attached to the old data still hears this, since new data of the same 2 x 2 size
        // keeps the chunk objects.
        Assert.Equal(new[] { "Changed 0,0" }, log.Take());
        Assert.True(terrain.GetChunk(0, 0)!.SandFaces!.Count > 0);

        terrain.Data = null;
        // The removal happens in the assignment itself, with no frame or build in between.
        Assert.Equal(new[] { "Removed 0,0" }, log.Take());
        Assert.Empty(terrain.VisibleChunks);
        Assert.Equal(0, terrain.BuildAround(new Vector3(60, 20, 60)));
    }

    [Fact]
    public void A_copied_terrain_adopts_its_chunk_children_and_builds_on_its_own()
    {
        var terrain = NewTerrain(SceneWorlds.FlatRock(1), viewDistance: 0.4f);
        terrain.BuildAround(new Vector3(60, 20, 60));

        var copy = SceneObject.Instantiate(terrain.GameObject).GetComponent<VoxelTerrain>()!;
        // The copy takes over the scene objects but not the voxels, so it needs data of its own
        // before it can build.
        Assert.Null(copy.Data);
        copy.Data = SceneWorlds.SandOverRock(1);
        var log = ChunkEventLog.WatchAll(copy);
        copy.BuildAround(new Vector3(60, 20, 60));

        Assert.Equal(1, copy.Transform.ChildCount);
        var chunk = copy.GetChunk(0, 0)!;
        Assert.Same(chunk.GameObject, copy.Transform.GetChild(0).GameObject);
        // "Generated" shows that the adopted chunk starts as not shown, although it was copied
        // from a shown one.
        Assert.Equal(new[] { "Generated 0,0", "Changed 0,0" }, log.Take());
        Assert.Equal(2, chunk.Transform.ChildCount); // its own two parts, none left from the copy
        Assert.True(chunk.SandFaces!.Count > 0);
        Assert.Equal(0, terrain.GetChunk(0, 0)!.SandFaces!.Count); // the original keeps its rock
    }

    [Fact]
    public void A_steady_streaming_frame_allocates_nothing()
    {
        // From (180, 180) even a corner chunk is only 60 away on each axis, about 85, so all nine
        // are in view.
        var terrain = NewTerrain(SceneWorlds.FlatRock(3), viewDistance: 1f);
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(180, 20, 180);
        terrain.FocusTarget = player.Transform;
        Settle(terrain);
        // Spare frames let one-time allocations happen before the measurement starts.
        GameEngine.Step(10);
        Assert.Equal(9, terrain.VisibleChunks.Count);

        // Counts the allocations of this thread alone; what workers allocate does not enter.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The last position is (199, 161): the farthest corner chunk is 79 away on both axes,
            // about 112 and still within 120, so the move asks for no build and no removal.
            player.Transform.Position = new Vector3(180 + i, 20, 180 - i); // moving inside the centre chunk
            GameEngine.Step(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
