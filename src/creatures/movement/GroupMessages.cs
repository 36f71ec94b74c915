using Island.Creatures.Core;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Movement;

/// <summary>An entity's link to its population group.</summary>
public class MessageDataObject : TovikOwnerObject
{
    [NotCopied] protected ReferenceGroupObject? m_ReferenceGroup;

    public MessageDataObject() { }
    public MessageDataObject(TovikWorldBehaviour? owner) : base(owner) { }
    public MessageDataObject(MessageDataObject? source) : base(source) { }

    public ReferenceGroupObject? ReferenceGroup => m_ReferenceGroup;

    public void SetReferenceGroup(ReferenceGroupObject? group) => m_ReferenceGroup = group;

    /// <summary>The base information only; the group is the entity's own.</summary>
    public void Copy(MessageDataObject? source) { if (source is not null) base.Copy(source); }
}

/// <summary>
/// An entity's group-message endpoint: sends to every member of its group (itself included) and
/// keeps the last command it received, which selection conditions test.
/// </summary>
public class MessageObject : MessageDataObject
{
    public string LastReceivedCommand = "";
    [NotCopied] private GroupMessageHandler? m_Receiver;

    public MessageObject() { }
    public MessageObject(TovikWorldBehaviour? owner) : base(owner) { }
    public MessageObject(MessageObject? source) : base(source) { }

    /// <summary>The handler a group subscribes; one instance per endpoint, so it can be unsubscribed.</summary>
    public GroupMessageHandler Receiver => m_Receiver ??= ReceiveGroupMessage;

    public void SendGroupMessage(BroadcastMessageDataObject? message)
    {
        if (message is null || Owner is not { } owner) return;
        m_ReferenceGroup?.Message(owner, message);
    }

    public void ReceiveGroupMessage(ReferenceGroupObject? group, SceneObject? sender, BroadcastMessageDataObject? message)
    {
        if (group is null || sender is null || message is null) return;
        if (message.Type == BroadcastMessageType.COMMAND) LastReceivedCommand = message.Command ?? "";
    }

    /// <summary>Messages to the register itself carry nothing in this game.</summary>
    public void SendRegisterMessage(BroadcastMessageDataObject? message) { }
}
