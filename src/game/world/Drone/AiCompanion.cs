/*
 * Steers the drone in FixedUpdate and opens its window from taps seen in Update. Hub events decide
 * whom it follows: AttachCharacter takes the hover and look points from the character's AiPoints
 * and stops listening until UnsubscribeCharacter, which halts the steering and listens again.
 * AiWindow shares state with it by writing isSearching and searchFix, which shift the hover target
 * during an expedition. FixedUpdate does nothing until a character with both points has been
 * attached.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>
/// The companion drone: hovers at the character's anchor point facing its look point, flies off to
/// <see cref="escapePoint"/> while the character drives, climbs far above while on an expedition, and once the
/// tutorial is done opens its window when tapped.
/// </summary>
public sealed class AiCompanion : Component
{
    public const string AiTag = "AI";
    public const float EscapeSpeed = 50f;
    public const float FollowGain = 100f;
    public const float SnapDistance = 50f;
    public const float TapDistance = 500f;

    public UIWindow? CompanionWindow;
    public MenuManager? menuManager;
    public StatsManager? statsManager;
    public Vector3 escapePoint;
    public Transform? CompanionPoint, CompanionLookPoint;
    public SceneObject? CompanionLookPointObject;
    public bool characterIsActive;
    public AiPoints? aiPoints;
    public Rigidbody? SelfRigidbody;
    public float distance;
    public bool isSearching;
    public Vector3 searchFix;
    public bool isMenuActive;

    [NotCopied] private Action<SceneObject>? _onAttach;
    [NotCopied] private Action? _onUnsubscribe;
    [NotCopied] private Action<bool>? _onMenu;
    [NotCopied] private bool _attachRegistered;
    [NotCopied] private Camera? _camera;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        _onAttach = AttachCharacter;
        _onUnsubscribe = UnsubscribeCharacter;
        _onMenu = IsMenuActive;
        EventHub.Register(HubEvents.UnsubscribeCharacter, _onUnsubscribe);
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _onAttach);
        _attachRegistered = true;
        EventHub.Register(HubEvents.WindowIsActive, _onMenu);
    }

    protected override void OnDestroy()
    {
        // A null _onAttach means Awake has not run, so there is nothing to unregister;
        // AttachCharacter may already have dropped the attach listener, hence its own flag.
        if (_onAttach is null) return;
        EventHub.Unregister(HubEvents.UnsubscribeCharacter, _onUnsubscribe!);
        if (_attachRegistered) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _onAttach);
        EventHub.Unregister(HubEvents.WindowIsActive, _onMenu!);
    }

    public void AttachCharacter(SceneObject character)
    {
        // Listens for one attach only: later ones are ignored until UnsubscribeCharacter registers
        // the listener again, even when the points turn out to be missing below.
        if (_attachRegistered)
        {
            EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _onAttach!);
            _attachRegistered = false;
        }
        aiPoints = character.GetComponent<AiPoints>();
        if (aiPoints is null || aiPoints.PlayerCompanionPoint is null || aiPoints.PlayerCompanionLookPoint is null)
        {
            Log.Warning($"AiCompanion: {character.Name} has no companion points; the drone stays where it is");
            return;
        }
        CompanionPoint = aiPoints.PlayerCompanionPoint;
        CompanionLookPoint = aiPoints.PlayerCompanionLookPoint;
        CompanionLookPointObject = CompanionLookPoint.GameObject;
        characterIsActive = true;
    }

    public void UnsubscribeCharacter()
    {
        characterIsActive = false;
        // The flag keeps the listener from being registered twice when this event arrives with no
        // character attached.
        if (_attachRegistered || _onAttach is null) return;
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _onAttach);
        _attachRegistered = true;
    }

    public void IsMenuActive(bool active) => isMenuActive = active;

    protected override void FixedUpdate()
    {
        if (!characterIsActive || CompanionPoint is null || CompanionLookPoint is null || !CompanionPoint.IsAlive) return;
        float dt = GameTime.FixedDeltaTime;
        var body = SelfRigidbody;
        // An inactive look point is what switches the drone to its flight towards escapePoint; the
        // body turns kinematic so that physics does not pull against the positions set directly.
        bool away = CompanionLookPointObject is null || !CompanionLookPointObject.ActiveInHierarchy;
        if (Exists(body)) body.IsKinematic = away;
        var t = Transform;
        if (away)
        {
            t.Position = MoveTowards(t.Position, escapePoint, EscapeSpeed * dt);
            t.Rotation = Quaternion.Identity;
            return;
        }
        distance = Vector3.Distance(CompanionPoint.Position, t.Position);
        var local = t.InverseTransformPoint(CompanionLookPoint.Position);
        float angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        // Turns by a share of the remaining yaw, not at a fixed speed: with a 0.02 s step, 90
        // degrees off gives 1.8 degrees now, and the turn slows as it lines up.
        t.Rotation = t.Rotation * Rotation.Euler(0f, angle * dt, 0f);
        var target = CompanionPoint.Position + (isSearching ? searchFix : Vector3.Zero);
        // Velocity grows with the offset: with a 0.02 s step, 1 unit off gives 1 * 0.02 * 100 = 2
        // units per second. distance is measured to the anchor without searchFix, so a drone sent
        // 1000 units up soon passes SnapDistance and is then placed by position, as is one without
        // a body.
        if (distance < SnapDistance && Exists(body)) body.Velocity = (target - t.Position) * dt * FollowGain;
        else t.Position = target - MathX.Forward * dt;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        // Lands exactly on the target when one step reaches it, so it cannot overshoot; the
        // tiny-length test keeps the division away from zero.
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }

    protected override void Update()
    {
        if (!Exists(menuManager) || !menuManager.showHelpOnce || !Input.PointerPressed) return;
        if (!Exists(_camera) || !_camera.IsActiveAndEnabled) _camera = Camera.Main;
        if (_camera is null) return;
        var ray = _camera.PointerRay(Input.PointerPosition);
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, TapDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide)
            && hit.Collider is { } c && c.GameObject.CompareTag(AiTag))
            CallCompanionWindow();
    }

    /// <summary>Opens the drone's window once the game runs, while the character neither drives nor walks.</summary>
    public void CallCompanionWindow()
    {
        if (!Exists(menuManager) || !menuManager.gameHasStarted) return;
        // A missing statsManager skips this check and lets the window open, whereas a missing
        // menuManager blocks it above.
        if (Exists(statsManager) && (statsManager.sm_drive_used || (Exists(statsManager.sm_Controller) && statsManager.sm_Controller.Moving))) return;
        if (Exists(CompanionWindow)) CompanionWindow.Show();
    }
}
