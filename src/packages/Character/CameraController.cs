using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Character;

/// <summary>
/// The third-person camera on the main camera object: it orbits a pivot above the character by a yaw and
/// a pitch, follows it smoothly and pulls in when terrain or buildings stand between the pivot and the
/// camera. Setting <see cref="Character"/> places it behind the new character and has the camera monitor on
/// the same object raise the global "OnCameraAttachCharacter" inside the setter.
/// </summary>
public class CameraController : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<CameraController> s_enabled = new(2);
        public readonly List<CameraController> s_known = new(2);
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>
    /// Layers that block the view: ground, buildings, the truck and large objects. Water, small objects and
    /// creatures do not: passing them would jerk the view into the character's back.
    /// </summary>
    public const int DefaultCollisionMask = Physics.DefaultRaycastLayers & ~(1 << 4 | 1 << 16 | 1 << 30);

    public float Distance = 5f;
    /// <summary>The nearest the view comes to the pivot, even against a wall: nearer, the helmet fills the screen.</summary>
    public float MinDistance = 1.4f;
    /// <summary>Height of the orbit pivot above the character's origin (its feet).</summary>
    public float PivotHeight = 1.6f;
    /// <summary>Metres the view sits to the character's right (over the shoulder while a tool is held); 0 centres it.</summary>
    public float ShoulderOffset;
    /// <summary>
    /// A tool is in hand: the view comes nearer and its pivot lower, so the screen centre, where the tools
    /// cast, lies on the ground a few metres ahead when looking a little down.
    /// </summary>
    public bool Aiming;
    public float AimDistance = 4f;
    public float AimPivotHeight = 1.3f;
    public float DefaultPitch = 15f;
    public float MinPitch = -35f;
    public float MaxPitch = 70f;
    /// <summary>Player setting scaling the look input.</summary>
    public float RotationSensitivity = 1f;
    /// <summary>Degrees turned per unit of look input at sensitivity 1.</summary>
    public float DegreesPerUnit = 3f;
    /// <summary>How quickly the pivot catches up with the character (per second).</summary>
    public float FollowSharpness = 15f;
    /// <summary>How quickly the camera moves back out after an obstacle cleared (per second).</summary>
    public float ReturnSharpness = 4f;
    public float CollisionRadius = 0.25f;
    public int CollisionMask = DefaultCollisionMask;
    /// <summary>Degrees per second the view circles a dead character.</summary>
    public float DeathOrbitSpeed = 12f;

    private SceneObject? _character;
    private CameraMonitor? _monitor;
    private float _yaw, _pitch;
    private Vector3 _pivot;
    private float _currentDistance;
    private bool _placed;

    private static List<CameraController> s_enabled => S.s_enabled;
    // Every controller that was enabled or given a character, so a disabled one is still found by its character.
    private static List<CameraController> s_known => S.s_known;

    /// <summary>The enabled camera controller enabled most recently, or null.</summary>
    public static CameraController? Current
    {
        get
        {
            for (int i = s_enabled.Count - 1; i >= 0; i--)
                if (s_enabled[i].IsActiveAndEnabled) return s_enabled[i];
            return null;
        }
    }

    /// <summary>The camera controller following <paramref name="character"/>, enabled or not, or null.</summary>
    public static CameraController? ForCharacter(SceneObject? character)
    {
        if (character is null) return null;
        for (int i = s_known.Count - 1; i >= 0; i--)
        {
            var c = s_known[i];
            if (!c.IsAlive) { s_known.RemoveAt(i); continue; }
            if (ReferenceEquals(c._character, character)) return c;
        }
        return null;
    }

    /// <summary>The followed character. Setting it (also to the same one) places the camera behind it and raises "OnCameraAttachCharacter".</summary>
    public SceneObject? Character
    {
        get => _character is not null && _character.IsAlive ? _character : null;
        set
        {
            _character = value;
            CharacterHasDied = false;
            if (!s_known.Contains(this)) s_known.Add(this);
            if (value is not null && value.IsAlive) ImmediatePosition();
            Monitor?.OnCharacterSet(value);
        }
    }

    private CameraMonitor? Monitor
    {
        get
        {
            if (_monitor is null || !_monitor.IsAlive) _monitor = GameObject.GetComponent<CameraMonitor>();
            return _monitor;
        }
    }

    /// <summary>The character has died: the view slowly circles it until it respawns or the flag is cleared.</summary>
    public bool CharacterHasDied { get; set; }

    public float Yaw => _yaw;
    public float Pitch => _pitch;
    /// <summary>The distance in use after collision.</summary>
    public float CurrentDistance => _currentDistance;

    protected override void OnEnable()
    {
        s_enabled.RemoveAll(static c => !c.IsAlive);
        s_known.RemoveAll(static c => !c.IsAlive);
        s_enabled.Remove(this);
        s_enabled.Add(this);
        if (!s_known.Contains(this)) s_known.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy()
    {
        s_enabled.Remove(this);
        s_known.Remove(this);
    }

    /// <summary>Turns the view by look input (the axes "Mouse X" and "Mouse Y"), scaled by the sensitivity.</summary>
    public void AddLookInput(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        float k = DegreesPerUnit * RotationSensitivity;
        _yaw = Rotation.Wrap360(_yaw + x * k);
        _pitch = MathX.Clamp(_pitch - y * k, MinPitch, MaxPitch);
    }

    /// <summary>Turns the yaw toward <paramref name="targetYaw"/> by at most <paramref name="maxDegrees"/>.</summary>
    public void RotateYawTowards(float targetYaw, float maxDegrees)
    {
        float d = MathX.DeltaAngle(_yaw, targetYaw);
        _yaw = Rotation.Wrap360(_yaw + MathX.Clamp(d, -maxDegrees, maxDegrees));
    }

    public void SetOrbit(float yaw, float pitch)
    {
        _yaw = Rotation.Wrap360(yaw);
        _pitch = MathX.Clamp(pitch, MinPitch, MaxPitch);
    }

    /// <summary>Places the camera behind the character at once, without smoothing.</summary>
    public void ImmediatePosition()
    {
        var ch = Character;
        if (ch == null) return;
        _yaw = Rotation.Wrap360(MathX.Yaw(ch.Transform.Forward));
        _pitch = MathX.Clamp(DefaultPitch, MinPitch, MaxPitch);
        _pivot = PivotTarget(ch);
        _currentDistance = Aiming ? AimDistance : Distance;
        Place(snap: true, dt: 0f);
    }

    protected override void LateUpdate()
    {
        var ch = Character;
        if (ch == null) return;
        float dt = GameTime.DeltaTime;
        if (CharacterHasDied) _yaw = Rotation.Wrap360(_yaw + DeathOrbitSpeed * dt);
        if (!_placed) { _pivot = PivotTarget(ch); _currentDistance = Aiming ? AimDistance : Distance; }
        else _pivot = Vector3.Lerp(_pivot, PivotTarget(ch), 1f - MathF.Exp(-FollowSharpness * dt));
        Place(snap: !_placed, dt);
    }

    private Vector3 PivotTarget(SceneObject ch) =>
        ch.Transform.Position + Vector3.UnitY * (Aiming ? AimPivotHeight : PivotHeight) + Vector3.Transform(MathX.Right, Rotation.Euler(0f, _yaw, 0f)) * ShoulderOffset;

    private void Place(bool snap, float dt)
    {
        var rotation = Rotation.Euler(_pitch, _yaw, 0f);
        var back = -Vector3.Transform(MathX.Forward, rotation);
        float wanted = MathF.Max(Aiming ? AimDistance : Distance, MinDistance);
        float allowed = wanted;
        var ch = Character;
        if (Physics.Backend.SphereCast(_pivot, CollisionRadius, back, wanted, CollisionMask, QueryTriggerInteraction.Ignore, ch, out var hit))
            allowed = MathX.Clamp(hit.Distance - 0.05f, MinDistance, wanted);
        // Pull in at once so nothing hides the character; move back out gently.
        if (snap || allowed < _currentDistance) _currentDistance = allowed;
        else _currentDistance = MathX.Lerp(_currentDistance, allowed, 1f - MathF.Exp(-ReturnSharpness * dt));
        Transform.SetPositionAndRotation(_pivot + back * _currentDistance, rotation);
        _placed = true;
    }
}
