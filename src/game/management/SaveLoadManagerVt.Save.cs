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
        do
        {
            _saveAgain = false;
            BeginFullSave();
            while (_save != null && !_save.StepIsland(block: false)) yield return null;
            EndFullSave();
        } while (_saveAgain);
        _saveRunning = false;
        int holds = 1 + _absorbedHolds;
        _absorbedHolds = 0;
        yield return new WaitSeconds(OverlayAfterSave);
        ReleaseOverlay(holds);
    }

    /// <summary>
    /// The main-thread part of a full save: the vitals, the island snapshot (encoded and written off the
    /// main thread), the building storage, the eight collections and the stored keys.
    /// </summary>
    private void BeginFullSave()
    {
        var watch = Stopwatch.StartNew();
        _save = new FullSave();
        Guarded("reading the vitals", () => { if (Exists(statsManager)) statsManager.UpdateStatsBeforeSave(); });
        Guarded("saving the island", SaveFreeModeIsland);
        foreach (var saver in CollectionSavers())
        {
            if (saver == null) continue;
            Guarded("saving a collection", () => saver.Save());
            SaveStep?.Invoke("collection " + saver.SaveName);
        }
        Guarded("storing the settings and vitals", StoreFullSaveKeys);
        _save.MainThreadMs += watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Starts writing the island (an unchanged island file stays as it is when the terrain has no data),
    /// then saves the building storage.
    /// </summary>
    public void SaveFreeModeIsland()
    {
        IslandFile.EnsureFolder();
        var data = Exists(slm_voxelTerrain) ? slm_voxelTerrain.Data : null;
        if (data == null) Log.Warning("Save manager: the terrain has no island data; the island file is kept as it is");
        else if (_save != null) _save.StartIsland(data, IslandFile.FullPath);
        else new FullSave().SaveIslandNow(data, IslandFile.FullPath);
        if (Exists(slm_buildStorage)) slm_buildStorage.Save();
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
    /// The end of a full save, once the island file is written: the save counts as made ("firstTimeSave",
    /// stored only now, in the same write as the collections), the preferences reach the disk and "OnVtSave" is raised.
    /// </summary>
    private void EndFullSave()
    {
        var save = _save;
        if (save == null) return;
        _save = null;
        var watch = Stopwatch.StartNew();
        firstTimeSave = true;
        Prefs.SetBool(GamePrefs.FirstTimeSave, true);
        Guarded("writing the preferences", Prefs.Save);
        SaveStep?.Invoke("flush");
        FullSavesDone++;
        Guarded("raising OnVtSave", () => EventHub.Execute(GameObject, HubEvents.OnVtSave));
        SaveStep?.Invoke(HubEvents.OnVtSave);
        save.MainThreadMs += watch.Elapsed.TotalMilliseconds;
        LastSaveMainThreadMs = save.MainThreadMs;
        LastSaveTotalMs = save.Total.Elapsed.TotalMilliseconds;
    }

    /// <summary>Finishes a full save under way on the spot (quit, scene end): waits for its island write, then ends it.</summary>
    private void CompleteSaveInFlight()
    {
        var save = _save;
        if (save == null) return;
        save.StepIsland(block: true);
        EndFullSave();
        _saveAgain = false;
    }

    /// <summary>
    /// One full save's island write. The image is encoded off the main thread from the live data; the
    /// chunks' edit revisions, taken on the main thread before and checked after, prove no edit landed
    /// meanwhile, so the bytes are the island as it was when the save began (else it is encoded again).
    /// The file is then written off the main thread, atomically.
    /// </summary>
    private sealed class FullSave
    {
        public readonly Stopwatch Total = Stopwatch.StartNew();
        public double MainThreadMs;
        private VoxelData? _data;
        private string _path = "";
        private int[] _revisions = [];
        private Task<byte[]?>? _encode;
        private Task<string?>? _write;
        private int _attempts;

        public void StartIsland(VoxelData data, string path)
        {
            _data = data;
            _path = path;
            StartEncode();
        }

        public void SaveIslandNow(VoxelData data, string path)
        {
            _data = data;
            _path = path;
            var error = IslandFile.Write(path, IslandFile.Wrap(data.ToBytes()));
            if (error != null) Log.Error(error);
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

        /// <summary>Moves the island write on; true once it is done (or there was none). Runs on the main thread.</summary>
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
                        var error = _write.Result;
                        _write = null;
                        if (error != null) Log.Error(error);
                        return true;
                    }
                    if (_encode == null) return true;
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
                    var path = _path;
                    _write = Task.Run(() => IslandFile.Write(path, IslandFile.Wrap(image)));
                }
            }
            finally { MainThreadMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
        }
    }
}
