using Island.Creatures.Core;
using Island.Engine;
using Island.Game.Management;
using Island.Packages.Character;

namespace Island.Content.Creatures;

/// <summary>
/// Files the player's character in the creature register while it is in play, so creatures find it by its
/// tag. Dead (its death page open or being respawned) or in the menu it is not filed: a creature that held it
/// drops it at its next sense cycle, and a boar that killed it does not stand biting at the spawn point,
/// where the character waits in the menu and comes back after every death.
/// </summary>
public sealed class PlayerInRegister : Component
{
    [NotCopied] private CharacterHealth? _health;
    [NotCopied] private MenuManager? _menu;
    [NotCopied] private bool _filed;

    private bool InPlay =>
        (_health is null || !(_health.IsDead || _health.DeathPending)) && (_menu is null || _menu.gameHasStarted);

    protected override void OnEnable()
    {
        if (GameObject.IsTemplate) return;
        _health = GetComponent<CharacterHealth>();
        if (!Exists(_menu)) _menu = GameObject.GameEngine.FindFirstOfType<MenuManager>(true);
        File(InPlay);
    }

    protected override void Update()
    {
        bool inPlay = InPlay;
        if (inPlay != _filed) File(inPlay);
    }

    protected override void OnDisable() => File(false);

    private void File(bool filed)
    {
        _filed = filed;
        var register = TovikCreatureRegister.Instance;
        if (register is null) return;
        if (filed) register.Register(GameObject);
        else register.Deregister(GameObject);
    }
}
