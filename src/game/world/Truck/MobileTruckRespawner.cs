using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>
/// The mobile platform: dropped from above its spot, it waits until it stands level, calls the truck to itself
/// and disappears. A platform that never settles stops asking after <see cref="MaxChecks"/> checks, stands up
/// straight and calls the truck anyway.
/// </summary>
public sealed class MobileTruckRespawner : Component
{
    public const float DropHeight = 5f;
    public const float RemoveDelay = 0.5f;
    public const int MaxChecks = 15;

    public int mtr_layersWhenPosition;
    public float positionPlatformTick = 2f;
    /// <summary>Level enough when the rotation's w exceeds this (0.996: within about 10 degrees).</summary>
    public float positionPlatformLimit = 0.996f;
    public bool platformIsStable;
    public bool isEnabled;

    [NotCopied] private bool _called;

    /// <summary>How many level checks the running routine has made.</summary>
    public int Checks { get; private set; }

    protected override void Start()
    {
        isEnabled = true;
        StartRoutine(nameof(CheckIfPlatformStable), CheckIfPlatformStable());
    }

    protected override void OnEnable()
    {
        if (isEnabled) StartRoutine(nameof(CheckIfPlatformStable), CheckIfPlatformStable());
    }

    protected override void OnDisable() => StopRoutine(nameof(CheckIfPlatformStable));

    private IEnumerator CheckIfPlatformStable()
    {
        Transform.Rotation = Quaternion.Identity;
        var from = Transform.Position + new Vector3(0f, 1000f, 0f);
        var below = Physics.Raycast(from, -MathX.Up, out var hit, 2000f, mtr_layersWhenPosition, QueryTriggerInteraction.Ignore)
            ? hit.Point : Transform.Position;
        Transform.Position = below + new Vector3(0f, DropHeight, 0f);
        Checks = 0;
        while (!platformIsStable && !_called)
        {
            NoticeDisplay.ShowNotice(NoticeKeys.MobilePlatformPosition);
            yield return new WaitSeconds(positionPlatformTick);
            Checks++;
            if (MathF.Abs(Transform.Rotation.W) > positionPlatformLimit || Checks >= MaxChecks)
            {
                // Past the last check it stands itself up rather than nagging for ever.
                if (Checks >= MaxChecks) Transform.Rotation = Rotation.Euler(0f, MathX.Yaw(Transform.Forward), 0f);
                _called = true;
                EventHub.Execute(HubEvents.OnMobileSpawn, GameObject);
                yield return new WaitSeconds(RemoveDelay);
                SceneObject.Destroy(GameObject);
            }
        }
    }
}
