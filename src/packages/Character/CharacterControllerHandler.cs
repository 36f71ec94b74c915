using System.Numerics;
using Island.Engine.Events;
using Island.Engine;

namespace Island.Packages.Character;

/// <summary>
/// Feeds the player's input to the character's controller: the axes "Horizontal" and "Vertical" as
/// movement relative to the camera, and the abilities' buttons (the input layer maps keys onto both).
/// It obeys "OnAllowGameplayInput"(bool) raised on its character; while input is not allowed, or the
/// handler is disabled, the character gets no movement and its held abilities stop.
/// </summary>
public class CharacterControllerHandler : Component
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    /// <summary>The view movement is relative to; the attached camera's when null.</summary>
    public Transform? View;

    private RigidbodyCharacterController? _controller;
    private Action<bool>? _onAllowInput;
    private bool _registered;

    /// <summary>Gameplay input is on (switched by "OnAllowGameplayInput").</summary>
    public bool AllowGameplayInput { get; private set; } = true;

    public RigidbodyCharacterController? Controller
    {
        get
        {
            if (_controller is null || !_controller.IsAlive) _controller = GameObject.GetComponent<RigidbodyCharacterController>();
            return _controller;
        }
    }

    protected override void Awake()
    {
        Input.DeclareAxis(HorizontalAxis);
        Input.DeclareAxis(VerticalAxis);
        // Registered for the object's whole life: the switch must be heard while the handler is disabled too.
        _onAllowInput = SetAllowGameplayInput;
        EventHub.Register(GameObject, CharacterEvents.AllowGameplayInput, _onAllowInput);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered && _onAllowInput != null) EventHub.Unregister(GameObject, CharacterEvents.AllowGameplayInput, _onAllowInput);
        _registered = false;
    }

    protected override void OnDisable() => ReleaseInput();

    /// <summary>Turns gameplay input on or off.</summary>
    public void SetAllowGameplayInput(bool allowed)
    {
        AllowGameplayInput = allowed;
        if (!allowed) ReleaseInput();
    }

    /// <summary>The movement axes this frame (stick or keys), length at most 1.</summary>
    public Vector2 ReadMoveAxes()
    {
        float x = Input.GetAxis(HorizontalAxis), y = Input.GetAxis(VerticalAxis);
        var v = new Vector2(MathX.Clamp(x, -1f, 1f), MathX.Clamp(y, -1f, 1f));
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    protected override void Update()
    {
        var c = Controller;
        if (c == null || !AllowGameplayInput) return;

        var view = View;
        if (view is null || !view.IsAlive) view = CameraController.ForCharacter(GameObject)?.Transform;
        c.SetMoveInput(ReadMoveAxes(), view);

        var abilities = c.Abilities;
        for (int i = 0; i < abilities.Count; i++)
        {
            var a = abilities[i];
            if (a.InputButton.Length == 0) continue;
            bool held = Input.GetButton(a.InputButton);
            bool down = Input.GetButtonDown(a.InputButton);
            if (!a.IsActive)
            {
                if ((a.StartType == AbilityStartType.ButtonDown && down) || (a.StartType == AbilityStartType.ButtonHeld && held))
                    c.TryStartAbility(a);
            }
            else if (a.StopType == AbilityStopType.ButtonUp && !held)
            {
                c.TryStopAbility(a);
            }
        }
    }

    private void ReleaseInput()
    {
        var c = Controller;
        if (c == null) return;
        c.SetMoveDirection(Vector3.Zero);
        var abilities = c.Abilities;
        for (int i = abilities.Count - 1; i >= 0; i--)
        {
            var a = abilities[i];
            if (a.IsActive && a.StopType == AbilityStopType.ButtonUp) c.TryStopAbility(a, force: true);
        }
    }
}
