/*
 * Keeps the player's vitals in step, charges energy and water for what the character does, and
 * handles damage, death and respawn. Awake registers the hub listeners; AttachCharacter then binds
 * one character's events and pushes the saved values out through UpdateGameStatsInAssets. Ability
 * events switch the drain routines on and off by flags. A drain reads the stat into its field,
 * changes it, writes it back and ends in StatsConditionCheck, which clamps, flags death and sets
 * the warnings. Health changes travel both ways between the inventory stat and the character, with
 * two copies of the last values stopping the loop.
 */
using System.Collections;
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Animation;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// The player's vitals, experience, level and points. Health, energy and water live in three places kept
/// equal here: the saved fields (<see cref="Vthealth"/>, <see cref="Vtenergy"/>, <see cref="Vtwater"/>), the
/// inventory package's player stats (changed by items, shown on the HUD) and the character's health (which
/// kills the character at zero). Drains and damage count only once the tutorial is done.
/// </summary>
public sealed partial class StatsManager : Component
{
    /// <summary>
    /// The warnings compare with less-than, so for whole numbers energy warns from 200 down, and
    /// water and health from 20 down.
    /// </summary>
    public const float EnergyWarning = 201f;
    public const float WaterWarning = 21f;
    public const float HealthWarning = 21f;
    /// <summary>Empty-energy ticks (or jumps) tolerated before the next one costs health.</summary>
    public const int StaminaGrace = 10;
    public const float DieDamage = 1000f;

    /// <summary>
    /// In play the stat leads: drains copy it into the field before charging, because items may
    /// have changed it. UpdateGameStatsInAssets goes the other way, from field to stat.
    /// </summary>
    public float Vthealth;
    public float Vtenergy;
    public float Vtwater;

    // ---- scene values ----
    public float swimEnergyCost = 4f;
    /// <summary>
    /// Energy per tick, so with energySpentTick at 1 a sprint costs 6 a second. With energy empty
    /// the same number becomes the health damage.
    /// </summary>
    public float speedChangeEnergyCost = 6f;
    public float jumpEnergyCost = 10f;
    /// <summary>
    /// With a tick of 5 s this takes 12 water a minute, while swimming restores 2 a second. With
    /// water empty the same amount is taken from health.
    /// </summary>
    public float waterSpentCost = 1f;
    public float waterRestoreCost = 2f;
    public float energySpentTick = 1f;
    public float waterSpentTick = 5f;
    public float waterRestoreTick = 1f;
    /// <summary>
    /// Seconds after a respawn during which alreadyDead stays set, so that DoAddDamage still drops
    /// hits.
    /// </summary>
    public float invincibleAftyerRespawn = 2f;

    // ---- state ----
    public bool sm_swim_used;
    /// <summary>
    /// The routine flags are loop conditions: clearing one ends its loop at the next check, after
    /// the current wait, not at once.
    /// </summary>
    public bool sm_speedChange_used;
    public bool sm_waterSpent_used;
    public bool sm_waterRestore_used;
    public bool sm_drive_used;
    /// <summary>
    /// Set once by StatsConditionCheck when health reaches zero and cleared by the respawn; while
    /// set, it blocks world damage and a second death.
    /// </summary>
    public bool alreadyDead;
    /// <summary>
    /// Shared by sprinting, swimming and jumping; a cost paid from energy sets it back to zero.
    /// </summary>
    public int staminaDamageCounter;
    /// <summary>
    /// The last health reported by the character, and below it the last by the inventory stat. NaN
    /// equals nothing, so the first report from either side is passed on.
    /// </summary>
    public float sm_characterHealth = float.NaN;
    public float sm_INV_health = float.NaN;
    /// <summary>
    /// Health put aside by DieSM; the flag below makes the next UpdateGameStatsInAssets restore it,
    /// once.
    /// </summary>
    public float sm_health_before_death;
    public bool do_not_substract_health;

    /// <summary>The inventory package's player stats ("HEALTH", "ENERGY", "WATER", "EXPERIENCE", "LEVEL" of "Default"); null until a player has them.</summary>
    public StatsCollection? playerStats;
    /// <summary>
    /// Null until TakeStats finds a collection, so uses of the five stats test for null first.
    /// </summary>
    [NotCopied] public Stat? healthStat;
    [NotCopied] public Stat? energyStat;
    [NotCopied] public Stat? waterStat;
    [NotCopied] public Stat? experienceStat;
    [NotCopied] public Stat? levelStat;

    // ---- the attached character ----
    public SceneObject? sm_Character;
    public CharacterHealth? sm_healthCharacter;
    public RigidbodyCharacterController? sm_Controller;
    public Rigidbody? sm_Rigidbody;
    public TovikWorldEntity? Tovikcharacter;
    public CameraController? m_CameraController;

    // ---- HUD (scene) ----
    public VitalBar?[] PlayerStatsUI = [];
    public SceneObject? HealthLowAnim;
    public SceneObject? EnergyLowAnim;
    public SceneObject? WaterLowAnim;
    public SceneObject? AmmoLowAnim;
    public SceneObject? LearnStatPointer;
    public SceneObject? RunLeft;
    public SceneObject? RunRight;
    public UIText? HealthMaxText;
    public UIText? EnergyMaxText;
    public UIText? WaterMaxText;
    public UIText? HealthCharMaxText;
    public UIText? EnergyCharMaxText;
    public UIText? WaterCharMaxText;
    public bool showLearnStatsOnce;

    public MenuManager? menuManager;

    /// <summary>The stats carry the player's values (pushed in at least once).</summary>
    public bool StatsFilled { get; private set; }

    /// <summary>Counts of the drain bodies actually run (diagnostics and tests).</summary>
    public int SprintTicks { get; private set; }
    public int SwimTicks { get; private set; }
    public int WaterSpentTicks { get; private set; }
    public int WaterRestoreTicks { get; private set; }

    /// <summary>
    /// Handlers are created once in Awake and kept, so the instance registered is also the one
    /// unregistered.
    /// </summary>
    [NotCopied] private Action<SceneObject?>? _attach;
    [NotCopied] private Action? _unsubscribe;
    [NotCopied] private Action? _lowAmmo;
    [NotCopied] private Action<bool>? _driving;
    [NotCopied] private Action<float>? _healthChange;
    [NotCopied] private Action<CharacterAbility>? _abilityStart;
    [NotCopied] private Action<CharacterAbility>? _abilityStop;
    [NotCopied] private Action? _respawn;
    [NotCopied] private Action<Stat>? _invHealthChange;
    [NotCopied] private EntityAddDamageHandler? _addDamage;
    /// <summary>
    /// The stat that carries the health handler. It is held apart from healthStat, which TakeStats
    /// may replace before the handler is removed.
    /// </summary>
    [NotCopied] private Stat? _subscribedHealthStat;

    /// <summary>
    /// Without a menu manager the tutorial counts as not done, so drains and world damage stay off.
    /// </summary>
    private bool TutorialDone => Exists(menuManager) && menuManager.showHelpOnce;

    protected override void Awake()
    {
        menuManager = GetComponent<MenuManager>();
        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (Exists(camera)) m_CameraController = camera.GetComponent<CameraController>();

        _attach = AttachCharacter;
        _unsubscribe = UnsubscribeCharacter;
        _lowAmmo = OnLowAmmo;
        _driving = UpdateDrivingState;
        _healthChange = CharacterHealthAmountChange;
        _abilityStart = OnAbilityStart;
        _abilityStop = OnAbilityStop;
        _respawn = OnRespawn;
        _invHealthChange = INVhealthAmountChange;
        _addDamage = DoAddDamage;
        // These three belong to the hub as a whole; the character's own events are registered in
        // AttachCharacter.
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _attach);
        EventHub.Register(HubEvents.UnsubscribeCharacter, _unsubscribe);
        EventHub.Register(HubEvents.OnLowAmmo, _lowAmmo);
        RegisterProgression();

        SetActive(LearnLevelPointer, false);
        SetActive(LearnStatPointer, false);
        SetActive(AmmoLowAnim, false);
        showLearnLevelOnce = Prefs.GetBool(GamePrefs.ShowLearnLevelOnce);
        showLearnStatsOnce = Prefs.GetBool(GamePrefs.ShowLearnStatsOnce);
        // Writes the award amounts into their labels once, since they are scene values.
        WriteAwards();
    }

    protected override void OnDestroy()
    {
        // The handlers are null when Awake has not run, in which case nothing was registered.
        if (_attach != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
        if (_unsubscribe != null) EventHub.Unregister(HubEvents.UnsubscribeCharacter, _unsubscribe);
        if (_lowAmmo != null) EventHub.Unregister(HubEvents.OnLowAmmo, _lowAmmo);
        UnregisterProgression();
        DropCharacterSubscriptions();
    }

    // ---- character ----

    /// <summary>Hub listener of "OnCameraAttachCharacter": follows the new character and pushes the vitals into it.</summary>
    public void AttachCharacter(SceneObject? character)
    {
        // Returns before the listener is taken off, so a later attach event is still heard.
        if (!Exists(character))
        {
            Log.Warning("Stats: the camera attached no character");
            return;
        }
        // One character at a time: the listener stays off until UnsubscribeCharacter puts it back.
        if (_attach != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
        // Must run before the fields below change, because it unsubscribes from the character they
        // still hold.
        DropCharacterSubscriptions();
        sm_Character = character;
        sm_healthCharacter = character.GetComponent<CharacterHealth>();
        sm_Controller = character.GetComponent<RigidbodyCharacterController>();
        sm_Rigidbody = character.GetComponent<Rigidbody>();
        Tovikcharacter = character.GetComponent<TovikWorldEntity>();
        EventHub.Register(character, HubEvents.OnCharacterDriving, _driving!);
        EventHub.Register(character, HubEvents.OnHealthAmountChange, _healthChange!);
        EventHub.Register(character, HubEvents.OnAbilityStart, _abilityStart!);
        EventHub.Register(character, HubEvents.OnAbilityStop, _abilityStop!);
        EventHub.Register(character, HubEvents.OnRespawn, _respawn!);
        // The stats are needed by the health subscription and the final push, so they are taken
        // before both.
        TakeStats();
        foreach (var row in PlayerStatsUI) if (Exists(row)) row.SetPlayer(this);
        if (healthStat != null)
        {
            // Subscribed before the push at the end, so a health change raised by that push
            // reaches the handler.
            healthStat.ValueChanged += _invHealthChange;
            _subscribedHealthStat = healthStat;
        }
        if (Exists(Tovikcharacter)) Tovikcharacter.OnAddDamage += _addDamage;
        UpdateGameStatsInAssets();
    }

    /// <summary>Hub listener of "UnsubscribeCharacter": drops the character and waits for the next one.</summary>
    public void UnsubscribeCharacter()
    {
        if (_attach != null)
        {
            // Taken off before it is put on, so two calls in a row do not register the listener
            // twice.
            EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
            EventHub.Register(HubEvents.OnCameraAttachCharacter, _attach);
        }
        DropCharacterSubscriptions();
    }

    private void DropCharacterSubscriptions()
    {
        var c = sm_Character;
        // Hub events are tied to the character object and are dropped only while it lives; the
        // stat and world entity subscriptions are removed either way.
        if (c is not null && c.IsAlive)
        {
            if (_driving != null) EventHub.Unregister(c, HubEvents.OnCharacterDriving, _driving);
            if (_healthChange != null) EventHub.Unregister(c, HubEvents.OnHealthAmountChange, _healthChange);
            if (_abilityStart != null) EventHub.Unregister(c, HubEvents.OnAbilityStart, _abilityStart);
            if (_abilityStop != null) EventHub.Unregister(c, HubEvents.OnAbilityStop, _abilityStop);
            if (_respawn != null) EventHub.Unregister(c, HubEvents.OnRespawn, _respawn);
        }
        if (_subscribedHealthStat != null && _invHealthChange != null) _subscribedHealthStat.ValueChanged -= _invHealthChange;
        // Forgotten after removal, so a repeated call does not touch the old stat again.
        _subscribedHealthStat = null;
        if (Tovikcharacter is not null && _addDamage != null) Tovikcharacter.OnAddDamage -= _addDamage;
    }

    /// <summary>Takes the five stats from the player's stats collection.</summary>
    public void TakeStats()
    {
        var s = playerStats;
        // Without a collection the stats taken earlier stay as they are.
        if (s == null) return;
        healthStat = s.Get(StatNames.Health);
        energyStat = s.Get(StatNames.Energy);
        waterStat = s.Get(StatNames.Water);
        experienceStat = s.Get(StatNames.Experience);
        levelStat = s.Get(StatNames.Level);
    }

    /// <summary>The world entity's damage: dropped while dead or during the tutorial; otherwise into the character's health.</summary>
    public void DoAddDamage(float damage, Vector3 direction, Vector3 position, Transform? attacker, float force, int type)
    {
        if (alreadyDead || !TutorialDone) return;
        if (Exists(sm_healthCharacter))
        {
            // A NaN or infinite force becomes zero, so the hit still costs health but does not
            // push.
            var push = direction.Normalized() * (float.IsFinite(force) ? force : 0f);
            sm_healthCharacter.Damage(damage, position, push);
        }
        // The character's health event normally brings the new value into Vthealth; this check
        // then covers the clamp, death and warnings.
        StatsConditionCheck();
        EventHub.Execute(HubEvents.OnGotDamage);
    }

    // ---- health synchronisation (each side's change event echoes; the copies stop the echo) ----

    public void CharacterHealthAmountChange(float amount)
    {
        // Stored before the stat is set, because the stat's event compares against it. Say health
        // falls from 50 to 40: the stat is set to 40, INVhealthAmountChange sees 40 on both sides
        // and returns.
        sm_characterHealth = amount;
        if (amount == sm_INV_health) return;
        if (healthStat != null) healthStat.Value = amount;
        Vthealth = amount;
        StatsConditionCheck();
    }

    public void INVhealthAmountChange(Stat stat)
    {
        // The mirror case: an item raises the stat to 60, SetHealth(60) makes the character report
        // 60, and that equals this copy, so the exchange ends.
        sm_INV_health = stat.Value;
        if (sm_INV_health == sm_characterHealth) return;
        if (Exists(sm_healthCharacter)) sm_healthCharacter.SetHealth(sm_INV_health);
        Vthealth = sm_INV_health;
        StatsConditionCheck();
    }

    /// <summary>Clamps the vitals at zero, flags death once and shows the low-vitals warnings.</summary>
    public void StatsConditionCheck()
    {
        // A cost may exceed what is left: 3 energy minus 6 gives -3, which becomes 0 in both the
        // field and the stat.
        if (Vtenergy < 0f)
        {
            if (energyStat != null) energyStat.Value = 0f;
            Vtenergy = 0f;
        }
        if (Vtwater < 0f)
        {
            if (waterStat != null) waterStat.Value = 0f;
            Vtwater = 0f;
        }
        if (Vthealth < 0f)
        {
            if (healthStat != null) healthStat.Value = 0f;
            if (Exists(sm_healthCharacter)) sm_healthCharacter.SetHealth(0f);
            Vthealth = 0f;
        }
        // Negative values were set to exactly 0 above, so an equality test is enough.
        if (Vthealth == 0f && !alreadyDead)
        {
            // Set first: zero health kills the character inside the setters below.
            alreadyDead = true;
            // Ends the sprint and swim drains; the water routines are not stopped by death.
            sm_speedChange_used = false;
            sm_swim_used = false;
            if (healthStat != null) healthStat.Value = 0f;
            if (Exists(sm_healthCharacter)) sm_healthCharacter.SetHealth(0f);
        }
        // Evaluated on each check, so a warning also goes away once its value recovers.
        Warn(EnergyLowAnim, Vtenergy < EnergyWarning);
        Warn(WaterLowAnim, Vtwater < WaterWarning);
        Warn(HealthLowAnim, Vthealth < HealthWarning);
    }

    private void Warn(SceneObject? warning, bool shown)
    {
        if (!Exists(warning)) return;
        if (warning.ActiveSelf != shown) warning.SetActive(shown);
        // The pointer comes up with a warning until DeactivateLearnStatsOnce has been called.
        if (shown && !showLearnStatsOnce) SetActive(LearnStatPointer, true);
    }

    // ---- drains ----

    /// <summary>Water use from the game start until the respawn sequence; a running one is replaced, never doubled.</summary>
    public void StartWaterSpent()
    {
        // Set before the restart, since the new routine tests it first.
        sm_waterSpent_used = true;
        Restart(nameof(WaterSpentRoutine), WaterSpentRoutine());
    }

    /// <summary>
    /// Clears the flag alone; a waiting loop ends when its current wait is over, up to
    /// waterSpentTick seconds later.
    /// </summary>
    public void StopWaterSpent() => sm_waterSpent_used = false;

    // One instance per drain: a restart stops the one running, so a quick toggle never drains twice as fast.
    private void Restart(string name, IEnumerator body)
    {
        // While the component is inactive no routine is started or replaced, though the caller's
        // flag stays set.
        if (!IsActiveAndEnabled) return;
        StopRoutine(name);
        StartRoutine(name, body);
    }

    /// <summary>
    /// One charge for sprinting or swimming: paid from energy while there is some, otherwise
    /// counted towards health damage.
    /// </summary>
    private void StaminaTick(float cost)
    {
        if (energyStat != null) Vtenergy = energyStat.Value;
        if (healthStat != null) Vthealth = healthStat.Value;
        if (Vtenergy <= 0f)
        {
            staminaDamageCounter++;
            // Ten empty ticks are free and the eleventh costs health; the count then starts again,
            // so damage comes on one empty tick in eleven.
            if (staminaDamageCounter > StaminaGrace)
            {
                DamageCharacter(cost);
                EventHub.Execute(HubEvents.OnGotDamage);
                staminaDamageCounter = 0;
            }
        }
        else
        {
            // Any energy above zero pays for the whole tick; the shortfall is clamped in
            // StatsConditionCheck, not carried over to health.
            Vtenergy -= cost;
            if (energyStat != null) energyStat.Value = Vtenergy;
            staminaDamageCounter = 0;
        }
        StatsConditionCheck();
    }

    private void DamageCharacter(float amount)
    {
        // Zero position and push: health is lost without a shove to the body.
        if (Exists(sm_healthCharacter)) sm_healthCharacter.Damage(amount, Vector3.Zero, Vector3.Zero);
    }

    public IEnumerator SpeedChangeEnergySpentRoutine()
    {
        while (sm_speedChange_used)
        {
            // Swimming has its own drain and driving costs no energy, so both pause this one. The
            // loop keeps waiting and resumes charging when the conditions hold again.
            if (TutorialDone && Exists(sm_Controller) && sm_Controller.Moving && !sm_swim_used && !sm_drive_used)
            {
                SprintTicks++;
                StaminaTick(speedChangeEnergyCost);
            }
            // The wait follows the charge, so the first tick is not delayed by it.
            yield return new WaitSeconds(energySpentTick);
        }
    }

    public IEnumerator SwimEnergySpentRoutine()
    {
        while (sm_swim_used)
        {
            // Charged only while the body's gravity is off, so the ability alone does not cost
            // energy.
            if (TutorialDone && Exists(sm_Rigidbody) && !sm_Rigidbody.UseGravity)
            {
                SwimTicks++;
                StaminaTick(swimEnergyCost);
            }
            yield return new WaitSeconds(energySpentTick);
        }
    }

    public IEnumerator WaterSpentRoutine()
    {
        while (sm_waterSpent_used)
        {
            if (TutorialDone)
            {
                WaterSpentTicks++;
                // Items may have changed the water stat since the last tick, so it is read before
                // charging.
                if (waterStat != null) Vtwater = waterStat.Value;
                if (Vtwater <= 0f)
                {
                    // Empty water has no grace count: each tick costs health.
                    DamageCharacter(waterSpentCost);
                    EventHub.Execute(HubEvents.OnGotDamage);
                }
                else
                {
                    Vtwater -= waterSpentCost;
                    if (waterStat != null) waterStat.Value = Vtwater;
                }
                StatsConditionCheck();
            }
            yield return new WaitSeconds(waterSpentTick);
        }
    }

    public IEnumerator WaterRestoreRoutine()
    {
        while (sm_waterRestore_used)
        {
            if (TutorialDone)
            {
                WaterRestoreTicks++;
                if (waterStat != null)
                {
                    Vtwater = waterStat.Value;
                    if (Vtwater < waterStat.Max)
                    {
                        waterStat.Value = Vtwater + waterRestoreCost;
                        // Read back so that the field holds what the stat kept after the change,
                        // whatever limit the stat applies.
                        Vtwater = waterStat.Value;
                    }
                }
                StatsConditionCheck();
            }
            yield return new WaitSeconds(waterRestoreTick);
        }
    }

    // ---- abilities ----

    public void OnAbilityStart(CharacterAbility ability)
    {
        if (ability is null) return;
        // Ability names not listed here cost nothing.
        switch (ability.AbilityName)
        {
            case "SpeedChange":
                SetActive(RunLeft, true);
                SetActive(RunRight, true);
                sm_speedChange_used = true;
                Restart(nameof(SpeedChangeEnergySpentRoutine), SpeedChangeEnergySpentRoutine());
                break;
            case "Swim":
                if (Exists(sm_Character)) EventHub.Execute(sm_Character, HubEvents.OnCharacterSwimming, true);
                // Water is not spent while swimming. The routine is stopped as well as its flag
                // cleared, so it does not linger through its wait.
                sm_waterSpent_used = false;
                StopRoutine(nameof(WaterSpentRoutine));
                sm_waterRestore_used = true;
                Restart(nameof(WaterRestoreRoutine), WaterRestoreRoutine());
                // The flag goes up before the restart, because the loop tests it on entry. It also
                // pauses the sprint drain.
                sm_swim_used = true;
                Restart(nameof(SwimEnergySpentRoutine), SwimEnergySpentRoutine());
                break;
            case "Jump":
                // A jump is charged once, without a routine.
                if (TutorialDone) JumpCost();
                break;
        }
    }

    public void OnAbilityStop(CharacterAbility ability)
    {
        if (ability is null) return;
        switch (ability.AbilityName)
        {
            case "SpeedChange":
                sm_speedChange_used = false;
                SetActive(RunLeft, false);
                SetActive(RunRight, false);
                break;
            case "Swim":
                sm_swim_used = false;
                // The restore loop ends at its next check, while water use starts again right away
                // through a fresh routine.
                sm_waterRestore_used = false;
                StartWaterSpent();
                if (Exists(sm_Character)) EventHub.Execute(sm_Character, HubEvents.OnCharacterSwimming, false);
                break;
        }
    }

    /// <summary>
    /// The same rule as StaminaTick with the jump's cost, sharing its counter: nine empty sprint
    /// ticks and two empty jumps reach the eleventh count. Its health loss raises no OnGotDamage
    /// from here.
    /// </summary>
    private void JumpCost()
    {
        if (energyStat != null) Vtenergy = energyStat.Value;
        if (healthStat != null) Vthealth = healthStat.Value;
        if (Vtenergy <= 0f)
        {
            staminaDamageCounter++;
            if (staminaDamageCounter > StaminaGrace)
            {
                DamageCharacter(jumpEnergyCost);
                staminaDamageCounter = 0;
            }
        }
        else
        {
            Vtenergy -= jumpEnergyCost;
            if (energyStat != null) energyStat.Value = Vtenergy;
            staminaDamageCounter = 0;
        }
        StatsConditionCheck();
    }

    public void UpdateDrivingState(bool isDriving) => sm_drive_used = isDriving;

    // ---- death and respawn ----

    /// <summary>Kills the player without losing health: the health kept here returns at the next refresh.</summary>
    public void DieSM()
    {
        if (Exists(sm_Character)) EventHub.Execute(sm_Character, HubEvents.OnAllowGameplayInput, false);
        // Must be kept before the damage below, whose health event overwrites Vthealth.
        sm_health_before_death = Vthealth;
        do_not_substract_health = true;
        DamageCharacter(DieDamage);
    }

    public void OnRespawn()
    {
        // An inactive component runs no routine, so the death flag is cleared at once without the
        // protected time.
        if (!IsActiveAndEnabled) { alreadyDead = false; return; }
        // A second respawn during the wait starts the protected time over.
        StopRoutine(nameof(OnRespawnEnum));
        StartRoutine(nameof(OnRespawnEnum), OnRespawnEnum());
    }

    public IEnumerator OnRespawnEnum()
    {
        yield return new WaitSeconds(invincibleAftyerRespawn);
        // Cleared after the wait; from here damage counts and a new death can be flagged.
        // Abilities left over from before are then stopped and the camera is put in place.
        alreadyDead = false;
        if (Exists(sm_Controller)) sm_Controller.StopAllAbilities();
        if (Exists(m_CameraController)) m_CameraController.ImmediatePosition();
    }

    // ---- copies between the fields, the stats and the character ----

    /// <summary>Copies the current energy, health, water and experience stats into the saved fields; a missing stat keeps its field.</summary>
    public void UpdateStatsBeforeSave()
    {
        // Until the saved values have been pushed into the stats they hold nothing of the player's (zeros):
        // a menu save before the first start keeps the loaded values.
        if (!StatsFilled) return;
        if (energyStat != null) Vtenergy = energyStat.Value;
        if (healthStat != null) Vthealth = healthStat.Value;
        if (waterStat != null) Vtwater = waterStat.Value;
        if (experienceStat != null) Vtexperience = experienceStat.Value;
    }

    /// <summary>Pushes the saved values into the stats (at the player's level), the character and the HUD.</summary>
    public void UpdateGameStatsInAssets()
    {
        if (healthStat == null) TakeStats();
        // From here on UpdateStatsBeforeSave may copy the stats back into the saved fields.
        StatsFilled = healthStat != null;
        // The level is brought into range at both ends before it is used to look up maxima.
        if (Vtlevel < 1) Vtlevel = 1;
        BoundLevel();
        if (experienceStat != null)
        {
            // The level goes first, here and for the vitals, so that the values are set against
            // that level's maxima.
            experienceStat.SetLevel(Vtlevel);
            experienceStat.Value = Vtexperience;
        }
        if (levelStat != null) levelStat.Value = Vtlevel;
        healthStat?.SetLevel(Vtlevel);
        energyStat?.SetLevel(Vtlevel);
        waterStat?.SetLevel(Vtlevel);
        // The maximum is raised before the health is set further down.
        if (healthStat != null && Exists(sm_healthCharacter)) sm_healthCharacter.SetMaxHealth(healthStat.Max);
        if (do_not_substract_health)
        {
            // Puts back the health from before DieSM, and must come before the values are pushed.
            Vthealth = sm_health_before_death;
            do_not_substract_health = false;
        }
        if (healthStat != null) healthStat.Value = Vthealth;
        if (energyStat != null) energyStat.Value = Vtenergy;
        if (waterStat != null) waterStat.Value = Vtwater;
        // Sets the character directly too, so it gets its health even when there is no health stat
        // to raise an event.
        if (Exists(sm_healthCharacter)) sm_healthCharacter.SetHealth(Vthealth);
        WritePoints();
        if (experienceStat != null) SetText(VtexperienceMaxText_left, experienceStat.Max);
        if (healthStat != null) { SetText(HealthMaxText, healthStat.Max); SetText(HealthCharMaxText, healthStat.Max); }
        if (energyStat != null) { SetText(EnergyMaxText, energyStat.Max); SetText(EnergyCharMaxText, energyStat.Max); }
        if (waterStat != null) { SetText(WaterMaxText, waterStat.Max); SetText(WaterCharMaxText, waterStat.Max); }
        SetText(VtlevelText_left, Vtlevel);
    }

    /// <summary>Sets each vital stat to its own value, which raises their change events.</summary>
    public void StatsUpdate()
    {
        if (healthStat != null) healthStat.Value = healthStat.Value;
        if (energyStat != null) energyStat.Value = energyStat.Value;
        if (waterStat != null) waterStat.Value = waterStat.Value;
    }

    public void DeactivateLearnStatsOnce()
    {
        if (showLearnStatsOnce) return;
        SetActive(LearnStatPointer, false);
        showLearnStatsOnce = true;
        // Stored at once, and read again in Awake, so the pointer does not return in a later run.
        Prefs.SetBool(GamePrefs.ShowLearnStatsOnce, true);
        Prefs.Save();
    }

    public void OnLowAmmo()
    {
        if (!IsActiveAndEnabled) return;
        // A new low-ammo event restarts the two seconds, so an earlier routine cannot hide the
        // notice too soon.
        StopRoutine(nameof(OnLowAmmoEnum));
        StartRoutine(nameof(OnLowAmmoEnum), OnLowAmmoEnum());
    }

    public IEnumerator OnLowAmmoEnum()
    {
        SetActive(AmmoLowAnim, true);
        yield return new WaitSeconds(2f);
        SetActive(AmmoLowAnim, false);
    }

    public IEnumerator ShowDriveAdsDelay()
    {
        yield return new WaitSeconds(2f);
        if (Exists(menuManager)) menuManager.ShowAds();
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        // Messages arrive by method name, so renaming one of these methods also changes the
        // message that reaches it.
        switch (name)
        {
            case nameof(DeactivateLearnStatsOnce): DeactivateLearnStatsOnce(); return true;
            case nameof(DeactivateLearnLevelOnce): DeactivateLearnLevelOnce(); return true;
            case nameof(StatsUpdate): StatsUpdate(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    // ---- helpers ----

    private static void SetActive(SceneObject? o, bool on)
    {
        // Skips objects already in the wanted state, so repeated calls do not switch them again.
        if (Exists(o) && o.ActiveSelf != on) o.SetActive(on);
    }

    private static void Play(LegacyAnimation? a)
    {
        if (Exists(a)) a.Play();
    }

    private static void SetText(UIText? t, float value)
    {
        // Shows whole numbers. Halves round to the even neighbour: 20.5 gives 20 and 21.5 gives
        // 22.
        if (Exists(t)) t.Text = MathF.Round(value).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
