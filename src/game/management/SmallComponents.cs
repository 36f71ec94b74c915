/*
 * Runs small scene behaviours that work apart from one another: a window background, a delayed
 * help button, a confirmation event, scrolling water textures, a hot-line label and a laser beam.
 * Several look up a neighbouring component in Awake or Start and then act on engine callbacks,
 * window events or messages sent by name. The laser has the longest path: Update or the pool's
 * OnSpawned calls Raycast, which sets the beam length, line end, impact and muzzle points and
 * keeps the hit body for a later ApplyForce.
 */
using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Packages.Character;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>A window background that plays its interlaced animation as its window shows and hides.</summary>
public sealed class BackgroundController : Component
{
    /// <summary>
    /// Awake looks the animation up only while this is null, so a value assigned earlier is kept.
    /// </summary>
    [NotCopied] public LegacyAnimation? animationBg;
    /// <summary>
    /// The delegates are kept so that OnDestroy removes the same instances Awake added; a lambda
    /// written again there would not match them.
    /// </summary>
    [NotCopied] private Action<UIWindow>? _shown, _hidden;
    [NotCopied] private UIWindow? _window;

    protected override void Awake()
    {
        animationBg ??= GetComponent<LegacyAnimation>();
        _window = GetComponent<UIWindow>();
        // Without a window nothing is subscribed, and OnDestroy stops at the same null test.
        if (_window == null) return;
        _hidden = _ => animationBg?.Play("interlaced_off");
        _shown = _ => animationBg?.Play("interlaced_on");
        _window.Hidden += _hidden;
        _window.Shown += _shown;
    }

    protected override void OnDestroy()
    {
        if (_window == null) return;
        _window.Hidden -= _hidden;
        _window.Shown -= _shown;
    }
}

/// <summary>Keeps its button disabled for a few seconds after it first shows.</summary>
public sealed class DelayOnBtnHelp : Component
{
    [NotCopied] public UIButton? button;
    public float buttonDelay = 3f;

    protected override void Start()
    {
        button = GetComponent<UIButton>();
        if (button == null) return;
        // Disabled before the routine starts, so the button cannot be pressed during the wait.
        button.Interactable = false;
        StartRoutine(nameof(DellayButtonEnum), DellayButtonEnum());
    }

    public IEnumerator DellayButtonEnum()
    {
        yield return new WaitSeconds(buttonDelay);
        // The button may have been destroyed during the wait, hence the second test after it.
        if (button != null && button.IsAlive) button.Interactable = true;
    }
}

/// <summary>A scene button's confirmation, raised as "DialogIsConfirmed".</summary>
public sealed class DialogCaller : Component
{
    public void CallDialogAfterConfirmed() => EventHub.Execute(HubEvents.DialogIsConfirmed);

    /// <summary>
    /// Messages arrive by method name. True marks this one as handled; other names go on to the
    /// base class.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name != nameof(CallDialogAfterConfirmed)) return base.ReceiveMessage(name, arg);
        CallDialogAfterConfirmed();
        return true;
    }
}

/// <summary>A training-zone trigger that only recognises the player.</summary>
public sealed class ActivateTrainigZone : Component, ITriggerListener
{
    public bool VantrelDebugMode;
    public MenuManager? menuManager;
    public void OnTriggerEnter(Collider other) => _ = other.GameObject.CompareTag("Player");
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) => _ = other.GameObject.CompareTag("Player");
}

/// <summary>A marker component without behaviour.</summary>
public sealed class Tile : Component { }

/// <summary>Scrolls the water material's two textures and two bump maps by their speeds.</summary>
public sealed class Animate : Component
{
    /// <summary>
    /// These names must match the texture properties of the material's shader.
    /// </summary>
    private const string Texture1 = "_Texture1", Texture2 = "_Texture2", BumpMap1 = "_BumpMap1", BumpMap2 = "_BumpMap2";
    public Vector2 texture1Speed, texture2Speed, bumpMap1Speed, bumpMap2Speed;
    /// <summary>
    /// Results, not settings: Update overwrites them with speed times game time.
    /// </summary>
    public Vector2 texture1UV, texture2UV, bumpMap1UV, bumpMap2UV;
    public Vector2 distortSpeed, distort1Speed, distort2Speed, distortUV, distort1UV, distort2UV;
    [NotCopied] public Renderer? rend;

    protected override void Start() => rend = GetComponent<Renderer>();

    protected override void Update()
    {
        // Offsets come from the absolute time, not from added frame steps, so frame rate does not
        // alter them: a speed of 0.1 at 30 s gives an offset of 3.
        float t = GameTime.Time;
        texture1UV = texture1Speed * t;
        texture2UV = texture2Speed * t;
        bumpMap1UV = bumpMap1Speed * t;
        bumpMap2UV = bumpMap2Speed * t;
        if (rend == null) return;
        var m = rend.SharedMaterial;
        m.SetTextureOffset(Texture1, texture1UV);
        m.SetTextureOffset(Texture2, texture2UV);
        m.SetTextureOffset(BumpMap1, bumpMap1UV);
        m.SetTextureOffset(BumpMap2, bumpMap2UV);
    }
}

/// <summary>The customer-service label: shown only when the publisher's placement "100" reads 2 or 3.</summary>
#pragma warning disable CS8981 // the scene names this component so
public sealed class kefu : Component
#pragma warning restore CS8981
{
    /// <summary>The hot-line text of the publisher (a setting of this edition).</summary>
    public string HotlineText = "客服热线";
    [NotCopied] public UIText? _text;

    protected override void Awake() => _text = GetComponent<UIText>();

    protected override void Start()
    {
        var state = SdkBridge.QuerySDKState(ADsID.kefu, null);
        // An empty answer becomes an empty string, which falls to the blank label below.
        string first = state.Length > 0 ? state[0] : "";
        Log.Info("state:" + first);
        if (_text != null) _text.Text = first is "2" or "3" ? HotlineText : " ";
    }
}

/// <summary>
/// A tool's laser beam: a line along the object's forward axis to what it hits (or its full length), with
/// frame-animated or scrolling texture, an impact and a muzzle point, and pool hooks.
/// </summary>
public sealed class LaserEffect : Component, IPoolable
{
    public int layerMask = Physics.DefaultRaycastLayers;
    /// <summary>
    /// When set, Update casts no ray and the beam keeps the length found at spawn.
    /// </summary>
    public bool OneShot;
    public Texture2D[] BeamFrames = [];
    public float FrameStep;
    public float beamScale = 1f;
    public float MaxBeamLength = 50f;
    /// <summary>
    /// Scrolls the texture in Update; it also keeps Awake from putting in the first beam frame.
    /// </summary>
    public bool AnimateUV;
    public float UVTime = 1f;
    public Transform? rayImpact, rayMuzzle;
    [NotCopied] public LineRenderer? line;
    public Vector3 hitPoint;
    public Vector2 hitPoint2D;
    /// <summary>
    /// Index of the frame that the next OnFrameStep shows.
    /// </summary>
    public int frameNo;
    public int FrameTimerID = -1;
    public float beamLength, initialBeamOffset, fxOffset, animateUVTime;
    /// <summary>
    /// Body struck by the last cast; null after a miss or when the collider hit has no body.
    /// </summary>
    [NotCopied] private Rigidbody? _hitBody;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>();
        if (line != null && !AnimateUV && BeamFrames.Length > 0) line.SharedMaterial.MainTexture = BeamFrames[0];
        // A random start between 0 and 5, added to the scroll offset for as long as the component
        // lives.
        initialBeamOffset = Rng.Range(0f, 5f);
    }

    public void Raycast()
    {
        // Cleared before the cast, so that after a miss ApplyForce cannot push a body from an
        // earlier hit.
        hitPoint = Vector3.Zero;
        _hitBody = null;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        if (Physics.Raycast(pos, fwd, out var hit, MaxBeamLength, layerMask))
        {
            hitPoint = hit.Point;
            _hitBody = hit.Rigidbody;
            beamLength = hit.Distance;
            SetEnd(beamLength);
            // The impact point sits half a unit in front of the surface: a hit at distance 10 puts
            // it at 9.5 along the ray.
            if (rayImpact != null) rayImpact.Position = hit.Point - fwd * 0.5f;
        }
        else if (Physics2DRay(new Vector2(pos.X, pos.Y), new Vector2(fwd.X, fwd.Y), beamLength, out var hit2D))
        {
            hitPoint2D = hit2D;
            beamLength = Vector2.Distance(new Vector2(pos.X, pos.Y), hit2D);
            SetEnd(beamLength);
            if (rayImpact != null) rayImpact.Position = new Vector3(hit2D.X, hit2D.Y, pos.Z) - fwd * 0.5f;
        }
        else
        {
            // A miss draws the beam at full length, with the impact point at its very end.
            beamLength = MaxBeamLength;
            SetEnd(MaxBeamLength);
            if (rayImpact != null) rayImpact.Position = pos + fwd * beamLength;
        }
        if (rayMuzzle != null) rayMuzzle.Position = pos + fwd * 0.1f;
        // Tiling grows with length, so the pattern keeps its size: at beamScale 1 a beam of 10
        // shows one repeat and one of 50 shows five.
        if (line != null) line.SharedMaterial.MainTextureScale = new Vector2(beamLength * beamScale / 10f, 1f);
    }

    // The plane game's 2D physics has no bodies in this 3D world, so its ray never hits.
    private static bool Physics2DRay(Vector2 origin, Vector2 direction, float distance, out Vector2 point)
    {
        point = default;
        return false;
    }

    private void SetEnd(float length)
    {
        if (line == null) return;
        // The line needs two points before index 1 can be set.
        if (line.PositionCount < 2) line.PositionCount = 2;
        // The end is a distance along z without the world position added, so it relies on the line
        // using local positions.
        line.SetPosition(1, new Vector3(0f, 0f, length));
    }

    protected override void Update()
    {
        if (AnimateUV)
        {
            animateUVTime += GameTime.DeltaTime;
            // Back to zero after a second. With a UVTime of 1 the offset then drops by about one
            // whole repeat, which a repeating texture hides.
            if (animateUVTime > 1f) animateUVTime = 0f;
            if (line != null) line.SharedMaterial.MainTextureOffset = new Vector2(animateUVTime * UVTime + initialBeamOffset, 0f);
        }
        if (!OneShot) Raycast();
    }

    public void Animate()
    {
        if (BeamFrames.Length <= 1 || line == null) return;
        frameNo = 0;
        line.SharedMaterial.MainTexture = BeamFrames[0];
        // Frame 0 is already showing, so the next step starts at 1.
        frameNo = 1;
    }

    public void OnFrameStep()
    {
        if (BeamFrames.Length == 0 || line == null) return;
        line.SharedMaterial.MainTexture = BeamFrames[frameNo];
        // Wraps at the end: three frames run 0, 1, 2, 0.
        frameNo = (frameNo + 1) % BeamFrames.Length;
    }

    public void OnSpawned()
    {
        // Update skips one-shot beams, so their cast happens here; the object must be in place
        // before the pool calls this.
        if (OneShot) Raycast();
        if (BeamFrames.Length > 1) Animate();
    }

    public void OnDespawned()
    {
        frameNo = 0;
        FrameTimerID = -1;
    }

    public void ApplyForce(float force)
    {
        // The body may have been destroyed since the cast, so it is tested again.
        if (_hitBody != null && _hitBody.IsAlive) _hitBody.AddForceAtPosition(Transform.Forward * force, hitPoint, ForceMode.VelocityChange);
    }

    public void SetOffset(float offset) => fxOffset = offset;
}
