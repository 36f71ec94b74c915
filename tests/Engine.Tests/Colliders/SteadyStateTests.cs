/*
 * Checks that a hundred crates sleeping inside one trigger zone cost no managed allocation per
 * step, while the zone still gets a stay message for each crate. The world runs until the crates
 * sleep, which is asserted first, and only then are the byte and call counts sampled around 120
 * steps.
 */
using System.Numerics;
using Island.Engine.Colliders;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class SteadyStateTests
{
    private sealed class QuietListener : Component, ICollisionListener, ITriggerListener
    {
        public int Calls;
        public void OnCollisionStay(Collision collision) => Calls += collision.ContactCount > 0 ? 1 : 0;
        public void OnTriggerStay(Collider other) => Calls++;
    }

    [Fact]
    public void Frames_with_a_hundred_resting_bodies_allocate_nothing()
    {
        using var w = new BackendWorld();
        w.Ground();
        var zone = w.Block(new Vector3(-20, 0, -20), new Vector3(20, 3, 20), "Zone", trigger: true);
        var listener = zone.GameObject.AddComponent<QuietListener>();
        for (int i = 0; i < 100; i++)
        {
            // The remainder and quotient of i lay out a 10 by 10 grid from -9 to 9 on both axes,
            // within the zone's -20 to 20: crate 37 stands at x 5, z -3.
            var rb = w.Crate(new Vector3((i % 10) * 2f - 9f, 0.5f, (i / 10) * 2f - 9f), "Crate" + i);
            rb.GameObject.AddComponent<QuietListener>();
        }
        w.Run(3f);
        int asleep = 0;
        foreach (var rb in SceneObject.FindAllOfType<Rigidbody>()) if (rb.IsSleeping) asleep++;
        Assert.Equal(100, asleep);

        int calls = listener.Calls;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.GameEngine.Step(120, BackendWorld.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(calls + 120 * 100, listener.Calls); // trigger stays keep coming every step
    }
}
