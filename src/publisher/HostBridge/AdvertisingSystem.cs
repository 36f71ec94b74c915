using Island.Engine;

namespace Island.Publisher;

/// <summary>
/// Requests to the Android host: a method of the host's current activity, by name, with one text argument.
/// Only the names of <see cref="AD"/> are ever sent. A failing host call never reaches the caller: it is
/// logged, and a rewarded-video request that could not be sent is answered false at once.
/// </summary>
public static class AdvertisingSystem
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public IAndroidHost? Host;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>The host requests go to; without one every request fails (and is logged).</summary>
    public static IAndroidHost? Host { get => S.Host; set => S.Host = value; }

    public static void Control(string name) => IS_ANDROID(name, "", null);
    public static void Control(string name, bool test) => IS_ANDROID(Prefix(name, test), "", null);
    public static void Control(string name, string parameter) => IS_ANDROID(name, parameter, null);
    public static void Control(string name, string parameter, bool test) => IS_ANDROID(Prefix(name, test), parameter, null);
    public static void Control(string name, string parameter, Action<bool>? callback) => IS_ANDROID(name, parameter, callback);
    public static void Control(string name, string parameter, bool test, Action<bool>? callback) => IS_ANDROID(Prefix(name, test), parameter, callback);
    public static void Control(string name, Action<ChannelObj>? callback) => IS_ANDROID_CHANNEL(name, "", callback);
    public static void Control(string name, string parameter, Action<ChannelObj>? callback) => IS_ANDROID_CHANNEL(name, parameter, callback);

    private static string Prefix(string name, bool test) => test ? "Test" + name : name;

    /// <summary>Sends a request; a video request's callback waits in the reply receiver for the host's answer.</summary>
    public static void IS_ANDROID(string name, string parameter, Action<bool>? callback)
    {
        parameter ??= "";
        Log.Info("<color=#005aff> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        bool video = AD.IsVideo(name);
        var receiver = AdAndroidMessage.Instance;
        if (video)
        {
            if (receiver != null) receiver.BeginVideoRequest(parameter, callback);
            else if (callback != null)
            {
                Log.Warning("Video request without a reply receiver: answered false");
                Answer(callback, false);
                return;
            }
        }
        if (!AndroidCell(name, parameter) && video && receiver != null) receiver.FailPendingVideo();
    }

    /// <summary>Sends a channel-information request; its callback waits in the reply receiver.</summary>
    public static void IS_ANDROID_CHANNEL(string name, string parameter, Action<ChannelObj>? callback)
    {
        parameter ??= "";
        Log.Info("<color=#fbff00> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        var receiver = AdAndroidMessage.Instance;
        if (receiver != null) receiver.ActionCh = callback;
        else if (callback != null) Log.Warning("Channel request without a reply receiver: nobody will hear the answer");
        AndroidCell(name, parameter);
    }

    /// <summary>Calls the host's activity; false (logged) when the name is not a host method or the host call failed.</summary>
    public static bool AndroidCell(string name, string parameter)
    {
        if (!AD.IsHostMethod(name))
        {
            Log.Warning($"'{name}' is not a host method; not sent");
            return false;
        }
        IHostActivity? activity = null;
        try
        {
            activity = Host?.CurrentActivity();
            if (activity == null)
            {
                Log.Warning($"Host call {name} failed: no host activity");
                return false;
            }
            activity.Call(name, parameter ?? "");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Host call {name} failed: {e.Message}");
            return false;
        }
        finally
        {
            try { activity?.Dispose(); }
            catch (Exception e) { Log.Warning($"Host activity not released: {e.Message}"); }
        }
    }

    internal static void Answer(Action<bool> callback, bool result)
    {
        try { callback(result); }
        catch (Exception e) { Log.Error($"Video callback failed: {e}"); }
    }
}
