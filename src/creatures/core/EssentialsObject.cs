/*
 * Keeps a creature's standing settings: its home target, the keys of its behaviour modes, its
 * default speeds and one animation per kind of action. During a sense cycle PrepareTarget resolves
 * the home target, resets its behaviour and writes one of three mode keys into it, then hands it
 * back as a candidate or returns null. The other fields are plain data that Copy transfers by
 * hand, field by field. Nested objects are created on first read, and assigning to their
 * properties copies into the held instance instead of replacing it. EssentialsDataObject pairs
 * these settings with move settings under the same ownership rule.
 */
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Core;

/// <summary>
/// What every creature needs whatever it does: its home target and the keys of its standard
/// behaviour modes, each applied only when its switch is on.
/// </summary>
public class EssentialsObject : TovikOwnerObject
{
    public bool BehaviourFoldout = true;
    /// <summary>
    /// PrepareTarget writes these three keys into the home target's behaviour without consulting a
    /// switch, so an empty one is passed on as it stands.
    /// </summary>
    public string BehaviourModeTravel = "", BehaviourModeLeisure = "", BehaviourModeRendezvous = "";
    public string BehaviourModeRun = "", BehaviourModeIdle = "", BehaviourModeWalk = "";
    /// <summary>
    /// From here each key has a switch of its own that starts off, so filling in a key alone does
    /// not turn it on. Key and switch are copied as a pair.
    /// </summary>
    public string BehaviourModeSpawn = ""; public bool BehaviourModeSpawnEnabled;
    public string BehaviourModeRepose = ""; public bool BehaviourModeReposeEnabled;
    public string BehaviourModeImpact = ""; public bool BehaviourModeImpactEnabled;
    public string BehaviourModeDead = ""; public bool BehaviourModeDeadEnabled;
    public string BehaviourModeWait = ""; public bool BehaviourModeWaitEnabled;
    public string BehaviourModeMounted = ""; public bool BehaviourModeMountedEnabled;
    public string BehaviourModeJump = ""; public bool BehaviourModeJumpEnabled;
    public string BehaviourModeFall = ""; public bool BehaviourModeFallEnabled;
    public string BehaviourModeSlide = ""; public bool BehaviourModeSlideEnabled;
    public string BehaviourModeVault = ""; public bool BehaviourModeVaultEnabled;
    public string BehaviourModeClimb = ""; public bool BehaviourModeClimbEnabled;
    public string BehaviourModeClimbDown = ""; public bool BehaviourModeClimbDownEnabled;
    public float DefaultRunningSpeed = 7f;
    public float DefaultWalkingSpeed = 3f;
    public float DefaultTurningSpeed = 4f;
    /// <summary>
    /// The ignore flags of run, walk and idle start false and those of the other actions start
    /// true, so a new creature begins with just the three basic animations in use.
    /// </summary>
    public bool IgnoreAnimationRun; public AnimationDataObject AnimationRun = new();
    public bool IgnoreAnimationWalk; public AnimationDataObject AnimationWalk = new();
    public bool IgnoreAnimationIdle; public AnimationDataObject AnimationIdle = new();
    public bool IgnoreAnimationJump = true; public AnimationDataObject AnimationJump = new();
    public bool IgnoreAnimationFall = true; public AnimationDataObject AnimationFall = new();
    public bool IgnoreAnimationCrawlMove = true; public AnimationDataObject AnimationCrawlMove = new();
    public bool IgnoreAnimationCrawlIdle = true; public AnimationDataObject AnimationCrawlIdle = new();
    public bool IgnoreAnimationCrouchMove = true; public AnimationDataObject AnimationCrouchMove = new();
    public bool IgnoreAnimationCrouchIdle = true; public AnimationDataObject AnimationCrouchIdle = new();
    public bool IgnoreAnimationDead = true; public AnimationDataObject AnimationDead = new();
    public bool IgnoreAnimationAttack = true; public AnimationDataObject AnimationAttack = new();
    public bool IgnoreAnimationImpact = true; public AnimationDataObject AnimationImpact = new();
    public BodyOrientationType GroundOrientation = BodyOrientationType.BIPED;
    public TrophicLevelType TrophicLevel = TrophicLevelType.UNDEFINED;
    public bool IsCannibal;
    public bool UseAutoDetectInteractors;
    /// <summary>
    /// Stays null until Target is first read, which creates it with the HOME type.
    /// </summary>
    protected TargetObject? m_Target;

    public EssentialsObject() { }
    public EssentialsObject(TovikWorldBehaviour? component) : base(component) { }
    public EssentialsObject(EssentialsObject? source) : base(source) => Copy(source);

    public virtual TargetObject Target
    {
        get => m_Target ??= new TargetObject(TargetType.HOME);
        // Copies into the held target, so references to it that were handed out earlier stay
        // attached to this object.
        set => Target.Copy(value);
    }

    /// <summary>
    /// Reading this creates the home target when there is none yet, so the test itself never meets
    /// a null target.
    /// </summary>
    public bool TargetReady() => Target.IsValidAndReady;

    /// <summary>
    /// The list below is kept by hand: a field added to the class but not here would silently keep
    /// its old value in each copy. A source of another type, or null, stops after the base part.
    /// The animation objects are copied into the instances already held, so the two sides do not
    /// share them.
    /// </summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not EssentialsObject e) return;
        DefaultRunningSpeed = e.DefaultRunningSpeed;
        DefaultWalkingSpeed = e.DefaultWalkingSpeed;
        DefaultTurningSpeed = e.DefaultTurningSpeed;
        IgnoreAnimationRun = e.IgnoreAnimationRun; AnimationRun.Copy(e.AnimationRun);
        IgnoreAnimationWalk = e.IgnoreAnimationWalk; AnimationWalk.Copy(e.AnimationWalk);
        IgnoreAnimationIdle = e.IgnoreAnimationIdle; AnimationIdle.Copy(e.AnimationIdle);
        IgnoreAnimationJump = e.IgnoreAnimationJump; AnimationJump.Copy(e.AnimationJump);
        IgnoreAnimationFall = e.IgnoreAnimationFall; AnimationFall.Copy(e.AnimationFall);
        IgnoreAnimationCrawlMove = e.IgnoreAnimationCrawlMove; AnimationCrawlMove.Copy(e.AnimationCrawlMove);
        IgnoreAnimationCrawlIdle = e.IgnoreAnimationCrawlIdle; AnimationCrawlIdle.Copy(e.AnimationCrawlIdle);
        IgnoreAnimationCrouchMove = e.IgnoreAnimationCrouchMove; AnimationCrouchMove.Copy(e.AnimationCrouchMove);
        IgnoreAnimationCrouchIdle = e.IgnoreAnimationCrouchIdle; AnimationCrouchIdle.Copy(e.AnimationCrouchIdle);
        IgnoreAnimationDead = e.IgnoreAnimationDead; AnimationDead.Copy(e.AnimationDead);
        IgnoreAnimationAttack = e.IgnoreAnimationAttack; AnimationAttack.Copy(e.AnimationAttack);
        IgnoreAnimationImpact = e.IgnoreAnimationImpact; AnimationImpact.Copy(e.AnimationImpact);
        GroundOrientation = e.GroundOrientation;
        TrophicLevel = e.TrophicLevel;
        IsCannibal = e.IsCannibal;
        UseAutoDetectInteractors = e.UseAutoDetectInteractors;
        // Reading the source's property creates its home target if it had none, so both sides own
        // one afterwards.
        Target.Copy(e.Target);
        BehaviourFoldout = e.BehaviourFoldout;
        BehaviourModeTravel = e.BehaviourModeTravel;
        BehaviourModeLeisure = e.BehaviourModeLeisure;
        BehaviourModeRendezvous = e.BehaviourModeRendezvous;
        BehaviourModeRun = e.BehaviourModeRun;
        BehaviourModeIdle = e.BehaviourModeIdle;
        BehaviourModeWalk = e.BehaviourModeWalk;
        BehaviourModeSpawn = e.BehaviourModeSpawn; BehaviourModeSpawnEnabled = e.BehaviourModeSpawnEnabled;
        BehaviourModeRepose = e.BehaviourModeRepose; BehaviourModeReposeEnabled = e.BehaviourModeReposeEnabled;
        BehaviourModeImpact = e.BehaviourModeImpact; BehaviourModeImpactEnabled = e.BehaviourModeImpactEnabled;
        BehaviourModeDead = e.BehaviourModeDead; BehaviourModeDeadEnabled = e.BehaviourModeDeadEnabled;
        BehaviourModeWait = e.BehaviourModeWait; BehaviourModeWaitEnabled = e.BehaviourModeWaitEnabled;
        BehaviourModeMounted = e.BehaviourModeMounted; BehaviourModeMountedEnabled = e.BehaviourModeMountedEnabled;
        BehaviourModeJump = e.BehaviourModeJump; BehaviourModeJumpEnabled = e.BehaviourModeJumpEnabled;
        BehaviourModeFall = e.BehaviourModeFall; BehaviourModeFallEnabled = e.BehaviourModeFallEnabled;
        BehaviourModeSlide = e.BehaviourModeSlide; BehaviourModeSlideEnabled = e.BehaviourModeSlideEnabled;
        BehaviourModeVault = e.BehaviourModeVault; BehaviourModeVaultEnabled = e.BehaviourModeVaultEnabled;
        BehaviourModeClimb = e.BehaviourModeClimb; BehaviourModeClimbEnabled = e.BehaviourModeClimbEnabled;
        BehaviourModeClimbDown = e.BehaviourModeClimbDown; BehaviourModeClimbDownEnabled = e.BehaviourModeClimbDownEnabled;
    }

    /// <summary>
    /// The home target for this sense cycle with its mode chosen: rendezvous once its move position
    /// is reached, leisure within its range, travel beyond it; empty when the home is not usable.
    /// </summary>
    public TargetObject? PrepareTarget(TovikWorldBehaviour? component)
    {
        // An owner that is not ready ends the call before the target is touched, so its last mode
        // key stays as it was.
        if (!OwnerIsReady(component)) return null;
        var target = Target;
        // The scene object is resolved first because readiness is judged on the result. If either
        // step fails the caller gets null and has no home candidate in this cycle.
        if (target.PrepareTargetSceneObject(component) is null || !target.IsValidAndReady) return null;
        // Must come before the key is chosen: a reset after the assignment below could undo the
        // choice.
        target.Behaviour.SetDefault();
        var owner = Owner;
        // Without an owner the range test is made from the world origin, which keeps the call free
        // of a null dereference.
        var position = owner is not null ? owner.Transform.Position : System.Numerics.Vector3.Zero;
        // Range is tested first, and the move position is looked at only inside it. In range and
        // reached gives rendezvous, in range but not reached gives leisure, and out of range gives
        // travel whatever the move position says.
        target.Behaviour.CurrentBehaviourModeKey = target.TargetInMaxRange(position)
            ? target.TargetMovePositionReached(owner) ? BehaviourModeRendezvous : BehaviourModeLeisure
            : BehaviourModeTravel;
        return target;
    }
}

/// <summary>Essentials and move settings together, for editing tools; nothing in the game creates one.</summary>
public class EssentialsDataObject : TovikObject
{
    protected EssentialsObject? m_Essentials;
    protected MoveObject? m_Move;

    public EssentialsDataObject() { }

    /// <summary>
    /// Both arguments are copied into instances this object creates for itself, so later
    /// assignments to its fields do not reach the objects passed in. With null essentials, the
    /// fields declared by EssentialsObject keep their defaults, because its Copy stops at the type
    /// test.
    /// </summary>
    public EssentialsDataObject(EssentialsObject? essentials, MoveObject? move)
    {
        Essentials.Copy(essentials);
        Move.Copy(move);
    }

    /// <summary>
    /// Created on first read, so neither property returns null. Assignment copies into that
    /// instance and keeps its identity.
    /// </summary>
    public EssentialsObject Essentials { get => m_Essentials ??= new EssentialsObject(); set => Essentials.Copy(value); }
    public MoveObject Move { get => m_Move ??= new MoveObject(); set => Move.Copy(value); }
}
