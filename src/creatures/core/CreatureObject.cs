/*
 * Drives one creature through its frame and decides which target it follows and which behaviour
 * mode it plays. EarlyUpdate refreshes status, behaviour and the active target, then lets a
 * standard mode such as dead or falling take over; IsPerceptionTime and IsReactionTime tell the
 * caller whether sensing and reacting are due. Candidates gathered by AddAvailableTarget go
 * through SelectActiveTarget to SetActiveTarget, which swaps targets through ResetActiveTarget and
 * then requests a mode. LateUpdate follows the movement and feeds influences into Status. The
 * parts are made on first use and share the owner component, and the active and previous target
 * fields must change together.
 */
using System.Numerics;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>
/// The sender is the creature's owner and the target is the active one that was reached.
/// EarlyUpdate raises it again on each frame the target still reports arrival, so a handler must
/// tolerate repeats.
/// </summary>
public delegate void TargetMoveCompleteHandler(SceneObject? sender, TargetObject? target);

/// <summary>
/// A creature's brain: owns its parts (essentials, move executor, status, behaviour, missions,
/// interaction, environment), keeps its active and previous target, puts the standard behaviour
/// modes in force, reacts to deadlocks, guards target changes with the active mode's favour and
/// applies the status influences of targets, surfaces and rules.
/// </summary>
public class CreatureObject : TovikOwnerObject
{
    protected ReferenceGroupObject? m_ReferenceGroup;
    public bool UseApplicationFocus;
    protected InteractionObject? m_Interaction;
    protected EssentialsObject? m_Essentials;
    protected MoveObject? m_Move;
    protected StatusObject? m_Status;
    protected BehaviourObject? m_Behaviour;
    protected MissionsObject? m_Missions;
    protected EnvironmentObject? m_Environment;
    protected List<TargetObject>? m_AvailableTargets;
    protected TargetObject? m_ActiveTarget;
    protected TargetObject? m_PreviousTarget;
    protected SceneObject? m_ActiveTargetSceneObject;
    protected SceneObject? m_PreviousTargetSceneObject;
    // Made from the name and id when read (reports), not at every change of target.
    protected string? m_ActiveTargetKey = "";
    /// <summary>
    /// Null means the text is not built yet, empty means there is no target. ResetActiveTarget may
    /// copy a null key here, so the name and id have to be copied with it for the getter to build
    /// the right text later.
    /// </summary>
    protected string? m_PreviousTargetKey = "";
    protected string m_ActiveTargetName = "";
    protected int m_ActiveTargetID;
    protected string m_PreviousTargetName = "";
    protected int m_PreviousTargetID;
    /// <summary>
    /// True after SetActiveTarget has swapped targets. It is cleared only when a later call has
    /// found a valid candidate, so a call that returns before that leaves the last answer standing.
    /// </summary>
    protected bool m_TargetChanged;
    /// <summary>
    /// Written by SelectStandardBehaviour on each call; while true, IsPerceptionTime answers no.
    /// </summary>
    protected bool m_HasStandardBehaviour;
    protected bool m_IsVisible;
    // One selector per creature, reused by every sense cycle.
    [NotCopied] protected SelectorObject? m_Selector;

    public event TargetMoveCompleteHandler? OnTargetMoveComplete;

    public CreatureObject() { }

    /// <summary>
    /// Init is virtual, so an override in a subclass runs before that subclass's own constructor
    /// body.
    /// </summary>
    public CreatureObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    // ---- parts ----

    public InteractionObject Interaction { get => m_Interaction ??= new InteractionObject(OwnerComponent); set => Interaction.Copy(value); }
    /// <summary>
    /// Reading a part makes it if it is missing; setting one copies into the object already held.
    /// References to a part therefore stay good after an assignment, and only Reset outside a
    /// running game swaps the objects.
    /// </summary>
    public EssentialsObject Essentials { get => m_Essentials ??= new EssentialsObject(OwnerComponent); set => Essentials.Copy(value); }
    public MoveObject Move { get => m_Move ??= new MoveObject(OwnerComponent); set => Move.Copy(value); }
    public StatusObject Status { get => m_Status ??= new StatusObject(OwnerComponent); set => Status.Copy(value); }
    public BehaviourObject Behaviour { get => m_Behaviour ??= new BehaviourObject(OwnerComponent); set => Behaviour.Copy(value); }
    public MissionsObject Missions { get => m_Missions ??= new MissionsObject(OwnerComponent); set => Missions.Copy(value); }
    public EnvironmentObject Environment { get => m_Environment ??= new EnvironmentObject(OwnerComponent); set => Environment.Copy(value); }

    public ReferenceGroupObject? ReferenceGroup
    {
        get
        {
            // Looked up again on each read until the message part has a group, then kept, so a
            // later change of group there is not seen here.
            if (m_ReferenceGroup is null && OwnerComponent is TovikCreatureEntity entity) m_ReferenceGroup = entity.Message.ReferenceGroup;
            return m_ReferenceGroup;
        }
    }

    /// <summary>
    /// Hands out the live list, not a copy, so what a caller adds or removes is what the next
    /// SelectActiveTarget chooses from.
    /// </summary>
    public List<TargetObject> AvailableTargets => m_AvailableTargets ??= new List<TargetObject>();

    public TargetObject? ActiveTarget => m_ActiveTarget;
    public TargetObject? PreviousTarget => m_PreviousTarget;
    /// <summary>
    /// A scene object destroyed since the target was chosen reads as null here, although the field
    /// still holds the reference.
    /// </summary>
    public SceneObject? ActiveTargetSceneObject => EngineObject.Exists(m_ActiveTargetSceneObject) ? m_ActiveTargetSceneObject : null;
    public SceneObject? PreviousTargetSceneObject => EngineObject.Exists(m_PreviousTargetSceneObject) ? m_PreviousTargetSceneObject : null;
    public string ActiveTargetKey => m_ActiveTargetKey ??= TargetKey(m_ActiveTargetName, m_ActiveTargetID);
    public string PreviousTargetKey => m_PreviousTargetKey ??= TargetKey(m_PreviousTargetName, m_PreviousTargetID);

    /// <summary>
    /// Name "Wolf" with id -12 gives "Wolf-12"; the invariant culture keeps the minus sign the same
    /// whatever the machine's language settings.
    /// </summary>
    private static string TargetKey(string name, int id) => name + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string ActiveTargetName => m_ActiveTargetName;
    public int ActiveTargetID => m_ActiveTargetID;
    public string PreviousTargetName => m_PreviousTargetName;
    public int PreviousTargetID => m_PreviousTargetID;
    public bool TargetChanged => m_TargetChanged;
    public bool HasStandardBehaviour => m_HasStandardBehaviour;

    /// <summary>
    /// Without an owner this is the world origin, which is why the distance properties below test
    /// Owner themselves instead of measuring from a place where the creature is not.
    /// </summary>
    private Vector3 OwnerPosition => Owner is { } o ? o.Transform.Position : Vector3.Zero;

    public Vector3 ActiveTargetDesiredMovePosition => m_ActiveTarget?.DesiredTargetMovePosition ?? Vector3.Zero;
    public Vector3 ActiveTargetMovePosition => m_ActiveTarget?.TargetMovePosition ?? Vector3.Zero;
    public Vector3 ActiveTargetTransformPosition => m_ActiveTarget?.TargetTransformPosition ?? Vector3.Zero;
    /// <summary>
    /// Zero also stands for no target or no owner, so a caller that treats a small distance as
    /// arrival must check ActiveTarget first.
    /// </summary>
    public float ActiveTargetMovePositionDistance => m_ActiveTarget is { } t && Owner is not null ? t.TargetMovePositionDistanceTo(OwnerPosition) : 0f;
    public float ActiveTargetOffsetPositionDistance => m_ActiveTarget is { } t && Owner is not null ? t.TargetOffsetPositionDistanceTo(OwnerPosition) : 0f;
    public float ActiveTargetDistance => m_ActiveTarget is { } t && Owner is not null ? t.TargetDistanceTo(OwnerPosition) : 0f;
    public float ActiveTargetVerticalDistance => m_ActiveTarget is { } t && Owner is not null ? t.TargetVerticalDistanceTo(OwnerPosition) : 0f;
    public Vector3 ActiveTargetDirection => m_ActiveTarget?.TargetDirection ?? Vector3.Zero;
    public float ActiveTargetActiveTime => m_ActiveTarget?.ActiveTime ?? 0f;
    public float ActiveTargetActiveTimeTotal => m_ActiveTarget?.ActiveTimeTotal ?? 0f;
    public Vector3 ActiveTargetVelocity => m_ActiveTarget?.TargetVelocity ?? Vector3.Zero;
    public float ActiveTargetSpeed => m_ActiveTarget?.TargetSpeed ?? 0f;

    private bool ActiveTargetReady => m_ActiveTarget is { } t && t.IsValidAndReady;

    // ---- lifecycle ----

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        Move.Init(component);
        Essentials.Init(component);
        Status.Init(component);
        Behaviour.Init(component);
        Missions.Init(component);
        Interaction.Init(component);
        Environment.Init(component);
        var essentials = Essentials;
        // Has to come last: the key is read from the essentials and looked up in the behaviour, so
        // both must be initialised by then. Without an enabled spawn mode the creature starts in
        // its idle mode.
        SetActiveBehaviourModeByKey(essentials.BehaviourModeSpawnEnabled ? essentials.BehaviourModeSpawn : essentials.BehaviourModeIdle);
    }

    /// <summary>
    /// Revives the brain for a new life: status, behaviour and move reset, the active target
    /// released (so a pooled creature no longer counts as anybody's counterpart) and the previous
    /// target forgotten, the standing targets reset.
    /// </summary>
    public override void Reset()
    {
        // With no game running the parts are replaced by fresh ones instead of being reset, and
        // the target fields are left alone. This is the case in which the references cached by
        // StandingTargets go stale and have to be noticed.
        if (!GameRunning)
        {
            m_Interaction = new InteractionObject(OwnerComponent);
            m_Essentials = new EssentialsObject(OwnerComponent);
            m_Status = new StatusObject(OwnerComponent);
            m_Behaviour = new BehaviourObject(OwnerComponent);
            m_Missions = new MissionsObject(OwnerComponent);
            m_Move = new MoveObject(OwnerComponent);
            m_Environment = new EnvironmentObject(OwnerComponent);
            return;
        }
        // The running rule ends first, so an end impulse of its influences still lands on the life that ends.
        StopActiveRule();
        Status.Reset();
        Behaviour.Reset();
        Move.ResetForNewLife();
        Environment.CollisionHandler.StopInfluences();
        ResetActiveTarget();
        // Only now, because ResetActiveTarget has just moved the active target into these fields;
        // clearing them earlier would carry the last life's target into the new one.
        m_PreviousTarget = null;
        m_PreviousTargetSceneObject = null;
        m_PreviousTargetName = "";
        m_PreviousTargetKey = "";
        m_PreviousTargetID = 0;
        Essentials.Target.Reset();
        Missions.Outpost.Target.Reset();
        Missions.Escort.Target.Reset();
        // A patrol may have no target at the moment, unlike the outpost and the escort.
        Missions.Patrol.Target?.Reset();
        foreach (var interactor in Interaction.Interactors)
        {
            interactor.Reset();
            foreach (var rule in interactor.Rules) rule.Reset();
        }
    }

    /// <summary>
    /// HasCurrent is asked first so that Current is not read when there is no engine.
    /// </summary>
    private static bool GameRunning => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;

    // The running rule's effect, events, inventory actions and influence timer end with the mode it belongs to.
    private void StopActiveRule()
    {
        var mode = Behaviour.ActiveBehaviourMode;
        if (mode is null) return;
        if (mode.Rule is { } rule) Behaviour.BehaviourAnimation.Stop(rule.Animation);
        mode.Stop();
    }

    public bool SetActiveBehaviourModeByKey(string? key) => Behaviour.SetBehaviourModeByKey(key);

    // ---- the frame ----

    /// <summary>Before the frame's decisions: status, behaviour and active target, then the standard behaviour.</summary>
    public void EarlyUpdate()
    {
        // Status goes first because the behaviour step is handed it and should see this frame's
        // values.
        Status.EarlyUpdate(Move.DesiredVelocity);
        Behaviour.EarlyUpdate(Status);
        if (m_ActiveTarget is { } target && target.IsValidAndReady)
        {
            target.EarlyUpdate(OwnerComponent);
            if (target.TargetMoveComplete)
            {
                // Arrival raises both flags so that the creature need not wait out its usual
                // intervals before it senses and reacts at the target.
                Status.IsPerceptionForced = true;
                Status.IsReactionForced = true;
                OnTargetMoveComplete?.Invoke(Owner, target);
            }
        }
        // Last, so that the choice rests on the status and behaviour just refreshed.
        SelectStandardBehaviour();
    }

    /// <summary>After the frame's movement: status (a destroyed creature stops here), standing targets, influences, surface and rules.</summary>
    public void LateUpdate()
    {
        var status = Status;
        // This branch runs again on each frame the creature stays dead. The null check on the
        // active target matters then: ResetActiveTarget without one would overwrite the previous
        // target with blanks.
        if (!status.LateUpdate())
        {
            // A dead creature is nobody's counterpart any more, and no influence runs on into its next life.
            if (m_ActiveTarget is not null) ResetActiveTarget();
            Behaviour.ActiveBehaviourModeRule?.OwnInfluences?.Stop();
            // A contact that ends after death is ignored, so its timer would run on into the next life.
            Environment.CollisionHandler.StopInfluences();
            return;
        }
        var owner = Owner;
        // Read once, so the standing targets, the interactors and the active target are all
        // stepped with the same speed.
        float speed = Move.MoveSpeed;
        // One look-up of the frame time for all the targets' steps.
        var dt = new FrameDelta();
        ref var late = ref StandingTargets();
        late.Home!.LateUpdate(speed, ref dt);
        late.Outpost!.LateUpdate(speed, ref dt);
        late.Escort!.LateUpdate(speed, ref dt);
        late.Patrol!.LateUpdate(owner, speed);
        Interaction.LateUpdate(speed, ref dt);
        if (m_ActiveTarget is { } target)
        {
            target.LateUpdate(speed, ref dt);
            // The target's own timer decides when its influences are due; on the other frames
            // nothing is added to the status.
            if (target.UpdateInfluences()) UpdateStatusInfluences(target.Influences);
        }
        var surfaces = Environment.SurfaceHandler;
        surfaces.Update(this);
        if (surfaces.ActiveSurface is { } surface)
        {
            if (surface.Influences.Update()) UpdateStatusInfluences(surface.Influences);
            // Requested on each frame spent on the surface, not just on entering it; an empty key
            // leaves the mode alone.
            if (surface.BehaviourModeKey != "") SetActiveBehaviourModeByKey(surface.BehaviourModeKey);
        }
        // Comes after the surface step, so if the surface has switched the mode, it is the new
        // mode's rule whose influences count. The order of the conditions matters too: when the
        // behaviour step answers false, the influence timer is not advanced.
        if (Behaviour.LateUpdate(status) && Behaviour.ActiveBehaviourModeRule?.OwnInfluences is { } influences && influences.Update())
            UpdateStatusInfluences(influences);
    }

    /// <summary>
    /// The standing targets the after-frame step visits, kept at hand: their holders make each once and
    /// never replace it (setting one copies into it), so they stay while the essentials and missions do.
    /// </summary>
    private struct LateTargets
    {
        /// <summary>
        /// These two are the keys of the cache: the targets below are valid only while both are the
        /// very objects the creature holds now.
        /// </summary>
        public EssentialsObject? Essentials;
        public MissionsObject? Missions;
        public TargetObject? Home, Outpost, Escort;
        public PatrolObject? Patrol;
    }

    /// <summary>
    /// Points into this creature's own parts, so it would be wrong in a copy, which has parts of
    /// its own.
    /// </summary>
    [NotCopied] private LateTargets m_LateTargets;

    private ref LateTargets StandingTargets()
    {
        ref var late = ref m_LateTargets;
        // Compares the fields by reference, so the set is rebuilt on the first call and whenever
        // Reset has put new parts in place, and is otherwise returned as it is.
        if (late.Essentials is null || !ReferenceEquals(late.Essentials, m_Essentials) || !ReferenceEquals(late.Missions, m_Missions))
        {
            // In the order the step used to make them when missing.
            var essentials = Essentials;
            late.Home = essentials.Target;
            var missions = Missions;
            late.Outpost = missions.Outpost.Target;
            late.Escort = missions.Escort.Target;
            late.Patrol = missions.Patrol;
            // The keys are written last, so if making a target throws, they still do not match and
            // the next call starts over.
            late.Essentials = essentials;
            late.Missions = missions;
        }
        return ref late;
    }

    public void UpdateMove()
    {
        if (Status.IsDead) Move.Stop();
        else Move.Move();
    }

    /// <summary>The standard modes that override everything else; while one is in force the creature chooses no new target.</summary>
    public bool SelectStandardBehaviour()
    {
        var e = Essentials;
        var move = Move;
        var status = Status;
        string key = "";
        // The first match wins, so the order of the tests is the priority. A state whose mode is
        // disabled falls through: a creature that is falling and jumping, with no fall mode
        // enabled, gets the jump mode. Being blocked is the exception, as it uses the idle mode
        // when the wait mode is disabled.
        if (status.IsDead && e.BehaviourModeDeadEnabled) key = e.BehaviourModeDead;
        else if (move.IsFalling && e.BehaviourModeFallEnabled) key = e.BehaviourModeFall;
        else if (status.ReposeRequired && e.BehaviourModeReposeEnabled) key = e.BehaviourModeRepose;
        else if (move.IsClimbing && e.BehaviourModeClimbEnabled)
            key = e.BehaviourModeClimbDownEnabled && move.ClimbingDirection.Y < 0f ? e.BehaviourModeClimbDown : e.BehaviourModeClimb;
        else if (move.IsCrossBelowRequired && e.BehaviourModeSlideEnabled) key = e.BehaviourModeSlide;
        else if (move.IsCrossOverRequired && e.BehaviourModeVaultEnabled) key = e.BehaviourModeVault;
        else if (move.IsJumping && e.BehaviourModeJumpEnabled) key = e.BehaviourModeJump;
        else if (move.IsBlocked) key = e.BehaviourModeWaitEnabled ? e.BehaviourModeWait : e.BehaviourModeIdle;

        bool result = false;
        if (!string.IsNullOrEmpty(key))
        {
            var behaviour = Behaviour;
            // A false from the request does not settle it, since the mode may already be in force,
            // so the running mode's key is compared as well. Otherwise the flag could drop while
            // the creature is still falling, and it would start choosing targets again.
            result = SetActiveBehaviourModeByKey(key)
                || (behaviour.ActiveBehaviourMode is { } active ? active.Key == key : behaviour.ActiveBehaviourModeKey == key);
        }
        m_HasStandardBehaviour = result;
        return result;
    }

    // Asked every frame and mostly answered no: the behaviour and its rule are read only once a cycle is due.
    public bool IsPerceptionTime()
    {
        if (m_HasStandardBehaviour) return false;
        // Without a ready target there is nothing to wait for, so sensing is due at once, whatever
        // the interval says.
        if (!ActiveTargetReady) return true;
        var status = Status;
        return status.PerceptionDue && status.IsPerceptionTime(Behaviour.ActiveBehaviourModeRule);
    }

    public bool IsReactionTime()
    {
        // Unlike perception, a reaction is not held back by a standard mode.
        var status = Status;
        return status.ReactionDue && status.IsReactionTime(Behaviour.ActiveBehaviourModeRule);
    }

    // ---- targets ----

    public void AddAvailableTarget(TargetObject? target)
    {
        if (target is null || !target.IsValidAndReady) return;
        // Clears what the selectors noted in an earlier cycle, so the target is judged afresh.
        target.Selectors.ResetStatus();
        AvailableTargets.Add(target);
    }

    public void SelectActiveTarget()
    {
        var selector = m_Selector ??= new SelectorObject();
        // The selector is reused, so it must be set up again before each choice.
        selector.Init(this);
        SetActiveTarget(selector.SelectBestTarget(AvailableTargets));
    }

    /// <summary>
    /// Null is a valid argument and means that nothing was found; the essentials' target then takes
    /// its place. The steps are deadlock, fallback, permission, swap, mode, and a return at an
    /// earlier step leaves the later ones undone.
    /// </summary>
    public void SetActiveTarget(TargetObject? target)
    {
        var status = Status;
        if (status.IsDead || status.IsSpawning) return;

        var deadlock = Move.Deadlock;
        if (deadlock.Deadlocked)
        {
            // Reset before the action is carried out, since two of the branches return. The action
            // and its behaviour key are read afterwards, so Reset must leave them as they are.
            deadlock.Reset(Owner?.Transform);
            switch (deadlock.Action)
            {
                case DeadlockActionType.BEHAVIOUR:
                    SetActiveBehaviourModeByKey(deadlock.Behaviour);
                    return;
                // The only branch that goes on to choose a target. The condition matters: an
                // UPDATE with no active target does not match here and is handled by the default
                // branch, which kills the creature.
                case DeadlockActionType.UPDATE when m_ActiveTarget is not null:
                    m_ActiveTarget.Move.UpdateRandomOffset();
                    break;
                default:
                    status.Kill();
                    return;
            }
        }

        var candidate = target;
        // Required recreation overrides even a valid candidate and sends the creature to the
        // essentials' target. That one is checked again below, and if it is not ready either, the
        // present target and mode stay.
        if (candidate is null || !candidate.IsValidAndReady || status.RecreationRequired) candidate = Essentials.PrepareTarget(OwnerComponent);
        if (candidate is null || !candidate.IsValidAndReady) return;

        m_TargetChanged = false;
        // A refusal also skips the mode request at the end, so the favoured mode keeps running
        // undisturbed.
        if (!IsTargetUpdatePermitted(candidate)) return;

        // If the candidate is the target already followed, the swap and its messages are skipped,
        // but the mode is still chosen anew below.
        if (!candidate.CompareTarget(m_ActiveTarget, m_ActiveTargetID))
        {
            // Must run before the fields are overwritten, because it moves their present values
            // into the previous target and signs off from it.
            ResetActiveTarget();
            m_ActiveTarget = candidate;
            m_ActiveTargetSceneObject = candidate.TargetSceneObject;
            m_ActiveTargetID = candidate.TargetID;
            m_ActiveTargetName = candidate.TargetName;
            m_ActiveTargetKey = null;
            candidate.SetActive(OwnerComponent);
            var self = OwnerComponent as TovikCreatureEntity;
            // Paired with the removal in ResetActiveTarget; the two must stay balanced or the
            // other entity keeps a counterpart that no longer follows it.
            if (self is not null) candidate.EntityComponent?.AddActiveCounterpart(self);
            var groupMessage = candidate.GroupMessage;
            if (groupMessage.Type != BroadcastMessageType.NONE && self is not null)
                self.Message.SendGroupMessage(new BroadcastMessageDataObject(groupMessage.Type, candidate.TargetSceneObject, groupMessage.Command));
            Move.UpdateTargets(m_ActiveTarget, Essentials.Target);
            m_TargetChanged = true;
        }

        // Taken from the field, not from the candidate: when both count as the same target, the
        // object already held stays in use.
        var active = m_ActiveTarget!;
        string key = active.Behaviour.CurrentBehaviourModeKey;
        if (string.IsNullOrEmpty(key))
        {
            var e = Essentials;
            // The fallback for a target without a mode of its own: run while outside its maximum
            // range, walk once inside it, idle when the move is complete.
            key = active.TargetInMaxRange(OwnerPosition)
                ? active.TargetMoveComplete ? e.BehaviourModeIdle : e.BehaviourModeWalk
                : e.BehaviourModeRun;
        }
        SetActiveBehaviourModeByKey(key);
    }

    /// <summary>The active target becomes the previous one: deactivated, its counterpart entry removed, the group told.</summary>
    public void ResetActiveTarget()
    {
        // All five values are copied before any is cleared. Called with no active target, this
        // overwrites the previous one with blanks.
        m_PreviousTargetID = m_ActiveTargetID;
        m_PreviousTarget = m_ActiveTarget;
        m_PreviousTargetSceneObject = m_ActiveTargetSceneObject;
        m_PreviousTargetName = m_ActiveTargetName;
        m_PreviousTargetKey = m_ActiveTargetKey;

        if (m_PreviousTarget is { } previous)
        {
            previous.SetActive(false);
            var self = OwnerComponent as TovikCreatureEntity;
            if (self is not null) previous.EntityComponent?.RemoveActiveCounterpart(self);
            var groupMessage = previous.GroupMessage;
            // The group gets the same message type as at activation, but with an empty command.
            if (groupMessage.Type != BroadcastMessageType.NONE && self is not null)
                self.Message.SendGroupMessage(new BroadcastMessageDataObject(groupMessage.Type, previous.TargetSceneObject, ""));
        }

        m_ActiveTarget = null;
        m_ActiveTargetSceneObject = null;
        m_ActiveTargetID = 0;
        m_ActiveTargetName = "";
        m_ActiveTargetKey = "";
    }

    /// <summary>Whether the active mode's favour lets the candidate replace the active target.</summary>
    public bool IsTargetUpdatePermitted(TargetObject? candidate)
    {
        if (candidate is null) return false;
        var behaviour = Behaviour;
        var mode = behaviour.ActiveBehaviourMode;
        // Nothing to defend: without an active target, a mode or an enabled favour, any candidate
        // may take over.
        if (m_ActiveTarget is null || mode is null || !mode.Favoured.Enabled) return true;
        var favoured = mode.Favoured;
        var move = Move;
        float distance = candidate.TargetSceneObject is { } o ? Vector3.Distance(o.Transform.Position, OwnerPosition) : 0f;
        // The favour ends only when all conditions agree. With a runtime of 5, a timer at 3 keeps
        // it and a timer at 5 lets it go; a runtime of 0 sets no time limit to wait for. Each
        // "until" option that is switched on adds an event that must have happened as well.
        bool expired = (!(favoured.Runtime > 0f) || !(behaviour.BehaviourTimer < favoured.Runtime))
            && (!favoured.FavouredUntilNextMovePositionReached || move.MovePositionReached)
            && (!favoured.FavouredUntilTargetMovePositionReached || move.TargetMovePositionReached)
            && !favoured.FavouredUntilNewTargetInRange(candidate, distance)
            && (!mode.HasActiveDetourRule || !favoured.FavouredUntilDetourPositionReached || move.DetourComplete);
        if (expired) return true;

        var candidateMode = behaviour.GetBehaviourModeByKey(candidate.Behaviour.CurrentBehaviourModeKey);
        // While the favour lasts, only a candidate whose own mode is favoured too can compete; the
        // others are refused here.
        if (candidateMode is null || !candidateMode.Favoured.Enabled) return false;
        float own = favoured.FavouredPriority, other = candidateMode.Favoured.FavouredPriority;
        // Priority 5 against a candidate's 3 keeps the target, 3 against 5 gives way, and equal
        // priorities are left to chance, drawn anew on each call.
        if (own > other) return false;
        if (own < other) return true;
        return Rng.Coin;
    }

    // ---- influences ----

    public void UpdateStatusInfluences(InfluenceDataObject? influences)
    {
        if (influences is null) return;
        UpdateStatusInfluences(new InfluenceObject(influences));
    }

    public void UpdateStatusInfluences(InfluenceObject? influences)
    {
        // Disabled influences change nothing, not even the values without a percentage form.
        if (influences is null || !influences.Enabled) return;
        var status = Status;
        // Each amount is fetched once and its flag picks the method: 10 is added as 10 per cent
        // with the flag set and as 10 points without it. Aggressivity, anxiety, experience and
        // nosiness have no such flag.
        float damage = influences.GetDamage();
        if (influences.UseDamageInPercent) status.AddDamageInPercent(damage); else status.AddDamage(damage);
        float stress = influences.GetStress();
        if (influences.UseStressInPercent) status.AddStressInPercent(stress); else status.AddStress(stress);
        float debility = influences.GetDebility();
        if (influences.UseDebilityInPercent) status.AddDebilityInPercent(debility); else status.AddDebility(debility);
        float hunger = influences.GetHunger();
        if (influences.UseHungerInPercent) status.AddHungerInPercent(hunger); else status.AddHunger(hunger);
        float thirst = influences.GetThirst();
        if (influences.UseThirstInPercent) status.AddThirstInPercent(thirst); else status.AddThirst(thirst);
        status.AddAggressivity(influences.Aggressivity);
        status.AddAnxiety(influences.Anxiety);
        status.AddExperience(influences.Experience);
        status.AddNosiness(influences.Nosiness);
    }

    /// <summary>A contact of the creature: each matching collision rule starts, ticks, stops or applies its influences and may request its mode.</summary>
    public void HandleEnvironmentCollider(Collider? collider, ColliderEventType type, string contactName)
    {
        var handler = Environment.CollisionHandler;
        if (Status.IsDead || !handler.Enabled) return;
        var rules = handler.CheckCollider(collider, contactName);
        // Several rules can match one contact. They are handled in list order, so when more than
        // one asks for a mode, the last request comes after the others.
        for (int i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            var influences = rule.Influences;
            switch (type)
            {
                // Entering only starts the timer; the influences are felt while the contact lasts,
                // whenever the timer says they are due. A hit has no duration, so it applies them
                // at once without the timer.
                case ColliderEventType.ENTER: influences.Start(); break;
                case ColliderEventType.STAY: if (influences.Update()) UpdateStatusInfluences(influences); break;
                case ColliderEventType.EXIT: influences.Stop(OwnerComponent); break;
                case ColliderEventType.HIT: UpdateStatusInfluences(influences); break;
            }
            // Asked for whatever the contact type, so leaving a collider requests the mode just as
            // entering it does.
            if (rule.BehaviourModeKey.Length > 0) SetActiveBehaviourModeByKey(rule.BehaviourModeKey);
        }
    }

    public void HandleVisibility(bool visible) { }

    /// <summary>Unhooks the widget conditions of the home, mission and interaction targets.</summary>
    public void ReleaseSelectionHooks()
    {
        Essentials.Target.Selectors.ReleaseConditions();
        Missions.Outpost.Target.Selectors.ReleaseConditions();
        Missions.Escort.Target.Selectors.ReleaseConditions();
        Missions.Patrol.Target?.Selectors.ReleaseConditions();
        Interaction.Release();
    }

    public void AutoDetectInteractors()
    {
        // Sees only the groups registered at the moment of the call; creatures or players that
        // register later need another call. Empty and disabled entries are passed over.
        foreach (var group in CreatureRegister.ReferenceGroupObjects)
        {
            if (group is null || !group.Enabled) continue;
            if (group.EntityType is EntityClassType.Creature or EntityClassType.Player)
                Interaction.AddInteractor(group.ReferenceSceneObject, Status);
        }
    }
}
