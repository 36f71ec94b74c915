using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// The music and sound volumes and their two settings sliders; the two music tracks and their fades are in
/// SoundManager.Music.cs.
/// </summary>
public sealed partial class SoundManager : Component
{
    public const float DefaultVolume = 0.5f;

    public float MusicVolume = DefaultVolume;
    /// <summary>The global listener volume: it scales every sound, music included.</summary>
    public float SoundVolume = DefaultVolume;

    public UISlider? sm_musicsSlider;
    public UISlider? sm_soundSlider;

    /// <summary>The music source on the same object, found when the component is created.</summary>
    public AudioSource? sm_audioSource;
    public float sm_curentVolume;

    protected override void Awake() => sm_audioSource = GetComponent<AudioSource>();

    /// <summary>Applies the loaded volumes: the music source and its slider, the listener and its slider.</summary>
    public void UpdateMusicSoundVolume()
    {
        sm_curentVolume = MusicVolume;
        if (Exists(sm_audioSource)) sm_audioSource.Volume = MusicVolume;
        if (Exists(sm_musicsSlider)) sm_musicsSlider.Value = MusicVolume;
        AudioListener.Volume = SoundVolume;
        if (Exists(sm_soundSlider)) sm_soundSlider.Value = SoundVolume;
        StartMusic();
    }

    /// <summary>The sound slider's handler: the listener follows at once; stored by the next full save.</summary>
    public void ChangeVolListener(float newValue)
    {
        AudioListener.Volume = newValue;
        SoundVolume = newValue;
    }

    /// <summary>Starts the background music once the volumes are applied.</summary>
    partial void StartMusic();

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(UpdateMusicSoundVolume): UpdateMusicSoundVolume(); return true;
            case nameof(ChangeVolListener): ChangeVolListener(arg.AsFloat); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
