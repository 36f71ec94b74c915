using Island.Engine;
using Island.Game.Management;
using Island.Packages.Character;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>
/// The mark at the screen centre where the tools cast: shown while the playing character holds a tool and
/// nothing else has the screen (the main menu, an open window, build mode, driving, death).
/// </summary>
public sealed class AimMark : Component
{
    public MenuManager? Menu;
    /// <summary>The drawn mark, a child of the HUD canvas; switched on and off here.</summary>
    public SceneObject? Mark;
    /// <summary>Windows that cover play while open.</summary>
    public UIWindow?[] Windows = [];

    [NotCopied] private SceneObject? _character;
    [NotCopied] private ToolHolder? _holder;
    [NotCopied] private VehicleDriveAbility? _drive;
    [NotCopied] private CharacterHealth? _health;

    public bool Shown => Mark is { IsAlive: true } m && m.ActiveSelf;

    protected override void LateUpdate()
    {
        if (Mark is null || !Mark.IsAlive) return;
        bool show = ShouldShow();
        if (Mark.ActiveSelf != show) Mark.SetActive(show);
    }

    private bool ShouldShow()
    {
        var menu = Menu;
        if (menu is null || !menu.IsAlive || !menu.gameHasStarted || menu.isBuildModeOn || menu.characterIsDriving) return false;
        if (menu.MainMenuCanvas is { IsAlive: true } main && main.ActiveInHierarchy) return false;
        var character = menu.mm_Character;
        if (character is null || !character.IsAlive) return false;
        if (!ReferenceEquals(character, _character))
        {
            _character = character;
            _holder = character.GetComponent<ToolHolder>();
            _drive = character.GetComponent<VehicleDriveAbility>();
            _health = character.GetComponent<CharacterHealth>();
        }
        if (_holder is null || _holder.InHand is null) return false;
        if (_drive is not null && _drive.IsDriving) return false;
        if (_health is not null && _health.IsDead) return false;
        foreach (var w in Windows)
            if (w is not null && w.IsVisible) return false;
        return true;
    }
}
