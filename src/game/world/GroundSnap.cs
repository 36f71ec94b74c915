using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;
using Island.Voxel.Chunks;

namespace Island.Game.World;

/// <summary>
/// Sets a placed object on the island's ground once the island is loaded (the saved island may differ from
/// the shipped one), with <see cref="Offset"/> above the top of its column.
/// </summary>
public sealed class GroundSnap : Component
{
    public VoxelTerrain? terrain;
    public float Offset;

    [NotCopied] private Action? _landLoaded;

    protected override void Awake()
    {
        _landLoaded = Snap;
        EventHub.Register(HubEvents.OnLandLoaded, _landLoaded);
        Snap();
    }

    protected override void OnDestroy()
    {
        if (_landLoaded != null) EventHub.Unregister(HubEvents.OnLandLoaded, _landLoaded);
    }

    /// <summary>Moves the object onto the ground of its column; nothing while the island has no data.</summary>
    public void Snap()
    {
        var data = Exists(terrain) ? terrain.Data : null;
        if (data == null) return;
        var p = Transform.Position;
        if (!data.ContainsColumn((int)p.X, (int)p.Z)) return;
        Transform.Position = new System.Numerics.Vector3(p.X, data.HeightAt(p.X, p.Z) + Offset, p.Z);
    }
}
