using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Movement;

/// <summary>One parent scene object for the entities of one kind.</summary>
public class HierarchyGroupObject : TovikDataObject
{
    public EntityClassType EntityType = EntityClassType.Undefined;
    public Transform? GroupTransform;
    public Color GroupColor = Color.Red;

    public HierarchyGroupObject() { }
    public HierarchyGroupObject(EntityClassType type) => EntityType = type;

    /// <summary>The parent's name; an empty name forgets the parent, another renames it.</summary>
    public string GroupName
    {
        get => EngineObject.Exists(GroupTransform) ? GroupTransform.Name : "";
        set
        {
            if (string.IsNullOrEmpty(value)) GroupTransform = null;
            else if (EngineObject.Exists(GroupTransform)) GroupTransform.Name = value;
        }
    }

    /// <summary>Lets the children go to the scene root and destroys the parent at once.</summary>
    public override void Reset()
    {
        if (!EngineObject.Exists(GroupTransform)) { GroupTransform = null; return; }
        var parent = GroupTransform;
        parent.DetachChildren();
        SceneObject.DestroyImmediate(parent.GameObject);
        GroupTransform = null;
        if (!EngineObject.Exists(parent)) TovikDebug.Log(GroupName + " (" + EntityType + ") removed!");
    }
}

/// <summary>
/// The register's tidy scene: entities that use hierarchy management sit under one parent per
/// kind, named by the kind and <see cref="GroupSuffix"/> ("Creature(Group)"), below the register
/// when the root group is on. Off unless the scene switches it on.
/// </summary>
public class HierarchyManagementObject : TovikOwnerObject
{
    public const string DefaultSuffix = "(Group)";

    public string GroupSuffix = DefaultSuffix;
    protected HierarchyGroupObject? m_HierarchyRootGroup;
    protected List<HierarchyGroupObject>? m_HierarchyGroups;

    public HierarchyManagementObject() { }
    public HierarchyManagementObject(TovikWorldBehaviour? owner) : base(owner) { }

    public HierarchyGroupObject HierarchyRootGroup => m_HierarchyRootGroup ??= new HierarchyGroupObject();
    public List<HierarchyGroupObject> HierarchyGroups => m_HierarchyGroups ??= new List<HierarchyGroupObject>();
    public static EntityClassType[] EntityClassTypes { get; } = Enum.GetValues<EntityClassType>();

    /// <summary>Copies the settings and switches, never the parents.</summary>
    public void Copy(HierarchyManagementObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        GroupSuffix = source.GroupSuffix;
        HierarchyRootGroup.Enabled = source.HierarchyRootGroup.Enabled;
        foreach (var g in source.HierarchyGroups) GetHierarchyGroup(g.EntityType, true)!.Enabled = g.Enabled;
    }

    /// <summary>The parent for entities of that kind: its own group's parent when that group is on, else the root's; null while off.</summary>
    public Transform? GetHierarchyGroupTransform(EntityClassType type)
    {
        if (!Enabled) return null;
        var group = UpdateHierarchyGroup(GetHierarchyGroup(type, true));
        if (group is not null && group.Enabled && EngineObject.Exists(group.GroupTransform)) return group.GroupTransform;
        return GetHierarchyRootGroupTransform();
    }

    public HierarchyGroupObject? GetHierarchyGroup(EntityClassType type)
    {
        foreach (var g in HierarchyGroups) if (g is not null && g.EntityType == type) return g;
        return null;
    }

    public HierarchyGroupObject? GetHierarchyGroup(EntityClassType type, bool forced)
    {
        var g = GetHierarchyGroup(type);
        if (g is not null || !forced) return g;
        g = new HierarchyGroupObject(type);
        HierarchyGroups.Add(g);
        return g;
    }

    public HierarchyGroupObject? AddHierarchyGroup(EntityClassType type) => AddHierarchyGroup(type, false);

    public HierarchyGroupObject? AddHierarchyGroup(EntityClassType type, bool enabled)
    {
        if (GetHierarchyGroup(type) is not null) return null;
        var g = new HierarchyGroupObject(type) { Enabled = enabled };
        HierarchyGroups.Add(g);
        return g;
    }

    /// <summary>The register's own transform when the root group is on; null otherwise.</summary>
    public Transform? GetHierarchyRootGroupTransform()
    {
        if (!Enabled || !HierarchyRootGroup.Enabled) return null;
        if (!EngineObject.Exists(HierarchyRootGroup.GroupTransform)) HierarchyRootGroup.GroupTransform = OwnerTransform;
        return HierarchyRootGroup.GroupTransform;
    }

    private Transform? OwnerTransform => Owner is { } o ? o.Transform : null;

    /// <summary>Finds (or makes) the kind's parent by name and keeps it under the root; null while off.</summary>
    public HierarchyGroupObject? UpdateHierarchyGroup(HierarchyGroupObject? group)
    {
        if (group is null || !Enabled || !group.Enabled) return null;
        var root = GetHierarchyRootGroupTransform();
        if (!EngineObject.Exists(group.GroupTransform))
        {
            string name = group.EntityType + GroupSuffix;
            var found = SceneObject.Find(name);
            if (found is null)
            {
                found = new SceneObject(name);
                found.Transform.SetParent(root, true);
            }
            group.GroupTransform = found.Transform;
        }
        if (!ReferenceEquals(group.GroupTransform!.Parent, root)) group.GroupTransform.SetParent(root, true);
        return group;
    }

    // ---- editor operations ----

    public void ResetHierarchyGroups()
    {
        foreach (var g in HierarchyGroups) g?.Reset();
        HierarchyGroups.Clear();
    }

    public void RemoveHierarchyGroup(EntityClassType type)
    {
        if (GetHierarchyGroup(type) is { GroupTransform: { } t } g && EngineObject.Exists(t))
        {
            SceneObject.DestroyImmediate(t.GameObject);
            g.GroupTransform = null;
        }
    }

    /// <summary>Takes a new suffix and renames every kind's parent to its kind and that suffix.</summary>
    public void UpdateSuffix(string? suffix)
    {
        if (suffix is null || suffix == GroupSuffix) return;
        GroupSuffix = suffix;
        foreach (var type in EntityClassTypes)
        {
            var g = UpdateHierarchyGroup(GetHierarchyGroup(type, true));
            if (g?.GroupTransform is { } t && t.Name.Contains(type.ToString(), StringComparison.Ordinal)) t.Name = type + suffix;
        }
    }

    public void UpdateHierarchyGroups(bool modifyEnabled, bool enabled)
    {
        if (!EngineObject.Exists(HierarchyRootGroup.GroupTransform))
        {
            HierarchyRootGroup.EntityType = EntityClassType.Undefined;
            HierarchyRootGroup.Enabled = enabled;
            HierarchyRootGroup.GroupTransform = GetHierarchyRootGroupTransform();
        }
        foreach (var type in EntityClassTypes)
        {
            var g = GetHierarchyGroup(type, true)!;
            if (modifyEnabled) g.Enabled = enabled;
            UpdateHierarchyGroup(g);
        }
    }

    /// <summary>Parents every root creature entity of the scene that uses hierarchy management under its kind's parent.</summary>
    public void ReorganizeSceneObjects()
    {
        if (!GameEngine.HasCurrent) return;
        foreach (var entity in GameEngine.Current.FindAllOfType<Island.Creatures.Core.TovikCreatureEntity>(true))
            if (entity.UseHierarchyManagement && GetHierarchyGroupTransform(entity.EntityType) is { } parent)
                entity.Transform.SetParent(parent, true);
    }
}
