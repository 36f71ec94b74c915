/*
 * Checks the publisher's scene components: the surprise offer page, the video counters, the sound
 * switch, the timed native advert, and the static instance slots that other code reaches them
 * through. A test puts stored settings or switches in place first, builds its objects inside
 * GameEngine.Build, then moves frames on with Step or Advance and reads the result. The slots,
 * preferences, input and time scale are shared by the whole process, so both classes belong to one
 * xUnit collection, whose tests do not run in parallel.
 */
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.UI;
using Island.Publisher;

namespace Island.Publisher.Tests;

[Collection(ProcessWide.Name)]
public class WidgetTests
{
    /// <summary>
    /// The controller is assigned inside the Build callback, so it is usable only once Build has
    /// returned.
    /// </summary>
    private static SurprisePackController SurprisePack(PublisherFixture f)
    {
        SurprisePackController c = null!;
        f.GameEngine.Build(() => c = PublisherScreens.BuildSurprisePage(UiKit.Canvas("Hud")));
        return c;
    }

    [Fact]
    public void The_surprise_pack_cycles_its_three_offers()
    {
        using var f = new PublisherFixture();
        var pack = SurprisePack(f);
        Assert.Same(pack, SurprisePackController.Instance);
        var offers = new List<(AmmoType, string)>();
        // Four rounds for three offers, so the last one shows the wrap back to the first. The
        // second open in each round checks that only a closed page moves on to a new offer.
        for (int i = 0; i < 4; i++)
        {
            pack.OpenSurprisePage();
            offers.Add((pack.m_CurType, pack.m_AmmountTxt!.Text));
            pack.OpenSurprisePage(); // already shown: no change
            Assert.Equal(offers[^1], (pack.m_CurType, pack.m_AmmountTxt.Text));
            pack.CloseSurprisePage();
        }
        Assert.Equal(new[] { (AmmoType.RedAmmo, "x50"), (AmmoType.BlueAmmo, "x20"), (AmmoType.YellowAmmo, "x20"), (AmmoType.RedAmmo, "x50") }, offers);
        // After four openings the counter reads 1 and not 4, so it goes round with the offers.
        Assert.Equal(1, pack.OpenTimers);
    }

    [Fact]
    public void Claiming_the_surprise_pack_pays_the_offer_and_closes_the_page()
    {
        using var f = new PublisherFixture();
        var paid = new List<AmmoType>();
        // PackPaid is static and would outlive the test, so the finally block clears it even when
        // an assertion fails.
        SurprisePackController.PackPaid = paid.Add;
        try
        {
            var pack = SurprisePack(f);
            // Opening, closing and opening again brings up the second offer. Payment of BlueAmmo
            // then proves that the offer on show is paid, not just the first one.
            pack.OpenSurprisePage();
            pack.CloseSurprisePage();
            pack.OpenSurprisePage();
            Assert.True(InputScriptClick(f, "GetSurprisePack"));
            Assert.Equal(new[] { AmmoType.BlueAmmo }, paid);
            Assert.False(pack.SurprisePage!.ActiveSelf);
        }
        finally { SurprisePackController.PackPaid = null; }
    }

    private static bool InputScriptClick(PublisherFixture f, string name) => Island.Engine.Host.InputScript.Click(f.GameEngine, name);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_surprise_key_opens_the_page_only_for_developers(bool developer, int opened)
    {
        using var f = new PublisherFixture();
        DeveloperSwitch.Override = developer;
        var pack = SurprisePack(f);
        // One frame passes with the key up, so the components have started before the press
        // arrives.
        f.GameEngine.Step(1);
        Input.SetKey(Key.T, true);
        f.GameEngine.Step(1);
        Assert.Equal(opened == 1, pack.SurprisePage!.ActiveSelf);
    }

    [Fact]
    public void Counter_labels_show_stored_counts_and_updates()
    {
        using var f = new PublisherFixture();
        // Only this count is stored. Both premium labels read it and show 1/3, while the traveller
        // label has nothing stored and must show 0/5.
        Prefs.SetInt("PremiumTimes", 1);
        UIText premium = null!, premium1 = null!, traveller = null!;
        f.GameEngine.Build(() =>
        {
            var canvas = UiKit.Canvas("Store");
            premium = UiKit.Text(canvas, "Premium", "");
            premium.GameObject.AddComponent<PremiumVideoTimes>().m_VideoTimers = premium;
            premium1 = UiKit.Text(canvas, "Premium1", "");
            premium1.GameObject.AddComponent<PremiumVideoTimes1>().m_VideoTimers = premium1;
            traveller = UiKit.Text(canvas, "Traveller", "");
            traveller.GameObject.AddComponent<ResourcesVideoTimers>().m_VideoTimers = traveller;
        });
        Assert.Equal(("1/3", "1/3", "0/5"), (premium.Text, premium1.Text, traveller.Text));
        PremiumVideoTimes.Instance!.ShowTimesCount(2);
        ResourcesVideoTimers.Instance!.ShowTimesCount(2);
        Assert.Equal(("2/3", "2/5"), (premium.Text, traveller.Text));

        // Destruction is checked after a further frame, and the slot must then be empty rather
        // than hold the dead component.
        SceneObject.Destroy(premium1.GameObject);
        f.GameEngine.Step(1);
        Assert.Null(PremiumVideoTimes1.Instance);
    }

    /// <summary>
    /// A stored 1 means muted and 0 means audible. Music and sound have a row each, so swapped keys
    /// would fail; the last row checks that 0 also unmutes.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(0, 0, false, false)]
    public void The_sound_switch_applies_the_stored_settings_when_enabled(int music, int sound, bool musicMuted, bool soundMuted)
    {
        using var f = new PublisherFixture();
        Prefs.SetInt("MusicOnOrOff", music);
        Prefs.SetInt("SoundOnOrOff", sound);
        AudioSource m = null!;
        AudioSource[] s = null!;
        f.GameEngine.Build(() =>
        {
            var mgr = new SceneObject("Sound").AddComponent<SoundMgr>();
            m = new SceneObject("Music").AddComponent<AudioSource>();
            // Each source starts in the opposite state to the expected one, so the test passes
            // only if the manager really writes the value.
            m.Mute = !musicMuted;
            s = new[] { new SceneObject("A").AddComponent<AudioSource>(), new SceneObject("B").AddComponent<AudioSource>() };
            foreach (var x in s) x.Mute = !soundMuted;
            // The sources are handed over after AddComponent, so the manager must apply the
            // settings later than its creation, yet before Build returns.
            mgr.musicSource = m;
            mgr.soundSource = s;
        });
        Assert.Equal(musicMuted, m.Mute);
        Assert.All(s, x => Assert.Equal(soundMuted, x.Mute));
    }

    [Fact]
    public void The_timed_native_advert_waits_120_seconds_of_game_time()
    {
        using var f = new PublisherFixture();
        var host = f.Host();
        ADShow show = null!;
        f.GameEngine.Build(() =>
        {
            show = new SceneObject("ADShow").AddComponent<ADShow>();
            show.AD1 = new SceneObject("AD1");
            show.AD1.SetActive(false);
        });
        // With the time scale at 0, 200 seconds of frames add nothing to the wait. A timer on real
        // time would have shown the advert here.
        GameTime.TimeScale = 0f;
        f.GameEngine.Advance(200f, 0.25f);
        Assert.Empty(host.Calls);
        GameTime.TimeScale = 1f;
        f.GameEngine.Advance(119f, 0.25f);
        Assert.Empty(host.Calls);
        // 119 + 1.5 = 120.5 seconds of scaled time, just past the limit. Single also fails if the
        // advert is asked for twice.
        f.GameEngine.Advance(1.5f, 0.25f);
        Assert.Equal(new DesktopHost.HostCall("ADShowNative", "109"), host.Calls.Single());
        Assert.True(show.AD1!.ActiveSelf);
    }
}

/// <summary>
/// Checks that a component kept in a static slot leaves it when its object is destroyed, so a later
/// scene cannot pick up a dead instance.
/// </summary>
[Collection(ProcessWide.Name)]
public class InstanceLifetimeTests
{
    /// <summary>
    /// Each row pairs a function that adds the component with one that reads its slot. The reader
    /// must give null for an empty slot, which is why SdkBridge is asked through HasInstance first.
    /// A new component with such a slot needs a row here.
    /// </summary>
    public static IEnumerable<object[]> Singletons => new[]
    {
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<AdAndroidMessage>()), (Func<object?>)(() => AdAndroidMessage.Instance) },
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<SdkBridge>()), (Func<object?>)(() => SdkBridge.HasInstance ? SdkBridge.Instance : null) },
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<SurprisePackController>()), (Func<object?>)(() => SurprisePackController.Instance) },
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<PremiumVideoTimes>()), (Func<object?>)(() => PremiumVideoTimes.Instance) },
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<ResourcesVideoTimers>()), (Func<object?>)(() => ResourcesVideoTimers.Instance) },
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<MaskMgr>()), (Func<object?>)(() => MaskMgr._Instance) },
        new object[] { (Func<SceneObject, object>)(o => o.AddComponent<SoundMgr>()), (Func<object?>)(() => SoundMgr._Instance) },
    };

    [Theory]
    [MemberData(nameof(Singletons))]
    public void A_kept_instance_is_forgotten_when_it_is_destroyed(Func<SceneObject, object> make, Func<object?> instance)
    {
        using var f = new PublisherFixture();
        var o = new SceneObject("Single");
        var made = make(o);
        f.GameEngine.Step(1); // some take the slot when they start
        // Proves that the slot was filled; without this, the null check at the end would also pass
        // for a component that never registers.
        Assert.Same(made, instance());
        SceneObject.Destroy(o);
        f.GameEngine.Step(1);
        Assert.Null(instance());
    }
}
