using System.Collections;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// The intro scene's manager. The first time it plays the intro, whose animation events show the
/// boy-or-girl choice and, after the choice's closing act, start loading "Game"; once "introOnce" is
/// stored it goes straight on. "Game" loads asynchronously and activates only after the intro has left
/// its clip state "Intro_clip" and 2 s more have passed.
/// </summary>
public sealed class IntroManager : Component
{
    public const string IntroOnceKey = "introOnce";
    public const string DefaultCharacterKey = "defaultCharacter";
    public const int Boy = 100;
    public const int Girl = 200;
    public const string ClipState = "Intro_clip";
    public const string LastActState = "IntroAct3";
    public const string GameScene = "Game";

    public SceneObject? IntroAnimation;
    public SceneObject? SpaceBoySelectBtn;
    public SceneObject? Intro;
    public Animator? IntroAnim;
    public SceneObject[] IntroObjectsToDisable = Array.Empty<SceneObject>();
    public SceneObject? Background;
    public string buildVersion = "";
    public AudioSource? musicOnStart;
    public bool introOnce;
    public UIButton? SpaceBoySelect;
    public UIButton? SpaceGirlSelect;

    private bool _loadStarted;

    /// <summary>The held load of "Game", once started.</summary>
    public SceneLoadOperation? GameLoad { get; private set; }

    protected override void Awake()
    {
        SpaceBoySelect = Exists(SpaceBoySelectBtn) ? SpaceBoySelectBtn.GetComponentInChildren<UIButton>(true) : null;
        if (Exists(Background)) Background.SetActive(false);
        if (Exists(Intro)) Intro.SetActive(false);
        if (Exists(SpaceBoySelect)) SpaceBoySelect.Interactable = false;
        if (Exists(SpaceBoySelectBtn)) SpaceBoySelectBtn.SetActive(false);
        introOnce = Prefs.GetBool(IntroOnceKey);
        if (!introOnce) return;
        if (Exists(IntroAnim)) IntroAnim.Enabled = false;
        foreach (var o in IntroObjectsToDisable)
            if (Exists(o)) o.SetActive(false);
        if (Exists(musicOnStart)) musicOnStart.Enabled = true;
        LoadGameAfterIntro();
    }

    /// <summary>An animation event: the intro is over, load the game.</summary>
    public void LoadGameAfterIntro()
    {
        // A second start would queue a second load and rebuild "Game" after it opened.
        if (_loadStarted) return;
        _loadStarted = true;
        StartRoutine(nameof(LoadGameAsync), LoadGameAsync());
    }

    /// <summary>An animation event: show the choice, answering after half a second.</summary>
    public void ActivateBtn() => StartRoutine(nameof(ActivateBtnEnum), ActivateBtnEnum());

    public void IntroSelectSpaceBoy() => Select(Boy);
    public void IntroSelectSpaceGirl() => Select(Girl);

    private void Select(int character)
    {
        if (Exists(SpaceBoySelectBtn)) SpaceBoySelectBtn.SetActive(false);
        Prefs.SetInt(DefaultCharacterKey, character);
        introOnce = true;
        Prefs.SetBool(IntroOnceKey, true);
        Prefs.Save();
        if (Exists(IntroAnim)) IntroAnim.Play(LastActState);
    }

    public IEnumerator LoadGameAsync()
    {
        if (Exists(Intro)) Intro.SetActive(true);
        if (Exists(Background)) Background.SetActive(true);
        yield return new WaitSeconds(1f);
        var op = GameEngine.Current.LoadSceneAsync(GameScene);
        op.AllowSceneActivation = false;
        GameLoad = op;
        while (Exists(IntroAnim) && IntroAnim.GetCurrentStateInfo(0).IsName(ClipState))
            yield return new WaitSeconds(1f);
        yield return new WaitSeconds(2f);
        op.AllowSceneActivation = true;
    }

    public IEnumerator ActivateBtnEnum()
    {
        if (Exists(SpaceBoySelectBtn)) SpaceBoySelectBtn.SetActive(true);
        yield return new WaitSeconds(0.5f);
        if (Exists(SpaceBoySelect)) SpaceBoySelect.Interactable = true;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(LoadGameAfterIntro): LoadGameAfterIntro(); return true;
            case nameof(ActivateBtn): ActivateBtn(); return true;
            case nameof(IntroSelectSpaceBoy): IntroSelectSpaceBoy(); return true;
            case nameof(IntroSelectSpaceGirl): IntroSelectSpaceGirl(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
