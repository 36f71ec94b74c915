using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Game.Management;
using Island.Publisher;
using Island.Voxel;

namespace Island.Game.World;

/// <summary>What the night switch asks of the home chests (shown or hidden); their controller plugs in here.</summary>
public interface IHomeChests
{
    void ShowHomeChest();
    void HideHomeChest();
}

/// <summary>
/// Rides with the player. At night it keeps the night spawn trigger on the sand or ground under itself (off
/// over water, buildings or nothing); by day it parks the trigger at home. It also reports the first nights
/// and days and offers the surprise pack at the first daybreak after a night.
/// </summary>
public sealed class NightSpawnPoint : Component, INightTimeListener
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public IHomeChests? HomeChests;
        public bool bHomeChestOnce;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string NightProgress = "Game_FirstDayNightNumber";
    public const string SecondDayProgress = "Game_SecondDayNumber";
    public const string ThirdDayProgress = "Game_ThirdDayNumber";

    /// <summary>The home chests (null until their controller is in the scene).</summary>
    public static IHomeChests? HomeChests { get => S.HomeChests; set => S.HomeChests = value; }
    /// <summary>The home chests' once-per-process flag: the first switch after start hides them, every later one shows them.</summary>
    public static bool bHomeChestOnce { get => S.bHomeChestOnce; set => S.bHomeChestOnce = value; }

    public Vector3 spawnPointOffset;
    public int nsp_layersWhenPosition = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer) | (1 << 4) | (1 << 9)
        | (1 << 16) | (1 << 17) | (1 << 18) | (1 << 19);
    public SceneObject? NightSpawnTrigger;
    public float timerTocheckGround = 2f;
    public SceneObject? homeSpawnerTrigger;
    public bool debugMode;
    [NotCopied] public Transform? objTransform;
    public bool isNightSpawnTime;

    protected override void Awake() => objTransform = Transform;

    public void UpdateNightTimeState(bool isNight)
    {
        if (isNight) Night();
        else Day();
    }

    private void Night()
    {
        isNightSpawnTime = true;
        Park(Transform);
        // A second switch must not leave two probes running.
        StopRoutine(nameof(RunSpawnPossibilityCheck));
        StartRoutine(nameof(RunSpawnPossibilityCheck), RunSpawnPossibilityCheck());
        SurprisePackController.bNightOnce = true;
        HomeChest();
        if (SdkBridge.NightTimes == 0)
        {
            SdkBridge.NightTimes = 1;
            SdkBridge.ReportGameProgress(NightProgress);
            Prefs.SetInt(PlayerPrefsIDS.NightTimes, 1);
        }
    }

    private void Day()
    {
        isNightSpawnTime = false;
        if (homeSpawnerTrigger != null && homeSpawnerTrigger.IsAlive) Park(homeSpawnerTrigger.Transform);
        if (debugMode) Log.Info("Night event stoped spawner on home location");
        if (SurprisePackController.bNightOnce)
        {
            SurprisePackController.bNightOnce = false;
            SurprisePackController.Instance?.OpenSurprisePage();
        }
        if (bHomeChestOnce)
        {
            HomeChests?.ShowHomeChest();
            return;
        }
        bHomeChestOnce = true;
        HomeChests?.HideHomeChest();
        SdkBridge.DayTimes += 1;
        if (SdkBridge.DayTimes == 1) SdkBridge.ReportGameProgress(SecondDayProgress);
        else if (SdkBridge.DayTimes == 2) SdkBridge.ReportGameProgress(ThirdDayProgress);
        Prefs.SetInt(PlayerPrefsIDS.DayTimes, SdkBridge.DayTimes);
    }

    private static void HomeChest()
    {
        if (bHomeChestOnce) HomeChests?.ShowHomeChest();
        else
        {
            bHomeChestOnce = true;
            HomeChests?.HideHomeChest();
        }
    }

    private void Park(Transform at)
    {
        var trigger = NightSpawnTrigger;
        if (trigger == null || !trigger.IsAlive) return;
        trigger.Transform.Position = at.Position;
        trigger.Transform.SetParent(at, true);
    }

    public IEnumerator RunSpawnPossibilityCheck()
    {
        var wait = new WaitSeconds(timerTocheckGround);
        while (isNightSpawnTime)
        {
            Probe();
            yield return wait;
        }
        NightSpawnTrigger?.SetActive(false);
    }

    private void Probe()
    {
        Transform.LocalPosition = spawnPointOffset;
        Transform.LocalRotation = Quaternion.Identity;
        bool land = false;
        if (Physics.Raycast(Transform.Position + new Vector3(0f, 10000f, 0f), -MathX.Up, out var hit, 20000f,
                nsp_layersWhenPosition, QueryTriggerInteraction.Ignore))
        {
            int layer = hit.Collider?.GameObject.Layer ?? -1;
            if (layer == LandTypes.SandLayer || layer == LandTypes.GroundLayer)
            {
                Transform.Position = hit.Point;
                land = true;
            }
        }
        NightSpawnTrigger?.SetActive(land);
    }
}
