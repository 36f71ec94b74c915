using System.Numerics;
using Island.Engine;
using Island.Packages.Character;

namespace Island.Content.Characters;

/// <summary>
/// Procedural animation of the space-suited figure, from the character's controller: legs and arms swing
/// with the walking speed (wider when running), the body bobs, a jump or fall tucks the legs and lifts the
/// arms, swimming lays the body forward with arm strokes and kicking legs, and a dead character lies on its
/// back. Without a controller (the store preview) it stands and breathes.
/// </summary>
public sealed class CharacterAnimator : Component
{
    /// <summary>Metres covered by one full stride cycle.</summary>
    public float StrideLength = 1.5f;
    public float MaxSwing = 38f;
    /// <summary>How quickly poses blend (per second).</summary>
    public float BlendSpeed = 8f;

    private Transform? _model, _hips, _torso, _head, _armL, _armR, _legL, _legR;
    private float _hipsHeight;
    private RigidbodyCharacterController? _controller;
    private CharacterHealth? _health;
    private SwimAbility? _swim;
    private float _phase, _swimPhase, _speed;
    private float _air, _swimming, _dead;
    private bool _bound;

    public float Phase => _phase;
    /// <summary>Blend weights of the air, swim and dead poses (0..1).</summary>
    public Vector3 PoseWeights => new(_air, _swimming, _dead);

    protected override void Start() => Bind();

    private void Bind()
    {
        _bound = true;
        var t = Transform;
        _model = t.Name == FigureParts.Model ? t : t.FindDeep(FigureParts.Model);
        if (_model == null) return;
        _hips = _model.FindDeep(FigureParts.Hips);
        _torso = _model.FindDeep(FigureParts.Torso);
        _head = _model.FindDeep(FigureParts.Head);
        _armL = _model.FindDeep(FigureParts.ArmLeft);
        _armR = _model.FindDeep(FigureParts.ArmRight);
        _legL = _model.FindDeep(FigureParts.LegLeft);
        _legR = _model.FindDeep(FigureParts.LegRight);
        _hipsHeight = _hips != null ? _hips.LocalPosition.Y : 0f;
        _controller = GameObject.GetComponentInParent<RigidbodyCharacterController>(includeInactive: true);
        _health = GameObject.GetComponentInParent<CharacterHealth>(includeInactive: true);
        _swim = _controller?.GetAbility<SwimAbility>();
    }

    protected override void LateUpdate()
    {
        if (!_bound) Bind();
        if (_model == null) return;
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;

        bool hasController = _controller is not null && _controller.IsAlive;
        float speed = hasController ? _controller!.PlanarSpeed : 0f;
        bool swimming = _swim is not null && _swim.IsAlive && _swim.IsActive && !(_controller!.Grounded && _swim.Depth <= _swim.FloatDepth + 0.05f);
        bool airborne = hasController && !_controller!.Grounded && !swimming && !_controller.IsSuspended;
        bool dead = _health is not null && _health.IsAlive && _health.IsDead;

        float k = 1f - MathF.Exp(-BlendSpeed * dt);
        _speed += (speed - _speed) * k;
        _air += ((airborne ? 1f : 0f) - _air) * k;
        _swimming += ((swimming ? 1f : 0f) - _swimming) * k;
        _dead += ((dead ? 1f : 0f) - _dead) * k;

        // Walk and run: the cycle advances with the distance covered.
        _phase = Repeat(_phase + _speed / MathF.Max(StrideLength, 0.1f) * MathF.Tau * dt);
        float run = MathX.Clamp(_speed / 4f, 0f, 1.8f);
        float swing = MathF.Sin(_phase) * MaxSwing * MathF.Min(run, 1.4f);
        float bob = MathF.Abs(MathF.Sin(_phase)) * 0.05f * MathF.Min(run, 1.5f);
        float breathe = MathF.Sin(GameTime.Time * 1.6f) * 2.5f;

        float legL = swing, legR = -swing;
        float armL = -swing * 0.8f, armR = swing * 0.8f;
        float armSpread = 6f + breathe * (1f - MathF.Min(run, 1f));
        float torsoLean = 6f * MathF.Min(run, 1.5f);

        // Jump and fall: legs tucked, arms raised to the sides.
        legL = Mix(legL, -35f, _air); legR = Mix(legR, -10f, _air);
        armL = Mix(armL, -20f, _air); armR = Mix(armR, -20f, _air);
        armSpread = Mix(armSpread, 55f, _air);

        // Swimming: the body lies forward, arms pull in turn, legs kick.
        _swimPhase = Repeat(_swimPhase + (1.2f + _speed * 0.4f) * MathF.Tau * dt);
        float stroke = MathF.Sin(_swimPhase);
        float kick = MathF.Sin(_swimPhase * 2f) * 18f;
        legL = Mix(legL, kick, _swimming); legR = Mix(legR, -kick, _swimming);
        armL = Mix(armL, -90f + stroke * 80f, _swimming); armR = Mix(armR, -90f - stroke * 80f, _swimming);
        armSpread = Mix(armSpread, 20f, _swimming);
        float bodyPitch = 70f * _swimming;
        float bodyLift = 0.55f * _swimming;

        // Dead: flat on the back.
        bodyPitch = Mix(bodyPitch, -88f, _dead);
        bodyLift = Mix(bodyLift, 0.18f, _dead);
        legL = Mix(legL, 4f, _dead); legR = Mix(legR, -4f, _dead);
        armL = Mix(armL, 0f, _dead); armR = Mix(armR, 0f, _dead);
        armSpread = Mix(armSpread, 25f, _dead);
        bob *= 1f - MathF.Max(_swimming, _dead);

        _model.LocalPosition = new Vector3(0f, bodyLift, 0f);
        _model.LocalRotation = Rotation.Euler(bodyPitch, 0f, 0f);
        if (_hips != null) _hips.LocalPosition = new Vector3(0f, _hipsHeight + bob, 0f);
        if (_torso != null) _torso.LocalRotation = Rotation.Euler(torsoLean * (1f - _swimming) * (1f - _dead), 0f, 0f);
        if (_head != null) _head.LocalRotation = Rotation.Euler(-bodyPitch * 0.4f * _swimming, 0f, 0f);
        if (_legL != null) _legL.LocalRotation = Rotation.Euler(legL, 0f, 0f);
        if (_legR != null) _legR.LocalRotation = Rotation.Euler(legR, 0f, 0f);
        if (_armL != null) _armL.LocalRotation = Rotation.Euler(armL, 0f, -armSpread);
        if (_armR != null) _armR.LocalRotation = Rotation.Euler(armR, 0f, armSpread);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
    private static float Repeat(float a) => a >= MathF.Tau ? a - MathF.Tau * MathF.Floor(a / MathF.Tau) : a;
}
