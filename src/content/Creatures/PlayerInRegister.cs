using Island.Creatures.Core;
using Island.Engine;

namespace Island.Content.Creatures;

/// <summary>
/// Files the player's character in the creature register while it is in the world, so creatures find it
/// by its tag. The character is made anew at every respawn; each new one files itself.
/// </summary>
public sealed class PlayerInRegister : Component
{
    protected override void OnEnable()
    {
        if (!GameObject.IsTemplate) TovikCreatureRegister.Instance?.Register(GameObject);
    }

    protected override void OnDisable() => TovikCreatureRegister.Instance?.Deregister(GameObject);
}
