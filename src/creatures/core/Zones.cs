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
public class TovikCreatureZone : TovikCreatureLocation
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

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry) => ZoneContacts.Report(this, entry);
}

/// <summary>A link: a trigger volume between places that, like a zone, lists overlapping zones and influences creatures inside.</summary>
public class TovikCreatureLink : TovikCreatureLocation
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

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry) => ZoneContacts.Report(this, entry);
}

internal static class ZoneContacts
{
    public static void Report(TovikCreatureEntity owner, System.Text.Json.Nodes.JsonObject entry)
    {
        var zones = new System.Text.Json.Nodes.JsonArray();
        foreach (var z in owner.Zones) zones.Add(z);
        entry["zones"] = zones;
    }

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

/// <summary>
/// A climbable box: it tells a climbing creature where to start, on the box's vertical centre line
/// at the height nearest the creature, and serves as the navigation link of the climbing move.
/// </summary>
public class TovikCreatureLadder : TovikCreatureObject, INavigationLink
{
    public System.Numerics.Vector3 ClimbingOffset;
    public System.Numerics.Vector3 _start_point;
    [NotCopied] protected BoxCollider? m_AttachedCollider;
    [NotCopied] private bool m_Warned;

    public override EntityClassType EntityType => EntityClassType.Ladder;

    public BoxCollider? AttachedCollider =>
        EngineObject.Exists(m_AttachedCollider) ? m_AttachedCollider : (m_AttachedCollider = GameObject.GetComponent<BoxCollider>());

    public bool IsLinkReady => AttachedCollider is not null;

    protected override void Update()
    {
        base.Update();
    }

    public override void OnTriggerEnter(Collider other) { }
    public override void OnTriggerStay(Collider other) { }
    public override void OnTriggerExit(Collider other) { }

    private BoxCollider? Box()
    {
        var box = AttachedCollider;
        if (box is null && !m_Warned)
        {
            m_Warned = true;
            TovikDebug.LogWarning("Ladder '" + GameObject.Name + "' has no box collider and gives no climbing positions.");
        }
        return box;
    }

    public virtual System.Numerics.Vector3 GetStartPosition(SceneObject? mover, System.Numerics.Vector3 offset)
    {
        if (!EngineObject.Exists(mover) || Box() is not { } box) return System.Numerics.Vector3.Zero;
        var t = Transform;
        var scale = t.LossyScale;
        var p = box.Bounds.ClosestPoint(mover.Transform.Position);
        var l = t.InverseTransformPoint(p) * scale;
        var h = box.Size * System.Numerics.Vector3.Abs(scale) * 0.5f;
        l.X = l.X < 0f ? l.X + h.X : l.X - h.X;
        l.Z = l.Z < 0f ? l.Z + h.Z : l.Z - h.Z;
        l += ClimbingOffset + offset;
        _start_point = t.TransformPoint(Divide(l, scale));
        return _start_point;
    }

    public virtual System.Numerics.Vector3 GetEndPosition(SceneObject? mover) => System.Numerics.Vector3.Zero;

    public System.Numerics.Vector3 GetTopPosition => Face(true);
    public System.Numerics.Vector3 GetBottomPosition => Face(false);

    private System.Numerics.Vector3 Face(bool top)
    {
        if (Box() is not { } box) return System.Numerics.Vector3.Zero;
        var b = box.Bounds;
        var h = b.Size * 0.5f;
        var u = Transform.Up;
        // The top lies at the end the ladder's up axis points to, the bottom at the other.
        bool lowX = top ? u.X < 0f : u.X >= 0f;
        bool lowZ = top ? u.Z < 0f : u.Z >= 0f;
        float x = lowX ? b.Min.X + h.X : b.Max.X - h.X;
        float z = lowZ ? b.Min.Z + h.Z : b.Max.Z - h.Z;
        return new System.Numerics.Vector3(x, top ? b.Max.Y : b.Min.Y, z);
    }

    private static System.Numerics.Vector3 Divide(System.Numerics.Vector3 v, System.Numerics.Vector3 s) =>
        new(s.X != 0f ? v.X / s.X : v.X, s.Y != 0f ? v.Y / s.Y : v.Y, s.Z != 0f ? v.Z / s.Z : v.Z);
}
