using System.Diagnostics;
using System.Numerics;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine;

namespace Island.Voxel.Chunks;

/// <summary>
/// Streaming: chunks within the view distance of the focus are meshed on worker threads and applied
/// on the main thread a few per frame; chunks beyond the view distance plus the hysteresis are
/// cleared. Results built from an older revision of a chunk (an edit landed meanwhile) or from
/// replaced data are dropped and built again. Once warmed up a frame allocates nothing.
/// </summary>
public sealed partial class VoxelTerrain
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class RunState : IHostSetting
    {
        public bool InlineBuilds;
    }

    private static RunState Run => EngineServices.Current.Get<RunState>();

    /// <summary>
    /// Material float that asks the window for the ground's faint per-voxel brightness grain, drawn
    /// from each face's voxel position because merged faces share their vertex colours.
    /// </summary>
    public const string VoxelGrainProperty = "_VoxelGrain";

    /// <summary>The chunk meshes' material: white, so the vertex colours show as they are, with the voxel grain.</summary>
    public static readonly Material DefaultMaterial = CreateDefaultMaterial();

    private static Material CreateDefaultMaterial()
    {
        var material = new Material(Color.White, "VoxelTerrain");
        material.SetFloat(VoxelGrainProperty, 1f);
        return material;
    }

    private const float ChunkWorld = VoxelData.ChunkSize;

    [NotCopied] private Vector3 _focus = IslandGenerator.HomePosition;
    [NotCopied] private RuntimeState? _state;

    /// <summary>Everything the terrain builds at run time, in one object so a copy of the terrain starts afresh.</summary>
    private RuntimeState S => _state ??= new RuntimeState();

    private sealed class RuntimeState
    {
        public VoxelChunk?[] Grid = [];
        public int GridX, GridZ;
        /// <summary>Bumped whenever the data object is replaced; builds for older data are dropped.</summary>
        public int Generation;
        public readonly List<VoxelChunk> Visible = new(64);
        public readonly List<ChunkId> Dirty = new(64);
        public readonly List<ChunkId> Changed = new(16);
        public readonly Stack<ChunkBuildJob> JobPool = new();
        public readonly Stack<ChunkMeshBuffers> BufferPool = new();
        public readonly Stack<ChunkFaceTable> TablePool = new();
        public readonly object DoneLock = new();
        public List<ChunkBuildJob> Done = new(16);
        public List<ChunkBuildJob> DoneSwap = new(16);
        public readonly Queue<ChunkBuildJob> Ready = new(16);
        public int InFlight;
        public bool InBuildAround;
        public float[] CandidateKeys = new float[64];
        public VoxelChunk[] Candidates = new VoxelChunk[64];
        public ChunkBuildJob[] SyncJobs = new ChunkBuildJob[64];
        public Color[] ColourScratch = [];
    }

    /// <summary>Followed when set and alive: the player, say.</summary>
    public Transform? FocusTarget { get; set; }

    /// <summary>Without a focus target, follow the main camera (when there is one).</summary>
    public bool FollowMainCamera { get; set; } = true;

    /// <summary>
    /// The world point chunks are streamed around. Setting it holds only while there is no focus
    /// target and no followed camera; the home clearing until anything else is known.
    /// </summary>
    public Vector3 Focus
    {
        get => _focus;
        set => _focus = value;
    }

    /// <summary>Chunks whose nearest point lies within this many chunk widths of the focus are shown.</summary>
    public float ViewDistance { get; set; } = 3f;

    /// <summary>Extra chunk widths a shown chunk may drift out before it is cleared, so it does not flicker at the edge.</summary>
    public float Hysteresis { get; set; } = 0.5f;

    /// <summary>Most finished builds applied in one frame.</summary>
    public int ApplyBudget { get; set; } = 8;

    /// <summary>
    /// Main-thread time per frame for applying finished builds (mesh upload and the chunk events):
    /// once it is spent no further build is applied that frame, so the first ring fills over a few
    /// frames instead of in long ones. At least one is applied each frame.
    /// </summary>
    public float ApplyTimeBudgetMs { get; set; } = 2f;

    /// <summary>
    /// Build on the main thread, each frame's build applied the next frame by count only: workers and a
    /// time budget decide the frame a chunk (and what its listeners spawn, drawing on the shared random
    /// generator) appears in, so a fixed-step run that must replay alike sets this. Off in a window.
    /// </summary>
    public static bool InlineBuilds { get => Run.InlineBuilds; set => Run.InlineBuilds = value; }

    /// <summary>
    /// Chunks built on the main thread in one frame with <see cref="InlineBuilds"/>: one (a chunk near home takes several
    /// milliseconds to mesh and as many to show), and none in a frame that showed one, so no frame is long; by count,
    /// so replays stay alike.
    /// </summary>
    public const int InlineBuildsPerFrame = 1;

    /// <summary>Builds running on workers at once.</summary>
    public int MaxBuildsInFlight { get; set; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Material of the chunk meshes (taken by chunks built after a change).</summary>
    public Material Material { get; set; } = DefaultMaterial;

    /// <summary>The terrain's own visibility notice, raised just before the hub's "OnChunkGenerated" (true) or "OnChunkRemoved" (false).</summary>
    public event Action<VoxelChunk, bool>? ChunkVisibilityChanged;

    /// <summary>The chunks shown now (do not keep the list).</summary>
    public IReadOnlyList<VoxelChunk> VisibleChunks => S.Visible;

    public int BuildsInFlight => S.InFlight;

    /// <summary>Finished builds waiting for their turn to be applied.</summary>
    public int BuildsWaiting => S.Ready.Count;

    protected override void Update() => Stream();

    private void Stream()
    {
        DrainCompleted();
        if (_data == null)
        {
            while (S.Ready.Count > 0) Finish(S.Ready.Dequeue());
            return;
        }
        UpdateFocus();
        ConsumeDirty();
        HideFarChunks();
        long started = Stopwatch.GetTimestamp();
        long allowed = (long)(Math.Max(0f, ApplyTimeBudgetMs) * 0.001 * Stopwatch.Frequency);
        bool applied = false;
        for (int budget = ApplyBudget; budget > 0 && S.Ready.Count > 0 && _data != null;)
        {
            if (!Finish(S.Ready.Dequeue())) continue;
            applied = true;
            if (--budget > 0 && !InlineBuilds && Stopwatch.GetTimestamp() - started >= allowed) break;
        }
        if (_data == null) return;
        // On the main thread a frame either shows a chunk or builds the next, never both: each costs milliseconds.
        if (applied && InlineBuilds) return;
        int slots = MaxBuildsInFlight - S.InFlight;
        if (slots <= 0) return;
        int n = GatherCandidates();
        if (InlineBuilds)
        {
            for (int i = 0; i < n && i < Math.Min(slots, InlineBuildsPerFrame); i++)
            {
                var inline = Prepare(S.Candidates[i]);
                inline.Run();
                S.Ready.Enqueue(inline);
            }
            Array.Clear(S.Candidates, 0, n);
            return;
        }
        for (int i = 0; i < n && i < slots; i++)
        {
            var job = Prepare(S.Candidates[i]);
            S.InFlight++;
            // Without the flow: the build reads only its job (data, buffers) and hands back to this terrain, no run state.
            ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
        }
        Array.Clear(S.Candidates, 0, n);
    }

    /// <summary>
    /// Builds and shows, right now, every chunk the view distance around <paramref name="position"/>
    /// wants (and rebuilds shown ones with edits), raising the chunk events as streaming would.
    /// For start-up, so the first ring is ready before the game shows, and for tests. Returns how
    /// many builds were applied. Listeners that must see the events (the clusters bind on
    /// "OnLandLoaded") should be registered before.
    /// </summary>
    public int BuildAround(Vector3 position)
    {
        if (_data == null) return 0;
        if (S.InBuildAround)
        {
            // From a chunk event handler: the running build will not pick up a new focus midway.
            Log.Warning("Voxel terrain: BuildAround called from inside BuildAround; ignored.");
            return 0;
        }
        S.InBuildAround = true;
        try { return BuildAroundCore(position); }
        finally { S.InBuildAround = false; }
    }

    private int BuildAroundCore(Vector3 position)
    {
        _focus = position;
        WaitForWorkers();
        ConsumeDirty();
        HideFarChunks();
        int applied = 0;
        while (S.Ready.Count > 0 && _data != null)
            if (Finish(S.Ready.Dequeue())) applied++;
        if (_data == null) return applied;

        int n = GatherCandidates();
        if (S.SyncJobs.Length < n) S.SyncJobs = new ChunkBuildJob[Math.Max(n, S.SyncJobs.Length * 2)];
        for (int i = 0; i < n; i++) S.SyncJobs[i] = Prepare(S.Candidates[i]);
        Array.Clear(S.Candidates, 0, n);
        var jobs = S.SyncJobs;
        if (n == 1) jobs[0].Run();
        else if (n > 1) Parallel.For(0, n, i => jobs[i].Run());
        for (int i = 0; i < n; i++)
        {
            if (Finish(jobs[i])) applied++;
            jobs[i] = null!;
        }
        // Streaming needs buffers only for the builds in flight: the rest would be kept for nothing.
        while (S.BufferPool.Count > Math.Max(1, MaxBuildsInFlight)) S.BufferPool.Pop();
        return applied;
    }

    /// <summary>Worker entry: a finished build waits for the main thread.</summary>
    internal void Completed(ChunkBuildJob job)
    {
        lock (S.DoneLock) S.Done.Add(job);
    }

    private void DrainCompleted()
    {
        lock (S.DoneLock) (S.Done, S.DoneSwap) = (S.DoneSwap, S.Done);
        for (int i = 0; i < S.DoneSwap.Count; i++)
        {
            S.InFlight--;
            S.Ready.Enqueue(S.DoneSwap[i]);
        }
        S.DoneSwap.Clear();
    }

    private void WaitForWorkers()
    {
        DrainCompleted();
        if (S.InFlight <= 0) return;
        var clock = Stopwatch.StartNew();
        while (S.InFlight > 0)
        {
            if (clock.Elapsed.TotalSeconds > 30)
            {
                Log.Error($"Voxel terrain: {S.InFlight} chunk builds did not finish in 30 s; going on without them.");
                return;
            }
            Thread.Sleep(0);
            DrainCompleted();
        }
    }

    private void UpdateFocus()
    {
        var target = FocusTarget;
        if (EngineObject.Exists(target)) { _focus = target.Position; return; }
        if (!FollowMainCamera) return;
        var camera = Camera.Main;
        if (EngineObject.Exists(camera)) _focus = camera.Transform.Position;
    }

    private void ConsumeDirty()
    {
        if (_data == null || _data.DirtyCount == 0) return;
        S.Dirty.Clear();
        _data.TakeDirty(S.Dirty);
        for (int i = 0; i < S.Dirty.Count; i++)
        {
            var c = GetChunk(S.Dirty[i].X, S.Dirty[i].Z);
            if (c != null) c.NeedsBuild = true;
        }
        S.Dirty.Clear();
    }

    private Vector2 LocalFocus()
    {
        var p = _focus - Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    private float ViewRadius => MathF.Max(0f, ViewDistance) * ChunkWorld;
    private float KeepRadius => ViewRadius + MathF.Max(0f, Hysteresis) * ChunkWorld;

    /// <summary>Squared distance from the focus to the chunk's nearest point, in the horizontal plane.</summary>
    private static float DistanceSquared(Vector2 focus, ChunkId id)
    {
        float x0 = id.X * ChunkWorld, z0 = id.Z * ChunkWorld;
        float dx = MathF.Max(MathF.Max(x0 - focus.X, 0f), focus.X - (x0 + ChunkWorld));
        float dz = MathF.Max(MathF.Max(z0 - focus.Y, 0f), focus.Y - (z0 + ChunkWorld));
        return dx * dx + dz * dz;
    }

    private void HideFarChunks()
    {
        var focus = LocalFocus();
        float keep = KeepRadius * KeepRadius;
        for (int i = S.Visible.Count - 1; i >= 0; i--)
        {
            if (i >= S.Visible.Count) continue; // a handler hid others
            var c = S.Visible[i];
            if (DistanceSquared(focus, c.Id) > keep) HideChunk(c);
        }
    }

    /// <summary>Chunks to build, nearest first: hidden ones within the view distance, shown ones with edits.</summary>
    private int GatherCandidates()
    {
        if (_data == null) return 0;
        var focus = LocalFocus();
        float view = ViewRadius, keep = KeepRadius;
        float view2 = view * view, keep2 = keep * keep;
        int x0 = Math.Max(0, (int)MathF.Floor((focus.X - keep) / ChunkWorld));
        int x1 = Math.Min(Math.Min(S.GridX, _data.ChunksX) - 1, (int)MathF.Floor((focus.X + keep) / ChunkWorld));
        int z0 = Math.Max(0, (int)MathF.Floor((focus.Y - keep) / ChunkWorld));
        int z1 = Math.Min(Math.Min(S.GridZ, _data.ChunksZ) - 1, (int)MathF.Floor((focus.Y + keep) / ChunkWorld));
        int n = 0;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var c = S.Grid[z * S.GridX + x];
                if (!EngineObject.Exists(c) || c.Pending != null) continue;
                float d = DistanceSquared(focus, c.Id);
                bool want = c.IsVisible ? c.NeedsBuild && d <= keep2 : d <= view2;
                if (!want) continue;
                if (n == S.Candidates.Length)
                {
                    Array.Resize(ref S.Candidates, n * 2);
                    Array.Resize(ref S.CandidateKeys, n * 2);
                }
                S.Candidates[n] = c;
                S.CandidateKeys[n] = d;
                n++;
            }
        }
        if (n > 1) Array.Sort(S.CandidateKeys, S.Candidates, 0, n);
        return n;
    }

    private ChunkBuildJob Prepare(VoxelChunk chunk)
    {
        var job = S.JobPool.Count > 0 ? S.JobPool.Pop() : new ChunkBuildJob();
        job.Owner = this;
        job.Data = _data;
        job.X = chunk.Id.X;
        job.Z = chunk.Id.Z;
        job.Revision = _data!.Revision(job.X, job.Z);
        job.Generation = S.Generation;
        job.Buffers = S.BufferPool.Count > 0 ? S.BufferPool.Pop() : new ChunkMeshBuffers();
        job.Error = null;
        chunk.Pending = job;
        chunk.NeedsBuild = false;
        return job;
    }

    /// <summary>Applies a finished build, or drops it when it is stale or no longer wanted. True when applied.</summary>
    private bool Finish(ChunkBuildJob job)
    {
        var chunk = GetChunk(job.X, job.Z);
        if (chunk != null && ReferenceEquals(chunk.Pending, job)) chunk.Pending = null;
        else chunk = null; // a build for data this terrain no longer holds
        var data = _data;
        bool current = chunk != null && data != null && job.Generation == S.Generation && ReferenceEquals(job.Data, data);
        if (current && job.Error != null)
        {
            Log.Error($"Voxel terrain: building {chunk!.Name} failed: {job.Error.Message}");
            current = false;
        }
        else if (current && job.Revision != data!.Revision(job.X, job.Z))
        {
            chunk!.NeedsBuild = true; // edited while it was being built
            current = false;
        }
        else if (current && !chunk!.IsVisible && DistanceSquared(LocalFocus(), chunk.Id) > KeepRadius * KeepRadius)
        {
            current = false; // the focus moved away meanwhile
        }
        if (!current)
        {
            Recycle(job);
            return false;
        }

        chunk!.Apply(job, Material, ref S.ColourScratch, S.TablePool);
        Recycle(job);

        var target = chunk.GameObject;
        if (!chunk.IsVisible)
        {
            chunk.Show();
            chunk.VisibleIndex = S.Visible.Count;
            S.Visible.Add(chunk);
            ChunkVisibilityChanged?.Invoke(chunk, true);
            EventHub.Execute(target, ChunkGeneratedEvent);
        }
        // The object pass: the package places nothing itself, it only tells the listeners.
        EventHub.Execute(target, ChunkChangedEvent);
        return true;
    }

    private void Recycle(ChunkBuildJob job)
    {
        if (job.Buffers != null) S.BufferPool.Push(job.Buffers);
        job.Buffers = null;
        job.Data = null;
        job.Error = null;
        S.JobPool.Push(job);
    }

    private void HideChunk(VoxelChunk chunk)
    {
        if (!chunk.IsVisible) return;
        chunk.Hide(S.TablePool);
        int i = chunk.VisibleIndex;
        if ((uint)i < (uint)S.Visible.Count && ReferenceEquals(S.Visible[i], chunk))
        {
            var last = S.Visible[^1];
            S.Visible[i] = last;
            last.VisibleIndex = i;
            S.Visible.RemoveAt(S.Visible.Count - 1);
        }
        else
        {
            S.Visible.Remove(chunk);
        }
        chunk.VisibleIndex = -1;
        ChunkVisibilityChanged?.Invoke(chunk, false);
        EventHub.Execute(chunk.GameObject, ChunkRemovedEvent);
    }

    private void HideAll()
    {
        for (int i = S.Visible.Count - 1; i >= 0; i--)
            if (i < S.Visible.Count) HideChunk(S.Visible[i]);
    }
}
