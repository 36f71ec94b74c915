using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Movement;

/// <summary>Where a group's members appear: a scene object (given directly, by name or by tag) and a ring or rectangle around it.</summary>
public class SpawnPointDataObject : TovikDataObject
{
    public TargetAccessType AccessType = TargetAccessType.OBJECT;
    public bool UseRandomRect;
    /// <summary>The rectangle's full size per axis, centred on the scene object.</summary>
    public Vector3 RandomRect = Vector3.One;
    public float SpawningRangeMin;
    public float SpawningRangeMax = 5f;
    public float SpawningRangeMaximum = 100f;
    /// <summary>How high above the position the second ground probe starts.</summary>
    public float LevelDifference = 250f;
    public float LevelDifferenceMaximum = 1000f;
    public float LevelOffset;
    public float LevelOffsetMaximum = 10f;
    public bool IsTemplate;
    public SceneObject? SpawnPointSceneObject;
}

/// <summary>
/// A spawn point. The game steers populations through its scene object: moved, it moves where members
/// appear; switched off, it offers no position at all.
/// </summary>
public class SpawnPointObject : SpawnPointDataObject
{
    public SpawnPointObject() { }

    /// <summary>The defaults with only the switch and the fold-out of the source.</summary>
    public SpawnPointObject(SpawnPointObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
    }

    /// <summary>A point at a target's object, with the target's random range as its ring.</summary>
    public SpawnPointObject(TargetObject? target)
    {
        Enabled = true;
        if (target is null) return;
        AccessType = target.AccessType;
        SpawnPointSceneObject = target.TargetSceneObject;
        var move = target.Move;
        if (move.HasRandomRange)
        {
            SpawningRangeMin = move.StoppingDistance;
            SpawningRangeMax = move.RandomRange;
            SpawningRangeMaximum = move.RandomRangeMaximum;
        }
    }

    /// <summary>A ring of 0 to 5 m around the object.</summary>
    public SpawnPointObject(SceneObject? sceneObject)
    {
        Enabled = true;
        SpawnPointSceneObject = sceneObject;
    }

    public SpawnPointObject(SceneObject? sceneObject, float rangeA, float rangeB) : this(sceneObject)
    {
        SpawningRangeMin = MathF.Min(rangeA, rangeB);
        SpawningRangeMax = MathF.Max(rangeA, rangeB);
        SpawningRangeMaximum = MathF.Max(SpawningRangeMax, SpawningRangeMaximum);
    }

    /// <summary>A random rectangle of that size around the object, probed from its height.</summary>
    public SpawnPointObject(SceneObject? sceneObject, Vector3 size) : this(sceneObject)
    {
        UseRandomRect = true;
        RandomRect = size;
        LevelDifference = size.Y;
    }

    public void Copy(SpawnPointObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
        AccessType = source.AccessType;
        UseRandomRect = source.UseRandomRect;
        RandomRect = source.RandomRect;
        SpawningRangeMin = source.SpawningRangeMin;
        SpawningRangeMax = source.SpawningRangeMax;
        SpawningRangeMaximum = source.SpawningRangeMaximum;
        LevelDifference = source.LevelDifference;
        LevelDifferenceMaximum = source.LevelDifferenceMaximum;
        LevelOffset = source.LevelOffset;
        LevelOffsetMaximum = source.LevelOffsetMaximum;
        IsTemplate = source.IsTemplate;
        SpawnPointSceneObject = source.SpawnPointSceneObject;
    }

    public bool IsValid => Enabled && EngineObject.Exists(SpawnPointSceneObject);

    /// <summary>
    /// Valid and its scene object active in the scene: only such a point gives positions. Read through
    /// the hierarchy, so a spawner inside a hidden cluster counts as off too.
    /// </summary>
    public bool IsActive => IsValid && SpawnPointSceneObject!.ActiveInHierarchy;

    public string SpawnPointName => EngineObject.Exists(SpawnPointSceneObject) ? SpawnPointSceneObject.Name : "";
    public string SpawnPointTag => EngineObject.Exists(SpawnPointSceneObject) ? SpawnPointSceneObject.Tag : SceneObject.DefaultTag;

    public void SetSpawnPointSceneObjectByTag(string? tag) =>
        SpawnPointSceneObject = string.IsNullOrEmpty(tag) ? null : CreatureRegister.GetReferenceSceneObjectByTag(tag);

    public void SetSpawnPointSceneObjectByName(string? name) =>
        SpawnPointSceneObject = string.IsNullOrEmpty(name) ? null : CreatureRegister.GetReferenceSceneObjectByName(name);

    /// <summary>Editor view: every scene object of the point's tag (TAG access) or name.</summary>
    public SceneObject[] GetAllSpawnPointSceneObjects() =>
        AccessType == TargetAccessType.TAG ? SceneObject.FindAllWithTag(SpawnPointTag) : SceneObject.FindAllByName(SpawnPointName);

    /// <summary>The object to spawn at: none while the point is off or its object inactive; by name or tag a random one of them.</summary>
    public SceneObject? GetBestSpawnPointSceneObject()
    {
        if (!IsActive) return null;
        return AccessType switch
        {
            TargetAccessType.TAG => CreatureRegister.GetRandomTargetByTag(SpawnPointTag),
            TargetAccessType.NAME => CreatureRegister.GetRandomTargetByName(SpawnPointName),
            _ => SpawnPointSceneObject,
        };
    }

    /// <summary>The spawn position, or the world origin when the point gives none.</summary>
    public Vector3 GetSpawnPosition(float baseOffset) => TryGetSpawnPosition(baseOffset, out var p) ? p : Vector3.Zero;

    /// <summary>A ground position in the point's ring or rectangle, raised by the level offset and the base offset; false without an active object.</summary>
    public bool TryGetSpawnPosition(float baseOffset, out Vector3 position)
    {
        position = Vector3.Zero;
        var o = GetBestSpawnPointSceneObject();
        if (!EngineObject.Exists(o)) return false;
        var p = o.Transform.Position;
        if (UseRandomRect)
        {
            if (RandomRect.X > 0f) p.X += Rng.Range(-RandomRect.X / 2f, RandomRect.X / 2f);
            if (RandomRect.Y > 0f) p.Y += Rng.Range(-RandomRect.Y / 2f, RandomRect.Y / 2f);
            if (RandomRect.Z > 0f) p.Z += Rng.Range(-RandomRect.Z / 2f, RandomRect.Z / 2f);
        }
        else if (SpawningRangeMax > 0f)
        {
            float radius = Rng.Range(SpawningRangeMin, SpawningRangeMax);
            float angle = Rng.Range(0, 360) * (MathF.PI / 180f);
            p += new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
        }
        float ground = PositionTools.GetGroundLevel(p, WorldManager.GroundCheck, WorldManager.GroundLayerMask, 0.5f, LevelDifference, baseOffset);
        position = new Vector3(p.X, ground + LevelOffset + baseOffset, p.Z);
        return true;
    }
}

/// <summary>A spawn timer; kept for scenes that carry one, nothing runs it.</summary>
public class SpawnerObject : TovikTimerObject
{
    public SpawnerObject() { }
    public SpawnerObject(SpawnerObject? source) : base(source) { }
}
