using Island.Creatures.Core;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

/// <summary>One kind of object with its pool. Until populations land there are none.</summary>
public class ReferenceGroupObject : TovikDataObject
{
    public SceneObject? ReferenceSceneObject;
    public EntityClassType EntityType = EntityClassType.Undefined;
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
