using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Engine.Rendering;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The character menu: six characters to browse (four need premium), seven suits that dress all of them at
/// once (suits 2 to 7 are earned by a video each), and the preview of the browsed character at the spawn point.
/// </summary>
public sealed partial class MenuManager
{
    public const int SuitCount = 7;
    /// <summary>The native advert placement asked for when the character menu opens.</summary>
    public const string CharacterMenuPlacement = "110";
    /// <summary>The code of the boy, also the choice a stored code that matches no row falls back to.</summary>
    public const int BoyCode = 100;

    /// <summary>The six characters in browse order.</summary>
    public static readonly IReadOnlyList<CharacterRow> CharacterRows =
    [
        new(0, 100, nameof(SelectSpaceBoy), false),
        new(1, 101, nameof(SelectSpaceBoyBigGuy), true),
        new(2, 102, nameof(SelectSpaceBoySlender), true),
        new(3, 200, nameof(SelectSpaceGirl), false),
        new(4, 201, nameof(SelectSpaceGirlBlondy), true),
        new(5, 202, nameof(SelectSpaceGirlCrawn), true),
    ];

    /// <summary>The scene's templates, materials and suit textures of the six characters, in browse order.</summary>
    public CharacterLook?[] characterLooks = new CharacterLook?[6];

    // ---- the suits' buy windows (the inventory package's windows) ----
    public UIWindow? BuySuit_02;
    public UIWindow? BuySuit_03;
    public UIWindow? BuySuit_04;
    public UIWindow? BuySuit_05;
    public UIWindow? BuySuit_06;
    public UIWindow? BuySuit_07;

    /// <summary>The browse row of a stored code (0 counts as the boy), or -1.</summary>
    public static int IndexOfCode(int code)
    {
        if (code == 0) code = BoyCode;
        foreach (var row in CharacterRows) if (row.Code == code) return row.Index;
        return -1;
    }

    // ---- the menu ----

    public void OpenCharacterMenu()
    {
        Log.Info("Character menu: open");
        AdvertisingSystem.Control(AD.Native, CharacterMenuPlacement);
        SetAll(guiToDisableOnGame, false);
        DeactivateMainMenu();
        SetActive(toggleCharactersUiObject, true);
        PrepareCharacter();
        InstantiatePlayerForStore();
        UpdateSuit();
    }

    /// <summary>Back to the main menu; the preview returns to the kept character and suit.</summary>
    public void CloseCharacterMenu()
    {
        SetAll(guiToDisableOnGame, true);
        ActivateMainMenu();
        SetActive(toggleCharactersUiObject, false);
        SetActive(lockCharactersUiObject, false);
        CloseBuyBtns();
        UpdateSuit();
        UpdateCharacter();
    }

    public void ToggleCharactersRight()
    {
        toggleCount = toggleCount >= CharacterRows.Count - 1 ? 0 : toggleCount + 1;
        CheckToggleCharacter();
    }

    public void ToggleCharactersLeft()
    {
        toggleCount = toggleCount <= 0 ? CharacterRows.Count - 1 : toggleCount - 1;
        CheckToggleCharacter();
    }

    /// <summary>Runs the select operation of the browsed row.</summary>
    public void CheckToggleCharacter()
    {
        if ((uint)toggleCount < (uint)CharacterRows.Count) Select(CharacterRows[toggleCount]);
    }

    public void SelectSpaceBoy() => Select(CharacterRows[0]);
    public void SelectSpaceBoyBigGuy() => Select(CharacterRows[1]);
    public void SelectSpaceBoySlender() => Select(CharacterRows[2]);
    public void SelectSpaceGirl() => Select(CharacterRows[3]);
    public void SelectSpaceGirlBlondy() => Select(CharacterRows[4]);
    public void SelectSpaceGirlCrawn() => Select(CharacterRows[5]);

    /// <summary>Previews the row's character; keeps it only when it is free or premium is owned.</summary>
    private void Select(CharacterRow row)
    {
        PrepareCharacter();
        UseTemplates(row.Index);
        if (!row.NeedsPremium || noAds)
        {
            defaultCharacter = row.Code;
            Prefs.SetInt(GamePrefs.DefaultCharacter, row.Code);
            SetActive(lockCharactersUiObject, false);
        }
        else
        {
            SetActive(lockCharactersUiObject, true);
        }
        InstantiatePlayerForStore();
    }

    private void UseTemplates(int index)
    {
        var look = (uint)index < (uint)characterLooks.Length ? characterLooks[index] : null;
        current_player = look?.Template;
        current_store_player = look?.StoreTemplate;
    }

    /// <summary>The kept character's templates and its preview. A code that matches no row plays the boy.</summary>
    partial void UpdateCharacter()
    {
        int index = IndexOfCode(defaultCharacter);
        if (index < 0)
        {
            Log.Warning($"Character choice: the stored code {defaultCharacter} matches no character; the boy is played");
            defaultCharacter = BoyCode;
            index = 0;
        }
        toggleCount = index;
        UseTemplates(index);
        InstantiatePlayerForStore();
    }

    /// <summary>The kept suit on all six characters.</summary>
    partial void UpdateSuit() => ApplySuit(defaultSuit);

    /// <summary>The suit being tried on all six characters.</summary>
    public void ShowSuit() => ApplySuit(currentSuit);

    /// <summary>Suit 0 or 1 is the first texture, 2 to 7 their own; other numbers change nothing.</summary>
    public bool ApplySuit(int suit)
    {
        if (suit == 0) suit = 1;
        if (suit is < 1 or > SuitCount) return false;
        foreach (var look in characterLooks)
        {
            if (look?.Material is not { } material || look.SuitTextures.Length < suit) continue;
            material.SetTexture(Material.MainTextureName, look.SuitTextures[suit - 1]);
        }
        return true;
    }

    /// <summary>No character is attached any more and the camera looks at the preview spot.</summary>
    public void PrepareCharacter()
    {
        if (Exists(mm_Character))
        {
            var camera = cameraController;
            if (Exists(camera))
            {
                camera.CharacterHasDied = false;
                camera.Enabled = false;
            }
            UnsubscribeCharacter();
            SceneObject.Destroy(mm_Character);
            // Destruction waits for the end of the frame; the next start must already see no character.
            mm_Character = null;
            controllerHandler = null;
            player = null;
            EventHub.Execute(HubEvents.UnsubscribeCharacter);
        }
        DestroyStorePlayer();
        SetCameraSelectCharacter();
    }

    public void SetCameraSelectCharacter()
    {
        if (!Exists(mm_mainCamera) || !Exists(SelectCharacterViewPoint)) return;
        mm_mainCamera.Transform.Position = SelectCharacterViewPoint.Position;
        mm_mainCamera.Transform.Rotation = SelectCharacterViewPoint.Rotation;
    }

    /// <summary>The preview of <see cref="current_store_player"/> at the spawn point, replacing the last one.</summary>
    public void InstantiatePlayerForStore()
    {
        DestroyStorePlayer();
        if (!Exists(current_store_player)) return;
        var spawn = SinglePlayerSpawnPoint;
        var position = Exists(spawn) ? spawn.Position : System.Numerics.Vector3.Zero;
        var rotation = Exists(spawn) ? spawn.Rotation : System.Numerics.Quaternion.Identity;
        store_player = SceneObject.Instantiate(current_store_player, position, rotation);
        store_player.Name = current_store_player.Name;
    }

    private void DestroyStorePlayer()
    {
        if (!Exists(store_player)) return;
        SceneObject.Destroy(store_player);
        store_player = null;
    }

    // ---- suits ----

    public void SelectSpaceSuite_01()
    {
        PrepareCharacter();
        UpdateCharacter();
        currentSuit = 1;
        ShowSuit();
        defaultSuit = 1;
        Prefs.SetInt(GamePrefs.DefaultSuit, 1);
        InstantiatePlayerForStore();
        CloseBuyBtns();
    }

    /// <summary>Tries suit 2..7 on; keeps it when owned, otherwise opens its buy window.</summary>
    public void SelectSpaceSuite(int index)
    {
        PrepareCharacter();
        UpdateCharacter();
        currentSuit = index;
        ShowSuit();
        InstantiatePlayerForStore();
        CloseBuyBtns();
        if (Prefs.GetBool(GamePrefs.OwnSpaceSuite(currentSuit)))
        {
            defaultSuit = index;
            Prefs.SetInt(GamePrefs.DefaultSuit, index);
        }
        else if (BuySuitWindow(index) is { } window && Exists(window))
        {
            window.Show();
        }
    }

    /// <summary>The buy window of suit 2..7, or null.</summary>
    public UIWindow? BuySuitWindow(int suit) => suit switch
    {
        2 => BuySuit_02,
        3 => BuySuit_03,
        4 => BuySuit_04,
        5 => BuySuit_05,
        6 => BuySuit_06,
        7 => BuySuit_07,
        _ => null,
    };

    public void CloseBuyBtns()
    {
        for (int suit = 2; suit <= SuitCount; suit++) Hide(BuySuitWindow(suit));
    }

    /// <summary>The suit video's reward: the suit being tried is owned and kept.</summary>
    public void GetSuit()
    {
        Log.Info($"Suit {currentSuit} earned");
        defaultSuit = currentSuit;
        Prefs.SetInt(GamePrefs.DefaultSuit, currentSuit);
        Prefs.SetBool(GamePrefs.OwnSpaceSuite(currentSuit), true);
        CloseBuyBtns();
        Prefs.Save();
    }

    /// <summary>The premium reward: the premium characters and the truck open, the offers grey out.</summary>
    public void GetNoAds()
    {
        noAds = true;
        SetInteractable(NoAdsStoreBtn, false);
        SetInteractable(NoAdsPremiumBtn, false);
        if (Exists(NoAdsPremiumImage)) NoAdsPremiumImage.Color = disabledPremiumImage;
        Prefs.SetBool(GamePrefs.NoAds, true);
        Prefs.Save();
        Hide(BuyNoAds);
    }

    /// <summary>The character menu's operations sent by name.</summary>
    private bool ReceiveChoiceMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(OpenCharacterMenu): OpenCharacterMenu(); return true;
            case nameof(CloseCharacterMenu): CloseCharacterMenu(); return true;
            case nameof(ToggleCharactersRight): ToggleCharactersRight(); return true;
            case nameof(ToggleCharactersLeft): ToggleCharactersLeft(); return true;
            case nameof(SelectSpaceSuite_01): SelectSpaceSuite_01(); return true;
            case nameof(SelectSpaceSuite): SelectSpaceSuite(arg.AsInt); return true;
            case nameof(CheckToggleCharacter): CheckToggleCharacter(); return true;
            case nameof(SelectSpaceBoy): SelectSpaceBoy(); return true;
            case nameof(SelectSpaceBoyBigGuy): SelectSpaceBoyBigGuy(); return true;
            case nameof(SelectSpaceBoySlender): SelectSpaceBoySlender(); return true;
            case nameof(SelectSpaceGirl): SelectSpaceGirl(); return true;
            case nameof(SelectSpaceGirlBlondy): SelectSpaceGirlBlondy(); return true;
            case nameof(SelectSpaceGirlCrawn): SelectSpaceGirlCrawn(); return true;
            case nameof(CloseBuyBtns): CloseBuyBtns(); return true;
            default: return false;
        }
    }
}
