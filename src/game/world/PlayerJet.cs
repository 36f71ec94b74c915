using System.Collections;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Packages.Character;

namespace Island.Game.World;

/// <summary>
/// The suit's two jets: on when a jump or a fall starts on its own character, off at the first
/// grounded check (every 0.1 s) once 0.5 s have passed since the last of them started.
/// </summary>
public sealed class PlayerJet : Component
{
    public const float FirstCheck = 0.5f;
    public const float CheckEvery = 0.1f;

    public SceneObject? Jet1, Jet2;
    [NotCopied] public RigidbodyCharacterController? rigidbodyCharacterController;

    [NotCopied] private Action<CharacterAbility>? _onAbilityStart;
    [NotCopied] private bool _registered;
    // Waits are reused: the routine restarts at every jump and fall.
    [NotCopied] private WaitSeconds? _first, _every;

    protected override void Awake() => _onAbilityStart = OnAbilityStart;

    protected override void Start() => rigidbodyCharacterController = GetComponent<RigidbodyCharacterController>();

    protected override void OnEnable()
    {
        SetJets(false);
        if (!_registered && _onAbilityStart != null)
        {
            EventHub.Register(GameObject, HubEvents.OnAbilityStart, _onAbilityStart);
            _registered = true;
        }
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (_registered && _onAbilityStart != null) EventHub.Unregister(GameObject, HubEvents.OnAbilityStart, _onAbilityStart);
        _registered = false;
    }

    public void OnAbilityStart(CharacterAbility ability)
    {
        if (ability == null || (ability.AbilityName != FallAbility.DefaultName && ability.AbilityName != JumpAbility.DefaultName)) return;
        StopRoutine(nameof(JetActivatorEnum));
        SetJets(true);
        StartRoutine(nameof(JetActivatorEnum), JetActivatorEnum());
    }

    public IEnumerator JetActivatorEnum()
    {
        yield return _first ??= new WaitSeconds(FirstCheck);
        while (true)
        {
            var c = rigidbodyCharacterController;
            if (c == null || c.Grounded)
            {
                SetJets(false);
                yield break;
            }
            yield return _every ??= new WaitSeconds(CheckEvery);
        }
    }

    /// <summary>Both jets are on.</summary>
    public bool JetsOn => Exists(Jet1) && Jet1.ActiveSelf && Exists(Jet2) && Jet2.ActiveSelf;

    private void SetJets(bool on)
    {
        if (Exists(Jet1) && Jet1.ActiveSelf != on) Jet1.SetActive(on);
        if (Exists(Jet2) && Jet2.ActiveSelf != on) Jet2.SetActive(on);
    }
}
