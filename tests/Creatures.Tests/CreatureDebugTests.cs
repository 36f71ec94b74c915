/*
 * Checks the debug markers that a component beside the creature places when a move completes. A
 * helper adds that component before the creature wakes, and the tests then call the move-complete
 * method by hand instead of waiting for real movement. Results are read from the marker objects
 * and from the number of scene roots.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Creatures.Tests;

/// <summary>Debug markers follow the creature's completed moves, and only when switched on.</summary>
public sealed class CreatureDebugTests : CreatureFixture
{
    /// <summary>
    /// Markers are recognised by the end of their root object's name. Roots that no longer exist
    /// are left out, so a destroyed marker does not count.
    /// </summary>
    private int Markers() => GameEngine.ActiveScene.Roots.Count(r => EngineObject.Exists(r) && r.Name.EndsWith("Pointer", StringComparison.Ordinal));

    private (TovikCreatureControl Creature, TovikCreatureControlDebug Debug) Watched(Action<DebugObject>? markers = null)
    {
        // Filled in by the callback below, which runs inside the creation call while the object is
        // still inactive; it is therefore set by the time it is returned.
        TovikCreatureControlDebug? debug = null;
        var c = Standard(new Vector3(6f, 0f, 2f), c =>
        {
            debug = c.GameObject.AddComponent<TovikCreatureControlDebug>();
            markers?.Invoke(debug.CreatureDebug);
        });
        Frames(2);
        return (c, debug!);
    }

    [Fact]
    public void With_every_marker_off_nothing_is_made()
    {
        var (c, _) = Watched();
        // The count covers every root object, not just markers, and is taken after the warm-up
        // frames so that only the completed move can change it.
        int before = GameEngine.ActiveScene.RootCount;
        c.DoMoveComplete(c.GameObject, c.Creature.Essentials.Target);
        Frames(1);
        Assert.Equal(before, GameEngine.ActiveScene.RootCount);
        Assert.Equal(0, Markers());
    }

    [Fact]
    public void Switched_on_markers_stand_their_own_height_above_their_points_and_go_when_switched_off()
    {
        var (c, debug) = Watched(d =>
        {
            d.MovePointer.Enabled = true;
            d.TargetMovePositionPointer.Enabled = true;
            d.DesiredTargetMovePositionPointer.Enabled = true;
        });
        var home = c.Creature.Essentials.Target;
        c.DoMoveComplete(c.GameObject, home);
        var desired = debug.CreatureDebug.DesiredTargetMovePositionPointer;
        // Each marker has its own lift above its point: 2 m here, then 1 m and 0.25 m.
        Assert.Equal(home.DesiredTargetMovePosition + new Vector3(0f, 2f, 0f), desired.Position);
        Assert.Equal(home.TargetMovePosition + new Vector3(0f, 1f, 0f), debug.CreatureDebug.TargetMovePositionPointer.Position);
        Assert.Equal(c.Creature.Move.MovePosition + new Vector3(0f, 0.25f, 0f), debug.CreatureDebug.MovePointer.Position);
        Assert.Equal(DebugObject.DesiredTargetMovePositionPointerName, desired.Pointer!.Name);
        // An enabled collider would let the marker take part in the physics of the scene it only
        // illustrates.
        Assert.False(desired.Pointer.GetComponent<Island.Engine.Colliders.Collider>()!.Enabled);
        Assert.Equal(BlendMode.Premultiplied, desired.Pointer.GetComponent<MeshRenderer>()!.Material.Blend);
        Assert.Equal(3, Markers());

        desired.Enabled = false;
        // Switching off takes effect when a frame runs, so the count drops from three to two only
        // after this step.
        Frames(1);
        Assert.Equal(2, Markers());
        desired.Enabled = true;
        Assert.Equal(2, Markers()); // made again only at the next completed move
        c.DoMoveComplete(c.GameObject, home);
        Assert.Equal(3, Markers());
    }
}
