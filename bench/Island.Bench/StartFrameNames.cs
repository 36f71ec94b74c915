using Island.Content.Scenes;
using Island.Engine;
using Island.Game.Management;

namespace Island.Bench;

/// <summary>
/// Names what a frame of the start did, so each long one can be told apart: the Game scene's build steps, its
/// wake's shares, the first frame after the wake, the island's load, the character manager coming on, the game data loaded, and
/// the collections in it. <see cref="Before"/> ahead of the frame, <see cref="After"/> after it.
/// </summary>
internal sealed class StartFrameNames(GameEngine engine)
{
    private int _buildSteps, _wakeShares, _gc0, _gc1, _gc2;
    private long _blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
    private bool _building, _charactersOn, _loaded;
    private IslandLoadReport _island;
    private SceneObject? _characters;
    private SaveLoadManagerVt? _save;

    /// <summary>Set from the frame at whose end the Game scene is active (the one that built it).</summary>
    public bool InGame { get; private set; }

    /// <summary>Set from the first frame after the wake on.</summary>
    public bool Woke { get; private set; }

    public void Before()
    {
        _building = engine.BuildingScene != null || engine.IsWakingScene;
        _charactersOn = _characters != null && _characters.ActiveSelf;
        _loaded = _save != null && _save.GameDataLoaded;
        _island = _save?.LastIslandLoad ?? default;
        (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    public string After()
    {
        InGame |= engine.ActiveScene.Name == GameScene.Name;
        if (!InGame) return engine.ActiveScene.Name;
        _characters ??= engine.Find(GameManagers.CharacterManagerObject);
        _save ??= engine.Find(GameManagers.ManagerObject)?.GetComponent<SaveLoadManagerVt>();
        string what = engine.BuildingScene != null ? $"build step {++_buildSteps}"
            : engine.IsWakingScene ? $"wake, share {++_wakeShares}"
            : _building ? $"wake, share {++_wakeShares} (the last)"
            : !Woke ? "first frame after the wake (starts)" : "";
        if (!_building && engine.BuildingScene == null && !engine.IsWakingScene) Woke = true;
        if (_save != null && _save.LastIslandLoad != _island) what += " island loaded";
        if (_characters != null && _characters.ActiveSelf != _charactersOn) what += " character manager on";
        if (_save != null && _save.GameDataLoaded != _loaded) what += " game data loaded";
        if (GC.CollectionCount(2) != _gc2)
        {
            // A full collection that held every thread to its end, not one run in the background (asked
            // only then: the answer is a new object).
            var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            what += full.Index != _blocking ? $" gc2 blocking{(full.Compacted ? ", compacting" : "")}" : " gc2";
            _blocking = full.Index;
        }
        else if (GC.CollectionCount(1) != _gc1) what += " gc1";
        else if (GC.CollectionCount(0) != _gc0) what += " gc0";
        return what.Trim();
    }
}
