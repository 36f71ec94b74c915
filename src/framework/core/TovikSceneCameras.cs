/*
 * Controls how the player sees and walks through a world: a first-person walker with mouse look,
 * an orbiting camera, and a switch between fixed cameras. The walker splits its work: DoUpdate
 * reads the look, the jump key and landings, while DoFixedUpdate turns input into a velocity and
 * moves the controller. The two meet in m_Jump, m_MoveDir and m_Jumping, and mouse look needs Init
 * before its first LookRotation. The orbit camera recomputes its whole pose in LateUpdate from
 * accumulated angles and an eased distance. The camera switch works from arrays that Start fills.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Animation;
using Island.Engine.Rendering;

namespace Island.Framework.Core;

/// <summary>Mouse look of the first-person walker: the body turns about the vertical, the camera pitches.</summary>
public class TovikMouseLook : TovikDataObject
{
    public float SensitivityX = 2f;
    public float SensitivityY = 2f;
    public bool ClampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool UseSmoothRotation = true;
    public float SmoothRotationSpeed = 5f;
    public float SmoothRotationSpeedMaximum = 25f;
    /// <summary>
    /// Says whether this object manages the cursor at all; m_CursorIsLocked holds the current state
    /// while it does.
    /// </summary>
    public bool LockCursor = true;
    /// <summary>
    /// The rotations the mouse has asked for. Input accumulates here, and the transforms follow at
    /// once or smoothly.
    /// </summary>
    public Quaternion m_CharacterTargetRotation = Quaternion.Identity;
    public Quaternion m_CameraTargetRotation = Quaternion.Identity;
    public bool m_CursorIsLocked = true;

    /// <summary>
    /// Starts the targets from the present pose. Without it they would be identity, and the first
    /// look would pull body and camera away from where they were placed.
    /// </summary>
    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRotation = character.LocalRotation;
        m_CameraTargetRotation = camera.LocalRotation;
    }

    public void LookRotation(Transform? character, Transform? camera)
    {
        if (character == null || camera == null) return;
        // An axis value of 1.5 at sensitivity 2 turns the body by 3 degrees. Only the camera
        // receives the pitch, so looking up or down does not tilt the body.
        m_CharacterTargetRotation *= Rotation.Euler(0f, Input.GetAxis("Mouse X") * SensitivityX, 0f);
        m_CameraTargetRotation *= Rotation.Euler(-Input.GetAxis("Mouse Y") * SensitivityY, 0f, 0f);
        // The target is clamped, not the transform, so mouse travel beyond the limit does not pile
        // up and a move back takes effect at once.
        if (ClampVerticalRotation) m_CameraTargetRotation = ClampRotationAroundXAxis(m_CameraTargetRotation, MinimumX, MaximumX);
        float dt = GameTime.DeltaTime;
        if (UseSmoothRotation)
        {
            // Covers a share of the remaining angle: speed 5 at a frame time of 0.02 gives a tenth
            // per frame.
            character.LocalRotation = Rotation.Slerp(character.LocalRotation, m_CharacterTargetRotation, SmoothRotationSpeed * dt);
            camera.LocalRotation = Rotation.Slerp(camera.LocalRotation, m_CameraTargetRotation, SmoothRotationSpeed * dt);
        }
        else
        {
            character.LocalRotation = m_CharacterTargetRotation;
            camera.LocalRotation = m_CameraTargetRotation;
        }
        UpdateCursorLock();
    }

    public void SetCursorLock(bool value)
    {
        LockCursor = value;
        // Released here because UpdateCursorLock returns early once LockCursor is false, and would
        // leave the cursor captured. Switching the lock on waits for the next update.
        if (!LockCursor) { Cursor.Locked = false; Cursor.Visible = true; }
    }

    public void UpdateCursorLock()
    {
        if (!LockCursor) return;
        // Escape frees the cursor and a released pointer button captures it again; in between the
        // state persists.
        if (Input.GetKeyUp(Key.Escape)) m_CursorIsLocked = false;
        else if (Input.PointerReleased) m_CursorIsLocked = true;
        Cursor.Locked = m_CursorIsLocked;
        Cursor.Visible = !m_CursorIsLocked;
    }

    /// <summary>Clamps the pitch of a rotation about x: pitch = 2 atan(x / w).</summary>
    public static Quaternion ClampRotationAroundXAxis(Quaternion q, float min, float max)
    {
        // W is zero at a half turn, where the division below is impossible, so the rotation is
        // returned unclamped.
        if (q.W == 0f) return q;
        q = new Quaternion(q.X / q.W, q.Y / q.W, q.Z / q.W, 1f);
        // A pure pitch of 120 degrees has x / w = tan 60 = 1.732, which gives 120 here. Limited to
        // 90, X becomes tan 45 = 1, and normalising (1, 0, 0, 1) yields the 90 degree rotation.
        float pitch = 2f * MathX.Rad2Deg * MathF.Atan(q.X);
        pitch = MathX.Clamp(pitch, min, max);
        q.X = MathF.Tan(0.5f * MathX.Deg2Rad * pitch);
        return Quaternion.Normalize(q);
    }
}

/// <summary>
/// A first-person walker for presenting a world: axes to move, mouse look, Space to jump, footsteps, and under
/// the debug switch a flight mode toggled with <see cref="KeyFlightMode"/>.
/// </summary>
public class TovikWorldPlayerController : TovikWorldBehaviour, IControllerHitListener
{
    public bool IsRunning;
    public float WalkSpeed = 3f;
    public float RunSpeed = 7f;
    public float RunstepLenghten = 7f;
    public float JumpSpeed = 20f;
    public float StickToGroundForce = 7f;
    public float GravityMultiplier = 9.82f;
    public TovikMouseLook MouseLook = new();
    /// <summary>
    /// Overwritten by Footsteps on each fixed step from the Interval curve, so a value set by hand
    /// does not last.
    /// </summary>
    public float StepInterval;
    public AnimationCurve Interval = new();
    public List<AudioClip> FootstepSounds = new();
    public AudioClip? JumpSound;
    public AudioClip? LandSound;
    public bool UseDebugMode;
    public Key KeyFlightMode = Key.Q;
    public Key KeyUp = Key.Up;
    public Key KeyDown = Key.Down;
    public int FlightSpeedMultiplier = 10;

    [NotCopied] protected Camera? m_Camera;
    /// <summary>
    /// A jump request, held from the key press in DoUpdate until DoFixedUpdate carries it out on
    /// the ground.
    /// </summary>
    protected bool m_Jump;
    protected float m_YRotation;
    protected Vector2 m_Input;
    protected Vector3 m_MoveDir;
    [NotCopied] protected CharacterController? m_CharacterController;
    protected CollisionFlags m_CollisionFlags;
    protected bool m_PreviouslyGrounded;
    protected Vector3 m_OriginalCameraPosition;
    protected bool m_Jumping;
    [NotCopied] protected AudioSource? m_AudioSource;
    protected bool m_FlightMode;
    protected float m_IntervalTimer;

    public bool FlightMode => m_FlightMode;
    public Vector3 MoveDirection => m_MoveDir;

    protected override void Start()
    {
        // Either component may be missing. Without a controller the walker can still look around
        // but does not move; without an audio source it is silent.
        m_CharacterController = GameObject.GetComponent<CharacterController>();
        m_AudioSource = GameObject.GetComponent<AudioSource>();
        m_Camera = Camera.Main;
        if (m_Camera != null) m_OriginalCameraPosition = m_Camera.Transform.LocalPosition;
        m_Jumping = false;
        if (m_Camera != null) MouseLook.Init(Transform, m_Camera.Transform);
    }

    protected override void DoUpdate()
    {
        if (UseDebugMode && Input.GetKeyUp(KeyFlightMode)) m_FlightMode = !m_FlightMode;
        MouseLook.LookRotation(Transform, m_Camera?.Transform);
        // The press is latched because it is reported for one frame, in which no fixed step need
        // run. Reading the key directly in DoFixedUpdate could miss it.
        if (!m_Jump) m_Jump = Input.GetKeyDown(Key.Space);
        var controller = m_CharacterController;
        if (controller == null) { base.DoUpdate(); return; }
        // True on the frame of touching down: airborne at the last update, grounded now.
        if (!m_PreviouslyGrounded && controller.IsGrounded)
        {
            if (LandSound != null) m_AudioSource?.PlayOneShot(LandSound);
            m_MoveDir.Y = 0f;
            m_Jumping = false;
        }
        // Walking off an edge leaves the downward sticking speed in m_MoveDir. Clearing it starts
        // the fall from 0 instead of -7; a jump is excluded, or its upward speed would be lost.
        if (!controller.IsGrounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
        // Must follow both tests above, which compare the old state with the new one.
        m_PreviouslyGrounded = controller.IsGrounded;
        base.DoUpdate();
    }

    protected override void DoFixedUpdate()
    {
        var controller = m_CharacterController;
        if (controller == null) { base.DoFixedUpdate(); return; }
        float step = GameEngine.Current.Time.FixedDeltaTime;
        m_Input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        float speed = (IsRunning ? RunSpeed : WalkSpeed) * (m_FlightMode ? FlightSpeedMultiplier : 1);
        // Keeps a diagonal from counting more: (1, 1) becomes about (0.707, 0.707).
        if (m_Input.LengthSquared() > 1f) m_Input = Vector2.Normalize(m_Input);

        var desired = Transform.Forward * m_Input.Y + Transform.Right * m_Input.X;
        // Used when the cast below hits nothing; projecting on the plane of the vertical then
        // keeps the movement level.
        var ground = Vector3.UnitY;
        if (Physics.SphereCast(Transform.Position, controller.Radius, MathX.Down, out var hit, controller.Height / 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            ground = hit.Normal;
        // The direction follows the slope at unit length, but just its X and Z are used. Straight
        // up a 30 degree slope at speed 3, the horizontal part is about 2.6.
        desired = MathX.ProjectOnPlane(desired, ground).Normalized();
        m_MoveDir.X = desired.X * speed;
        m_MoveDir.Z = desired.Z * speed;

        // In flight there is no gravity: the up and down keys change the vertical speed by 1 per
        // fixed step while held, and letting go stops it at once.
        if (!m_FlightMode)
        {
            if (controller.IsGrounded)
            {
                // Set anew on each grounded step, so it presses the walker to the ground without
                // building up. A jump has to come after it to replace the value; in the air
                // gravity adds up instead.
                m_MoveDir.Y = -StickToGroundForce;
                if (m_Jump)
                {
                    m_MoveDir.Y = JumpSpeed;
                    if (JumpSound != null) m_AudioSource?.PlayOneShot(JumpSound);
                    m_Jump = false;
                    m_Jumping = true;
                }
            }
            else m_MoveDir += Physics.Gravity * GravityMultiplier * step;
        }
        else if (Input.GetKey(KeyUp)) m_MoveDir.Y += 1f;
        else if (Input.GetKey(KeyDown)) m_MoveDir.Y -= 1f;
        else m_MoveDir.Y = 0f;

        // Move takes a distance, hence the multiplication by the step. The returned flags are kept
        // for OnControllerColliderHit.
        m_CollisionFlags = controller.Move(m_MoveDir * step);
        Footsteps(controller, step);
        MouseLook.UpdateCursorLock();
        base.DoFixedUpdate();
    }

    private void Footsteps(CharacterController controller, float step)
    {
        float speed = controller.Velocity.Length();
        if (speed == 0f && (m_Input.X == 0f || m_Input.Y == 0f)) speed = 0f;
        m_IntervalTimer += step;
        // The pace depends on the actual speed through the curve. An empty curve gives 0, which
        // means no footsteps and a stopped audio source.
        StepInterval = Interval.Length > 0 ? Interval.Evaluate(speed) : 0f;
        if (StepInterval > 0f)
        {
            if (m_IntervalTimer <= StepInterval) return;
            if (controller.IsGrounded && FootstepSounds.Count > 0 && m_AudioSource != null)
                m_AudioSource.PlayOneShot(FootstepSounds[Rng.Range(0, FootstepSounds.Count)], 1f);
            // The timer restarts even if no sound was played, in the air for example, so missed
            // steps are not made up on landing.
            m_IntervalTimer = 0f;
        }
        else m_AudioSource?.Stop();
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Contact from below alone is the ground being stood on, which must not be pushed; below
        // combined with sides goes on.
        if (m_CollisionFlags == CollisionFlags.Below) return;
        var body = hit.Collider.AttachedRigidbody;
        if (body == null || body.IsKinematic || m_CharacterController == null) return;
        // The impulse is a tenth of the walker's velocity and acts at the point of contact, so an
        // off-centre hit can also spin the body.
        body.AddForceAtPosition(m_CharacterController.Velocity * 0.1f, hit.Point, ForceMode.Impulse);
    }
}

/// <summary>A camera orbiting a target: drag to turn, wheel to zoom, and a slow turn of its own when left idle.</summary>
public class TovikSmoothCameraOrbit : TovikWorldBehaviour
{
    public Transform? CameraTarget;
    public Vector3 CameraTargetOffset;
    public float Distance = 5f;
    public float DistanceMaximum = 100f;
    public float MaxDistance = 20f;
    public float MinDistance = 0.6f;
    /// <summary>
    /// At 0 the pivot sits exactly on the target; above 0 it trails behind, faster with higher
    /// values.
    /// </summary>
    public float FollowSpeed;
    public float HorizontalSpeed = 200f;
    public float VerticalSpeed = 200f;
    public int VerticalMinLimit = -80;
    public int VerticalMaxLimit = 80;
    public int ZoomRate = 40;
    public float ZoomDampening = 5f;
    /// <summary>
    /// Idle time before the camera turns by itself, on the scale of m_IdleTimer; 0 switches the
    /// turning off.
    /// </summary>
    public float AutoRotate = 1f;
    public float AutoRotateSpeed = 0.1f;

    protected float m_HorizontalAngle, m_VerticalAngle;
    protected float m_CurrentDistance, m_DesiredDistance;
    protected Quaternion m_CurrentRotation, m_DesiredRotation, m_Rotation;
    protected Vector3 m_Position, m_PivotPosition;
    protected float m_IdleTimer, m_IdleSmooth;
    /// <summary>
    /// The entity drawn at random when no usable CameraTarget is set.
    /// </summary>
    [NotCopied] private Transform? _chosen;
    private bool _initialised;

    public float CurrentDistance => m_CurrentDistance;
    public float DesiredDistance => m_DesiredDistance;
    public float HorizontalAngle => m_HorizontalAngle;
    public float IdleSmooth => m_IdleSmooth;

    /// <summary>
    /// Enabling again also runs Init, so the zoom returns to Distance whenever a target is
    /// available.
    /// </summary>
    protected override void OnEnable() => Init();
    protected override void Start() => Init();

    /// <summary>The target: the set one while active, else one entity drawn once and kept while it lives.</summary>
    public Transform? Target
    {
        get
        {
            if (CameraTarget != null && CameraTarget.IsAlive && CameraTarget.GameObject.ActiveInHierarchy) return CameraTarget;
            // A drawn entity that is merely inactive gives null rather than a new draw, so the
            // camera waits for it instead of jumping to another one. Only a dead one is replaced.
            if (_chosen != null && _chosen.IsAlive) return _chosen.GameObject.ActiveInHierarchy ? _chosen : null;
            var entities = SceneObject.FindAllOfType<TovikWorldEntity>();
            _chosen = entities.Length == 0 ? null : entities[Rng.Range(0, entities.Length)].Transform;
            return _chosen;
        }
    }

    public void Init()
    {
        var target = Target;
        // Leaves _initialised unset, so LateUpdate tries again once a target appears.
        if (target == null) return;
        m_CurrentDistance = m_DesiredDistance = Distance;
        m_Rotation = m_CurrentRotation = m_DesiredRotation = Transform.Rotation;
        m_HorizontalAngle = MathX.Angle(MathX.Right, Transform.Right);
        m_VerticalAngle = MathX.Angle(MathX.Up, Transform.Up);
        m_PivotPosition = target.Position;
        // The offset is inside the bracket and therefore subtracted: with an offset of (0, -1, 0)
        // the camera sits one unit higher.
        m_Position = target.Position - (Vector3.Transform(MathX.Forward, m_Rotation) * m_CurrentDistance + CameraTargetOffset);
        _initialised = true;
    }

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null) return;
        if (!_initialised) Init();
        float dt = GameTime.DeltaTime;
        if (Input.PointerHeld)
        {
            // At speed 200 an axis value of 1 turns by 200 * 0.02 = 4 degrees, whatever the frame
            // time.
            m_HorizontalAngle += Input.GetAxis("Mouse X") * HorizontalSpeed * 0.02f;
            m_VerticalAngle -= Input.GetAxis("Mouse Y") * VerticalSpeed * 0.02f;
            m_VerticalAngle = MathTools.ClampAngle360(m_VerticalAngle, VerticalMinLimit, VerticalMaxLimit);
            m_IdleTimer = 0f;
            m_IdleSmooth = 0f;
        }
        else
        {
            // Counts frames, not seconds: with AutoRotate at 1 the turning begins after about 50
            // idle frames.
            m_IdleTimer += 0.02f;
            if (AutoRotate > 0f && m_IdleTimer > AutoRotate)
            {
                // The gain grows with the value itself: the first step adds 0.0001, and full speed
                // takes roughly 790 frames, so the turn sets in gently. At full speed the next
                // line gives 200 * 0.1 = 20 degrees per second.
                m_IdleSmooth = MathX.Clamp01(m_IdleSmooth + (m_IdleSmooth + 0.02f) * 0.005f);
                m_HorizontalAngle += m_IdleSmooth * HorizontalSpeed * AutoRotateSpeed * dt;
            }
        }

        m_DesiredRotation = Rotation.Euler(m_VerticalAngle, m_HorizontalAngle, 0f);
        m_CurrentRotation = Transform.Rotation;
        // With a dampening of 5 a tenth of the gap is closed per frame. The position below uses
        // this eased rotation, not the desired one, so view direction and place stay in step.
        m_Rotation = Rotation.Lerp(m_CurrentRotation, m_DesiredRotation, ZoomDampening * 0.02f);
        Transform.Rotation = m_Rotation;

        // The zoom step scales with the distance: an axis value of 0.1 at distance 5 moves by 0.1
        // * 0.02 * 40 * 5 = 0.4, and at distance 10 by twice that.
        m_DesiredDistance -= Input.GetAxis("Mouse ScrollWheel") * 0.02f * ZoomRate * MathF.Abs(m_DesiredDistance);
        m_DesiredDistance = MathX.Clamp(m_DesiredDistance, MinDistance, MaxDistance);
        m_CurrentDistance = MathX.Lerp(m_CurrentDistance, m_DesiredDistance, ZoomDampening * 0.02f);

        // The clamp keeps a long frame from carrying the pivot past the target.
        m_PivotPosition = FollowSpeed > 0f ? Vector3.Lerp(m_PivotPosition, target.Position, MathX.Clamp01(FollowSpeed * dt)) : target.Position;
        m_Position = m_PivotPosition - (Vector3.Transform(MathX.Forward, m_Rotation) * m_CurrentDistance + CameraTargetOffset);
        Transform.Position = m_Position;
    }
}

/// <summary>Switches between up to ten cameras with the digit keys, and toggles a map camera.</summary>
public class TovikCameraSwitch : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public TovikCameraSwitch? s_Instance;
        /// <summary>
        /// True after a search without result; s_SearchedScene tells for which scene that result
        /// holds.
        /// </summary>
        public bool s_Searched;
        public Scene? s_SearchedScene;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref TovikCameraSwitch? s_Instance => ref S.s_Instance;
    private static ref bool s_Searched => ref S.s_Searched;
    private static ref Scene? s_SearchedScene => ref S.s_SearchedScene;

    public SceneObject? MapCamera;
    public Key MapCameraKey = Key.Alpha1;
    public int DefaultCamera;
    public SceneObject? Camera1, Camera2, Camera3, Camera4, Camera5, Camera6, Camera7, Camera8, Camera9, Camera0;
    public Key CameraKey1 = Key.Alpha1, CameraKey2 = Key.Alpha2, CameraKey3 = Key.Alpha3, CameraKey4 = Key.Alpha4, CameraKey5 = Key.Alpha5,
        CameraKey6 = Key.Alpha6, CameraKey7 = Key.Alpha7, CameraKey8 = Key.Alpha8, CameraKey9 = Key.Alpha9, CameraKey0 = Key.Alpha0;
    /// <summary>
    /// Slots follow the digit row: index 0 is Camera1 and index 9 is Camera0. DefaultCamera and
    /// SwitchCamera use these indices, not the digits.
    /// </summary>
    [NotCopied] public SceneObject?[] m_CameraObjects = new SceneObject?[10];
    [NotCopied] private Key[] _keys = [];

    /// <summary>The scene's camera switch: found once, and an absent one stays absent until another scene loads.</summary>
    public static TovikCameraSwitch? Instance
    {
        get
        {
            if (s_Instance != null && s_Instance.IsAlive) return s_Instance;
            var scene = GameEngine.HasCurrent ? GameEngine.Current.ActiveScene : null;
            // Spares repeated scene searches when there is no switch. One created later is still
            // found, because its Awake enters it in s_Instance, which is tested first.
            if (s_Searched && ReferenceEquals(scene, s_SearchedScene)) return null;
            var all = SceneObject.FindAllOfType<TovikCameraSwitch>();
            s_Instance = all.Length > 0 ? all[0] : null;
            s_Searched = s_Instance == null;
            s_SearchedScene = scene;
            return s_Instance;
        }
    }

    protected override void Awake()
    {
        // The first living switch keeps its place; later ones do not replace it.
        if (s_Instance == null || !s_Instance.IsAlive) s_Instance = this;
    }

    protected override void Start()
    {
        // Until this runs the slots are null and the key list is empty, so the digit keys have no
        // effect.
        m_CameraObjects = [Camera1, Camera2, Camera3, Camera4, Camera5, Camera6, Camera7, Camera8, Camera9, Camera0];
        _keys = [CameraKey1, CameraKey2, CameraKey3, CameraKey4, CameraKey5, CameraKey6, CameraKey7, CameraKey8, CameraKey9, CameraKey0];
        SwitchCamera(DefaultCamera);
    }

    public void SwitchCamera(int index)
    {
        // Visits all slots, so an index outside the range switches every camera off.
        for (int i = 0; i < m_CameraObjects.Length; i++)
        {
            var o = m_CameraObjects[i];
            if (o == null || !o.IsAlive) continue;
            o.SetActive(true);
            // A camera on the object itself goes before one on a child. An object without either
            // is reported, but still shown or hidden with its slot.
            var cam = o.GetComponent<Camera>() ?? o.GetComponentInChildren<Camera>(true);
            if (cam == null) Log.Warning($"Camera switch: \"{o.Name}\" has no camera.");
            if (i == index)
            {
                if (cam != null) cam.Enabled = true;
            }
            else
            {
                if (cam != null) cam.Enabled = false;
                o.SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        // The lowest slot wins when several keys are held, and the return skips the map key for
        // that frame. Holding a key repeats the same switch.
        for (int i = 0; i < _keys.Length; i++)
            if (Input.GetKey(_keys[i])) { SwitchCamera(i); return; }
        if (Input.GetKeyDown(MapCameraKey)) ToggleMap();
    }

    public void ToggleMap()
    {
        if (MapCamera == null) return;
        var cam = MapCamera.GetComponent<Camera>() ?? MapCamera.GetComponentInChildren<Camera>(true);
        if (cam == null) return;
        // The map counts as shown only if both its camera and its object are on; any mixed state
        // is turned fully on first.
        if (cam.Enabled && MapCamera.ActiveSelf) { cam.Enabled = false; MapCamera.SetActive(false); }
        else { MapCamera.SetActive(true); cam.Enabled = true; }
    }
}
