using Island.Platform;

namespace Island.Game.Management;

/// <summary>Loads another scene as soon as it starts (a stand-in first scene until the start-up chain exists).</summary>
public sealed class SceneJump : Component
{
    public string Target = "";

    protected override void Start()
    {
        if (Target.Length > 0) Engine.Current.LoadScene(Target);
    }
}
