/*
 * Guards the per-frame path of entities and the world register against heap allocations. It
 * measures an empty scene first, then the same number of frames with a register and 100 busy
 * entities, and compares the two.
 */
using System.Numerics;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Tests;

public class FramePathTests : FrameworkFixture
{
    /// <summary>
    /// Counts allocations of the calling thread only, after five uncounted frames that absorb
    /// one-time costs.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        Frames(5); // warm up: starts, lazy parts, first draws
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Entities_and_register_allocate_nothing_per_frame()
    {
        long baseline = AllocatedOver(50);

        var register = new SceneObject("Register").AddComponent<TovikWorldRegister>();
        register.Options.GroundLayer.SetLayers(["Water"]);
        for (int i = 0; i < 100; i++)
        {
            var e = Make("Entity" + i, new Vector3(i, 0, 0)).AddComponent<TovikWorldEntity>();
            e.Status.Enabled = true;
            e.Status.LifespanType = EntityLifespanType.AGING;
            e.Status.Odour.Type = OdourType.MUSKY; // no marker template: the marker step returns early
            e.ApplyImpact(new Vector3(1, 0, 0), 50f);
            e.OnUpdate += () => _ = WorldManager.GroundLayerMask + (int)WorldManager.TriggerInteraction;
        }
        long withEntities = AllocatedOver(50);
        // The 1024 bytes are slack for the whole run. One object per entity and frame would mean
        // 5000 objects, far above it.
        Assert.True(withEntities <= baseline + 1024, $"{withEntities} bytes over 50 frames (empty scene: {baseline})");
    }
}
