using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>
/// A zone: a trigger volume whose name the entities inside carry. It lists the other zones that
/// overlap it and gives every creature inside its untimed influence when the creature enters, on
/// each physics step while it stays, and once more when it leaves.
/// </summary>
public class TovikCreatureZone : TovikCreatureEntity
{
    protected InfluenceDataObject? m_Influences;
    // The influence applied at each contact, refilled from the settings instead of made anew every physics step.
    [NotCopied] private InfluenceObject? m_Applied;

    public override EntityClassType EntityType => EntityClassType.Zone;

    public virtual InfluenceDataObject Influences { get => m_Influences ??= new InfluenceDataObject(); set => Influences.Copy(value); }

    protected override void OnRegisterBehaviourEvents() { }

    protected override void Start()
    {
        base.Start();
        ZoneContacts.MakeTrigger(this);
    }

    // A zone never removes itself: no entity frame step.
    protected override void Update() { }

    public override void OnTriggerEnter(Collider other) => ZoneContacts.Contact(this, Influences, ref m_Applied, other, true);
    public override void OnTriggerStay(Collider other) => ZoneContacts.Contact(this, Influences, ref m_Applied, other, true);
    public override void OnTriggerExit(Collider other) => ZoneContacts.Contact(this, Influences, ref m_Applied, other, false);
}

/// <summary>A link: a trigger volume between places that, like a zone, lists overlapping zones and influences creatures inside.</summary>
public class TovikCreatureLink : TovikCreatureEntity
{
    protected InfluenceDataObject? m_Influences;
    [NotCopied] private InfluenceObject? m_Applied;

    public override EntityClassType EntityType => EntityClassType.Link;

    public virtual InfluenceDataObject Influences { get => m_Influences ??= new InfluenceDataObject(); set => Influences.Copy(value); }

    protected override void OnRegisterBehaviourEvents() { }

    protected override void Start()
    {
        base.Start();
        ZoneContacts.MakeTrigger(this);
    }

    protected override void Update() { }

    public override void OnTriggerEnter(Collider other) => ZoneContacts.Contact(this, Influences, ref m_Applied, other, true);
    public override void OnTriggerStay(Collider other) => ZoneContacts.Contact(this, Influences, ref m_Applied, other, true);
    public override void OnTriggerExit(Collider other) => ZoneContacts.Contact(this, Influences, ref m_Applied, other, false);
}

internal static class ZoneContacts
{
    public static void MakeTrigger(TovikCreatureEntity owner)
    {
        if (owner.GameObject.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
    }

    /// <summary>The contact step shared by enter, stay (inside) and exit (not inside).</summary>
    public static void Contact(TovikCreatureEntity owner, InfluenceDataObject influences, ref InfluenceObject? applied, Collider? other, bool inside)
    {
        if (TovikWorldBehaviour.IsRemoteClient || !EngineObject.Exists(other)) return;
        var entity = other.GameObject.GetComponent<TovikCreatureEntity>();
        if (entity is null) return;
        if (entity is TovikCreatureZone zone)
        {
            if (inside) owner.EnterZone(zone.GameObject.Name); else owner.ExitZone(zone.GameObject.Name);
        }
        if (entity is not TovikCreatureCharacter creature) return;
        applied ??= new InfluenceObject();
        applied.Copy(influences);
        creature.Creature.UpdateStatusInfluences(applied);
    }
}
