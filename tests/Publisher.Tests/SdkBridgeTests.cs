/*
 * Tests SdkBridge, the object through which the game asks its host for adverts, states and
 * rewards. Page openings may start a one-second timer, and the request goes out when the bridge's
 * frame runs the TimerScheduler. Time there is the fixture's ClockSeconds, so a test sets the
 * clock first and then steps a frame. Whether a placement is on depends on the host's StateAnswer
 * and on the CheckFirstInGame preference. The bridge keeps static state, such as its instance and
 * the waiting queries, which the fixture resets.
 */
using Island.Engine;
using Island.Publisher;

namespace Island.Publisher.Tests;

[Collection(ProcessWide.Name)]
public class SdkBridgeTests
{
    [Fact]
    public void Queries_answer_off_and_requests_stay_in_the_bridge()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        var (bridge, _) = f.Bridges();
        // Without a state answer set on the host, a query gives "0", and a null argument list is
        // accepted.
        Assert.Equal(new[] { "0" }, SdkBridge.QuerySDKState("123", null));
        Assert.Equal(new[] { "0" }, SdkBridge.QuerySDKState("", new object[] { 1 }));

        // Request 113 is handled by the bridge itself: it sets a flag and nothing reaches the
        // host.
        SdkBridge.RequestSDK("113", null);
        Assert.True(bridge.loadingDoing);
        Assert.Empty(host.SdkRequests);

        SdkBridge.RequestSDK("104", new object[] { "a", 1 });
        // The null argument keeps request 105 from the host, so Single finds just 104. That one
        // shows the argument format: each value followed by a comma, "a,1,".
        SdkBridge.RequestSDK("105", new object?[] { "a", null });
        Assert.Equal(new DesktopHost.HostCall("104", "a,1,"), host.SdkRequests.Single());
        Assert.True(f.Logged("not find func"));
    }

    [Fact]
    public void Creation_keeps_one_bridge_and_always_reloads_the_counts()
    {
        using var f = new PublisherFixture();
        Prefs.SetInt("NightTimes", 1);
        Prefs.SetInt("DayTimes", 2);
        var (first, _) = f.Bridges();
        Assert.Same(first, SdkBridge.Instance);
        Assert.Equal((1, 2), (SdkBridge.NightTimes, SdkBridge.DayTimes));
        Assert.Equal(1, Prefs.GetInt("CheckFirstInGame"));

        // Both preferences are changed so that the duplicate's work is visible: it reloads the
        // counts and writes the first-launch key again, although it is then destroyed and the
        // first bridge stays the instance.
        Prefs.SetInt("DayTimes", 3);
        Prefs.DeleteKey("CheckFirstInGame");
        SdkBridge second = null!;
        f.GameEngine.Build(() => second = new SceneObject("SdkBridge").AddComponent<SdkBridge>());
        f.GameEngine.Step(1);
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, SdkBridge.Instance);
        Assert.Equal(3, SdkBridge.DayTimes);
        Assert.Equal(1, Prefs.GetInt("CheckFirstInGame"));
    }

    [Fact]
    public void A_game_scene_run_alone_still_finds_a_bridge()
    {
        using var f = new PublisherFixture();
        // HasInstance looks without creating; reading Instance makes the bridge when there is
        // none, and later reads return the same one.
        Assert.False(SdkBridge.HasInstance);
        var bridge = SdkBridge.Instance;
        Assert.True(bridge.GameObject.IsAlive);
        Assert.Equal("SdkBridge", bridge.GameObject.Name);
        Assert.Same(bridge, SdkBridge.Instance);
        int paid = 0;
        SdkBridge.Instance.Video_Revive(() => paid++);
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// Numbers are accepted in place of strings, so 12 reads as "12". A boolean, a missing field,
    /// cut-off JSON, a bare string or empty text makes the whole answer unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"104\",\"state\":\"1\",\"timeInterval\":\"12\",\"totalClickTime\":\"0\",\"act\":\"3\"}", true)]
    [InlineData("{\"id\":\"104\",\"state\":\"1\",\"timeInterval\":12,\"totalClickTime\":0,\"act\":3}", true)]
    [InlineData("{\"id\":\"104\",\"state\":\"1\",\"timeInterval\":\"12\",\"totalClickTime\":\"0\"}", false)]
    [InlineData("{\"id\":\"104\",\"state\":true,\"timeInterval\":\"12\",\"totalClickTime\":\"0\",\"act\":\"3\"}", false)]
    [InlineData("{\"id\":\"104\"", false)]
    [InlineData("\"104\"", false)]
    [InlineData("", false)]
    public void A_state_answer_reaches_its_waiting_query_once(string answer, bool readable)
    {
        using var f = new PublisherFixture();
        var (bridge, _) = f.Bridges();
        var heard = new List<Data>();
        SdkBridge.SendQueryStateID("104", d => heard.Add(d));
        bridge.ThreadGetState(answer);
        if (!readable)
        {
            Assert.Empty(heard);
            // An unreadable answer does not use up the query, which goes on waiting for a good
            // one.
            Assert.True(SdkBridge.listEvent.ContainsKey("104"));
            return;
        }
        var d = Assert.Single(heard);
        Assert.Equal(("104", "1", "12", "3"), (d.id, d.state, d.timeInterval, d.act));
        Assert.False(SdkBridge.listEvent.ContainsKey("104"));
        int errors = Log.Errors;
        // The query was removed when it was answered, so the repeat finds no listener and logs
        // exactly one error.
        bridge.ThreadGetState(answer);
        Assert.Single(heard);
        Assert.Equal(errors + 1, Log.Errors);
    }

    [Fact]
    public void Host_messages_are_delivered_to_the_named_bridge_on_the_next_frame()
    {
        using var f = new PublisherFixture();
        var (bridge, _) = f.Bridges();
        HostMessages.Post("SdkBridge", "GetCompanyName", "星辰游戏科技有限公司");
        HostMessages.Post("SdkBridge", "OnSDKMessage", "55|0");
        HostMessages.Post("Nobody", "OnSDKMessage", "1|0");
        // Post just queues the message; nothing is delivered until the next frame.
        Assert.Null(bridge.companyName);
        f.GameEngine.Step(1);
        Assert.Equal("星辰游戏科技有限公司", bridge.companyName);
        Assert.True(f.Logged("OnSDKMessage id: 55"));
        Assert.True(f.Logged("'Nobody': no such object"));
        // Passing means not throwing: empty and null messages have to be tolerated.
        bridge.OnSDKMessage("");
        bridge.OnSDKMessage(null);
    }

    /// <summary>
    /// Pages that share the InsertAdTimes counter, which starts again after three openings.
    /// </summary>
    private static readonly string[] EveryThirdPages = { "Map", "Setting", "Store", "Pack", "Achieve", "Craft" };

    /// <summary>
    /// A name not listed falls through to the craft page, so a misspelt page would open that one
    /// without an error.
    /// </summary>
    private static void Open(SdkBridge b, string page)
    {
        switch (page)
        {
            case "Box": b.OpenBoxPage(); break;
            case "HomeBox": b.OpenHomeBoxPage(); break;
            case "Weapon": b.OpenWeaponWindow(); break;
            case "Ammo": b.OpenAmmoWindow(); break;
            case "Death": b.OpenDeathWindow(); break;
            case "Map": b.OpenMapPage(); break;
            case "Setting": b.OpenSettingPage(); break;
            case "Store": b.OpenStorePage(); break;
            case "Pack": b.OpenPackPage(); break;
            case "Achieve": b.OpenAchievePage(); break;
            default: b.OpenCraftPage(); break;
        }
    }

    [Fact]
    public void While_placements_read_off_pages_add_no_timer_but_still_count()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        var (bridge, _) = f.Bridges();
        foreach (var page in new[] { "Box", "HomeBox", "Weapon", "Ammo", "Death" }.Concat(EveryThirdPages)) Open(bridge, page);
        Assert.Equal(0, TimerScheduler.Count);
        // The six counted pages take the counter round twice, 6 % 3 = 0, even though placements
        // are off.
        Assert.Equal(EveryThirdPages.Length % 3, bridge.InsertAdTimes);
        f.ClockSeconds = 5;
        f.GameEngine.Step(1);
        Assert.Empty(host.SdkRequests);
    }

    [Fact]
    public void With_a_state_answer_of_one_the_map_advert_runs_on_every_third_opening()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        host.StateAnswer = "1";
        var (bridge, _) = f.Bridges();
        MaskMgr mask = null!;
        f.GameEngine.Build(() => mask = PublisherScreens.BuildAdvertMask());
        f.GameEngine.Step(1);

        bridge.OpenMapPage();
        // MapPageTimer holds the id of the pending timer, and 0 means that none is running.
        Assert.NotEqual(0u, bridge.MapPageTimer);
        Assert.Equal(1, TimerScheduler.Count);
        // The delay lies between the two clock values: nothing is sent at 0.5 s, and the request
        // has gone out by 1.2 s.
        f.ClockSeconds = 0.5;
        f.GameEngine.Step(1);
        Assert.Empty(host.SdkRequests);
        f.ClockSeconds = 1.2;
        f.GameEngine.Step(1);
        Assert.Equal("123", host.SdkRequests.Single().Method);
        Assert.Equal(0u, bridge.MapPageTimer);
        Assert.True(mask.mask!.ActiveSelf);

        // The first opening started a timer, so the second and third add none and the fourth
        // starts the next round.
        bridge.OpenMapPage();
        bridge.OpenMapPage();
        Assert.Equal(0, TimerScheduler.Count);
        bridge.OpenMapPage();
        Assert.Equal(1, TimerScheduler.Count);
    }

    [Fact]
    public void A_second_opening_within_the_second_requests_one_advert()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        host.StateAnswer = "3";
        var (bridge, _) = f.Bridges();
        bridge.OpenDeathWindow();
        f.ClockSeconds = 0.5;
        // The first timer is still pending at 0.5 s. By 3 s the two openings together must have
        // led to one request.
        bridge.OpenDeathWindow();
        f.ClockSeconds = 3;
        f.GameEngine.Step(1);
        Assert.Single(host.SdkRequests, r => r.Method == "122");
        Assert.Equal(0, TimerScheduler.Count);
    }

    [Fact]
    public void The_first_launch_gate_silences_gated_placements()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        host.StateAnswer = "1";
        var (bridge, _) = f.Bridges();
        // Set after the bridges are built, because creating one writes 1 to this key and would
        // open the gate again.
        Prefs.SetInt("CheckFirstInGame", 0);
        int loaded = 0;
        bridge.Loading(() => loaded++);
        bridge.OpenMapPage();
        bridge.OpenBoxPage();
        bridge.Pause();
        // A closed gate also holds back the Loading callback, so the caller cannot count on
        // hearing from it.
        Assert.Equal(0, loaded);
        Assert.Equal(0, bridge.InsertAdTimes);
        Assert.Equal(0, TimerScheduler.Count);
        Assert.Empty(host.SdkRequests);

        Prefs.SetInt("CheckFirstInGame", 1);
        host.StateAnswer = null;
        bridge.Loading(() => loaded++);
        // With the gate open and no state answer, Loading runs its callback inside the call.
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Rewarded_videos_pay_inside_the_call_and_send_nothing()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        var (bridge, _) = f.Bridges();
        // Building the bridges has already sent the ready notice, so the test compares with this
        // count and not with zero.
        int calls = host.Calls.Count;
        var paid = new List<string>();
        bridge.Video_Revive(() => paid.Add("revive"));
        // An exception from the reward callback is caught and logged, and the next video still
        // pays. The null callback adds no error, so the total is 1.
        bridge.Video_Premium(() => throw new InvalidOperationException("store failed"));
        bridge.Video_Health(null);
        bridge.Video_WeaponPack(() => paid.Add("pack"));
        Assert.Equal(new[] { "revive", "pack" }, paid);
        Assert.Equal(calls, host.Calls.Count);
        Assert.Empty(host.SdkRequests);
        Assert.Equal(1, Log.Errors);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "53|0")]
    public void Keyboard_aids_answer_only_with_the_developer_switch(bool developer, string expected)
    {
        using var f = new PublisherFixture();
        DeveloperSwitch.Override = developer;
        f.Bridges();
        // M is held for a frame before the digit goes down, so the digit counts as a combination
        // with M.
        Input.SetKey(Key.M, true);
        f.GameEngine.Step(1);
        Input.SetKey(Key.Alpha3, true);
        f.GameEngine.Step(1);
        Input.SetKey(Key.Alpha3, false);
        Input.SetKey(Key.M, false);
        f.GameEngine.Step(1);
        Input.SetKey(Key.Alpha3, true); // without M: nothing
        f.GameEngine.Step(1);
        // The 14 characters cut off are the prefix "OnSDKMessage: ", leaving the bare message to
        // compare.
        var seen = f.LogLines.Where(l => l.Text.StartsWith("OnSDKMessage: ", StringComparison.Ordinal)).Select(l => l.Text[14..]).ToList();
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, seen);
    }

    [Fact]
    public void The_bridge_frame_drives_the_scheduler()
    {
        using var f = new PublisherFixture();
        f.Bridges();
        int runs = 0;
        // The test never runs the scheduler itself. The timer can fire just because the living
        // bridge drives it on the stepped frame.
        TimerScheduler.AddTimer(100, 0, () => runs++);
        f.ClockSeconds = 0.2;
        f.GameEngine.Step(1);
        Assert.Equal(1, runs);
    }
}
