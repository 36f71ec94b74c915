using Island.Engine;
namespace Island.Packages.Character;

/// <summary>
/// The camera's input side: turns the <see cref="CameraController"/> on the same object by the look axes
/// ("Mouse X", "Mouse Y") the window writes while the screen's free area is dragged, and, with
/// <see cref="AutoRotate"/> on, swings the view back behind a moving character when the player does not turn it.
/// </summary>
public class CameraHandler : Component
{
    public string LookXAxis = "Mouse X";
    public string LookYAxis = "Mouse Y";
    /// <summary>The camera follows the character's heading by itself (a player setting).</summary>
    public bool AutoRotate;
    /// <summary>Degrees per second of the automatic swing.</summary>
    public float AutoRotateSpeed = 90f;
    /// <summary>Seconds after the last look input before the automatic swing begins.</summary>
    public float AutoRotateDelay = 1f;

    private CameraController? _controller;
    private float _lastLookTime = float.NegativeInfinity;

    public CameraController? Controller
    {
        get
        {
            if (_controller is null || !_controller.IsAlive) _controller = GameObject.GetComponent<CameraController>();
            return _controller;
        }
    }

    protected override void Awake()
    {
        Input.DeclareAxis(LookXAxis);
        Input.DeclareAxis(LookYAxis);
    }

    protected override void Update()
    {
        var c = Controller;
        if (c == null) return;
        float x = Input.GetAxis(LookXAxis), y = Input.GetAxis(LookYAxis);
        if (x != 0f || y != 0f)
        {
            c.AddLookInput(x, y);
            _lastLookTime = GameTime.UnscaledTime;
        }
        else if (AutoRotate && !c.CharacterHasDied && GameTime.UnscaledTime - _lastLookTime >= AutoRotateDelay)
        {
            var ch = c.Character;
            var move = ch?.GetComponent<RigidbodyCharacterController>();
            if (ch != null && move != null && move.Moving)
            {
                float heading = MathX.Yaw(ch.Transform.Forward);
                // Walking toward the camera must not spin the view around.
                if (MathF.Abs(MathX.DeltaAngle(c.Yaw, heading)) < 135f)
                    c.RotateYawTowards(heading, AutoRotateSpeed * GameTime.DeltaTime);
            }
        }
    }
}
