/*
 * Widgets that show stored counts, request adverts and apply the sound switches. A counter label
 * reads its stored int when enabled and formats it; other code can push a newer count by direct
 * call or by a message carrying the method's name. The advert buttons turn such messages into
 * advertising requests, and the sound component copies two stored ints to the mute flags of its
 * audio sources. The labels and the sound component each publish one current instance, kept in the
 * running engine's services and cleared when that instance is destroyed.
 */
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>A label showing how many reward videos of an offer were watched ("n/3", "n/5").</summary>
public abstract class VideoCounterLabel : Component
{
    public UIText? m_VideoTimers;

    protected abstract string CountKey { get; }
    /// <summary>
    /// Must use only the {0} placeholder, because a single argument is passed: with "{0}/3" a count
    /// of 2 shows as "2/3".
    /// </summary>
    protected abstract string Format { get; }

    /// <summary>
    /// Reading the stored count on every enable picks up changes made while the label was disabled.
    /// </summary>
    protected override void OnEnable() => ShowTimesCount(Prefs.GetInt(CountKey));

    /// <summary>
    /// Changes the text only. The count is neither stored nor clamped, so 4 shows as "4/3", and the
    /// next enable puts the stored value back. Callers must save the count themselves.
    /// </summary>
    public void ShowTimesCount(int count)
    {
        if (Exists(m_VideoTimers)) m_VideoTimers.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, count);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        // The message name is the method's own name, so renaming the method also changes what
        // senders must send.
        if (name == nameof(ShowTimesCount)) { ShowTimesCount(arg.AsInt); return true; }
        return base.ReceiveMessage(name, arg);
    }
}

/// <summary>Premium videos watched, in the store.</summary>
public sealed class PremiumVideoTimes : VideoCounterLabel
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public PremiumVideoTimes? instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>
    /// Returned by ref so that assigning to it writes straight into the run's state object.
    /// </summary>
    private static ref PremiumVideoTimes? instance => ref S.instance;
    /// <summary>
    /// A destroyed label still referenced here reads as null to callers.
    /// </summary>
    public static PremiumVideoTimes? Instance => Exists(instance) ? instance : null;
    protected override string CountKey => PlayerPrefsIDS.PremiumTimes;
    protected override string Format => "{0}/3";
    protected override void Awake() => instance = this;
    /// <summary>
    /// The latest label to awake holds the slot. If A awakes, then B, destroying A must leave B
    /// published, hence the identity check.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }
    internal static void ForgetInstance() => instance = null;
}

/// <summary>Premium videos watched, in the no-adverts window.</summary>
public sealed class PremiumVideoTimes1 : VideoCounterLabel
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public PremiumVideoTimes1? instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref PremiumVideoTimes1? instance => ref S.instance;
    public static PremiumVideoTimes1? Instance => Exists(instance) ? instance : null;
    /// <summary>
    /// Same key as the store's label, so both start from one stored count; pushing a count to one
    /// leaves the other's text unchanged until it is next enabled.
    /// </summary>
    protected override string CountKey => PlayerPrefsIDS.PremiumTimes;
    protected override string Format => "{0}/3";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }
    internal static void ForgetInstance() => instance = null;
}

/// <summary>Traveller-pack videos watched.</summary>
public sealed class ResourcesVideoTimers : VideoCounterLabel
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public ResourcesVideoTimers? instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref ResourcesVideoTimers? instance => ref S.instance;
    public static ResourcesVideoTimers? Instance => Exists(instance) ? instance : null;
    protected override string CountKey => PlayerPrefsIDS.ResourcesTimes;
    protected override string Format => "{0}/5";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }
    internal static void ForgetInstance() => instance = null;
}

/// <summary>Buttons that request a native advert or a publisher page.</summary>
public sealed class ShowAD : Component
{
    public void ShowNav() => AdvertisingSystem.Control(AD.Native, "101");
    public void ShowTab() => AdvertisingSystem.Control(AD.Native, "101");
    public void ShowCp() => AdvertisingSystem.Control(AD.Native, "101");
    public void ShowMore() => AdvertisingSystem.Control(AD.MoreExciting);
    public void ShowYS() => AdvertisingSystem.Control(AD.Yscl);

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        // True tells the sender the message was handled; unknown names go on to the base class.
        switch (name)
        {
            case nameof(ShowNav): ShowNav(); return true;
            case nameof(ShowTab): ShowTab(); return true;
            case nameof(ShowCp): ShowCp(); return true;
            case nameof(ShowMore): ShowMore(); return true;
            case nameof(ShowYS): ShowYS(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}

/// <summary>Applies the stored music and sound switches to its sources whenever it is enabled.</summary>
public sealed class SoundMgr : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public SoundMgr? instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref SoundMgr? instance => ref S.instance;
    public static SoundMgr? _Instance => Exists(instance) ? instance : null;

    public AudioSource? musicSource;
    public AudioSource[]? soundSource;

    protected override void Start()
    {
        // Here the first live instance keeps the slot, unlike the labels, where the latest takes
        // it. The slot is filled in Start, so readers must allow for null before then.
        if (_Instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnEnable()
    {
        // A stored value other than 0 mutes: 1 silences the music, while 0 lets it play.
        OnMusic(Prefs.GetInt("MusicOnOrOff") != 0);
        OnSound(Prefs.GetInt("SoundOnOrOff") != 0);
        Prefs.GetInt("ShakeOnOrOff");
    }

    /// <summary>
    /// Acts on the source only; the stored switch is untouched and is applied again at the next
    /// enable.
    /// </summary>
    public void OnMusic(bool mute)
    {
        if (Exists(musicSource)) musicSource.Mute = mute;
    }

    public void OnSound(bool mute)
    {
        if (soundSource == null || soundSource.Length == 0) return;
        // Missing entries are skipped one by one, so an empty slot does not keep later sources
        // from being set.
        foreach (var s in soundSource)
            if (Exists(s)) s.Mute = mute;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(OnMusic): OnMusic(arg.AsBool); return true;
            case nameof(OnSound): OnSound(arg.AsBool); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
