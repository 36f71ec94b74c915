using Island.Engine;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>The languages of the game's texts.</summary>
public enum Language
{
    Chinese = 0,
    English = 1,
}

/// <summary>
/// The language service: one instance kept for the whole run holds the language in force (Chinese in this
/// edition) and, after every scene load, makes every language component show it.
/// </summary>
public sealed class LanguageManager : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public Language s_language = Language.Chinese;
        public LanguageManager? s_instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref Language s_language => ref S.s_language;
    private static ref LanguageManager? s_instance => ref S.s_instance;
    private static readonly Func<int> InventoryLanguageProvider = () => (int)s_language;

    /// <summary>The language in force. Setting it also switches the publisher's screens.</summary>
    public static Language mLanguage
    {
        get => s_language;
        set
        {
            s_language = value;
            // The publisher's screens and the inventory views follow the language in force.
            PublisherLanguage.English = value == Language.English;
            InventoryLanguage.Provider = InventoryLanguageProvider;
        }
    }

    /// <summary>Whether an instance has been set up in the running engine.</summary>
    public static bool isLoad => Exists(s_instance);

    public static bool IsEnglish => s_language == Language.English;

    protected override void Awake()
    {
        mLanguage = Language.Chinese;
        Log.Info($"Language: {mLanguage}");
        if (isLoad)
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(GameObject);
        GameEngine.Current.SceneLoaded += loadedEve;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        GameObject.GameEngine.SceneLoaded -= loadedEve;
        s_instance = null;
    }

    public void loadedEve(Scene scene, LoadSceneMode mode) => ChangLanguge();

    /// <summary>Makes every language component of the loaded scenes, active or not, show the language in force.</summary>
    public static void ChangLanguge()
    {
        if (!GameEngine.HasCurrent) return;
        // One walk over the scenes gathers the three kinds (a scene's load would otherwise walk thousands of objects three times).
        var images = new List<LanguageImageComponent>();
        var texts = new List<LanguageTextComponent>();
        var meshes = new List<LanguageTextMeshComponent>();
        var components = new List<Component>();
        GameEngine.Current.ForEachObject(true, o =>
        {
            components.Clear();
            o.GetComponents(components);
            foreach (var c in components)
            {
                if (c is LanguageTextComponent text) texts.Add(text);
                else if (c is LanguageImageComponent image) images.Add(image);
                else if (c is LanguageTextMeshComponent mesh) meshes.Add(mesh);
            }
        });
        foreach (var c in images) c.ChangLanguage(s_language);
        foreach (var c in texts) c.ChangLanguage(s_language);
        foreach (var c in meshes) c.ChangLanguage(s_language);
    }

    /// <summary>The text of a code-chosen English and Chinese pair in the language in force.</summary>
    public static string Choose(string english, string chinese) => s_language == Language.English ? english : chinese;

    /// <summary>
    /// The half of a "Chinese/English" text for the language in force: the part before the first "/" in
    /// Chinese, after it in English. A text without "/" is shown whole.
    /// </summary>
    public static string Split(string? pair) => Split(pair, s_language);

    public static string Split(string? pair, Language language) => PairText.Pick(pair, (int)language);

    /// <summary>"*" and a backslash followed by n stand for a line break in scene texts.</summary>
    public static string WithLineBreaks(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('*') < 0 && !text.Contains("\\n", StringComparison.Ordinal)) return text;
        return text.Replace("\\n", "\n", StringComparison.Ordinal).Replace('*', '\n');
    }
}
