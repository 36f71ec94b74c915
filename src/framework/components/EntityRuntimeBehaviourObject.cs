using System.Numerics;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Components;

/// <summary>
/// How a world entity behaves at run time: removal when it falls out of the world, survival of
/// scene loads, routine-driven cycles, a runtime name, hierarchy management and culling.
/// </summary>
public class EntityRuntimeBehaviourObject : TovikOwnerObject
{
    public bool UseRemoveOnLost;
    public float LostRemovingLevel = -200f;
    public float LostRemovingLevelMaximum = 1000f;
    public bool UseDontDestroyOnLoad;
    public bool UseRoutine = true;
    public bool UseRuntimeName;
    public string RuntimeName = "";
    public bool UseHierarchyManagement = true;
    public bool Pause;
    protected CullingOptionsObject? m_CullingOptions;

    public EntityRuntimeBehaviourObject() => Enabled = true;

    public EntityRuntimeBehaviourObject(TovikWorldBehaviour? component) : base(component) => Enabled = true;

    public EntityRuntimeBehaviourObject(EntityRuntimeBehaviourObject? source) : base(source)
    {
        Enabled = true;
        Copy(source);
    }

    public CullingOptionsObject CullingOptions
    {
        get => m_CullingOptions ??= new CullingOptionsObject();
        set => CullingOptions.Copy(value);
    }

    /// <summary>The owner has fallen to or below the lost level (only with <see cref="UseRemoveOnLost"/>).</summary>
    public bool IsLost => UseRemoveOnLost && Owner is { } owner && owner.Transform.Position.Y <= LostRemovingLevel;

    /// <summary><see cref="IsLost"/> with the position of <paramref name="self"/> already at hand (the owner's, as a rule).</summary>
    public bool IsLostAt(SceneObject self, Vector3 selfPosition) =>
        UseRemoveOnLost && Owner is { } owner && (ReferenceEquals(owner, self) ? selfPosition : owner.Transform.Position).Y <= LostRemovingLevel;

    public void RuntimeRenaming(Component? component)
    {
        if (EngineObject.Exists(component)) RuntimeRenaming(component.GameObject);
    }

    public void RuntimeRenaming(SceneObject? sceneObject)
    {
        if (EngineObject.Exists(sceneObject) && UseRuntimeName && !string.IsNullOrEmpty(RuntimeName)) sceneObject.Name = RuntimeName;
    }

    /// <summary>The switches and culling options; the lost level, hierarchy management and pause are not copied. Always ends enabled.</summary>
    public void Copy(EntityRuntimeBehaviourObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
        InfoText = source.InfoText;
        ShowInfoText = source.ShowInfoText;
        Enabled = true;
        UseDontDestroyOnLoad = source.UseDontDestroyOnLoad;
        UseRoutine = source.UseRoutine;
        UseRuntimeName = source.UseRuntimeName;
        RuntimeName = source.RuntimeName ?? "";
        CullingOptions.Copy(source.CullingOptions);
    }
}

/// <summary>The camera-distance window outside which an entity counts as culled.</summary>
public class CullingOptionsObject : TovikDataObject
{
    public bool UseCullingConditions;
    public float MainCameraDistanceMin = -100f;
    public float MainCameraDistanceMax = 200f;
    public float MainCameraDistanceMaximum = 1000f;

    public CullingOptionsObject() { }

    public CullingOptionsObject(CullingOptionsObject? source) => Copy(source);

    public virtual void Copy(CullingOptionsObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
        UseCullingConditions = source.UseCullingConditions;
        MainCameraDistanceMin = source.MainCameraDistanceMin;
        MainCameraDistanceMax = source.MainCameraDistanceMax;
        MainCameraDistanceMaximum = source.MainCameraDistanceMaximum;
    }

    /// <summary>
    /// True when culled: outside the window reaching from the minimum to the maximum distance along the
    /// main camera's forward axis and the maximum to each side. Nothing is culled while off or without a main camera.
    /// </summary>
    public bool CheckCullingConditions(Vector3 position)
    {
        if (!Enabled || Island.Engine.Rendering.Camera.Main is not { } camera) return false;
        var t = camera.Transform;
        var v = position - t.Position;
        float forward = Vector3.Dot(v, t.Forward);
        float side = Vector3.Dot(v, t.Right);
        return !(MainCameraDistanceMin <= forward && forward <= MainCameraDistanceMax && MathF.Abs(side) <= MathF.Abs(MainCameraDistanceMax));
    }

    public bool CheckCullingConditions(SceneObject? sceneObject) =>
        CheckCullingConditions(EngineObject.Exists(sceneObject) ? sceneObject.Transform.Position : Vector3.Zero);

    public bool CheckCullingConditions(Component? component) =>
        CheckCullingConditions(EngineObject.Exists(component) ? component.Transform.Position : Vector3.Zero);
}
