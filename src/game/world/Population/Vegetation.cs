using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Voxel;

namespace Island.Game.World;

/// <summary>
/// A plant of a cluster. Each time its chunk's objects are refreshed it drops onto the surface below; the first
/// time after it was shown it chooses its kind from that surface (palm or fern on sand, tree or bush on ground,
/// an underwater plant at or below the water level), its size and whether it bears fruit. Sand dug away under
/// it breaks it: the leaves burst, the fruit falls and palms and trees leave two wood drops.
/// </summary>
public sealed class Vegetation : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public bool s_warnedTemplates;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const float WaterLevel = 128.5f;
    public const float BreakDrop = 1f;
    private const float ProbeHeight = 1000f, ProbeLength = 2000f;
    private const float LeavesLife = 1.5f;

    public int layersWhenPosition = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer);
    public List<SceneObject> palmTemplate = new();
    public List<SceneObject> treeTemplate = new();
    public SceneObject? bushTemplate, paporotnikBushTemplate, underwaterPlantTemplate;
    public List<SceneObject> palmFruitTemplate = new();
    public List<SceneObject> paporotnikBushFruitTemplate = new();
    public SceneObject? treeFruitTemplate, bushFruitTemplate;
    public SceneObject? palmDropTemplate, treeDropTemplate;
    public SceneObject? palmLeafesParticle, treeLeafesParticle;
    public SceneObject? vg_ClusterSubscriber;

    [NotCopied] public SceneObject? plantInstance, underwaterPlantInstance, fruitInstance, leafsParticleInstance, dropInstance_1, dropInstance_2;
    [NotCopied] public PlaceObject? dropItemComponenet, fruitItemComponenet;
    public bool doOnce, wasDestroyed;
    public bool isTree, isPalm, isBush, isPaporotnikBush;
    public Vector3 oldCoordinates;
    public int randomFruit, randomScale, randomTreeOrBush;
    public float randomRotation;

    // Set on creation whatever the template holds.
    [NotCopied] public Vector3 Scale1, Scale2, Scale3, fruitOffset, bushOffset;
    /// <summary>Set: the plant's own generator for its kind, size and fruit (its cluster's seed); null: the shared one.</summary>
    [NotCopied] public IRandomSource? random;
    [NotCopied] public float waterLevel, dropSelfDestructionTimer;

    [NotCopied] private SceneObject? _listeningTo;
    [NotCopied] private Action? _update;

    private static ref bool s_warnedTemplates => ref S.s_warnedTemplates;

    protected override void Awake()
    {
        Scale1 = new Vector3(2f, 2f, 2f);
        Scale2 = new Vector3(3f, 3f, 3f);
        Scale3 = new Vector3(3f, 3.5f, 3f);
        fruitOffset = new Vector3(0.035f, 5.5f, 0f);
        bushOffset = new Vector3(0.035f, 1f, 0f);
        waterLevel = WaterLevel;
        dropSelfDestructionTimer = 20f;
        _update = UpdatePosition;
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        // Hidden with its chunk: nothing it grew survives; the next showing chooses anew. Drops in the world stay.
        SceneObject.Destroy(plantInstance);
        SceneObject.Destroy(fruitInstance);
        SceneObject.Destroy(underwaterPlantInstance);
        SceneObject.Destroy(leafsParticleInstance);
        plantInstance = fruitInstance = underwaterPlantInstance = leafsParticleInstance = null;
        dropItemComponenet = null;
        wasDestroyed = doOnce = false;
        isTree = isPalm = isBush = isPaporotnikBush = false;
        StopRoutine(nameof(PositionVegetationObjectEnum));
    }

    protected override void OnDestroy() => StopListening();

    private void Listen()
    {
        if (_listeningTo != null || vg_ClusterSubscriber == null || _update == null) return;
        _listeningTo = vg_ClusterSubscriber;
        EventHub.Register(_listeningTo, HubEvents.OnChunkChangedCS, _update);
    }

    private void StopListening()
    {
        if (_listeningTo != null && _update != null) EventHub.Unregister(_listeningTo, HubEvents.OnChunkChangedCS, _update);
        _listeningTo = null;
    }

    /// <summary>Handler of the cluster's refresh: one placement pass.</summary>
    public void UpdatePosition()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(nameof(PositionVegetationObjectEnum));
        StartRoutine(nameof(PositionVegetationObjectEnum), PositionVegetationObjectEnum());
    }

    public IEnumerator PositionVegetationObjectEnum()
    {
        PlaceNow();
        yield break;
    }

    /// <summary>One placement pass, as the routine runs it.</summary>
    public void PlaceNow()
    {
        var origin = Transform.Position + new Vector3(0f, ProbeHeight, 0f);
        if (!Physics.Raycast(origin, -MathX.Up, out var hit, ProbeLength, layersWhenPosition, QueryTriggerInteraction.Ignore)) return;
        int layer = hit.Collider?.GameObject.Layer ?? -1;
        if (layer == LandTypes.SandLayer)
        {
            oldCoordinates = Transform.Position;
            Transform.Position = hit.Point;
            if (!doOnce) ChooseKind(sand: true);
            if (oldCoordinates.Y - hit.Point.Y > BreakDrop && !wasDestroyed) DestroyPlantByTerraformer();
        }
        else if (layer == LandTypes.GroundLayer)
        {
            Transform.Position = hit.Point;
            if (!doOnce) ChooseKind(sand: false);
        }
        else
        {
            StopListening();
            SceneObject.Destroy(GameObject);
        }
    }

    private void ChooseKind(bool sand)
    {
        var shared = Rng.Source;
        if (random != null) Rng.Source = random;
        try { ChooseKindDrawn(sand); }
        finally { Rng.Source = shared; }
    }

    private void ChooseKindDrawn(bool sand)
    {
        if (Transform.Position.Y <= waterLevel)
        {
            if (underwaterPlantTemplate != null)
                underwaterPlantInstance = SceneObject.Instantiate(underwaterPlantTemplate, Transform.Position, Transform.Rotation, Transform);
            else MissingTemplate();
            randomScale = Rng.Range(1, 3);
            if (underwaterPlantInstance != null) underwaterPlantInstance.Transform.LocalScale = randomScale == 1 ? Scale1 : Scale2;
        }
        else
        {
            randomRotation = Rng.Range(0f, 360f);
            Transform.Rotation = Rotation.AngleAxis(randomRotation, MathX.Up);
            randomTreeOrBush = Rng.Range(0, 2);
            isPalm = sand && randomTreeOrBush == 0;
            isPaporotnikBush = sand && randomTreeOrBush != 0;
            isTree = !sand && randomTreeOrBush == 0;
            isBush = !sand && randomTreeOrBush != 0;
            var template = isPalm ? Pick(palmTemplate) : isTree ? Pick(treeTemplate) : isBush ? bushTemplate : paporotnikBushTemplate;
            if (template != null) plantInstance = SceneObject.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
            else MissingTemplate();
            randomScale = Rng.Range(1, 4);
            if (plantInstance != null) plantInstance.Transform.LocalScale = randomScale == 1 ? Scale1 : randomScale == 2 ? Scale2 : Scale3;
            GenerateFruit();
        }
        doOnce = true;
    }

    private static SceneObject? Pick(List<SceneObject> list) => list.Count == 0 ? null : list[Rng.Range(0, list.Count)];

    private static void MissingTemplate()
    {
        if (s_warnedTemplates) return;
        s_warnedTemplates = true;
        Log.Warning("Vegetation: a plant template is missing; those plants stay empty.");
    }

    public void GenerateFruit()
    {
        randomFruit = Rng.Range(0, 3);
        if (randomFruit != 1) return;
        var template = isPalm ? Pick(palmFruitTemplate) : isPaporotnikBush ? Pick(paporotnikBushFruitTemplate)
            : isTree ? treeFruitTemplate : isBush ? bushFruitTemplate : null;
        if (template == null) return;
        fruitInstance = SceneObject.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        dropItemComponenet = fruitInstance.GetComponent<PlaceObject>();
        dropItemComponenet?.TurnOffRigidbody();
        if (isPalm || isTree) fruitInstance.Transform.LocalPosition += fruitOffset;
        else if (isBush) fruitInstance.Transform.LocalPosition += bushOffset;
    }

    /// <summary>Breaks the plant (once): leaves burst, the fruit falls, a palm or tree leaves two wood drops.</summary>
    public void DestroyPlantByTerraformer()
    {
        if (wasDestroyed) return;
        SceneObject.Destroy(plantInstance);
        plantInstance = null;
        PlayLeafes();
        if (fruitInstance != null && fruitInstance.IsAlive && fruitInstance.ActiveInHierarchy)
        {
            // The fruit leaves the plant, so hiding the plant later does not take it along.
            fruitInstance.Transform.SetParent(null, true);
            fruitItemComponenet = fruitInstance.GetComponent<PlaceObject>();
            Fall(fruitItemComponenet);
            fruitInstance = null;
        }
        var drop = isPalm ? palmDropTemplate : isTree ? treeDropTemplate : null;
        if (drop != null)
        {
            dropInstance_1 = SceneObject.Instantiate(drop, Transform.Position, Transform.Rotation);
            dropInstance_2 = SceneObject.Instantiate(drop, Transform.Position + MathX.Up, Transform.Rotation);
            Fall(dropItemComponenet = dropInstance_1.GetComponent<PlaceObject>());
            Fall(dropItemComponenet = dropInstance_2.GetComponent<PlaceObject>());
        }
        wasDestroyed = true;
    }

    private void Fall(PlaceObject? item)
    {
        if (item == null) return;
        item.po_selfDestroyTaimer = dropSelfDestructionTimer;
        item.PositionItemWithoutHightCheck();
        item.StartSelfDestruction();
    }

    /// <summary>The leaves effect, 3 units above the plant, for 1.5 s; none for an underwater plant.</summary>
    public void PlayLeafes()
    {
        var effect = isPalm || isPaporotnikBush ? palmLeafesParticle : isTree || isBush ? treeLeafesParticle : null;
        if (effect == null) return;
        leafsParticleInstance = SceneObject.Instantiate(effect, Transform.Position + new Vector3(0f, 3f, 0f), Transform.Rotation);
        SceneObject.Destroy(leafsParticleInstance, LeavesLife);
    }

    /// <summary>The plant's kind as a word (for reports): palm, fern, tree, bush, underwater or none yet.</summary>
    public string Kind => isPalm ? "palm" : isPaporotnikBush ? "fern" : isTree ? "tree" : isBush ? "bush"
        : underwaterPlantInstance != null ? "underwater" : "none";
}
