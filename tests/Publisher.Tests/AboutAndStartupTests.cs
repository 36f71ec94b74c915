/*
 * Checks the publisher's start-up side: choosing the company, fetching the legal texts, the about
 * screen, the consent dialog and the start scene. Downloads run against a loopback HTTP server
 * started inside the test, so nothing leaves the machine. Screens are built in the fixture's
 * engine and then stepped by hand, because their components do their work on frames. Answers and
 * progress travel between the parts through static preferences, which the tests write beforehand
 * or read afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Island.Engine;
using Island.Engine.UI;
using Island.Publisher;

namespace Island.Publisher.Tests;

/// <summary>
/// The tests replace static state such as Prefs and AboutUI.BaseAddress. Sharing one xUnit
/// collection keeps them from running in parallel with the other classes in it.
/// </summary>
[Collection(ProcessWide.Name)]
public class AboutAndStartupTests
{
    /// <summary>
    /// The name may sit inside longer text, as in the second row. Text that matches no company, the
    /// empty one included, falls back to bcrj.
    /// </summary>
    [Theory]
    [InlineData("北辰软件开发有限公司", CompanyName.bcrj)]
    [InlineData("发行：星辰游戏科技有限公司（深圳）", CompanyName.xcyx)]
    [InlineData("石榴互动科技有限公司与海岛互动网络科技有限公司", CompanyName.hdhd)] // two names: the lower number
    [InlineData("Unknown Ltd", CompanyName.bcrj)]
    [InlineData("", CompanyName.bcrj)]
    public void The_company_is_chosen_from_the_hosts_name(string hostName, CompanyName expected) =>
        Assert.Equal(expected, CompanyLookup.GetName(hostName));

    [Theory]
    [InlineData("https://example.org/about/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://[::1]/", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void Only_https_or_loopback_http_is_fetched(string url, bool allowed) =>
        Assert.Equal(allowed, TextDownload.IsAllowedAddress(url, out _));

    /// <summary>A tiny loopback server answering a fixed set of paths.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public string BaseAddress { get; }

        public LoopbackServer(Dictionary<string, string> files)
        {
            // HttpListener needs a fixed port in its prefix. Binding a probe to port 0 makes the
            // system pick a free one, and the probe must let go of it before the listener can take
            // it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseAddress = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(BaseAddress);
            _listener.Start();
            // Requests are answered one after another in the background. Dispose ends the loop:
            // stopping the listener makes the pending GetContextAsync throw, and the catch
            // returns.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); }
                    catch { return; }
                    var path = ctx.Request.Url!.AbsolutePath;
                    if (path == "/redirect")
                    {
                        // The redirect leads to a path the download test does serve, so a client
                        // that followed it would end in success and fail that test.
                        ctx.Response.StatusCode = 302;
                        ctx.Response.RedirectLocation = BaseAddress + "ok";
                    }
                    else if (files.TryGetValue(path, out var body))
                    {
                        var bytes = Encoding.UTF8.GetBytes(body);
                        ctx.Response.ContentType = "text/plain; charset=utf-8";
                        ctx.Response.OutputStream.Write(bytes);
                    }
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("redirect", false)] // never followed
    [InlineData("big", false)]      // over the size cap
    [InlineData("missing", false)]
    public void Downloads_succeed_only_for_a_plain_small_answer(string path, bool success)
    {
        using var server = new LoopbackServer(new()
        {
            ["/ok"] = "text",
            ["/big"] = new string('x', TextDownload.MaxBytes + 1000),
        });
        var d = TextDownload.Start(server.BaseAddress + path);
        // The download finishes in real time without engine frames, so the test polls for up to
        // 500 * 10 ms, about 5 seconds, before it gives up.
        for (int i = 0; i < 500 && !d.IsDone; i++) Thread.Sleep(10);
        Assert.True(d.IsDone);
        Assert.Equal(success, d.Success);
        Assert.Equal(success ? "text" : "", d.Text);
    }

    private static AboutUI About(PublisherFixture f)
    {
        AboutUI about = null!;
        f.GameEngine.Build(() => about = PublisherScreens.BuildAboutScreen(UiKit.Canvas("Menu")));
        return about;
    }

    /// <summary>
    /// Each round steps a frame for the screen and sleeps 5 ms for the network. After 600 rounds,
    /// at least 3 seconds, it returns without failing, so callers must assert the result
    /// themselves.
    /// </summary>
    private static void RunUntil(PublisherFixture f, Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++)
        {
            f.GameEngine.Step(1);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_about_screen_shows_the_downloaded_texts_as_plain_text()
    {
        using var f = new PublisherFixture();
        using var server = new LoopbackServer(new()
        {
            ["/about/xcyx/yhxy.txt"] = "<color=red>协议</color> *第一条*",
        });
        // The address is static and must be set before the screen is built. The finally block
        // clears it so that the loopback address does not leak into later tests.
        AboutUI.BaseAddress = server.BaseAddress + "about/";
        try
        {
            // The host's name selects xcyx, and that name is also the folder in the served path,
            // /about/xcyx/yhxy.txt.
            f.Bridges().Bridge.GetCompanyName("星辰游戏科技有限公司");
            var about = About(f);
            RunUntil(f, () => about.xy!.Text.Length > 0 && about.zc!.Text.Length > 0);
            Assert.Equal(CompanyName.xcyx, about.company);
            Assert.Equal("公司名称：星辰游戏科技有限公司", about.companyName!.Text);
            // Tags and asterisks must come out as typed: downloaded text must not be able to style
            // the label.
            Assert.Equal("<color=red>协议</color> *第一条*", about.xy!.DisplayText);
            // The privacy file is missing on the server: the short line, not the error.
            Assert.Equal(AboutUI.Unavailable.Zh, about.zc!.Text);
            Assert.False(about.telPhone!.ActiveSelf);
        }
        finally { AboutUI.BaseAddress = ""; }
    }

    /// <summary>
    /// Unavailable in xy is the sign that a download was tried, and an empty xy that none was. A
    /// null name means no company and fetches nothing, while an empty name leaves the label as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(null, "公司名称：", false)]
    [InlineData("", "scene text", true)] // an empty name is still a name: company 6 is fetched
    [InlineData("蓝鲸数字娱乐有限公司", "公司名称：蓝鲸数字娱乐有限公司", true)]
    public void The_company_label_and_downloads_follow_the_hosts_name(string? hostName, string label, bool downloads)
    {
        using var f = new PublisherFixture();
        AboutUI.BaseAddress = "";
        var bridge = f.Bridges().Bridge;
        bridge.companyName = hostName;
        AboutUI about = null!;
        f.GameEngine.Build(() =>
        {
            about = PublisherScreens.BuildAboutScreen(UiKit.Canvas("Menu"));
            // A marker text lets the assert tell a label left alone from one that was rewritten.
            about.companyName!.Text = "scene text";
        });
        f.GameEngine.Step(2);
        Assert.Equal(label, about.companyName!.Text);
        Assert.Equal(downloads ? AboutUI.Unavailable.Zh : "", about.xy!.Text);
    }

    /// <summary>
    /// Builds the dialog by hand, with the answer panels hidden as in their unanswered state. The
    /// fields are filled in the same build call that adds the component, and the step then lets it
    /// write its text.
    /// </summary>
    private static GDPR Consent(PublisherFixture f)
    {
        GDPR g = null!;
        f.GameEngine.Build(() =>
        {
            var canvas = UiKit.Canvas("GDPR");
            g = canvas.GameObject.AddComponent<GDPR>();
            g.mainPanel = UiKit.Panel(canvas, "Main", Color.White);
            g.yesPanel = UiKit.Panel(canvas, "YesPanel", Color.White);
            g.noPanel = UiKit.Panel(canvas, "NoPanel", Color.White);
            g.mainText = UiKit.Text(g.mainPanel, "Text", "");
            g.yesPanel.GameObject.SetActive(false);
            g.noPanel.GameObject.SetActive(false);
        });
        f.GameEngine.Step(1);
        return g;
    }

    /// <summary>
    /// Two values are stored: whether an answer was given, and what it was. In "no yes" the later
    /// answer wins, so consent goes from 0 to 1 and YesPanel shows. Without an answer both stay 0
    /// and the main panel stays open.
    /// </summary>
    [Theory]
    [InlineData("no", 1, 0, "NoPanel")]
    [InlineData("yes", 1, 1, "YesPanel")]
    [InlineData("no yes", 1, 1, "YesPanel")]
    [InlineData("", 0, 0, "")]
    public void Consent_answers_are_stored(string answers, int answered, int consent, string shown)
    {
        using var f = new PublisherFixture();
        var g = Consent(f);
        Assert.StartsWith(GDPR.Title.Zh, g.mainText!.Text);
        foreach (var a in answers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (a == "yes") g.onYesClick(); else g.onNoClick();
        Assert.Equal(answered, Prefs.GetInt("result_gdpr"));
        Assert.Equal(consent, Prefs.GetInt("result_gdpr_sdk"));
        Assert.Equal(answers.Length == 0, g.mainPanel!.GameObject.ActiveSelf);
        Assert.Equal(shown == "YesPanel", g.yesPanel!.GameObject.ActiveSelf);
        if (answers == "no") Assert.True(g.noPanel!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, false)] // closed without answering: a refusal for the host
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_start_scene_reports_progress_and_passes_the_consent(int stored, bool passed)
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        f.GameEngine.RegisterScene("Intro", _ => { });
        if (stored >= 0) Prefs.SetInt("result_gdpr_sdk", stored);
        // The second run shows which report is made once. The first run sends
        // Game_HealthPageNumber and Game_HealthPageTimes, the second just Game_HealthPageTimes,
        // because the number is remembered in Prefs.
        for (int run = 0; run < 2; run++)
        {
            f.GameEngine.Build(() => new SceneObject("InitManager").AddComponent<InitManager>());
            f.GameEngine.Step(1);
            Assert.Equal("Intro", f.GameEngine.ActiveScene.Name);
        }
        Assert.Equal(passed, host.Consent);
        Assert.Equal(new[] { "Game_HealthPageNumber", "Game_HealthPageTimes", "Game_HealthPageTimes" }, host.ProgressReports);
        Assert.Equal(1, Prefs.GetInt("Game_HealthPageNumber"));
        // The scene is left at once, so the delayed host-SDK start never runs.
        f.GameEngine.Advance(1f);
        Assert.DoesNotContain(host.SdkRequests, r => r.Method == "800");
    }

    [Fact]
    public void Starting_the_game_twice_changes_nothing()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        var (bridge, _) = f.Bridges();
        InitManager m = null!;
        f.GameEngine.Build(() => m = new SceneObject("InitManager").AddComponent<InitManager>());
        m.StartGame();
        Assert.True(bridge.startProtection);
        Assert.Equal(0, bridge.index);
        Assert.False(bridge.startTime);
        // The first call leaves index at 0, so a 5 put there by hand would be lost if the second
        // call initialised the bridge again.
        bridge.index = 5;
        m.StartGame();
        Assert.Equal(5, bridge.index);
        Assert.Single(host.SdkRequests, r => r.Method == "500");
    }
}
