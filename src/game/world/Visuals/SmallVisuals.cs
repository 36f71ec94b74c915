using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Packages.Vehicles;

namespace Island.Game.World;

/// <summary>The six axis directions a <see cref="Billboard"/> can take as its up direction.</summary>
public enum Axis
{
    up = 0,
    down = 1,
    left = 2,
    right = 3,
    forward = 4,
    back = 5,
}

/// <summary>Keeps its object facing along the reference camera's view, after every frame.</summary>
public sealed class Billboard : Component
{
    public Camera? referenceCamera;
    public bool reverseFace;
    public Axis axis = Axis.up;

    protected override void Awake()
    {
        if (referenceCamera == null) referenceCamera = Camera.Main;
    }

    protected override void LateUpdate()
    {
        if (referenceCamera == null || !referenceCamera.IsAlive) referenceCamera = Camera.Main;
        if (referenceCamera == null) return;
        Face(referenceCamera.Transform.Rotation);
    }

    /// <summary>Turns the object to look along the view of rotation <paramref name="view"/>.</summary>
    public void Face(Quaternion view)
    {
        var target = Transform.Position + Vector3.Transform(reverseFace ? MathX.Forward : -MathX.Forward, view);
        var up = Vector3.Transform(GetAxis(axis), view);
        Transform.LookAt(target, up);
    }

    public static Vector3 GetAxis(Axis refAxis) => refAxis switch
    {
        Axis.down => -MathX.Up,
        Axis.forward => MathX.Forward,
        Axis.back => -MathX.Forward,
        Axis.left => -MathX.Right,
        Axis.right => MathX.Right,
        _ => MathX.Up,
    };
}

/// <summary>
/// Steers its vehicle toward a fixed compass heading every physics step. The share is added to the
/// steering input (the vehicle clamps it to -1..1), so it grows while the heading stays off.
/// </summary>
public sealed class FollowHeading : Component
{
    public float heading;
    [NotCopied] public VehicleController? m_vehicle;

    protected override void OnEnable() => m_vehicle = GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        if (m_vehicle == null) return;
        m_vehicle.SteerInput += Steer(Transform.Rotation, heading, m_vehicle.MaxSteeringAngle);
    }

    /// <summary>The shortest signed turn from the current heading to <paramref name="target"/>, over the maximum angle, clamped to -1..1.</summary>
    public static float Steer(Quaternion rotation, float target, float maxAngle)
    {
        var f = Vector3.Transform(MathX.Forward, rotation);
        float current = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        float d = target - current;
        d -= 360f * MathF.Floor((d + 180f) / 360f);
        if (!(maxAngle > 0f)) return 0f;
        return Math.Clamp(d / maxAngle, -1f, 1f);
    }
}

/// <summary>Scrolls the two distortion textures of its renderer's material with the game time.</summary>
public sealed class AnimateUnderwater : Component
{
    public const string DistortionMap1 = "_DistortionMap1";
    public const string DistortionMap2 = "_DistortionMap2";

    public Vector2 distort1Speed = new(1f, 0.5f);
    public Vector2 distort2Speed = new(-0.6f, 0.8f);
    public Vector2 distortionMap1UV, distortionMap2UV;

    [NotCopied] private Renderer? _renderer;
    [NotCopied] private bool _scaled;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (_scaled) return;
        // The scene's speeds are given ten times larger than they act.
        _scaled = true;
        distort1Speed /= 10f;
        distort2Speed /= 10f;
    }

    protected override void Update()
    {
        float t = GameTime.Time;
        distortionMap1UV = t * distort1Speed;
        distortionMap2UV = t * distort2Speed;
        var m = _renderer?.Material;
        if (m == null) return;
        m.SetTextureOffset(DistortionMap1, distortionMap1UV);
        m.SetTextureOffset(DistortionMap2, distortionMap2UV);
    }
}
