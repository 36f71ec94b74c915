using System.Numerics;
using Island.Engine.Events;
using Island.Engine;

namespace Island.Packages.Character;

/// <summary>
/// Feeds the player's input to the character's controller: the touch-control axes ("Horizontal",
/// "Vertical") or WASD/arrow keys as movement relative to the camera, and the abilities' buttons and keys.
/// It obeys "OnAllowGameplayInput"(bool) raised on its character; while input is not allowed, or the
/// handler is disabled, the character gets no movement and its held abilities stop.
/// </summary>
public class CharacterControllerHandler : Component
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    /// <summary>Read WASD and the arrow keys besides the axes.</summary>
    public bool UseKeyboard = true;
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
        if (UseKeyboard)
        {
            if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) x += 1f;
            if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) x -= 1f;
            if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) y += 1f;
            if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) y -= 1f;
        }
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
            bool hasButton = a.InputButton.Length > 0;
            bool hasKey = a.InputKey != Key.None && UseKeyboard;
            if (!hasButton && !hasKey) continue;
            bool held = (hasButton && Input.GetButton(a.InputButton)) || (hasKey && Input.GetKey(a.InputKey));
            bool down = (hasButton && Input.GetButtonDown(a.InputButton)) || (hasKey && Input.GetKeyDown(a.InputKey));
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
