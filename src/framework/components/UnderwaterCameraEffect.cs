using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Framework.Components;

/// <summary>
/// Switches the scene's look while the camera is under water: fog with the underwater colour and
/// density, the underwater sky and background colour; the scene's own look comes back on surfacing.
/// Decides by a water level compared every frame, or by contacts with colliders on the water layer.
/// </summary>
public class UnderwaterCameraEffect : TovikOwnerObject
{
    public const int WaterZoneLayer = 4;

    public bool UseWaterZone;
    public float WaterLevel = 7f;
    public float WaterLevelMaximum = 100f;
    public bool FogEnabled = true;
    public Color FogColor = new(0f, 0.4f, 0.7f, 0.6f);
    public float FogDensity = 0.04f;
    public Color UnderwaterBackgroundColor = new(0f, 0.4f, 0.7f, 1f);
    public Material? UnderwaterSkybox;

    [NotCopied] protected bool m_DefaultFogEnabled;
    [NotCopied] protected Color m_DefaultFogColor;
    [NotCopied] protected float m_DefaultFogDensity;
    [NotCopied] protected Material? m_DefaultSkybox;
    [NotCopied] protected Color m_DefaultBackgroundColor;
    [NotCopied] protected Camera? m_Camera;
    [NotCopied] protected bool m_IsUnderwater;
    [NotCopied] private TovikWorldBehaviour? m_SubscribedTo;

    public UnderwaterCameraEffect() { }

    public UnderwaterCameraEffect(TovikWorldBehaviour? component) : base(component) => Init(component);

    public bool IsUnderwater => m_IsUnderwater;

    public Camera? MainCamera
    {
        get
        {
            if (EngineObject.Exists(m_Camera)) return m_Camera;
            var component = OwnerComponent;
            m_Camera = (component is not null ? component.GetComponent<Camera>() : null) ?? Camera.Main;
            return m_Camera;
        }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        var owner = OwnerComponent;
        if (owner is null || Owner is null) return;
        m_Camera = null;
        if (!UseWaterZone && !ReferenceEquals(m_SubscribedTo, owner))
        {
            if (EngineObject.Exists(m_SubscribedTo)) m_SubscribedTo.OnUpdate -= Update;
            owner.OnUpdate += Update;
            m_SubscribedTo = owner;
        }
    }

    /// <summary>Level mode: under water while the camera's height is below <see cref="WaterLevel"/>.</summary>
    public void Update()
    {
        if (UseWaterZone || Owner is null || OwnerComponent is null) return;
        var camera = MainCamera;
        if (camera is null) return;
        SetUnderwater(camera.Transform.Position.Y < WaterLevel);
    }

    public void SetUnderwater(bool underwater)
    {
        if (m_IsUnderwater == underwater) return;
        var camera = MainCamera;
        if (underwater)
        {
            // Taken now rather than once at start, so a sky that changed with the time of day is kept.
            m_DefaultFogEnabled = RenderSettings.Fog;
            m_DefaultFogColor = RenderSettings.FogColor;
            m_DefaultFogDensity = RenderSettings.FogDensity;
            m_DefaultSkybox = RenderSettings.Skybox;
            RenderSettings.Fog = FogEnabled;
            RenderSettings.FogColor = FogColor;
            RenderSettings.FogDensity = FogDensity;
            RenderSettings.Skybox = UnderwaterSkybox;
            if (camera is not null)
            {
                m_DefaultBackgroundColor = camera.BackgroundColor;
                camera.BackgroundColor = UnderwaterBackgroundColor;
            }
        }
        else
        {
            RenderSettings.Fog = m_DefaultFogEnabled;
            RenderSettings.FogColor = m_DefaultFogColor;
            RenderSettings.FogDensity = m_DefaultFogDensity;
            RenderSettings.Skybox = m_DefaultSkybox;
            if (camera is not null) camera.BackgroundColor = m_DefaultBackgroundColor;
        }
        RenderSettings.UpdateEnvironment();
        m_IsUnderwater = underwater;
    }

    public void CheckColliderEnterOrStay(Collider? other)
    {
        if (UseWaterZone && EngineObject.Exists(other) && other.GameObject.Layer == WaterZoneLayer) SetUnderwater(true);
    }

    public void CheckColliderExit(Collider? other)
    {
        if (UseWaterZone && EngineObject.Exists(other) && other.GameObject.Layer == WaterZoneLayer) SetUnderwater(false);
    }
}
