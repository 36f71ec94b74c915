/*
 * Holds an item still or lets it fall, then removes it after a timed wait or on touching the kill
 * layer. An owner freezes it with TurnOffRigidbody and releases it through one of the two
 * positioning methods. StartSelfDestruction is a separate call that runs the wait, the blinking
 * and the removal.
 */
using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Game.World;

/// <summary>
/// An item dropped into the world (wood, a fallen fruit): held still on its plant, then handed to physics and,
/// once its timer is up, blinking seven times over 1.4 s before it goes. A kill trigger (layer 14) takes it at once.
/// </summary>
public sealed class PlaceObject : Component, ITriggerListener
{
    public const int KillLayer = 14;
    public const float BlinkStep = 0.2f;
    public const int BlinkChanges = 7;
    private static readonly int BlockingLayers = (1 << 4) | (1 << 18) | (1 << 19);

    public int po_layersWhenPosition;
    public Vector3 po_spawnHight;
    public float po_selfDestroyTaimer = 10f;
    public bool isItemPlaceManualy;

    [NotCopied] public Renderer? meshRenderer;
    [NotCopied] public Rigidbody? po_rigidbody;

    /// <summary>The item is blinking out or gone.</summary>
    public bool IsExpiring { get; private set; }

    protected override void Awake()
    {
        meshRenderer = GetComponentInChildren<Renderer>(includeInactive: true);
        po_rigidbody = GetComponent<Rigidbody>();
    }

    public void TurnOffRigidbody()
    {
        if (po_rigidbody != null) po_rigidbody.IsKinematic = true;
    }

    public void PositionItemWithoutHightCheck()
    {
        if (meshRenderer != null) meshRenderer.Enabled = true;
        if (po_rigidbody != null) po_rigidbody.IsKinematic = false;
    }

    public void PositionItemWithHightCheck()
    {
        // The ray starts 1000 units above the item and runs 2000 down, so it also finds surfaces
        // up to 1000 below it. With no hit the item stays as it was.
        var origin = Transform.Position + new Vector3(0f, 1000f, 0f);
        if (!Physics.Raycast(origin, -MathX.Up, out var hit, 2000f, po_layersWhenPosition, QueryTriggerInteraction.Ignore)) return;
        // A hit without a collider counts as layer 0, which BlockingLayers does not hold, so the
        // item is still placed.
        int layer = hit.Collider?.GameObject.Layer ?? 0;
        if (((1 << layer) & BlockingLayers) != 0) return;
        Transform.Position = hit.Point + MathX.Up + po_spawnHight;
        PositionItemWithoutHightCheck();
    }

    public void CreateObject()
    {
        if (isItemPlaceManualy) PositionItemWithHightCheck();
    }

    public void DestroyObject() => SceneObject.Destroy(GameObject);

    /// <summary>Starts the self-destruction timer (once).</summary>
    public void StartSelfDestruction()
    {
        // Stopping the running routine first makes a repeated call restart the wait instead of
        // running two timers.
        StopRoutine(nameof(SelfDestructionOnSpawn));
        StartRoutine(nameof(SelfDestructionOnSpawn), SelfDestructionOnSpawn());
    }

    public IEnumerator SelfDestructionOnSpawn()
    {
        // The timer is read as the routine begins, so a new po_selfDestroyTaimer must be set
        // before the start.
        yield return new WaitSeconds(po_selfDestroyTaimer);
        IsExpiring = true;
        bool on = false;
        // Passes 0, 2, 4 and 6 hide the item and 1, 3 and 5 show it. Six waits here and one below
        // make 7 × 0.2 = 1.4 s.
        for (int i = 0; i < BlinkChanges; i++)
        {
            if (meshRenderer != null) meshRenderer.Enabled = on;
            on = !on;
            if (i < BlinkChanges - 1) yield return new WaitSeconds(BlinkStep);
        }
        yield return new WaitSeconds(BlinkStep);
        SceneObject.Destroy(GameObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other is not null && other.IsAlive && other.GameObject.Layer == KillLayer) SceneObject.Destroy(GameObject);
    }
}
