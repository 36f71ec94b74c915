/*
 * Tests the two-way link between the game and its host. Requests go out through
 * AdvertisingSystem.Control to a DesktopHost that records them, and replies come back through the
 * AdAndroidMessage receiver, which holds the waiting callback. The main rule is that a video
 * callback hears one answer, whether the reply is good, bad, repeated or impossible. Channel
 * replies are JSON and are applied whole or not at all. Tests either let the host reply as engine
 * time advances or silence it and call the receiver themselves.
 */
using Island.Engine;
using Island.Engine.UI;
using Island.Publisher;

namespace Island.Publisher.Tests;

[Collection(ProcessWide.Name)]
public class HostBridgeTests
{
    [Fact]
    public void A_video_request_is_paid_by_the_desktop_hosts_reply_once()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        var (_, receiver) = f.Bridges();
        var answers = new List<bool>();
        AdvertisingSystem.Control(AD.Video, "2", ok => answers.Add(ok));
        Assert.Contains(new DesktopHost.HostCall("ADShowVideo", "2"), host.Calls);
        // The host's own reply is delayed: it has not come after 0.3 s but has by 0.7 s.
        f.GameEngine.Advance(0.3f);
        Assert.Empty(answers);
        f.GameEngine.Advance(0.4f);
        Assert.Equal(new[] { true }, answers);
        // A repeated reply finds no waiting callback, so the reward is not paid twice.
        receiver.callMsg("2");
        Assert.Equal(new[] { true }, answers);
    }

    // Steps: "req:P" video request with parameter P, "reqtest:P" the same with the test flag,
    // "native" a native advert, "msg:T" a success reply, "fail" a failure reply.
    // Expected: each callback's answers, "-" while it never heard anything.
    [Theory]
    [InlineData("req:2 msg: msg:2 msg:2", "T")]             // empty reply leaves it waiting; a reply pays once
    [InlineData("req:4 msg:ok", "T")]                       // any non-empty reply pays the pending request
    [InlineData("req:2 msg:3 msg:2", "T")]                  // ... once
    [InlineData("req:2 req:3 msg:2 msg:3", "F T")]          // a second request answers the first with false
    [InlineData("req:2 fail msg:2", "F")]
    [InlineData("req:2 native msg:2", "T")]                 // a native advert does not touch the waiting video
    [InlineData("reqtest:4 msg:4", "T")]
    [InlineData("req: msg:anything", "T")]                  // a request without parameter takes any non-empty reply
    [InlineData("msg:2 fail", "")]
    public void Video_replies_pay_the_pending_request_once(string steps, string expected)
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        // With the host's own replies switched off, the scripted steps are the sole source of
        // answers.
        host.SilentVideos = true;
        var (_, receiver) = f.Bridges();
        var answers = new List<List<bool>>();
        foreach (var step in steps.Split(' '))
        {
            // "req:2" splits into "req" and "2", "msg:" into "msg" and an empty argument, and a
            // step without a colon gets an empty argument too.
            var (verb, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (verb)
            {
                case "req":
                case "reqtest":
                    // A list per request shows which callback was answered. In "req:2 req:3 msg:2
                    // msg:3" the second request answers the first with F, msg:2 pays the second
                    // although its parameter is 3, and msg:3 finds nothing waiting: "F T".
                    var mine = new List<bool>();
                    answers.Add(mine);
                    AdvertisingSystem.Control(AD.Video, arg, verb == "reqtest", ok => mine.Add(ok));
                    break;
                case "native": AdvertisingSystem.Control(AD.Native, "101"); break;
                case "msg": receiver.callMsg(arg); break;
                case "fail": receiver.callFail("no fill"); break;
            }
        }
        // A callback that heard two answers would print as "TT", so paying twice fails the
        // comparison. With no requests at all the result is an empty string.
        var got = string.Join(" ", answers.Select(a => a.Count == 0 ? "-" : string.Concat(a.Select(b => b ? "T" : "F"))));
        Assert.Equal(expected, got);
        if (steps.StartsWith("reqtest", StringComparison.Ordinal)) Assert.Equal("TestADShowVideo", host.Calls[^1].Method);
    }

    [Theory]
    [InlineData(true, false)]  // the host call throws
    [InlineData(false, true)]  // there is no activity
    public void A_video_request_the_host_cannot_take_is_answered_false_at_once(bool failCalls, bool noActivity)
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        host.FailCalls = failCalls;
        host.NoActivity = noActivity;
        var (_, receiver) = f.Bridges();
        var answers = new List<bool>();
        AdvertisingSystem.Control(AD.Video, "1", ok => answers.Add(ok));
        Assert.Equal(new[] { false }, answers);
        // The callback must be gone from the receiver as well, or a later reply could pay a
        // request already answered with false.
        Assert.Null(receiver.Action);
        Assert.True(Log.Warnings > 0);
        // One second is longer than the host's usual reply delay, so a late second answer would
        // show up here.
        f.GameEngine.Advance(1f);
        Assert.Equal(new[] { false }, answers);
    }

    [Theory]
    [InlineData("EvilMethod", false)]
    [InlineData("onReady", true)]       // "TestonReady" is no host method
    [InlineData("adshownative", false)] // exact spelling only
    public void Only_the_host_method_table_is_ever_sent(string name, bool testFlag)
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        // No bridges are built here, so the receiver's own ready notice cannot appear in the
        // host's calls and an empty list is the exact expectation.
        AdvertisingSystem.Control(name, "x", testFlag);
        Assert.Empty(host.Calls);
        Assert.True(Log.Warnings > 0);
    }

    [Fact]
    public void The_receiver_sends_the_ready_notice_and_a_second_one_destroys_itself()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        var (_, first) = f.Bridges();
        Assert.Equal(new DesktopHost.HostCall("onReady", ""), host.Calls.Single());
        // A video is left waiting on the first receiver, to show that a duplicate coming and going
        // does not lose it.
        var waiting = new List<bool>();
        host.SilentVideos = true;
        AdvertisingSystem.Control(AD.Video, "1", ok => waiting.Add(ok));

        SceneObject second = null!;
        f.GameEngine.Build(() => second = new SceneObject("AdAndroidMessage"));
        second.AddComponent<AdAndroidMessage>();
        f.GameEngine.Step(1);
        Assert.False(second.IsAlive);
        Assert.Same(first, AdAndroidMessage.Instance);
        // The first receiver still holds the callback and pays it.
        first.callMsg("1");
        Assert.Equal(new[] { true }, waiting);
    }

    /// <summary>
    /// Columns are the reply, whether it is accepted, and the channel and mail expected afterwards.
    /// Refused are digits as a channel name (.NET enum parsing would accept them), wrong case,
    /// wrong value types, a missing field, cut-off JSON and an array. An unknown extra field does
    /// no harm, and an empty reply is accepted as one without data.
    /// </summary>
    public static IEnumerable<object[]> ChannelReplies => new[]
    {
        new object[] { "{\"channelName\":\"huawei\",\"mail\":\"m1\",\"moreGames\":true,\"ysclBtn\":false,\"showMail\":true,\"showAdIcon\":false}", true, Channel.huawei, "m1" },
        new object[] { "{\"channelName\":\"oppo\",\"mail\":\"\",\"moreGames\":false,\"ysclBtn\":true,\"showMail\":false,\"showAdIcon\":true,\"extra\":1}", true, Channel.oppo, "" },
        new object[] { "{\"channelName\":\"42\",\"mail\":\"m\",\"moreGames\":true,\"ysclBtn\":true,\"showMail\":true,\"showAdIcon\":true}", false, Channel.Null, "" },
        new object[] { "{\"channelName\":\"5\",\"mail\":\"m\",\"moreGames\":true,\"ysclBtn\":true,\"showMail\":true,\"showAdIcon\":true}", false, Channel.Null, "" },
        new object[] { "{\"channelName\":\"Huawei\",\"mail\":\"m\",\"moreGames\":true,\"ysclBtn\":true,\"showMail\":true,\"showAdIcon\":true}", false, Channel.Null, "" },
        new object[] { "{\"channelName\":\"vivo\",\"mail\":\"m\",\"moreGames\":\"true\",\"ysclBtn\":true,\"showMail\":true,\"showAdIcon\":true}", false, Channel.Null, "" },
        new object[] { "{\"channelName\":\"vivo\",\"mail\":7,\"moreGames\":true,\"ysclBtn\":true,\"showMail\":true,\"showAdIcon\":true}", false, Channel.Null, "" },
        new object[] { "{\"channelName\":\"vivo\",\"mail\":\"m\",\"moreGames\":true,\"ysclBtn\":true,\"showMail\":true}", false, Channel.Null, "" },
        new object[] { "{\"channelName\":\"vivo\",\"mail\":\"m\",", false, Channel.Null, "" },
        new object[] { "[\"vivo\"]", false, Channel.Null, "" },
        new object[] { "", true, Channel.Null, "" },
    };

    [Theory]
    [MemberData(nameof(ChannelReplies))]
    public void A_channel_reply_is_taken_whole_or_not_at_all_and_the_callback_always_hears(string json, bool changes, Channel channel, string mail)
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        host.ChannelReply = "";
        var (_, receiver) = f.Bridges();
        var heard = new List<ChannelObj>();
        AdvertisingSystem.Control(AD.ChannelInfo, info => heard.Add(info));
        f.GameEngine.Step(2); // the host's empty reply: defaults
        Assert.Single(heard);
        // Set by hand after the first reply, so a refused reply that overwrote some fields before
        // failing would be noticed.
        receiver.moreGames = true; // the current values a failed reply must keep

        AdvertisingSystem.Control(AD.ChannelInfo, info => heard.Add(info));
        host.ChannelReply = json;
        // The reply is handed straight to the receiver without stepping the engine, so the
        // callback has to be heard inside this call.
        receiver.callChannel(json);

        Assert.Equal(2, heard.Count);
        var got = heard[1];
        Assert.Equal(channel, receiver.initChannel);
        Assert.Equal(channel, got.initChannel);
        Assert.Equal(mail, got.mail);
        if (!changes || json.Length == 0) Assert.True(got.moreGames); // nothing half-applied
        // The callback is dropped once it has been called, so repeating the same reply leaves the
        // count at 2.
        Assert.Null(receiver.ActionCh);
        receiver.callChannel(json);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void The_service_panel_follows_the_channel_reply()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        host.ChannelReply = "{\"channelName\":\"huawei\",\"mail\":\"m1\",\"moreGames\":true,\"ysclBtn\":false,\"showMail\":true,\"showAdIcon\":false}";
        f.Bridges();
        SceneObject email = null!, more = null!, yscl = null!;
        UIText text = null!;
        f.GameEngine.Build(() =>
        {
            var canvas = UiKit.Canvas("Panel");
            email = UiKit.Widget(canvas, "Email").GameObject;
            // The label starts as rich text, so the later check proves that the panel switches
            // that off before showing mail text supplied by the host.
            text = UiKit.Text(email.GetComponent<RectTransform>()!, "Label", "<b>old</b>");
            more = UiKit.Widget(canvas, "MoreGame").GameObject;
            yscl = UiKit.Widget(canvas, "YsclBtn").GameObject;
            var panel = canvas.GameObject.AddComponent<ADEvent>();
            panel.Email = email; panel.MoreGame = more; panel.YsclBtn = yscl;
        });
        // The panel sends its request while it is being built; the reply reaches it during the
        // frames stepped next.
        Assert.Contains(host.Calls, c => c.Method == "onChannelInfo");
        f.GameEngine.Step(2);
        Assert.True(more.ActiveSelf);
        Assert.True(email.ActiveSelf);
        Assert.False(yscl.ActiveSelf);
        // The reply has moreGames and showMail true and ysclBtn false, which is the pattern of
        // visible objects above, and its mail "m1" follows the fixed prefix.
        Assert.Equal("客服邮箱:m1", text.Text);
        Assert.False(text.RichText);
        Assert.Equal(Channel.huawei, AdAndroidMessage.Instance!.initChannel);
    }
}
