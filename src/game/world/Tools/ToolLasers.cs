using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Framework.Core;
using Island.Game.Management;
using Island.Packages.Character;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.World;

/// <summary>
/// What the three tool lasers share: armed while enabled (listening to the carrier's "OnItemUse"), each
/// use shows the beam and runs one shot routine of about two shot delays, which hides the beam again.
/// Uses during a shot start a second, overlapping shot.
/// </summary>
public abstract class ToolLaserFire : Component
{
    public SceneObject? m_laser_object;
    /// <summary>The character carrying the tool; the holder above the object when empty.</summary>
    public SceneObject? m_Character;
    public SceneObject? terraformerExplosion;
    public float ShotDelay = 0.1f;

    [NotCopied] private Action? _fire;
    [NotCopied] private SceneObject? _listeningTo;

    /// <summary>Shots started (for the report).</summary>
    public int Shots { get; private set; }

    protected override void Awake()
    {
        _fire = FireLaser;
        if (m_Character == null) m_Character = GameObject.GetComponentInParent<ToolHolder>(true)?.GameObject;
    }

    protected override void OnEnable()
    {
        Listen();
        Hide(m_laser_object);
    }

    protected override void Start() => Hide(m_laser_object);

    protected override void OnDisable()
    {
        StopListening();
        Hide(m_laser_object);
    }

    protected override void OnDestroy() => StopListening();

    private void Listen()
    {
        if (_listeningTo != null || _fire == null || !Exists(m_Character)) return;
        _listeningTo = m_Character;
        EventHub.Register(_listeningTo, ToolHolder.ItemUseEvent, _fire);
    }

    private void StopListening()
    {
        if (_listeningTo != null && _fire != null) EventHub.Unregister(_listeningTo, ToolHolder.ItemUseEvent, _fire);
        _listeningTo = null;
    }

    public void FireLaser()
    {
        Shots++;
        if (Exists(m_laser_object))
        {
            // The beam leaves the muzzle toward what the screen centre aims at.
            if (TerraformerAim.ScreenCentreRay(out var ray))
            {
                var target = TerraformerAim.Cast(ray, Physics.DefaultRaycastLayers, AimDistance, m_Character, float.NaN, out var hit, out _)
                    ? hit.Point : ray.GetPoint(AimDistance);
                if ((target - m_laser_object.Transform.Position).LengthSquared() > 1e-4f) m_laser_object.Transform.LookAt(target);
            }
            m_laser_object.SetActive(true);
        }
        StartRoutine(nameof(LaserFinalize), LaserFinalize());
    }

    protected virtual float AimDistance => 100f;

    [NotCopied] private WaitSeconds? _delay;

    /// <summary>The shot delay's wait, made again only when the delay changed (shots allocate no waits).</summary>
    protected WaitSeconds Delay() => _delay is { } d && d.Seconds == ShotDelay ? d : _delay = new WaitSeconds(ShotDelay);

    public abstract IEnumerator LaserFinalize();

    protected void EndShot()
    {
        Hide(terraformerExplosion);
        Hide(m_laser_object);
    }

    protected void ShowExplosionAt(Vector3 point)
    {
        if (!Exists(terraformerExplosion)) return;
        terraformerExplosion.Transform.Position = point;
        Show(terraformerExplosion);
    }

    /// <summary>Shows an effect object and replays its particles (an emitter plays by itself only once).</summary>
    protected static void Show(SceneObject? o)
    {
        if (!Exists(o)) return;
        o.SetActive(true);
        o.GetComponent<Island.Engine.Rendering.ParticleEmitter>()?.Play();
    }

    protected static void Hide(SceneObject? o)
    {
        if (Exists(o) && o.ActiveSelf) o.SetActive(false);
    }
}

/// <summary>The terraformer: its character's <see cref="TerraformerAim"/> does the hit; the laser digs the face it names.</summary>
public sealed class TerraformerLaserFire : ToolLaserFire
{
    [NotCopied] public TerraformerAim? terraformerAim;
    [NotCopied] public VoxelTerrain? tlf_voxelTerrain;

    /// <summary>The voxel face the last shot dug (the empty coordinate when it dug nothing).</summary>
    public VoxelCoordinate LastDug { get; private set; } = VoxelCoordinate.Empty;

    /// <summary>Shots that changed the terrain.</summary>
    public int Dug { get; private set; }

    protected override void Start()
    {
        base.Start();
        Aim();
    }

    private TerraformerAim? Aim()
    {
        if (terraformerAim == null && Exists(m_Character)) terraformerAim = m_Character.GetComponent<TerraformerAim>();
        if (terraformerAim != null && terraformerAim.ta_voxelTerrain != null) tlf_voxelTerrain = terraformerAim.ta_voxelTerrain;
        return terraformerAim;
    }

    protected override float AimDistance => terraformerAim?.hit_distance ?? 100f;

    public override IEnumerator LaserFinalize()
    {
        yield return Delay();
        Show(terraformerExplosion);
        var aim = Aim();
        if (aim != null && TerraformerAim.ScreenCentreRay(out var ray))
        {
            var at = aim.PointOutTerraformer(ray);
            if (aim.LastHitLayer >= 0) ShowExplosionAt(aim.explosionPos);
            LastDug = at;
            if (!at.IsEmpty && tlf_voxelTerrain != null && tlf_voxelTerrain.Alter(at, dig: true) > 0) Dug++;
        }
        yield return Delay();
        EndShot();
    }
}

/// <summary>The stonebreaker: blasts (smashed) and breaks every big object it hits into a dropped item.</summary>
public sealed class StonebreakerLaserFire : ToolLaserFire
{
    public const int BigObjectsLayer = 19;

    public float hit_distance = 100f;
    public int m_ImpactLayers = Physics.DefaultRaycastLayers;
    public float radius = 7f;
    public float power = 1000f;
    public float upModifier = 1000f;
    public List<SceneObject> objectsToSpawn = new();
    public int ta_layersWhenPosition;
    public Vector3 ta_spawnHight;
    public float ta_selfDestroyTaimer = 10f;

    [NotCopied] public TovikWorldEntity? Tovikcharacter;
    [NotCopied] public Rigidbody? rb;
    public Vector3 explosionPos;
    [NotCopied] public SceneObject? spawnedObject;
    [NotCopied] public PlaceObject? placeObject;

    protected override float AimDistance => hit_distance;

    public override IEnumerator LaserFinalize()
    {
        yield return Delay();
        if (TerraformerAim.ScreenCentreRay(out var ray)
            && TerraformerAim.Cast(ray, m_ImpactLayers, hit_distance, m_Character, float.NaN, out var hit, out int layer))
        {
            explosionPos = hit.Point;
            ToolBlast.Run(explosionPos, radius, power, upModifier, ToolDamage.Smashed, HubEvents.OnKillRecived, Transform);
            if (layer == BigObjectsLayer)
            {
                ShowExplosionAt(explosionPos);
                if (objectsToSpawn.Count > 0)
                {
                    spawnedObject = SceneObject.Instantiate(objectsToSpawn[Rng.Range(0, objectsToSpawn.Count)], hit.Point, Quaternion.Identity);
                    placeObject = spawnedObject.GetComponent<PlaceObject>();
                    if (placeObject != null)
                    {
                        placeObject.po_layersWhenPosition = ta_layersWhenPosition;
                        placeObject.po_spawnHight = ta_spawnHight;
                        placeObject.po_selfDestroyTaimer = ta_selfDestroyTaimer;
                        placeObject.PositionItemWithoutHightCheck();
                        placeObject.StartSelfDestruction();
                    }
                }
                EventHub.Execute(HubEvents.OnStonebreakerRecived);
            }
        }
        yield return Delay();
        EndShot();
    }
}

/// <summary>The freezer: blasts with frozen damage; its effect shows whether or not the ray hit.</summary>
public sealed class FreezerLaserFire : ToolLaserFire
{
    public float hit_distance = 100f;
    public int m_ImpactLayers = Physics.DefaultRaycastLayers;
    public float radius = 7f;
    public float power = 1000f;
    public float upModifier = 1000f;

    [NotCopied] public TovikWorldEntity? Tovikcharacter;
    [NotCopied] public Rigidbody? rb;
    public Vector3 explosionPos;

    protected override float AimDistance => hit_distance;

    public override IEnumerator LaserFinalize()
    {
        yield return Delay();
        bool hitSomething = false;
        if (TerraformerAim.ScreenCentreRay(out var ray)
            && TerraformerAim.Cast(ray, m_ImpactLayers, hit_distance, m_Character, float.NaN, out var hit, out _))
        {
            hitSomething = true;
            explosionPos = hit.Point;
            ToolBlast.Run(explosionPos, radius, power, upModifier, ToolDamage.Frozen, HubEvents.OnFreezerRecived, Transform);
        }
        if (hitSomething) ShowExplosionAt(explosionPos);
        else Show(terraformerExplosion);
        yield return Delay();
        EndShot();
    }
}
