using Island.Creatures.Core;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

/// <summary>
/// One kind of object: the reference it is made from and its active members. Members are filed by
/// the reference's cleaned name, so "Wolf(Clone)" belongs to the group of "Wolf".
/// </summary>
public class ReferenceGroupObject : TovikDataObject
{
    public SceneObject? ReferenceSceneObject;
    public EntityClassType EntityType = EntityClassType.Undefined;
    public int InitialSpawnPriority;
    public bool UseInitialSpawn;
    /// <summary>How many new instances the group has made from its reference.</summary>
    [NotCopied] public int InstancesMade;
    [NotCopied] private readonly List<SceneObject> m_ActiveObjects = new();
    [NotCopied] private readonly List<SceneObject> m_SuspendedObjects = new();

    public ReferenceGroupObject() { Enabled = true; }

    public ReferenceGroupObject(SceneObject? reference) : this()
    {
        ReferenceSceneObject = reference;
        if (EngineObject.Exists(reference) && reference.GetComponent<TovikWorldEntity>() is { } entity) EntityType = entity.EntityType;
    }

    public string Name => EngineObject.Exists(ReferenceSceneObject) ? SystemTools.CleanName(ReferenceSceneObject.Name) : "";
    public string Tag => EngineObject.Exists(ReferenceSceneObject) ? ReferenceSceneObject.Tag : "";
    public List<SceneObject> ActiveObjects => m_ActiveObjects;
    public List<SceneObject> SuspendedObjects => m_SuspendedObjects;

    public bool CompareByName(string? name) => !string.IsNullOrEmpty(name) && Name == SystemTools.CleanName(name);
    public bool CompareByTag(string? tag) => !string.IsNullOrEmpty(tag) && EngineObject.Exists(ReferenceSceneObject) && ReferenceSceneObject.CompareTag(tag);
    public bool CompareByType(EntityClassType type) => EntityType == type;

    /// <summary>Makes the object an active member once; a pooled copy leaves the pool.</summary>
    public bool Register(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        m_SuspendedObjects.Remove(sceneObject);
        if (m_ActiveObjects.Contains(sceneObject)) return true;
        m_ActiveObjects.Add(sceneObject);
        return true;
    }

    public bool Deregister(SceneObject? sceneObject)
    {
        if (sceneObject is null) return false;
        bool active = m_ActiveObjects.Remove(sceneObject);
        bool suspended = m_SuspendedObjects.Remove(sceneObject);
        return active || suspended;
    }

    /// <summary>A random live active member, or null.</summary>
    public SceneObject? GetRandomObject()
    {
        PruneDestroyed();
        return m_ActiveObjects.Count == 0 ? null : m_ActiveObjects[Rng.Range(0, m_ActiveObjects.Count)];
    }

    /// <summary>Drops members that were destroyed without deregistering.</summary>
    public void PruneDestroyed()
    {
        for (int i = m_ActiveObjects.Count - 1; i >= 0; i--)
            if (!EngineObject.Exists(m_ActiveObjects[i])) m_ActiveObjects.RemoveAt(i);
    }
}

/// <summary>An entity's group-message endpoint: keeps the entity's population group. Sending reaches nobody until group messages land.</summary>
public class MessageObject : TovikOwnerObject
{
    protected ReferenceGroupObject? m_ReferenceGroup;

    public ReferenceGroupObject? ReferenceGroup => m_ReferenceGroup;

    public void Copy(MessageObject? source) { if (source is not null) base.Copy(source); }
    public void SetReferenceGroup(ReferenceGroupObject? group) => m_ReferenceGroup = group;
    public void SendGroupMessage(BroadcastMessageDataObject? message) { }
}
