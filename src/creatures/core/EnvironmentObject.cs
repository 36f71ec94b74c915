using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;

namespace Island.Creatures.Core;

public enum ColliderEventType { ENTER = 0, STAY = 1, EXIT = 2, HIT = 3 }

/// <summary>The brain's holder of the creature's collision rules and its surface handler.</summary>
public class EnvironmentObject : TovikOwnerObject
{
    protected CollisionObject? m_Collision;
    protected SurfaceObject? m_Surface;

    public EnvironmentObject() { }
    public EnvironmentObject(TovikWorldBehaviour? component) => Init(component);
    public EnvironmentObject(EnvironmentObject? source) : base(source) => Copy(source);

    public CollisionObject CollisionHandler { get => m_Collision ??= new CollisionObject(OwnerComponent); set => CollisionHandler.Copy(value); }
    public SurfaceObject SurfaceHandler { get => m_Surface ??= new SurfaceObject(OwnerComponent); set => SurfaceHandler.Copy(value); }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        SurfaceHandler.Init(component);
        CollisionHandler.Init(component);
    }

    public override void Reset()
    {
        CollisionHandler.Reset();
        SurfaceHandler.Reset();
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not EnvironmentObject other || ReferenceEquals(other, this)) return;
        CollisionHandler.Copy(other.CollisionHandler);
        SurfaceHandler.Copy(other.SurfaceHandler);
    }
}

/// <summary>
/// The creature's collision rules: which contacts are handled (physics, trigger, character-controller
/// hits, its own hierarchy) and the rules that match them by tag, layer and the creature's own collider.
/// </summary>
public class CollisionObject : TovikOwnerObject
{
    public bool UseCollider = true;
    public bool UseTrigger;
    public bool UseCharacterController;
    public bool AllowChildCollisions;
    protected TargetObject? m_Target;
    public List<CollisionDataObject> Collisions = new();
    // The matching rules of one contact, reused instead of a list per contact.
    [NotCopied] private List<CollisionDataObject>? m_Matches;

    public CollisionObject() { }
    public CollisionObject(TovikWorldBehaviour? component) : base(component) { }
    public CollisionObject(CollisionObject? source) : base(source) => Copy(source);

    public virtual TargetObject Target { get => m_Target ??= new TargetObject(TargetType.UNDEFINED); set => Target.Copy(value); }
    public bool HasTarget => m_Target is { IsValid: true };

    public override void Reset()
    {
        Collisions.Clear();
        Enabled = false;
        Foldout = false;
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not CollisionObject other || ReferenceEquals(other, this)) return;
        UseCollider = other.UseCollider;
        UseTrigger = other.UseTrigger;
        UseCharacterController = other.UseCharacterController;
        AllowChildCollisions = other.AllowChildCollisions;
        Collisions.Clear();
        foreach (var rule in other.Collisions) if (rule is not null) Collisions.Add(new CollisionDataObject(rule));
    }

    /// <summary>
    /// The enabled rules that match a collider touched at the creature's collider of that name, in
    /// order. The list is reused by the next call. A rule with every filter off matches anything.
    /// </summary>
    public List<CollisionDataObject> CheckCollider(Collider? collider, string? contactName)
    {
        var matches = m_Matches ??= new List<CollisionDataObject>(4);
        matches.Clear();
        if (!EngineObject.Exists(collider)) return matches;
        if (!AllowChildCollisions && Owner is { } owner && collider.Transform.IsChildOf(owner.Transform)) return matches;
        var o = collider.GameObject;
        string tag = o.Tag;
        int layer = o.Layer;
        string contact = contactName ?? "";
        for (int i = 0; i < Collisions.Count; i++)
        {
            var rule = Collisions[i];
            if (rule is null || !rule.Enabled) continue;
            bool match = true;
            if (rule.UseTag) match = rule.Tag == tag;
            if (rule.UseLayer) match = match && rule.Layer == layer;
            if (rule.UseBodyPart) match = match && rule.BodyPart == contact;
            if (match) matches.Add(rule);
        }
        return matches;
    }

    /// <summary>Ends every rule's influence timer: a death or a new life starts with none running.</summary>
    public void StopInfluences()
    {
        for (int i = 0; i < Collisions.Count; i++) Collisions[i]?.Influences.Stop();
    }
}

/// <summary>One collision rule: the filters, the status influences and the behaviour mode of a matching contact.</summary>
public class CollisionDataObject : TovikDataObject
{
    public bool UseTag = true;
    public bool UseLayer = true;
    public bool UseBodyPart = true;
    public string Name = "";
    public bool ForceInteraction;
    public string Tag = "";
    public int Layer;
    public string BodyPart = "";
    public bool UseBehaviourModeKey;
    public string BehaviourModeKey = "";
    protected InfluenceObject? m_Influences;

    public CollisionDataObject()
    {
        Enabled = true;
        Foldout = true;
    }

    public CollisionDataObject(CollisionDataObject? source) : this() => Copy(source);

    public InfluenceObject Influences { get => m_Influences ??= new InfluenceObject(); set => Influences.Copy(value); }

    public void Copy(CollisionDataObject? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        base.Copy(other);
        UseTag = other.UseTag;
        UseLayer = other.UseLayer;
        UseBodyPart = other.UseBodyPart;
        Name = other.Name ?? "";
        ForceInteraction = other.ForceInteraction;
        Tag = other.Tag ?? "";
        Layer = other.Layer;
        BodyPart = other.BodyPart ?? "";
        UseBehaviourModeKey = other.UseBehaviourModeKey;
        BehaviourModeKey = other.BehaviourModeKey ?? "";
        Influences.Copy(other.Influences);
    }
}
