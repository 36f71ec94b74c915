/*
 * Creates one underwater effect per camera on first use, binds it to the camera in Start, feeds it
 * the trigger contacts and switches it off on disable.
 */
using Island.Framework.Components;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

/// <summary>The framework's camera component: owns the underwater effect and hands it the camera's trigger contacts.</summary>
public class TovikWorldCamera : TovikWorldBehaviour, ITriggerListener
{
    protected UnderwaterCameraEffect? m_UnderwaterEffect;

    public UnderwaterCameraEffect Underwater
    {
        // OnDisable reads the field instead of this property, so disabling a camera never creates
        // an effect.
        get => m_UnderwaterEffect ??= new UnderwaterCameraEffect(this);
        set
        {
            if (value is null) return;
            // The assigned settings are copied into the effect built for this camera; the assigned
            // object itself is not kept.
            var own = Underwater;
            own.Copy(value);
            own.UseWaterZone = value.UseWaterZone;
            own.WaterLevel = value.WaterLevel;
            own.FogEnabled = value.FogEnabled;
            own.FogColor = value.FogColor;
            own.FogDensity = value.FogDensity;
            own.UnderwaterBackgroundColor = value.UnderwaterBackgroundColor;
            own.UnderwaterSkybox = value.UnderwaterSkybox;
        }
    }

    protected override void Start() => Underwater.Init(this);

    // Leaving the scene under water must not leave the next one fogged.
    protected override void OnDisable() => m_UnderwaterEffect?.SetUnderwater(false);

    /// <summary>
    /// Enter and stay run the same check, so it is repeated while contact lasts.
    /// </summary>
    public void OnTriggerEnter(Collider other) => Underwater.CheckColliderEnterOrStay(other);
    public void OnTriggerStay(Collider other) => Underwater.CheckColliderEnterOrStay(other);
    public void OnTriggerExit(Collider other) => Underwater.CheckColliderExit(other);
}
