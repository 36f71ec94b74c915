using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>
/// Builders of the publisher's scene objects: the bridges, the advert mask, the about screen and the
/// surprise-pack page. Scene content calls them; each returns the component it made.
/// </summary>
public static class PublisherScreens
{
    /// <summary>The SDK bridge and the host's reply receiver, named as the host addresses them; both outlive the scene.</summary>
    public static (SdkBridge Bridge, AdAndroidMessage Receiver) BuildBridges()
    {
        var bridge = new SceneObject("SdkBridge").AddComponent<SdkBridge>();
        var receiver = new SceneObject("AdAndroidMessage").AddComponent<AdAndroidMessage>();
        return (bridge, receiver);
    }

    /// <summary>The full-screen mask shown while an advert is up (hidden), on its own top canvas.</summary>
    public static MaskMgr BuildAdvertMask()
    {
        var canvas = UiKit.Canvas("AdMask", sortingOrder: 1000);
        var mgr = canvas.GameObject.AddComponent<MaskMgr>();
        var mask = UiKit.Panel(canvas, "Mask", new Color(0f, 0f, 0f, 0.6f)).Fill();
        mask.Sprite = Sprite.Square;
        mask.GameObject.SetActive(false);
        mgr.mask = mask.GameObject;
        return mgr;
    }

    public static readonly TextPair AboutTitle = new("关于我们", "About");
    public static readonly TextPair AgreementTitle = new("用户协议", "User agreement");
    public static readonly TextPair PrivacyTitle = new("隐私政策", "Privacy policy");
    public static readonly TextPair Telephone = new("客服电话", "Service hotline");
    public static readonly TextPair Close = new("关闭", "Close");

    /// <summary>The about screen under <paramref name="parent"/> (a canvas or panel); its close button hides it.</summary>
    public static AboutUI BuildAboutScreen(Component parent)
    {
        var panel = UiKit.Panel(parent, "AboutUI", UiKit.PanelColor).Fill(80, 40, 80, 40);
        var about = panel.GameObject.AddComponent<AboutUI>();
        UiKit.Text(panel, "Title", AboutTitle.Current, 30).At(0.5f, 1f, new Vector2(400, 50), new Vector2(0, -35));
        about.companyName = UiKit.Text(panel, "CompanyName", AboutCompanyPlaceholder, 22).At(0.5f, 1f, new Vector2(900, 36), new Vector2(0, -80));
        var tel = UiKit.Text(panel, "TelPhone", Telephone.Current, 20).At(0.5f, 1f, new Vector2(900, 30), new Vector2(0, -115));
        about.telPhone = tel.GameObject;

        var xyPanel = UiKit.Widget(panel, "XyRect").Span(new Vector2(0f, 0f), new Vector2(0.5f, 1f), 20, 70, 10, 140);
        UiKit.Text(xyPanel, "XyTitle", AgreementTitle.Current, 22, TextAnchor.UpperCenter).Fill(0, 0, 0, 0);
        about.xy = UiKit.Text(xyPanel, "Xy", "", 16, TextAnchor.UpperLeft).Fill(0, 0, 0, 34);
        about._xyRect = xyPanel;

        var zcPanel = UiKit.Widget(panel, "ZcRect").Span(new Vector2(0.5f, 0f), new Vector2(1f, 1f), 10, 70, 20, 140);
        UiKit.Text(zcPanel, "ZcTitle", PrivacyTitle.Current, 22, TextAnchor.UpperCenter).Fill(0, 0, 0, 0);
        about.zc = UiKit.Text(zcPanel, "Zc", "", 16, TextAnchor.UpperLeft).Fill(0, 0, 0, 34);
        about._zcRect = zcPanel;

        UiKit.Button(panel, "CloseAbout", Close.Current, panel.GameObject, "SetActive", new Vector2(160, 50))
            .At(0.5f, 0f, new Vector2(160, 50), new Vector2(0, 40));
        return about;
    }

    /// <summary>The company label's text in the scene, kept while the host gives an empty name.</summary>
    public static string AboutCompanyPlaceholder => AboutUI.CompanyLabel.Current;

    public static readonly TextPair SurpriseTitle = new("惊喜礼包", "Surprise pack");
    public static readonly TextPair WatchVideo = new("看视频领取", "Watch a video to claim");

    /// <summary>The surprise-pack offer under <paramref name="parent"/>: its page starts hidden.</summary>
    public static SurprisePackController BuildSurprisePage(Component parent)
    {
        var root = UiKit.Widget(parent, "SurprisePack");
        root.Stretch();
        var controller = root.GameObject.AddComponent<SurprisePackController>();
        var page = UiKit.Panel(root, "SurprisePage", UiKit.PanelColor).At(0.5f, 0.5f, new Vector2(560, 380));
        UiKit.Text(page, "Title", SurpriseTitle.Current, 30).At(0.5f, 1f, new Vector2(400, 50), new Vector2(0, -40));
        controller.m_GunImage = UiKit.Panel(page, "Gun", Color.White).At(0.35f, 0.55f, new Vector2(140, 140));
        controller.m_AmmoImage = UiKit.Panel(page, "Ammo", Color.White).At(0.65f, 0.55f, new Vector2(100, 100));
        controller.m_AmmountTxt = UiKit.Text(page, "Amount", "", 26).At(0.65f, 0.3f, new Vector2(120, 40));
        UiKit.Button(page, "GetSurprisePack", WatchVideo.Current, controller, nameof(SurprisePackController.GetSurprisePack), new Vector2(240, 56))
            .At(0.5f, 0f, new Vector2(240, 56), new Vector2(0, 45));
        UiKit.Button(page, "CloseSurprisePage", "X", controller, nameof(SurprisePackController.CloseSurprisePage), new Vector2(48, 48))
            .At(1f, 1f, new Vector2(48, 48), new Vector2(-30, -30));
        controller.m_RedGun = new Sprite("RedGun", SpriteShape.RoundedRectangle);
        controller.m_RedAmmo = new Sprite("RedAmmo", SpriteShape.Circle);
        controller.m_BlueGun = new Sprite("BlueGun", SpriteShape.RoundedRectangle);
        controller.m_BlueAmmo = new Sprite("BlueAmmo", SpriteShape.Circle);
        controller.m_YellowGun = new Sprite("YellowGun", SpriteShape.RoundedRectangle);
        controller.m_YellowAmmo = new Sprite("YellowAmmo", SpriteShape.Circle);
        controller.SurprisePage = page.GameObject;
        page.GameObject.SetActive(false);
        return controller;
    }
}
