/*
 * Registers the start-up scenes with the engine, each under its name with a builder method that
 * makes its objects in code. A builder creates the component that runs the scene, then hands it
 * the panels, texts or buttons it works with through public fields. Buttons and clip events find
 * their handlers by method name, taken with nameof from GDPR and IntroManager, so those methods
 * must keep a shape the UI and animator can call. The intro is driven by an animator:
 * IntroController makes its clips, and their events call back into the manager.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Publisher;

namespace Island.Content.Scenes;

/// <summary>
/// The start-up chain: the first scene "loading" (with the publisher's bridges, kept from then on),
/// the consent scene "GDPR", the host-SDK start "SdkInit" and the intro "Intro".
/// </summary>
public static class StartupScenes
{
    /// <summary>
    /// These strings are the keys the scenes are registered under, and IsStartupScene compares them
    /// exactly, case included: "loading" matches, "Loading" does not.
    /// </summary>
    public const string Loading = "loading";
    public const string Consent = "GDPR";
    public const string SdkInit = "SdkInit";
    public const string Intro = "Intro";

    /// <summary>Whether a scene is one of the start-up chain's: pages and choices, nobody to move about.</summary>
    public static bool IsStartupScene(string name) => name is Loading or Consent or SdkInit or Intro;

    /// <summary>
    /// The session is reset first, so the host and the hooks are installed onto fresh state; the
    /// scenes are registered last.
    /// </summary>
    public static void Register(GameEngine engine)
    {
        // A new engine is a new session; no Android host here: our desktop host stands in
        // (records calls, answers videos with success, answers the channel).
        PublisherSession.Reset();
        // Cleared together with the publisher session, so a value left true by an earlier engine
        // in the same process does not carry into this one.
        Island.Game.World.NightSpawnPoint.bHomeChestOnce = false;
        DesktopHost.Install(engine);
        PublisherHooks.Install();
        // These calls hand over only the builder methods; the scene objects come into being when
        // the engine runs a builder.
        engine.RegisterScene(Loading, BuildLoading);
        engine.RegisterScene(Consent, BuildConsent);
        engine.RegisterScene(SdkInit, BuildSdkInit);
        engine.RegisterScene(Intro, BuildIntro);
    }

    /// <summary>
    /// The bridges and the advert mask are built before the loading component is added, so both are
    /// there by the time it starts work.
    /// </summary>
    public static void BuildLoading(Scene scene)
    {
        PublisherScreens.BuildBridges();
        PublisherScreens.BuildAdvertMask();
        new SceneObject("loading").AddComponent<loading>();
    }

    static readonly TextPair Agree = new("同意", "Agree");
    static readonly TextPair Decline = new("拒绝", "Decline");
    static readonly TextPair PrivacyPolicy = new("隐私政策", "Privacy policy");
    static readonly TextPair CloseText = new("关闭", "Close");
    /// <summary>
    /// Shared by both answer panels, whose button is the same apart from the message above it.
    /// </summary>
    static readonly TextPair Continue = new("继续", "Continue");
    static readonly TextPair ThanksYes = new("感谢您的同意，您将看到与您更相关的广告。", "Thank you. You will see adverts more relevant to you.");
    static readonly TextPair ThanksNo = new("您已拒绝个性化广告。您仍会看到广告，但它们与您的相关性较低。", "You declined personalised adverts. You will still see adverts, but they will be less relevant to you.");

    /// <summary>
    /// The GDPR component is added before any button because each button needs it as its click
    /// target. Its panel and text fields are filled only at the end, so they are still unset at the
    /// moment the component is added.
    /// </summary>
    public static void BuildConsent(Scene scene)
    {
        var canvas = UiKit.Canvas("GDPR");
        var gdpr = canvas.GameObject.AddComponent<GDPR>();
        UiKit.Panel(canvas, "Backdrop", new Color(0.02f, 0.05f, 0.09f, 1f)).Fill().Sprite = Sprite.Square;

        var main = UiKit.Panel(canvas, "MainPanel", UiKit.PanelColor).At(0.5f, 0.5f, new Vector2(900, 560));
        // Built empty: the component receives this text through mainText, and no wording is set
        // here.
        var text = UiKit.Text(main, "MainText", "", 22, TextAnchor.UpperLeft).Fill(40, 130, 40, 40);
        // The anchors at 0.7 and 0.3 of the 900 wide panel lie 360 apart (630 and 270), so the two
        // 220 wide buttons do not overlap.
        UiKit.Button(main, "Yes", Agree.Current, gdpr, nameof(GDPR.onYesClick), new Vector2(220, 60)).At(0.7f, 0f, new Vector2(220, 60), new Vector2(0, 60));
        UiKit.Button(main, "No", Decline.Current, gdpr, nameof(GDPR.onNoClick), new Vector2(220, 60)).At(0.3f, 0f, new Vector2(220, 60), new Vector2(0, 60));
        UiKit.Button(main, "PrivacyPolicy", PrivacyPolicy.Current, gdpr, nameof(GDPR.onPLClick), new Vector2(180, 36)).At(0.5f, 0f, new Vector2(180, 36), new Vector2(0, 135));
        UiKit.Button(main, "Close", CloseText.Current, gdpr, nameof(GDPR.onCloseClick), new Vector2(100, 44)).At(1f, 1f, new Vector2(100, 44), new Vector2(-65, -32));

        gdpr.mainPanel = main;
        gdpr.mainText = text;
        gdpr.yesPanel = AnswerPanel(canvas, gdpr, "YesPanel", ThanksYes.Current);
        gdpr.noPanel = AnswerPanel(canvas, gdpr, "NoPanel", ThanksNo.Current);
    }

    /// <summary>
    /// Builds one reply panel for a given message. Its Continue button calls onCloseClick, the same
    /// handler as the Close button of the main panel, so that method has to cope with being called
    /// from either place.
    /// </summary>
    private static UIImage AnswerPanel(Canvas canvas, GDPR gdpr, string name, string message)
    {
        var panel = UiKit.Panel(canvas, name, UiKit.PanelColor).At(0.5f, 0.5f, new Vector2(720, 320));
        UiKit.Text(panel, "Text", message, 24).Fill(40, 110, 40, 40);
        UiKit.Button(panel, "Continue", Continue.Current, gdpr, nameof(GDPR.onCloseClick), new Vector2(220, 60)).At(0.5f, 0f, new Vector2(220, 60), new Vector2(0, 60));
        // Hidden after its children are in place; the caller keeps the returned image in yesPanel
        // or noPanel, which is how the component can reach the panel to show it.
        panel.GameObject.SetActive(false);
        return panel;
    }

    static readonly TextPair LoadingText = new("正在加载…", "Loading…");

    /// <summary>
    /// The health notice starts hidden and the loading line starts visible. Both are made before
    /// the manager, which gets them as objects to switch on and off rather than as text or image
    /// components.
    /// </summary>
    public static void BuildSdkInit(Scene scene)
    {
        var canvas = UiKit.Canvas("SdkInitCanvas");
        UiKit.Panel(canvas, "Backdrop", new Color(0.02f, 0.05f, 0.09f, 1f)).Fill().Sprite = Sprite.Square;
        var notice = UiKit.Panel(canvas, "jiankang", UiKit.PanelColor).At(0.5f, 0.55f, new Vector2(900, 260));
        UiKit.Text(notice, "Text", InitManager.HealthNotice.Current, 24).Fill(30, 30, 30, 30);
        notice.GameObject.SetActive(false);
        var loadingText = UiKit.Text(canvas, "_loading", LoadingText.Current, 22).At(0.5f, 0.12f, new Vector2(400, 40));

        var manager = new SceneObject("InitManager").AddComponent<InitManager>();
        manager.jiankang = notice.GameObject;
        manager._loading = loadingText.GameObject;
    }

    static readonly TextPair GameTitle = new("岛屿求生", "Island Survival");
    static readonly TextPair ChooseText = new("选择你的角色", "Choose your character");
    static readonly TextPair BoyText = new("男孩", "Boy");
    static readonly TextPair GirlText = new("女孩", "Girl");

    /// <summary>Seconds the intro's opening clip lasts (the camera's flight over the island with the title).</summary>
    public const float ClipSeconds = 3f;
    /// <summary>
    /// Seconds the closing flight, the title's fade-out and the load event share. IntroController
    /// uses it for all three, so a new value moves them together.
    /// </summary>
    public const float LastActSeconds = 1f;

    public static void BuildIntro(Scene scene)
    {
        // The animated root: the manager with its animator; the camera and the title card below it,
        // so the clips reach them by path and the clips' events reach the manager.
        var manager = new SceneObject("IntroManager");
        // Created before the buttons, which need it as their click target.
        var intro = manager.AddComponent<IntroManager>();
        var animator = manager.AddComponent<Animator>();

        var cameraObject = new SceneObject("IntroCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(manager.Transform, false);
        cameraObject.AddComponent<Camera>();
        var start = new Vector3(0f, 40f, -90f);
        var end = new Vector3(0f, 22f, -30f);
        var away = new Vector3(0f, 60f, -10f);
        // The same point as the opening clip's key at 0 seconds, so the camera does not jump when
        // the clip starts.
        cameraObject.Transform.LocalPosition = start;
        // The clips hold position keys but no rotation keys for the camera, so this 25 degree tilt
        // is kept through the whole intro.
        cameraObject.Transform.LocalRotation = Rotation.Euler(25f, 0f, 0f);

        var canvas = UiKit.Canvas("IntroCanvas");
        canvas.Transform.SetParent(manager.Transform, false);
        var title = UiKit.Widget(canvas, "TitleCard");
        title.Stretch();
        // Starts invisible, matching the opening clip's first alpha key of 0; the clips animate
        // this group's alpha, which covers the title text below it.
        title.GameObject.AddComponent<UICanvasGroup>().Alpha = 0f;
        UiKit.Text(title, "Title", GameTitle.Current, 64).At(0.5f, 0.62f, new Vector2(900, 100));

        var background = UiKit.Panel(canvas, "Background", new Color(0.02f, 0.05f, 0.09f, 1f)).Fill();
        background.Sprite = Sprite.Square;
        var loadingVisuals = UiKit.Text(canvas, "Intro", LoadingText.Current, 26).At(0.5f, 0.12f, new Vector2(400, 44));

        // Holds the prompt and both buttons, whatever its name suggests. The manager gets this
        // whole widget as SpaceBoySelectBtn, so switching it switches the full choice; the girl's
        // button is also passed on its own.
        var choice = UiKit.Widget(canvas, "SpaceBoySelectBtn");
        choice.Stretch();
        UiKit.Text(choice, "Prompt", ChooseText.Current, 30).At(0.5f, 0.4f, new Vector2(600, 50));
        UiKit.Button(choice, "SpaceBoy", BoyText.Current, intro, nameof(IntroManager.IntroSelectSpaceBoy), new Vector2(200, 70))
            .At(0.38f, 0.25f, new Vector2(200, 70));
        var girl = UiKit.Button(choice, "SpaceGirl", GirlText.Current, intro, nameof(IntroManager.IntroSelectSpaceGirl), new Vector2(200, 70))
            .At(0.62f, 0.25f, new Vector2(200, 70));

        var music = new SceneObject("IntroMusic").AddComponent<AudioSource>();
        music.Loop = true;
        // Kept disabled so the looping source stays silent until it is enabled; the manager holds
        // it as musicOnStart.
        music.Enabled = false;

        // The clips address "IntroCamera" and "IntroCanvas/TitleCard" by path below the animator's
        // object, so both already hang there under exactly these names. Renaming or moving either
        // one here means changing the paths in IntroController too.
        animator.Controller = IntroController(start, end, away);

        intro.IntroAnimation = title.GameObject;
        intro.IntroAnim = animator;
        intro.SpaceBoySelectBtn = choice.GameObject;
        intro.SpaceGirlSelect = girl;
        intro.Intro = loadingVisuals.GameObject;
        intro.Background = background.GameObject;
        intro.IntroObjectsToDisable = new[] { title.GameObject };
        intro.musicOnStart = music;
    }

    /// <summary>
    /// The intro's states: "Intro_clip" flies the camera in and fades the title up, then shows the choice;
    /// "Intro_idle" holds; "IntroAct3" (played by the choice) flies away, fades the title out and loads the game.
    /// </summary>
    public static AnimatorController IntroController(Vector3 start, Vector3 end, Vector3 away)
    {
        const string titlePath = "IntroCanvas/TitleCard";
        var clip = new AnimationClip(IntroManager.ClipState)
            .SetPositionKeys("IntroCamera", (0f, start), (ClipSeconds, end))
            .SetCurve(titlePath, AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 0f, ClipSeconds, 1f))
            .AddEvent(ClipSeconds, nameof(IntroManager.ActivateBtn));
        // Equal keys at 0 and 2 seconds hold the camera at the end point and the title at full
        // alpha while the player decides; the 2 seconds only set the length of a loop.
        var idle = new AnimationClip("Intro_idle") { WrapMode = WrapMode.Loop }
            .SetPositionKeys("IntroCamera", (0f, end), (2f, end))
            .SetCurve(titlePath, AnimatedProperty.Alpha, AnimationCurve.Constant(0f, 2f, 1f));
        // Starts from the values the idle state holds (camera at the end point, alpha 1), so it
        // can cut in at any moment of the loop without a jump.
        var last = new AnimationClip(IntroManager.LastActState)
            .SetPositionKeys("IntroCamera", (0f, end), (LastActSeconds, away))
            .SetCurve(titlePath, AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 1f, LastActSeconds, 0f))
            .AddEvent(LastActSeconds, nameof(IntroManager.LoadGameAfterIntro));

        var controller = new AnimatorController("Intro");
        var clipState = controller.AddState(IntroManager.ClipState, clip);
        var idleState = controller.AddState("Intro_idle", idle);
        // No transition leads to this state, so it runs only when it is played by name; the name
        // comes from the IntroManager constant to keep both sides equal.
        controller.AddState(IntroManager.LastActState, last);
        // Exit time 1 means the full length of the clip, 3 seconds. A blend of 0 seconds is enough
        // because the clip ends on the values the idle state begins with.
        clipState.AddTransition(idleState, duration: 0f, hasExitTime: true, exitTime: 1f);
        controller.DefaultState = clipState;
        return controller;
    }
}
