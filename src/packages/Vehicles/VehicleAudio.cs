using Island.Engine.Audio;
using Island.Engine;

namespace Island.Packages.Vehicles;

/// <summary>
/// The engine sound of a vehicle: a looping tone that plays while this component is enabled (the driving
/// ability switches it on and off with the driver), its pitch and volume rising with the speed and the throttle.
/// </summary>
public sealed class VehicleAudio : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public AudioClip? s_defaultClip;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>The vehicle heard (found in the parents when empty).</summary>
    public VehicleController? Vehicle;
    /// <summary>The source played (found on this object, or added, when empty).</summary>
    public AudioSource? Source;
    /// <summary>The engine loop; a low saw tone when empty.</summary>
    public AudioClip? EngineClip;

    public float IdlePitch = 0.7f;
    public float MaxPitch = 1.9f;
    public float IdleVolume = 0.35f;
    public float MaxVolume = 0.8f;
    /// <summary>Extra pitch at full throttle, so the engine is heard to work before the truck moves.</summary>
    public float ThrottlePitch = 0.15f;
    /// <summary>How quickly the pitch follows (per second).</summary>
    public float Sharpness = 6f;

    private static ref AudioClip? s_defaultClip => ref S.s_defaultClip;

    /// <summary>The pitch the engine is heading to.</summary>
    public float TargetPitch { get; private set; }

    protected override void Awake()
    {
        if (!Exists(Vehicle)) Vehicle = GameObject.GetComponentInParent<VehicleController>(includeInactive: true);
        if (!Exists(Source)) Source = GameObject.GetComponent<AudioSource>();
        if (!Exists(Source))
        {
            Source = GameObject.AddComponent<AudioSource>();
            Source.PlayOnAwake = false;
            Source.SpatialBlend = 1f;
            Source.MinDistance = 4f;
            Source.MaxDistance = 80f;
        }
        if (Source.Clip == null) Source.Clip = EngineClip ?? (s_defaultClip ??= AudioClip.Tone("Engine", Waveform.Saw, 55f, 1f, 0.4f));
    }

    protected override void OnEnable()
    {
        if (!Exists(Source)) return;
        Source.Loop = true;
        TargetPitch = IdlePitch;
        Source.Pitch = IdlePitch;
        Source.Volume = IdleVolume;
        if (!Source.IsPlaying) Source.Play();
    }

    protected override void OnDisable()
    {
        if (Exists(Source)) Source.Stop();
    }

    protected override void Update()
    {
        if (!Exists(Source)) return;
        float load = 0f, throttle = 0f;
        if (Exists(Vehicle))
        {
            float top = Vehicle.MaxSpeed > 0f ? Vehicle.MaxSpeed : 1f;
            load = MathX.Clamp01(MathF.Abs(Vehicle.Speed) / top);
            throttle = MathF.Abs(Vehicle.ThrottleInput);
        }
        TargetPitch = MathX.LerpUnclamped(IdlePitch, MaxPitch, load) + ThrottlePitch * throttle;
        float targetVolume = MathX.Lerp(IdleVolume, MaxVolume, MathF.Max(load, throttle));
        float dt = GameTime.DeltaTime;
        float a = Sharpness > 0f ? 1f - MathF.Exp(-Sharpness * dt) : 1f;
        Source.Pitch = MathX.LerpUnclamped(Source.Pitch, TargetPitch, a);
        Source.Volume = MathX.LerpUnclamped(Source.Volume, targetVolume, a);
    }
}
