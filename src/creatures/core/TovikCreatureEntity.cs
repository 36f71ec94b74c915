using System.Numerics;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>
/// Base of every object of the creature framework: registers with the creature register when
/// created and deregisters only when destroyed, removes itself when lost or culled, keeps its
/// last pose and velocity, the zones it is in and the entities that target it.
/// </summary>
public class TovikCreatureEntity : TovikWorldEntity
{
    protected List<TovikCreatureEntity>? m_ActiveCounterparts;
    protected MessageObject? m_Message;
    protected Vector3 m_LastPosition;
    protected Quaternion m_LastRotation = Quaternion.Identity;
    protected Vector3 m_Velocity;
    protected Vector3 m_FrameVelocity;
    protected List<string> m_Zones = new();

    public override EntityClassType EntityType => EntityClassType.Entity;

    public List<TovikCreatureEntity> ActiveCounterparts => m_ActiveCounterparts ??= new List<TovikCreatureEntity>();

    public MessageObject Message
    {
        get => m_Message ??= new MessageObject();
        set => Message.Copy(value);
    }

    public Vector3 LastPosition => m_LastPosition;
    public Quaternion LastRotation => m_LastRotation;
    public Vector3 Velocity => m_Velocity;
    public Vector3 FrameVelocity => m_FrameVelocity;
    public IReadOnlyList<string> Zones => m_Zones;

    public override bool CompareType(EntityClassType type) => type == EntityType;

    // ---- engine steps ----

    protected override void Awake()
    {
        base.Awake();
        Message.Init(this);
        RuntimeBehaviour.RuntimeRenaming(this);
        Register();
        m_LastPosition = Transform.Position;
        m_LastRotation = Transform.Rotation;
    }

    protected override void OnDestroy()
    {
        Deregister();
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (RuntimeBehaviour.IsLost || RuntimeBehaviour.CullingOptions.CheckCullingConditions(this)) Remove();
        base.Update();
    }

    protected override void LateUpdate() => UpdateVelocity();

    /// <summary>
    /// Frame and smoothed velocity, then the last pose and the after-frame event. A frame without
    /// time (a paused game) keeps both velocities instead of dividing by zero.
    /// </summary>
    protected void UpdateVelocity()
    {
        var position = Transform.Position;
        float dt = GameTime.DeltaTime;
        if (dt > 0f)
        {
            var frame = (position - m_LastPosition) / dt;
            m_FrameVelocity = frame;
            m_Velocity += (frame - m_Velocity) * 0.1f;
        }
        m_LastPosition = position;
        m_LastRotation = Transform.Rotation;
        DoLateUpdate();
    }

    // ---- registration and removal ----

    public override void Register() => Message.SetReferenceGroup(CreatureRegister.Register(GameObject));

    public override bool Deregister()
    {
        if (!CreatureRegister.Deregister(GameObject)) return false;
        Message.SetReferenceGroup(null);
        return true;
    }

    public override void Remove() => WorldManager.Remove(GameObject);

    // ---- zones ----

    public override void OnTriggerEnter(Collider other)
    {
        if (IsRemoteClient || !EngineObject.Exists(other)) return;
        if (other.GameObject.GetComponent<TovikCreatureZone>() is not null) EnterZone(other.GameObject.Name);
    }

    public override void OnTriggerStay(Collider other) { }

    public override void OnTriggerExit(Collider other)
    {
        if (IsRemoteClient || !EngineObject.Exists(other)) return;
        if (other.GameObject.GetComponent<TovikCreatureZone>() is not null) ExitZone(other.GameObject.Name);
    }

    public void EnterZone(string? name)
    {
        if (name is not null && !IsInZone(name)) m_Zones.Add(name);
    }

    public void ExitZone(string? name)
    {
        if (name is null) return;
        int i = m_Zones.IndexOf(name);
        if (i >= 0) m_Zones.RemoveAt(i);
    }

    public bool IsInZone(string? name)
    {
        foreach (var zone in m_Zones) if (string.Equals(zone, name, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- counterparts ----

    public void AddActiveCounterpart(TovikCreatureEntity? entity)
    {
        if (entity is null || ActiveCounterpartExists(entity)) return;
        ActiveCounterparts.Add(entity);
    }

    public bool ActiveCounterpartExists(TovikCreatureEntity? entity) =>
        !EngineObject.Exists(entity) || ReferenceEquals(entity, this) || ActiveCounterparts.Contains(entity);

    public void RemoveActiveCounterpart(TovikCreatureEntity? entity)
    {
        if (entity is null || m_ActiveCounterparts is null || m_ActiveCounterparts.Count == 0) return;
        m_ActiveCounterparts.Remove(entity);
    }

    public bool CompareName(string? name) => SystemTools.CleanName(GameObject.Name) == SystemTools.CleanName(name);

    public TovikCreatureEntity? GetBestCounterpartByName(string? name, int maxCounterparts, bool allowChild) =>
        GetBestCounterpart(c => c.CompareName(name), maxCounterparts, allowChild);

    public TovikCreatureEntity? GetBestCounterpartByTag(string? tag, int maxCounterparts, bool allowChild) =>
        GetBestCounterpart(c => c.GameObject.CompareTag(tag ?? ""), maxCounterparts, allowChild);

    public TovikCreatureEntity? GetBestCounterpartByType(EntityClassType type, int maxCounterparts, bool allowChild) =>
        GetBestCounterpart(c => c.EntityType == type, maxCounterparts, allowChild);

    /// <summary>
    /// The nearest matching counterpart whose own load is within a limit that tightens to each
    /// taken candidate's load, so the choice spreads creatures over equal targets.
    /// </summary>
    private TovikCreatureEntity? GetBestCounterpart(Func<TovikCreatureEntity, bool> matches, int limit, bool allowChild)
    {
        TovikCreatureEntity? best = null;
        float bestDistance = float.PositiveInfinity;
        if (m_ActiveCounterparts is null) return null;
        foreach (var c in m_ActiveCounterparts)
        {
            if (!EngineObject.Exists(c) || !matches(c)) continue;
            float d = Vector3.Distance(Transform.Position, c.Transform.Position);
            int n = c.m_ActiveCounterparts?.Count ?? 0;
            if (d <= bestDistance && (allowChild || !c.Transform.IsChildOf(Transform)) && (limit == -1 || n <= limit))
            {
                best = c;
                bestDistance = d;
                limit = n;
            }
        }
        return best;
    }

    public TovikCreatureEntity? GetNearestActiveCounterparts(bool allowChild)
    {
        TovikCreatureEntity? best = null;
        float bestDistance = float.PositiveInfinity;
        if (m_ActiveCounterparts is null) return null;
        foreach (var c in m_ActiveCounterparts)
        {
            if (!EngineObject.Exists(c)) continue;
            if (!allowChild && c.Transform.IsChildOf(Transform)) continue;
            float d = Vector3.Distance(Transform.Position, c.Transform.Position);
            if (d < bestDistance) { best = c; bestDistance = d; }
        }
        return best;
    }

    public bool CompareEntity(TovikCreatureEntity? a, TovikCreatureEntity? b) =>
        EngineObject.Exists(a) && ReferenceEquals(a, b) && !ReferenceEquals(a, this) && a.ObjectInstanceID != ObjectInstanceID;
}

/// <summary>Base of the attribute components that tell the creature framework more about an object.</summary>
public class TovikCreatureAttribute : TovikWorldAttribute { }

/// <summary>What an object smells like: a kind, an intensity and the range it carries.</summary>
public class TovikCreatureOdourAttribute : TovikCreatureAttribute
{
    public OdourType Odour = OdourType.NONE;
    public float OdourIntensity = 50f;
    public float OdourIntensityMax = 100f;
    public float OdourRange = 25f;
    public float OdourRangeMax = 100f;

    /// <summary>The intensity at a distance; a range of 0 smells only at distance 0.</summary>
    public float GetIntensityByDistance(float distance)
    {
        if (!(OdourRange > 0f)) return distance <= 0f ? OdourIntensity : 0f;
        return MathX.Clamp01(1f - MathTools.Normalize(distance, 0f, OdourRange)) * OdourIntensity;
    }
}

/// <summary>A target an object offers to the creatures that look at it.</summary>
public class TovikCreatureTargetAttribute : TovikCreatureAttribute
{
    protected TargetObject m_Target = new();

    public TargetObject Target
    {
        get
        {
            if (m_Target.TargetSceneObject is null) m_Target.OverrideTargetSceneObject(GameObject);
            return m_Target;
        }
    }
}
