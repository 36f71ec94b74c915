using System.Collections;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Game.Management;

/// <summary>The two background tracks: every 120 s the current one fades out, the other is put in and fades in.</summary>
public sealed partial class SoundManager
{
    /// <summary>A fade step is a tenth of full volume.</summary>
    public const float FadeStep = 0.1f;
    public const float TrackSeconds = 120f;

    public AudioClip? Track01;
    public AudioClip? Track02;
    /// <summary>Seconds between two fade steps.</summary>
    public float SoundFadeTimeStep = 0.2f;
    public AudioClip? sm_currentClip;
    public bool sm_ifSoundIsLoop;
    /// <summary>When each track was put in (game seconds), for the run report.</summary>
    [NotCopied] public readonly List<(string Track, float Time)> TrackChanges = new();

    partial void StartMusic() => PlayMusicTrack1();

    public void PlayMusicTrack1() => PlayMusicTrack(Track01);
    public void PlayMusicTrack2() => PlayMusicTrack(Track02);

    private void PlayMusicTrack(AudioClip? clip)
    {
        sm_ifSoundIsLoop = true;
        sm_currentClip = clip;
        TrackChanges.Add((clip?.Name ?? "", GameTime.Time));
        // One fade and one track timer at a time: a new track replaces the running ones.
        StopRoutine(nameof(AsignSoundEnum));
        StopRoutine(nameof(ChangeTrackAfter120sec));
        StartRoutine(nameof(AsignSoundEnum), AsignSoundEnum());
        StartRoutine(nameof(ChangeTrackAfter120sec), ChangeTrackAfter120sec());
    }

    /// <summary>Fades the music source out in steps, puts the new track in, waits a second, and fades it in to the music volume.</summary>
    public IEnumerator AsignSoundEnum()
    {
        var source = sm_audioSource;
        if (!Exists(source)) yield break;
        sm_curentVolume = source.Volume;
        while (sm_curentVolume != 0f)
        {
            yield return new WaitSeconds(SoundFadeTimeStep);
            sm_curentVolume -= FadeStep;
            if (sm_curentVolume < 0f) sm_curentVolume = 0f;
            source.Volume = sm_curentVolume;
        }
        source.Stop();
        source.Clip = sm_currentClip;
        source.Loop = sm_ifSoundIsLoop;
        yield return new WaitSeconds(1f);
        source.Play();
        while (sm_curentVolume != MusicVolume)
        {
            yield return new WaitSeconds(SoundFadeTimeStep);
            sm_curentVolume += FadeStep;
            if (sm_curentVolume > MusicVolume) sm_curentVolume = MusicVolume;
            source.Volume = sm_curentVolume;
        }
    }

    public IEnumerator ChangeTrackAfter120sec()
    {
        yield return new WaitSeconds(TrackSeconds);
        if (ReferenceEquals(sm_currentClip, Track01)) PlayMusicTrack2();
        else if (ReferenceEquals(sm_currentClip, Track02)) PlayMusicTrack1();
    }
}
