/*
 * Clears the publisher's shared state in one call: host, queued replies, timers, switches and
 * remembered instances. The language, the developer override and the mask instance are held by
 * EngineServices.Current, so Reset clears them only for the run that is current at the call.
 */
using Island.Engine;

namespace Island.Publisher;

/// <summary>The publisher's process-wide state, forgotten together (a new session on a new engine, a test).</summary>
public static class PublisherSession
{
    public static void Reset()
    {
        SdkBridge.ResetShared();
        TimerScheduler.Clock = null;
        TimerScheduler.Reset();
        HostMessages.Clear();
        AdvertisingSystem.Host = null;
        SurprisePackController.bNightOnce = false;
        DeveloperSwitch.Override = null;
        PublisherLanguage.English = false;
        AdAndroidMessage.ForgetInstance();
        MaskMgr.ForgetInstance();
        SurprisePackController.ForgetInstance();
        PremiumVideoTimes.ForgetInstance();
        PremiumVideoTimes1.ForgetInstance();
        ResourcesVideoTimers.ForgetInstance();
        SoundMgr.ForgetInstance();
    }
}
