/*
 * Places an upright platform ahead of the player when the item is used, and takes one from the
 * stack only after the platform is placed.
 */
using System.Numerics;
using Island.Engine;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;

namespace Island.Game.World;

/// <summary>The truck-calling item: using it places a mobile platform in front of the player.</summary>
public sealed class MobilePlatformItem : Item
{
    public const float PlaceDistance = 12f;

    /// <summary>The platform template (with <see cref="MobileTruckRespawner"/>).</summary>
    public SceneObject? Platform;

    public MobilePlatformItem(ItemDefinition definition, int stackSize = 1) : base(definition, stackSize) { }

    public override int Use()
    {
        int r = base.Use();
        // A negative base result is passed on and no platform is placed.
        if (r < 0) return r;
        var player = WorldInteraction.Player;
        if (player is null || Platform is null || !Platform.IsAlive) return UseResult.NoTarget;
        var forward = player.Forward;
        // Looking straight up or down leaves no horizontal part to normalize, so a fixed forward
        // is used instead.
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : MathX.Forward;
        var at = player.Position + forward * PlaceDistance;
        SceneObject.Instantiate(Platform, at, Rotation.Euler(0f, MathX.Yaw(forward), 0f));
        StackSize -= 1;
        NotifyUsed(1, true);
        return UseResult.Ok;
    }
}
