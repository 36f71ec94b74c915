using System.Numerics;
using Island.Engine.Events;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Character;

/// <summary>What happens when a character's health is used up: (health, position, force, attacker).</summary>
public delegate void CharacterDieHandler(CharacterHealth health, Vector3 position, Vector3 force, SceneObject? attacker);

/// <summary>
/// The character's health. Damage and set operations raise "OnHealthAmountChange"(float) on the character
/// when the amount changes; reaching zero runs the die operation. The die operation hands the death to
/// <see cref="DieHook"/> when one is set (the game shows its death page first) and otherwise processes it at
/// once. Processing kills the character: its abilities stop, it no longer moves, "OnDeath" is raised and its
/// respawner brings it back later. Damage is ignored while dead, while a death waits to be processed, and
/// for <see cref="InvincibleAfterRespawn"/> seconds after a respawn.
/// </summary>
public class CharacterHealth : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public CharacterDieHandler? DieHook;
        public readonly List<CharacterHealth> s_listening = new();
        public CharacterHealth[] s_snapshot = new CharacterHealth[4];
    }

    private static State S => EngineServices.Current.Get<State>();

    public float MaxHealth = 100f;
    /// <summary>Seconds after a respawn during which damage is ignored.</summary>
    public float InvincibleAfterRespawn = 2f;
    /// <summary>Ignores all damage.</summary>
    public bool Invincible;
    /// <summary>Push a non-kinematic body by the damage force.</summary>
    public bool ApplyDamageForce = true;

    private float _health = 100f;
    private bool _healthSet;
    private float _invincibleUntil = float.NegativeInfinity;
    private bool _listening;

    /// <summary>
    /// Replaces the die operation for every character (the game opens its death page and processes the
    /// death later through <see cref="ProcessPendingDeaths"/>). Null: the death is processed at once.
    /// </summary>
    public static CharacterDieHandler? DieHook { get => S.DieHook; set => S.DieHook = value; }

    private static List<CharacterHealth> s_listening => S.s_listening;
    private static ref CharacterHealth[] s_snapshot => ref S.s_snapshot;

    public float Health => _health;
    /// <summary>The death has been processed; cleared by a respawn.</summary>
    public bool IsDead { get; private set; }
    /// <summary>Health ran out and the death waits to be processed.</summary>
    public bool DeathPending { get; private set; }
    public bool IsInvincible => Invincible || (GameEngine.HasCurrent && GameTime.Time < _invincibleUntil);

    public Vector3 LastDamagePoint { get; private set; }
    public Vector3 LastDamageForce { get; private set; }
    public SceneObject? LastAttacker { get; private set; }

    protected override void Awake()
    {
        if (!(MaxHealth > 0f)) MaxHealth = 1f;
        _health = _healthSet ? Math.Clamp(_health, 0f, MaxHealth) : MaxHealth;
    }

    // From the first frame until destroyed the health hears the game's death processing.
    protected override void Start()
    {
        if (_listening) return;
        s_listening.RemoveAll(static h => !h.IsAlive || !GameEngine.HasCurrent || !ReferenceEquals(h.GameObject.GameEngine, GameEngine.Current));
        s_listening.Add(this);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        s_listening.Remove(this);
        _listening = false;
    }

    /// <summary>
    /// Processes the pending death of every listening health with these values. The game calls this from
    /// its bus event PlayerDeath (once its death page closes). Healths without a pending death ignore it.
    /// </summary>
    public static void ProcessPendingDeaths(Vector3 position, Vector3 force, SceneObject? attacker)
    {
        int n = s_listening.Count;
        if (n == 0) return;
        if (s_snapshot.Length < n) s_snapshot = new CharacterHealth[Math.Max(n, s_snapshot.Length * 2)];
        s_listening.CopyTo(s_snapshot);
        for (int i = 0; i < n; i++)
        {
            var h = s_snapshot[i];
            s_snapshot[i] = null!;
            if (h is null || !h.IsAlive || !h.DeathPending) continue;
            if (!GameEngine.HasCurrent || !ReferenceEquals(h.GameObject.GameEngine, GameEngine.Current)) continue;
            h.ProcessDeath(position, force, attacker);
        }
    }

    /// <summary>Deals damage at a point with a force; false when it was ignored.</summary>
    public bool Damage(float amount, Vector3 point, Vector3 force, SceneObject? attacker = null)
    {
        if (!(amount > 0f)) return false; // also NaN: damage never heals
        if (IsDead || DeathPending || IsInvincible) return false;
        LastDamagePoint = point;
        LastDamageForce = force;
        LastAttacker = attacker;
        if (ApplyDamageForce && IsFinite(force) && force.LengthSquared() > 0f && GameObject.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            if (IsFinite(point) && point != Vector3.Zero) body.AddForceAtPosition(force, point, ForceMode.Impulse);
            else body.AddForce(force, ForceMode.Impulse);
        }
        ChangeHealth(_health - amount);
        return true;
    }

    /// <summary>Sets the current amount (clamped to 0..maximum); zero kills.</summary>
    public void SetHealth(float amount)
    {
        if (float.IsNaN(amount)) return;
        ChangeHealth(amount);
    }

    /// <summary>Sets the maximum (at least a tiny positive amount); the current amount is kept within it.</summary>
    public void SetMaxHealth(float maximum)
    {
        if (float.IsNaN(maximum) || maximum <= 0f) return;
        MaxHealth = maximum;
        if (_health > maximum) ChangeHealth(maximum);
    }

    private void ChangeHealth(float amount)
    {
        amount = Math.Clamp(amount, 0f, MaxHealth);
        _healthSet = true;
        if (amount == _health)
        {
            if (amount <= 0f && !IsDead && !DeathPending) Die(LastDamagePoint, LastDamageForce, LastAttacker);
            return;
        }
        _health = amount;
        EventHub.Execute(GameObject, CharacterEvents.HealthAmountChange, amount);
        if (_health <= 0f && !IsDead && !DeathPending) Die(LastDamagePoint, LastDamageForce, LastAttacker);
    }

    /// <summary>The die operation: hands the death to <see cref="DieHook"/>, or processes it at once without one.</summary>
    public void Die(Vector3 position, Vector3 force, SceneObject? attacker)
    {
        if (IsDead || DeathPending) return;
        DeathPending = true;
        var hook = DieHook;
        if (hook == null) { ProcessDeath(position, force, attacker); return; }
        try { hook(this, position, force, attacker); }
        catch (Exception e) { Log.Error($"Die hook failed on '{GameObject.Name}': {e}"); }
    }

    public void ProcessDeath() => ProcessDeath(LastDamagePoint, LastDamageForce, LastAttacker);

    /// <summary>Kills the character now: raises "OnDeath" on it and lets its respawner bring it back.</summary>
    public void ProcessDeath(Vector3 position, Vector3 force, SceneObject? attacker)
    {
        if (IsDead || !IsAlive) return;
        DeathPending = false;
        IsDead = true;
        if (_health > 0f)
        {
            _health = 0f;
            EventHub.Execute(GameObject, CharacterEvents.HealthAmountChange, 0f);
        }
        LastDamagePoint = position;
        LastDamageForce = force;
        LastAttacker = attacker;
        if (GameObject.GetComponent<RigidbodyCharacterController>() is { } controller)
        {
            controller.StopAllAbilities();
            controller.StopMovement();
            controller.MovementLocked = true;
        }
        EventHub.Execute(GameObject, CharacterEvents.Death);
        if (GameObject.GetComponent<CharacterRespawner>() is { } respawner) respawner.ScheduleRespawn();
    }

    /// <summary>Back to life at full health with the invincibility of a respawn (the respawner calls it).</summary>
    public void Revive()
    {
        IsDead = false;
        DeathPending = false;
        _invincibleUntil = GameTime.Time + MathF.Max(0f, InvincibleAfterRespawn);
        if (GameObject.GetComponent<RigidbodyCharacterController>() is { } controller) controller.MovementLocked = false;
        if (_health != MaxHealth)
        {
            _health = MaxHealth;
            EventHub.Execute(GameObject, CharacterEvents.HealthAmountChange, _health);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
