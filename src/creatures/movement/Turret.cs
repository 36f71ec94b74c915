/*
 * Aims a turret and fires its weapon while the aim is on target. Each frame
 * TovikCreatureTurret.Update calls TurretObject.Update, which scans for a target, then turns the
 * pivots toward it or back to their park pose, and returns whether the aim is focused; that result
 * fires or stops the weapon. The active target is shared by scanning, aiming and firing, and
 * messages can force or release it. Start has to record the park pose before the first Update
 * moves a pivot.
 */
using System.Numerics;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

/// <summary>
/// Selects the transforms that turn: PivotPoint alone for PivotalPoint, PivotYawAxis and
/// PivotPitchAxis for SeperateAxes.
/// </summary>
public enum MountingPivotType { PivotalPoint = 0, SeperateAxes = 1 }

/// <summary>
/// A turret's aim: scans for a visible collider in range on its interval, turns its pivot toward it
/// at a fixed rate, reports when the aim is within its tolerance, and parks without a target.
/// </summary>
public class TurretObject : TovikOwnerObject
{
    public float ScanRange = 15f;
    public float ScanRangeMaximum = 100f;
    protected LayerObject? m_Layers;
    public MountingPivotType PivotType = MountingPivotType.PivotalPoint;
    public bool UseParkPosition = true;
    /// <summary>
    /// The park pose, which TovikCreatureTurret.Start overwrites from the pivots. PivotPoint uses
    /// its Rotation, the two axes one local Euler angle each.
    /// </summary>
    public Quaternion DefaultPivotRotation = Quaternion.Identity;
    public float DefaultPivotYawRotation;
    public float DefaultPivotPitchRotation;
    public Transform? PivotPoint;
    public Transform? PivotYawAxis;
    public Transform? PivotPitchAxis;
    /// <summary>
    /// Times the frame time this gives the share of the remaining angle turned per frame, not
    /// degrees per second. A speed of 2 and a frame of 0.02 s give 0.04, or 4 % of what is left, so
    /// the turn slows as it nears its goal.
    /// </summary>
    public float RotationSpeed = 2f;
    public float RotationSpeedMaximum = 10f;
    /// <summary>
    /// The angle in degrees within which the aim counts as focused and a parked pivot as at rest.
    /// </summary>
    public float MaxAngularDeviation = 2f;
    public float VerticalTargetAdjustment;
    [NotCopied] protected float m_ScanIntervalTimer;
    public float ScanInterval = 0.5f;
    public float ScanIntervalMaximum = 10f;
    [NotCopied] protected Transform? m_ActiveTarget;
    protected DirectAudioPlayerObject? m_MovingSound;
    [NotCopied] protected bool m_IsForced, m_IsMoving, m_IsFocused;
    /// <summary>
    /// Reused by each scan to avoid a new list, and emptied afterwards so it holds no colliders
    /// between scans.
    /// </summary>
    [NotCopied] private List<Collider>? m_Found;
    [NotCopied] private int m_Scans;

    public TurretObject() { }
    public TurretObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public TurretObject(TurretObject? source) : base(source) => Copy(source);

    // Without named layers a turret scans the default layers.
    public LayerObject Layers { get => m_Layers ??= new LayerObject(WorldManager.DefaultLayerMask); set => Layers.Copy(value); }
    public DirectAudioPlayerObject MovingSound { get => m_MovingSound ??= new DirectAudioPlayerObject(OwnerComponent); set => MovingSound.Copy(value); }
    /// <summary>
    /// A target that no longer exists reads as null here even while the field still refers to it,
    /// so code should ask this property and not the field.
    /// </summary>
    public Transform? ActiveTarget => EngineObject.Exists(m_ActiveTarget) ? m_ActiveTarget : null;
    public bool IsForced => m_IsForced;
    public bool IsMoving => m_IsMoving;
    public bool IsFocused => m_IsFocused;
    public int Scans => m_Scans;

    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not TurretObject t) return;
        ScanRange = t.ScanRange;
        ScanRangeMaximum = t.ScanRangeMaximum;
        Layers.Copy(t.Layers);
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        MovingSound.Init(component);
    }

    public void ForceActiveTarget(SceneObject? sceneObject)
    {
        // A missing object changes nothing, so the current target and its forced state remain.
        if (!EngineObject.Exists(sceneObject)) return;
        m_ActiveTarget = sceneObject.Transform;
        // A forced target skips the range, layer and sight checks, and holds until it is reset or
        // ceases to exist.
        m_IsForced = true;
    }

    public void ResetActiveTarget()
    {
        m_ActiveTarget = null;
        m_IsForced = false;
    }

    private void Scan()
    {
        if (m_IsForced)
        {
            if (ActiveTarget is not null) return;
            // A forced target that is gone lets the turret look for itself again.
            m_IsForced = false;
        }
        m_ScanIntervalTimer += GameTime.DeltaTime;
        // Between scans the last target is kept, even if it has left the range or gone behind
        // cover.
        if (m_ScanIntervalTimer <= ScanInterval) return;
        m_ScanIntervalTimer = 0f;
        // Cleared before the search, so a target that no longer qualifies is dropped when nothing
        // replaces it.
        m_ActiveTarget = null;
        m_Scans++;
        // Not null here, because Update returns before Scan when there is no owner.
        var owner = Owner!;
        var self = owner.Transform;
        var from = self.Position + MathX.Up;
        var found = m_Found ??= new List<Collider>();
        Physics.OverlapSphere(self.Position, ScanRange, found, Layers.Mask);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!EngineObject.Exists(c)) continue;
            var t = c.Transform;
            // The sphere can also find the turret's own colliders. Both directions are tested so
            // that neither its parts nor the objects it is mounted on become targets.
            if (t.IsChildOf(self) || self.IsChildOf(t)) continue;
            var to = t.Position + MathX.Up;
            var d = to - from;
            // The length check keeps d / length from dividing by zero; a candidate at the same
            // spot counts as visible. Otherwise the candidate is skipped when the ray meets a
            // collider that is neither the candidate nor part of the hierarchy under its root.
            float length = d.Length();
            // The line of sight looks past the turret's own hierarchy rather than switching its colliders.
            if (length > 1e-5f && Physics.RaycastIgnoring(self.Root.GameObject, from, d / length, out var hit, length) &&
                EngineObject.Exists(hit.Collider) && !ReferenceEquals(hit.Collider, c) && !hit.Collider.Transform.IsChildOf(t.Root))
                continue;
            m_ActiveTarget = t;
            // The first visible candidate in the order of the found list wins, which need not be
            // the nearest.
            break;
        }
        found.Clear();
    }

    public bool Update()
    {
        if (Owner is null) return false;
        Scan();
        // Both flags start each frame as false, since Park and Aim set them only in some branches;
        // a missing pivot therefore leaves the turret unfocused and silent.
        m_IsMoving = false;
        m_IsFocused = false;
        float step = RotationSpeed * GameTime.DeltaTime;
        var target = ActiveTarget;
        if (target is null)
        {
            if (UseParkPosition) Park(step);
        }
        else Aim(target, step);
        if (m_IsMoving) MovingSound.Play(); else MovingSound.Stop();
        return m_IsFocused;
    }

    private void Park(float step)
    {
        if (PivotType == MountingPivotType.PivotalPoint)
        {
            if (!EngineObject.Exists(PivotPoint)) return;
            PivotPoint.Rotation = Rotation.Slerp(PivotPoint.Rotation, DefaultPivotRotation, step);
            // Measured after the turn. Within the tolerance the pivot counts as resting, though it
            // keeps easing toward the exact pose.
            m_IsMoving = Rotation.Angle(PivotPoint.Rotation, DefaultPivotRotation) > MaxAngularDeviation;
            return;
        }
        if (PivotType != MountingPivotType.SeperateAxes) return;
        if (EngineObject.Exists(PivotYawAxis))
        {
            var e = PivotYawAxis.LocalEulerAngles;
            // The distance covers all three axes, so a stray tilt also counts. Outside the
            // tolerance the yaw eases, for example from 90 toward 0 at step 0.04 to 86.4; inside
            // it, the axis snaps to the exact pose.
            if (AxisDistance(e, new Vector3(0f, DefaultPivotYawRotation, 0f)) > MaxAngularDeviation)
            {
                PivotYawAxis.LocalEulerAngles = new Vector3(0f, MathX.LerpAngle(e.Y, DefaultPivotYawRotation, step), 0f);
                m_IsMoving = true;
            }
            else PivotYawAxis.LocalEulerAngles = new Vector3(0f, DefaultPivotYawRotation, 0f);
        }
        if (EngineObject.Exists(PivotPitchAxis))
        {
            var e = PivotPitchAxis.LocalEulerAngles;
            if (AxisDistance(e, new Vector3(DefaultPivotPitchRotation, 0f, 0f)) > MaxAngularDeviation)
            {
                PivotPitchAxis.LocalEulerAngles = new Vector3(MathX.LerpAngle(e.X, DefaultPivotPitchRotation, step), 0f, 0f);
                m_IsMoving = true;
            }
            else PivotPitchAxis.LocalEulerAngles = new Vector3(DefaultPivotPitchRotation, 0f, 0f);
        }
    }

    private void Aim(Transform target, float step)
    {
        var collider = target.GameObject.GetComponent<Collider>();
        // The aim point is raised by a third of the bounds' diagonal: a size of (1, 2, 2) has
        // length 3 and gives 1, the same as a target without a collider.
        float h = collider is not null ? collider.Bounds.Size.Length() / 3f : 1f;
        var aim = target.Position + MathX.Up * (h + VerticalTargetAdjustment);
        if (PivotType == MountingPivotType.PivotalPoint)
        {
            if (!EngineObject.Exists(PivotPoint)) return;
            var look = Rotation.LookRotation(aim - PivotPoint.Position, MathX.Up);
            PivotPoint.Rotation = Rotation.Slerp(PivotPoint.Rotation, look, step);
            // Tested after this frame's turn, so the turret can report focus in the same frame in
            // which it comes within tolerance.
            m_IsFocused = Rotation.Angle(PivotPoint.Rotation, look) < MaxAngularDeviation;
            m_IsMoving = !m_IsFocused;
            return;
        }
        if (PivotType != MountingPivotType.SeperateAxes) return;
        bool yawFocused = false;
        if (EngineObject.Exists(PivotYawAxis))
        {
            // The aim point is brought to the axis's own height, so this axis only turns sideways
            // and leaves the tilt to the pitch axis.
            var level = aim with { Y = PivotYawAxis.Position.Y };
            var look = Rotation.LookRotation(level - PivotYawAxis.Position, MathX.Up);
            PivotYawAxis.Rotation = Rotation.Slerp(PivotYawAxis.Rotation, look, step);
            yawFocused = Rotation.Angle(PivotYawAxis.Rotation, look) <= MaxAngularDeviation;
            m_IsFocused = yawFocused;
            m_IsMoving = !yawFocused;
        }
        if (EngineObject.Exists(PivotPitchAxis))
        {
            // The vector runs from the aim point to the axis, so a target below gives a positive
            // pitch. With 3 down and 3 across the angle is 45; with 3 up it is -45 + 360 = 315
            // before normalizing.
            var v = PivotPitchAxis.Position - aim;
            float a = MathX.Angle(v, v with { Y = 0f });
            float p = MathTools.NormalizeAngle(a * (v.Y >= 0f ? 1f : -1f) + 360f);
            var e = PivotPitchAxis.LocalEulerAngles;
            var next = new Vector3(MathX.LerpAngle(e.X, p, step), 0f, 0f);
            PivotPitchAxis.LocalEulerAngles = next;
            // Replaces the flags set by the yaw axis: with a pitch axis present, focus needs both
            // angles within tolerance, while a yaw axis alone decides by itself.
            m_IsFocused = yawFocused && AxisDistance(next, new Vector3(p, 0f, 0f)) <= MaxAngularDeviation;
            m_IsMoving = !m_IsFocused;
        }
    }

    // Per axis by the signed shortest difference, so 359 and 1 degrees lie 2 apart, not 358.
    private static float AxisDistance(Vector3 a, Vector3 b)
    {
        // The three differences count as one length: 1.5 off on X and 2 off on Y give 2.5, which
        // exceeds a tolerance of 2.
        var d = new Vector3(MathX.DeltaAngle(a.X, b.X), MathX.DeltaAngle(a.Y, b.Y), MathX.DeltaAngle(a.Z, b.Z));
        return d.Length();
    }
}

/// <summary>A ranged weapon that finds its own target and keeps its primary unit firing while the aim is on it.</summary>
public class TovikCreatureTurret : TovikCreatureRangedWeapon
{
    public const string ForceTargetMessage = "TurretForceActiveTarget";
    public const string ResetTargetMessage = "TurretResetActiveTarget";

    protected TurretObject? m_Turret;

    public override EntityClassType EntityType => EntityClassType.Turret;

    public TurretObject Turret { get => m_Turret ??= new TurretObject(this); set => Turret.Copy(value); }

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        // Forcing needs an object to aim at, so this event is registered with a sender parameter;
        // the reset takes none.
        RegisterBehaviourEvent(ForceTargetMessage, BehaviourEventParameterType.Sender);
        RegisterBehaviourEvent(ResetTargetMessage);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            // Counts as handled even when the argument holds no usable object, in which case the
            // turret keeps its target.
            case ForceTargetMessage: Turret.ForceActiveTarget(arg.AsObject); return true;
            case ResetTargetMessage: Turret.ResetActiveTarget(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void Start()
    {
        base.Start();
        var turret = Turret;
        turret.Init(this);
        // The pose the pivots have in the scene becomes the park pose; a missing pivot gets a
        // neutral value.
        turret.DefaultPivotRotation = EngineObject.Exists(turret.PivotPoint) ? turret.PivotPoint.Rotation : Quaternion.Identity;
        turret.DefaultPivotYawRotation = EngineObject.Exists(turret.PivotYawAxis) ? turret.PivotYawAxis.LocalEulerAngles.Y : 0f;
        turret.DefaultPivotPitchRotation = EngineObject.Exists(turret.PivotPitchAxis) ? turret.PivotPitchAxis.LocalEulerAngles.X : 0f;
    }

    protected override void Update()
    {
        base.Update();
        if (!EngineObject.Exists(GameObject) || !GameObject.ActiveInHierarchy) return;
        // The turret must update first, because GetTargetTransform returns the target this frame's
        // scan left. Fire is called again on each focused frame, and losing focus stops the
        // weapon.
        if (Turret.Update()) Weapon.Fire(GetTargetTransform(), false);
        else Weapon.Stop();
    }

    public override Transform? GetTargetTransform() => Turret.ActiveTarget;

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        base.AddReportFields(entry);
        entry["target"] = Turret.ActiveTarget?.Name;
        entry["focused"] = Turret.IsFocused;
    }
}
