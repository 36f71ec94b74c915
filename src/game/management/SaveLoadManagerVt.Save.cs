using System.Collections;
using System.Diagnostics;
using Island.Engine;
using Island.Engine.Events;
using Island.Voxel;
using Island.Publisher;

namespace Island.Game.Management;

public sealed partial class SaveLoadManagerVt
{
    /// <summary>The native advert placement asked for by the menu's save button.</summary>
    public const string MenuSavePlacement = "101";
    public const float OverlayAfterSave = 2f;
    /// <summary>The popup after a full save that did not reach the disk.</summary>
    public const string SaveFailedEnglish = "The game could not be saved. Your previous save is kept.";
    public const string SaveFailedChinese = "游戏保存失败，已保留之前的存档。";
    /// <summary>The popup at a start on a save that was rolled back or recovered.</summary>
    public const string SaveRecoveredEnglish = "The last save was incomplete or damaged. The latest complete save has been loaded.";
    public const string SaveRecoveredChinese = "上次存档不完整或已损坏，已载入最近一次完整的存档。";
    /// <summary>Off-thread encodings of the island that may be overtaken by edits before it is encoded on the main thread.</summary>
    public const int IslandEncodeAttempts = 3;

    [NotCopied] private FullSave? _save;
    [NotCopied] private bool _saveRunning;
    [NotCopied] private bool _saveAgain;
    [NotCopied] private int _absorbedHolds;

    /// <summary>A full save is under way (its files may still be being written).</summary>
    public bool IsSaving => _save != null;

    /// <summary>How many full saves have finished since the scene started.</summary>
    public int FullSavesDone { get; private set; }

    /// <summary>Milliseconds the last full save spent on the main thread, and in all.</summary>
    public double LastSaveMainThreadMs { get; private set; }
    public double LastSaveTotalMs { get; private set; }

    [NotCopied] private bool _gameStarted, _saveAtGameStart, _characterCollectionsLoaded;

    /// <summary>
    /// The character's four collections hold the player's items: the game has started in this run and, when a
    /// save existed at that start, they have been loaded from it (after the attach or a respawn).
    /// </summary>
    public bool CharacterCollectionsLive => _gameStarted && (!_saveAtGameStart || _characterCollectionsLoaded);

    /// <summary>The menu's Start: the first one of the run tells whether the character's collections come from a save.</summary>
    public void NoteGameStarted()
    {
        if (_gameStarted) return;
        _gameStarted = true;
        _saveAtGameStart = firstTimeSave;
    }

    /// <summary>The character's four collections were loaded from the save.</summary>
    public void NoteCharacterCollectionsLoaded() => _characterCollectionsLoaded = true;

    /// <summary>The save after sleeping; nothing is saved before the tutorial is done.</summary>
    public void VtSave()
    {
        if (!Exists(menuManager) || !menuManager.showHelpOnce) return;
        HoldOverlay();
        StartFullSave();
    }

    /// <summary>The menu's save button: saves at any time.</summary>
    public void VtSaveFromMenu()
    {
        AdvertisingSystem.Control(AD.Native, MenuSavePlacement);
        StartRoutine(nameof(VtSaveFromMenuEnum), VtSaveFromMenuEnum());
    }

    /// <summary>Hub listener of "OnVtSaveStore" on this object: a delivery into the store collection is saved on its own.</summary>
    public void OnVtSaveStore() => StartRoutine(nameof(OnVtSaveStoreEnum), OnVtSaveStoreEnum());

    public IEnumerator VtSaveFromMenuEnum()
    {
        HoldOverlay();
        yield return new WaitSeconds(0.5f);
        if (Exists(menuManager)) menuManager.ShowAds();
        yield return new WaitSeconds(0.5f);
        StartFullSave();
    }

    public IEnumerator OnVtSaveStoreEnum()
    {
        HoldOverlay();
        yield return new WaitSeconds(1.5f);
        if (mm_StoreCollection?.Save() == true)
        {
            // A delivery may be paid for: it must not wait for the next full save to reach the disk.
            Prefs.Save();
        }
        yield return new WaitSeconds(0.2f);
        ReleaseOverlay();
    }

    /// <summary>
    /// Starts a full save that takes over one overlay hold of its caller. A save already under way is not
    /// started twice: it runs once more when it ends, so the latest state is saved too.
    /// </summary>
    private void StartFullSave()
    {
        if (_saveRunning)
        {
            _saveAgain = true;
            _absorbedHolds++;
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Save manager: inactive, the save is not made");
            ReleaseOverlay();
            return;
        }
        _saveRunning = true;
        StartRoutine(nameof(VtSaveEnum), VtSaveEnum());
    }

    public IEnumerator VtSaveEnum()
    {
        bool failed = false;
        do
        {
            _saveAgain = false;
            BeginFullSave();
            while (_save != null && !_save.StepIsland(block: false)) yield return null;
            EndFullSave();
            failed |= !LastSaveSucceeded;
        } while (_saveAgain);
        // The player is told once, however many saves the run made: the game is not saved.
        if (failed) DialogMgr.Show(SaveFailedEnglish, SaveFailedChinese);
        _saveRunning = false;
        int holds = 1 + _absorbedHolds;
        _absorbedHolds = 0;
        yield return new WaitSeconds(OverlayAfterSave);
        ReleaseOverlay(holds);
    }

    /// <summary>
    /// The main-thread part of a full save: the vitals, then a snapshot of everything the save writes (the
    /// building storage and the preferences as bytes, the island as its chunks' edit revisions with its encoding
    /// started off the main thread). The files are written off the main thread as one transaction.
    /// </summary>
    private void BeginFullSave()
    {
        var watch = Stopwatch.StartNew();
        var save = _save = new FullSave(SaveSet.NextGeneration());
        save.Writing = () => SaveStep?.Invoke("files");
        Guarded("reading the vitals", () => { if (Exists(statsManager)) statsManager.UpdateStatsBeforeSave(); });
        Guarded("saving the island", SaveFreeModeIsland);
        var store = Prefs.Store;
        save.PrefsBefore = store.Capture();
        var character = CharacterCollectionsLive ? null : CharacterCollectionSavers();
        foreach (var saver in CollectionSavers())
        {
            if (saver == null) continue;
            // Not loaded yet, the character's collections are empty, not emptied: their saved items stay.
            bool keep = character != null && Array.IndexOf(character, saver) >= 0 && Prefs.HasKey(saver.Key);
            if (!keep) Guarded("saving a collection", () => saver.Save());
            SaveStep?.Invoke("collection " + saver.SaveName);
        }
        Guarded("storing the settings and vitals", StoreFullSaveKeys);
        // The save counts as made in the same file as the collections it gates.
        Prefs.SetBool(GamePrefs.FirstTimeSave, true);
        save.PrefsAfter = store.Capture();
        if (store.FilePath != null)
        {
            store.Hold();
            save.HoldsPrefs = true;
            save.Add(store.FilePath, store.Encode(save.Generation));
        }
        save.MainThreadMs += watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Snapshots the island (encoded and written off the main thread; an unchanged island file stays as it is
    /// when the terrain has no data) and the building storage for the save under way.
    /// </summary>
    public void SaveFreeModeIsland()
    {
        // The first run's write of the file lands before any later one.
        FinishIslandWrite();
        IslandFile.EnsureFolder();
        var save = _save;
        var data = Exists(slm_voxelTerrain) ? slm_voxelTerrain.Data : null;
        if (data == null) Log.Warning("Save manager: the terrain has no island data; the island file is kept as it is");
        if (save == null)
        {
            // Outside a full save (nothing calls it so today): write at once, between saves.
            if (data != null) IslandFile.TryWrite(IslandFile.FullPath, IslandFile.Wrap(data.ToBytes(), SaveSet.Committed));
            if (Exists(slm_buildStorage)) slm_buildStorage.Save();
            return;
        }
        if (Exists(slm_buildStorage)) save.Add(Island.Packages.Building.BuildStorage.StoragePath, slm_buildStorage.Encode(save.Generation));
        if (data != null) save.StartIsland(data, IslandFile.FullPath);
    }

    private void StoreFullSaveKeys()
    {
        if (Exists(soundManager))
        {
            if (Exists(soundManager.sm_musicsSlider)) soundManager.MusicVolume = soundManager.sm_musicsSlider.Value;
            if (Exists(soundManager.sm_soundSlider)) soundManager.SoundVolume = soundManager.sm_soundSlider.Value;
        }
        if (Exists(cameraSensitivitySlider)) currentCameraSensitivity = cameraSensitivitySlider.Value;
        foreach (var key in GamePrefs.FullSaveOrder)
        {
            StoreKey(key);
            SaveStep?.Invoke("key " + key);
        }
    }

    private void StoreKey(string key)
    {
        var stats = statsManager;
        var clock = environmentManager;
        var sound = soundManager;
        switch (key)
        {
            case GamePrefs.CurrentCameraSensitivity: Prefs.SetFloat(key, currentCameraSensitivity); break;
            case GamePrefs.MusicVolume: if (Exists(sound)) Prefs.SetFloat(key, sound.MusicVolume); break;
            case GamePrefs.SoundVolume: if (Exists(sound)) Prefs.SetFloat(key, sound.SoundVolume); break;
            case GamePrefs.PhoneIsVertical: Prefs.SetBool(key, phoneIsVertical); break;
            case GamePrefs.Vthealth: if (Exists(stats)) Prefs.SetFloat(key, stats.Vthealth); break;
            case GamePrefs.Vtenergy: if (Exists(stats)) Prefs.SetFloat(key, stats.Vtenergy); break;
            case GamePrefs.Vtwater: if (Exists(stats)) Prefs.SetFloat(key, stats.Vtwater); break;
            case GamePrefs.Vtpoints: if (Exists(stats)) Prefs.SetInt(key, stats.Vtpoints); break;
            case GamePrefs.VtpointsBest: if (Exists(stats)) Prefs.SetInt(key, stats.VtpointsBest); break;
            case GamePrefs.Vtexperience: if (Exists(stats)) Prefs.SetFloat(key, stats.Vtexperience); break;
            case GamePrefs.Vtlevel: if (Exists(stats)) Prefs.SetInt(key, stats.Vtlevel); break;
            case GamePrefs.VtTime: if (Exists(clock)) Prefs.SetFloat(key, clock.VtTime); break;
            case GamePrefs.VtMinutes: if (Exists(clock)) Prefs.SetInt(key, clock.VtMinutes); break;
            case GamePrefs.VtHours: if (Exists(clock)) Prefs.SetInt(key, clock.VtHours); break;
            case GamePrefs.VtDays: if (Exists(clock)) Prefs.SetInt(key, clock.VtDays); break;
            case GamePrefs.VtMonths: if (Exists(clock)) Prefs.SetInt(key, clock.VtMonths); break;
        }
    }

    /// <summary>
    /// The end of a full save, once its files are written or have failed: a save that reached the disk counts
    /// as made ("firstTimeSave") and raises "OnVtSave"; one that did not is said once, the previous save stays
    /// the one on disk, and its values are taken back out of the preferences so no later write stores them.
    /// </summary>
    private void EndFullSave()
    {
        var save = _save;
        if (save == null) return;
        _save = null;
        var watch = Stopwatch.StartNew();
        var store = Prefs.Store;
        if (save.Error == null)
        {
            firstTimeSave = true;
            FullSavesDone++;
        }
        else
        {
            Log.Error($"The game was not saved: {save.Error}. The previous save is kept.");
            if (save.PrefsBefore != null && save.PrefsAfter != null) store.Revert(save.PrefsBefore, save.PrefsAfter);
        }
        if (save.HoldsPrefs) store.Release();
        SaveStep?.Invoke("flush");
        if (save.Error == null)
        {
            Guarded("raising OnVtSave", () => EventHub.Execute(GameObject, HubEvents.OnVtSave));
            SaveStep?.Invoke(HubEvents.OnVtSave);
        }
        save.MainThreadMs += watch.Elapsed.TotalMilliseconds;
        LastSaveMainThreadMs = save.MainThreadMs;
        LastSaveTotalMs = save.Total.Elapsed.TotalMilliseconds;
        LastSaveSucceeded = save.Error == null;
    }

    /// <summary>Whether the last full save reached the disk.</summary>
    public bool LastSaveSucceeded { get; private set; }

    /// <summary>Finishes a full save under way on the spot (quit, scene end): waits for its files, then ends it.</summary>
    private void CompleteSaveInFlight()
    {
        FinishIslandWrite();
        var save = _save;
        if (save == null) return;
        save.StepIsland(block: true);
        EndFullSave();
        _saveAgain = false;
    }

    /// <summary>
    /// One full save: its files' bytes (the island's still being encoded) and the write of them all as one
    /// transaction. The island is encoded off the main thread from the live data; the chunks' edit revisions,
    /// taken on the main thread before and checked after, prove no edit landed meanwhile, so the bytes are
    /// the island as it was when the save began (else it is encoded again).
    /// </summary>
    private sealed class FullSave(ulong generation)
    {
        public readonly Stopwatch Total = Stopwatch.StartNew();
        public readonly ulong Generation = generation;
        public double MainThreadMs;
        public Dictionary<string, object>? PrefsBefore, PrefsAfter;
        public bool HoldsPrefs;
        /// <summary>Called on the main thread as the files start being written.</summary>
        public Action? Writing;
        /// <summary>Why the files did not all reach the disk; null when they did.</summary>
        public string? Error;
        private readonly List<(string Path, byte[]? Bytes)> _files = new();
        private int _islandIndex = -1;
        private VoxelData? _data;
        private int[] _revisions = [];
        private Task<byte[]?>? _encode;
        private Task<string?>? _write;
        private int _attempts;

        public void Add(string path, byte[] bytes) => _files.Add((path, bytes));

        public void StartIsland(VoxelData data, string path)
        {
            _data = data;
            _islandIndex = _files.Count;
            _files.Add((path, null));
            StartEncode();
        }

        private void StartEncode()
        {
            var data = _data!;
            _attempts++;
            _revisions = Revisions(data);
            _encode = Task.Run(() =>
            {
                // A read that met an edit in progress gives nothing; the revisions differ and it is encoded again.
                try { return data.ToBytes(); }
                catch (Exception) { return (byte[]?)null; }
            });
        }

        private static int[] Revisions(VoxelData data)
        {
            var r = new int[data.ChunkCount];
            for (int cz = 0, i = 0; cz < data.ChunksZ; cz++)
                for (int cx = 0; cx < data.ChunksX; cx++, i++)
                    r[i] = data.Revision(cx, cz);
            return r;
        }

        private bool Unchanged(VoxelData data)
        {
            for (int cz = 0, i = 0; cz < data.ChunksZ; cz++)
                for (int cx = 0; cx < data.ChunksX; cx++, i++)
                    if (data.Revision(cx, cz) != _revisions[i]) return false;
            return true;
        }

        /// <summary>Moves the save on; true once its files are written (or failed). Runs on the main thread.</summary>
        public bool StepIsland(bool block)
        {
            long started = Stopwatch.GetTimestamp(); // no allocation: this runs every frame of a save
            try
            {
                while (true)
                {
                    if (_write != null)
                    {
                        if (!_write.IsCompleted && !block) return false;
                        Error = _write.Result;
                        _write = null;
                        return true;
                    }
                    if (_encode != null)
                    {
                        if (!_encode.IsCompleted && !block) return false;
                        var image = _encode.Result;
                        _encode = null;
                        var data = _data!;
                        if (image == null || !Unchanged(data))
                        {
                            if (_attempts < IslandEncodeAttempts) { StartEncode(); continue; }
                            // Edits keep landing: take the snapshot here, on the main thread.
                            image = data.ToBytes();
                        }
                        _files[_islandIndex] = (_files[_islandIndex].Path, image);
                    }
                    if (_files.Count == 0) return true;
                    var files = _files.ToArray();
                    ulong generation = Generation;
                    int island = _islandIndex;
                    _write = Task.Run(() =>
                    {
                        // The island is wrapped here, off the main thread: a megabyte to copy and check.
                        if (island >= 0) files[island].Bytes = IslandFile.Wrap(files[island].Bytes, generation);
                        return WriteAll(files, generation);
                    });
                    _files.Clear();
                    Writing?.Invoke();
                }
            }
            finally { MainThreadMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
        }

        /// <summary>
        /// The transaction: the generation is recorded as under way, each file is written, and the record names
        /// it committed last. A failure anywhere leaves the previous save the committed one.
        /// </summary>
        private static string? WriteAll((string Path, byte[]? Bytes)[] files, ulong generation)
        {
            var paths = new List<string>(files.Length);
            foreach (var f in files) paths.Add(f.Path);
            string current = SaveSet.RecordPath;
            try
            {
                SaveSet.Begin(generation, paths);
                foreach (var (path, bytes) in files)
                {
                    current = path;
                    SaveSet.WriteMember(path, bytes!);
                }
                current = SaveSet.RecordPath;
                SaveSet.Commit(generation, paths);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SaveSet.Abandon(generation, paths);
                return $"cannot write {current} ({e.Message})";
            }
        }
    }
}
