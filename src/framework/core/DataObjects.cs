/*
 * Provides the base classes that framework data objects build on, each layer adding fields and its
 * own part of copying. Owner objects are tied to a component and its scene object, entity objects
 * to a world entity, and both check on access that the references still exist. Copying settings
 * leaves those ties alone, while the copy constructor of an owner object also takes over the
 * owner. A factory creates objects switched on, and a small separate class holds an input binding.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>Root of every framework data object.</summary>
public class TovikObject
{
    /// <summary>
    /// Does nothing at this level, so overrides can call the base version freely.
    /// </summary>
    public virtual void Reset() { }
}

/// <summary>A data object with a switch and an editor fold-out flag.</summary>
public class TovikDataObject : TovikObject
{
    public bool Enabled;
    public bool Foldout;

    public TovikDataObject() { }

    public TovikDataObject(TovikDataObject? source) => Copy(source);

    /// <summary>
    /// Not virtual, and separate from the Copy that takes a TovikInfoDataObject. An argument typed
    /// as TovikDataObject selects this one and copies just the two flags, whatever the object's
    /// real type.
    /// </summary>
    public void Copy(TovikDataObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
    }

    public bool IsMultiplayer => TovikWorldInfo.IsMultiplayer;
    /// <summary>
    /// False in single player, where TovikWorldInfo.IsMultiplayer is false, even though no server
    /// runs.
    /// </summary>
    public bool IsRemoteClient => TovikWorldInfo.IsMultiplayer && !TovikWorldInfo.IsServer;
    public bool IsMasterClient => TovikWorldInfo.IsServer;
    public bool NetworkConnectedAndReady => TovikWorldInfo.NetworkConnectedAndReady;
    public bool NetworkSpawnerReady => TovikWorldInfo.NetworkSpawnerReady;
}

/// <summary>A data object with an optional info text.</summary>
public class TovikInfoDataObject : TovikDataObject
{
    public string InfoText = "";
    public bool ShowInfoText;

    public TovikInfoDataObject() { }

    /// <summary>
    /// Calls the private CopyInfo, not the virtual Copy, so no subclass override runs before that
    /// subclass's constructor body.
    /// </summary>
    public TovikInfoDataObject(TovikInfoDataObject? source) : base(source) => CopyInfo(source);

    public virtual void Copy(TovikInfoDataObject? source) => CopyInfo(source);

    private void CopyInfo(TovikInfoDataObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
        // Turns a null text into an empty one, so a copy doesn't inherit the null.
        InfoText = source.InfoText ?? "";
        ShowInfoText = source.ShowInfoText;
    }
}

/// <summary>
/// A data object bound to the framework component that holds it and to that component's scene
/// object. It keeps references only and never destroys its owner.
/// </summary>
public class TovikOwnerObject : TovikInfoDataObject
{
    public bool EnableDebugLog;
    public bool EnableDebugRay;
    protected SceneObject? m_Owner;
    protected TovikWorldBehaviour? m_OwnerComponent;

    public TovikOwnerObject() { }

    public TovikOwnerObject(TovikWorldBehaviour? component) => Bind(component);

    public TovikOwnerObject(TovikOwnerObject? source) : base(source)
    {
        if (source is null) return;
        m_OwnerComponent = source.m_OwnerComponent;
        // Reads the property, so a destroyed scene object is taken over as null, or replaced by
        // that of a live component.
        m_Owner = source.Owner;
        EnableDebugLog = source.EnableDebugLog;
    }

    /// <summary>
    /// Leaves the owner as it is: settings can be copied between objects of different creatures
    /// without moving either to another owner. A source that isn't an owner object gives only its
    /// base settings.
    /// </summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is TovikOwnerObject owner)
        {
            EnableDebugLog = owner.EnableDebugLog;
            EnableDebugRay = owner.EnableDebugRay;
        }
    }

    public virtual void Init(TovikWorldBehaviour? component) => Bind(component);

    public virtual bool OwnerIsReady(TovikWorldBehaviour? component)
    {
        // Rebinds only to a live component other than the current one; null or a destroyed
        // component leaves the existing binding in place.
        if (EngineObject.Exists(component) && !ReferenceEquals(component, m_OwnerComponent)) Bind(component);
        // The scene object alone is enough, so true does not promise that OwnerComponent is
        // non-null.
        return EngineObject.Exists(m_OwnerComponent) || EngineObject.Exists(m_Owner);
    }

    private void Bind(TovikWorldBehaviour? component)
    {
        m_OwnerComponent = component;
        // The scene object follows the component, so binding null clears both references.
        m_Owner = EngineObject.Exists(component) ? component.GameObject : null;
    }

    /// <summary>
    /// Binds from the scene object's side. If the object carries no TovikWorldBehaviour, Owner is
    /// set while OwnerComponent stays null, and OwnerName, OwnerTag and OwnerInstanceID give their
    /// empty values.
    /// </summary>
    public void SetOwner(SceneObject? sceneObject)
    {
        m_Owner = sceneObject;
        m_OwnerComponent = EngineObject.Exists(sceneObject) ? sceneObject.GetComponent<TovikWorldBehaviour>() : null;
    }

    public void TrySetOwner(SceneObject? sceneObject)
    {
        // The same reference skips the component search, which makes repeated calls cheap.
        if (!ReferenceEquals(sceneObject, m_Owner)) SetOwner(sceneObject);
    }

    public SceneObject? Owner
    {
        get
        {
            // Recovers the scene object from the component when the stored one is missing or gone,
            // and keeps it for the next read.
            if (!EngineObject.Exists(m_Owner) && EngineObject.Exists(m_OwnerComponent)) m_Owner = m_OwnerComponent.GameObject;
            return EngineObject.Exists(m_Owner) ? m_Owner : null;
        }
    }

    /// <summary>
    /// Hides a destroyed component behind null, so callers need only a null test.
    /// </summary>
    public TovikWorldBehaviour? OwnerComponent => EngineObject.Exists(m_OwnerComponent) ? m_OwnerComponent : null;

    public string OwnerName => EngineObject.Exists(m_OwnerComponent) ? m_OwnerComponent.GameObject.Name : "";
    public string OwnerTag => EngineObject.Exists(m_OwnerComponent) ? m_OwnerComponent.GameObject.Tag : "";
    public int OwnerInstanceID => EngineObject.Exists(m_OwnerComponent) ? m_OwnerComponent.ObjectInstanceID : 0;

    public bool OwnerEnabledDebugLog => EngineObject.Exists(m_OwnerComponent) && m_OwnerComponent.UseDebugLogs;
    public bool OwnerDebugLogsSelectedOnly => EngineObject.Exists(m_OwnerComponent) && m_OwnerComponent.UseDebugLogsSelectedOnly;
    public bool OwnerEnabledDebugRay => EngineObject.Exists(m_OwnerComponent) && m_OwnerComponent.UseDebugRays;
    public bool OwnerDebugRaysSelectedOnly => EngineObject.Exists(m_OwnerComponent) && m_OwnerComponent.UseDebugRaysSelectedOnly;

    // Debug output is compiled away: callers keep their texts, nothing is built or shown.
    public bool DebugLogIsEnabled => false;
    public bool DebugRayIsEnabled => false;
    /// <summary>
    /// Conditional drops the whole call, arguments included, unless the calling code is compiled
    /// with the symbol. Arguments must therefore have no side effects that the program relies on.
    /// </summary>
    [Conditional(TovikDebug.DebugSymbol)] public void PrintDebugLog(string text) { }
    [Conditional(TovikDebug.DebugSymbol)] public void PrintErrorLog(string text) { }
    [Conditional(TovikDebug.DebugSymbol)] public void DebugLine(Vector3 from, Vector3 to, Color color) { }
    [Conditional(TovikDebug.DebugSymbol)] public void DebugRay(Vector3 from, Vector3 direction, Color color) { }
}

/// <summary>A reference to one world entity (base of target and entity data of the creature framework).</summary>
public class TovikEntityObject : TovikInfoDataObject
{
    protected SceneObject? m_EntitySceneObject;
    protected TovikWorldEntity? m_EntityComponent;

    public TovikEntityObject() { }

    /// <summary>
    /// Copy is virtual, so a subclass override runs here before that subclass's constructor body.
    /// The new object refers to no entity until SetEntitySceneObject or Init is called.
    /// </summary>
    public TovikEntityObject(TovikEntityObject? source) : base(source) => Copy(source);

    /// <summary>Settings only: the referenced entity is never copied.</summary>
    public override void Copy(TovikInfoDataObject? source) => base.Copy(source);

    public SceneObject? EntitySceneObject
    {
        get
        {
            // The two references restore each other: this getter finds the object through the
            // component, and EntityComponent finds the component through the object.
            if (!EngineObject.Exists(m_EntitySceneObject) && EngineObject.Exists(m_EntityComponent)) m_EntitySceneObject = m_EntityComponent.GameObject;
            return EngineObject.Exists(m_EntitySceneObject) ? m_EntitySceneObject : null;
        }
    }

    public virtual TovikWorldEntity? EntityComponent
    {
        get
        {
            if (!EngineObject.Exists(m_EntityComponent) && EngineObject.Exists(m_EntitySceneObject))
                m_EntityComponent = m_EntitySceneObject.GetComponent<TovikWorldEntity>();
            return EngineObject.Exists(m_EntityComponent) ? m_EntityComponent : null;
        }
    }

    /// <summary>
    /// These read through the checked properties, so a destroyed entity gives an empty text, 0 or
    /// Undefined.
    /// </summary>
    public string Name => EntitySceneObject is { } o ? o.Name : "";
    public string Tag => EntitySceneObject is { } o ? o.Tag : "";
    public int ID => EntitySceneObject is { } o ? o.InstanceId : 0;
    public EntityClassType EntityType => EntityComponent is { } e ? e.EntityType : EntityClassType.Undefined;

    /// <summary>Holds the object and its entity; true (and the change hook) when the object differs from the one held.</summary>
    public bool SetEntitySceneObject(SceneObject? sceneObject)
    {
        var previous = m_EntitySceneObject;
        m_EntitySceneObject = sceneObject;
        // Looked up even when the object is unchanged, so a component added since the last call is
        // picked up.
        m_EntityComponent = EngineObject.Exists(sceneObject) ? sceneObject.GetComponent<TovikWorldEntity>() : null;
        if (previous == sceneObject) return false;
        // Runs after both fields are set, so an override sees the new entity. Going from an object
        // to null also counts as a change; null to null does not.
        DoEntitySceneObjectChanged();
        return true;
    }

    protected virtual void DoEntitySceneObjectChanged() { }

    /// <summary>
    /// Binds from the entity's side without comparing and without calling the change hook.
    /// </summary>
    public virtual void Init(TovikWorldEntity? entity)
    {
        m_EntityComponent = entity;
        m_EntitySceneObject = EngineObject.Exists(entity) ? entity.GameObject : null;
    }
}

public static class TovikObjectFactory
{
    /// <summary>A new object with its defaults; data objects come switched on and unfolded.</summary>
    public static T Create<T>() where T : new()
    {
        var t = new T();
        // A plain new leaves both flags false. Parts that an object builds for itself don't pass
        // through here: Create for a ToolObject switches on the tool, but its behaviours start
        // switched off.
        if (t is TovikDataObject d) { d.Enabled = true; d.Foldout = true; }
        return t;
    }
}

public enum AxisInputType { KeyOrMouseButton = 0, MouseMovement = 1, JoystickAxis = 2 }

/// <summary>An input binding: the kind of input, its key, button or axis name, and a value.</summary>
public sealed class AxisInputData
{
    public AxisInputType Type;
    public string Name = "";
    public int Value;

    public AxisInputData() { }
    /// <summary>
    /// A null name becomes an empty string, matching the field's default.
    /// </summary>
    public AxisInputData(AxisInputType type, string name, int value) { Type = type; Name = name ?? ""; Value = value; }

    public void Copy(AxisInputData? source)
    {
        // A null source leaves the binding unchanged.
        if (source is null) return;
        Type = source.Type;
        Name = source.Name;
        Value = source.Value;
    }
}
