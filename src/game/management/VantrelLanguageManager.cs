using System.Reflection;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Management.Vantrel;

/// <summary>
/// The game namespace's namesake of the language service: it only writes the build version into a label.
/// The interface-language check compares its setting with the known codes and changes nothing.
/// </summary>
public sealed class LanguageManager : Component
{
    public bool VantrelDebugMode;
    /// <summary>The label's prefix before the version.</summary>
    public string mm_updateVersion = "";
    public UIText? mm_updateVersionText;
    public UIText?[] mm_buildVersionText = [];
    public string CurrentLanguage = "CN";

    protected override void Start()
    {
        UpdateInterfaceLanguage();
        UpdateBuildVersion();
    }

    public void UpdateInterfaceLanguage()
    {
        switch (CurrentLanguage)
        {
            case "ENG":
            case "RUS":
            case "CN":
            default:
                break;
        }
    }

    public void UpdateBuildVersion()
    {
        if (Exists(mm_updateVersionText)) mm_updateVersionText.Text = mm_updateVersion + ApplicationVersion;
    }

    /// <summary>The application's version text: the entry assembly's, else the game's.</summary>
    public static string ApplicationVersion
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(LanguageManager).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                int plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm.GetName().Version?.ToString() ?? "";
        }
    }
}
