using Island.Engine;

namespace Island.Game.Management;

#pragma warning disable CS8981 // the first scene's component keeps the game's own lower-case name
/// <summary>The first scene: the consent scene until the question was answered, else the host-SDK start.</summary>
public sealed class loading : Component
#pragma warning restore CS8981
{
    public const string ConsentKey = "result_gdpr";

    protected override void Awake()
    {
        PublisherHooks.Install();
        SaveLoadManagerVt.PrepareIslandEarly();
    }

    protected override void Start()
    {
        GameEngine.Current.LoadScene(Prefs.GetInt(ConsentKey) != 0 ? "SdkInit" : "GDPR");
    }
}
