/*
 * Builds a small scene for tests of health, energy and water: a manager object carries the menu
 * and the stats, a second object carries the character, and the attach event raised at the end of
 * the constructor hands the character over. Tests then move time with Run and report abilities
 * straight to the stats' callbacks. The event hub and the preference store are static, so building
 * another world replaces them for an earlier one too.
 */
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Packages.Inventory;

namespace Island.Game.Tests.Vitals;

/// <summary>A manager object with the menu and the stats, and a character attached to them, on a fresh engine.</summary>
internal sealed class VitalsWorld
{
    public readonly GameEngine GameEngine;
    public readonly SceneObject Manager;
    public readonly MenuManager Menu;
    public readonly StatsManager Stats;
    public readonly SceneObject Character;
    public readonly CharacterParts Parts;
    public readonly Tovikcharacter Entity;
    /// <summary>
    /// Gains one entry each time OnGotDamage is raised after the constructor has registered its
    /// handler, so a test can count the hits.
    /// </summary>
    public readonly List<string> Raised = new();

    /// <summary>
    /// The first entries of health, energy and water (100, 1000, 100) equal the constructor's
    /// defaults; change them together.
    /// </summary>
    public static StatLevelTable SmallTable() => new StatLevelTable()
        .Add(StatNames.Health, [100f, 110f, 120f])
        .Add(StatNames.Energy, [1000f, 1100f, 1200f])
        .Add(StatNames.Water, [100f, 110f, 120f])
        .Add(StatNames.Experience, [100f, 200f, 300f])
        .Add(StatNames.Level, [1000f]);

    public VitalsWorld(bool tutorialDone = true, float health = 100f, float energy = 1000f, float water = 100f, int level = 1, float experience = 0f)
    {
        GameEngine = new GameEngine();
        // The hub outlives a world, so handlers of an earlier test are dropped before anything
        // here registers.
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        Manager = new SceneObject("VtgameManager");
        Menu = Manager.AddComponent<MenuManager>();
        Stats = Manager.AddComponent<StatsManager>();
        Menu.showHelpOnce = tutorialDone;
        Stats.playerStats = new StatsCollection(SmallTable());
        (Stats.Vthealth, Stats.Vtenergy, Stats.Vtwater, Stats.Vtlevel, Stats.Vtexperience) = (health, energy, water, level, experience);
        (Stats.energySpentTick, Stats.waterSpentTick, Stats.waterRestoreTick) = (1f, 1f, 1f);
        (Stats.speedChangeEnergyCost, Stats.swimEnergyCost, Stats.jumpEnergyCost) = (5f, 3f, 10f);
        (Stats.waterSpentCost, Stats.waterRestoreCost) = (1f, 2f);
        Stats.HealthLowAnim = new SceneObject("HealthLowAnim");
        Stats.EnergyLowAnim = new SceneObject("EnergyLowAnim");
        Stats.WaterLowAnim = new SceneObject("WaterLowAnim");
        foreach (var w in new[] { Stats.HealthLowAnim, Stats.EnergyLowAnim, Stats.WaterLowAnim }) w.SetActive(false);

        Character = new SceneObject("Player");
        Parts = CharacterBuilder.AddCharacterComponents(Character);
        Parts.Respawner.RespawnDelay = 1f;
        // The tests decide when the character swims: no sea under it.
        Parts.Swim.UseSeaLevel = false;
        Entity = Character.AddComponent<Tovikcharacter>();
        // Has to come after the Reset above, which would drop this handler.
        EventHub.Register(HubEvents.OnGotDamage, () => Raised.Add(HubEvents.OnGotDamage));
        EventHub.Execute<SceneObject?>(HubEvents.OnCameraAttachCharacter, Character);
    }

    public Stat Health => Stats.healthStat!;
    public Stat Energy => Stats.energyStat!;
    public Stat Water => Stats.waterStat!;

    /// <summary>
    /// Time passes in steps of 0.05 s, so Run(1f) takes about 20 of them.
    /// </summary>
    public void Run(float seconds) => GameEngine.Advance(seconds, 0.05f);

    /// <summary>The character keeps moving forward (the player's input handler is off so nothing resets it).</summary>
    public void Walk()
    {
        Parts.Handler.Enabled = false;
        Parts.Controller.SetMoveDirection(System.Numerics.Vector3.UnitZ);
    }

    /// <summary>
    /// Calls the stats' callback directly; the controller is not asked to start the ability.
    /// </summary>
    public void StartAbility(string name) => Stats.OnAbilityStart(Ability(name));
    public void StopAbility(string name) => Stats.OnAbilityStop(Ability(name));

    public CharacterAbility Ability(string name) => Parts.Controller.GetAbility(name)!;
}
