/*
 * Connects the engine's callbacks to a creature's brain. Awake initialises the brain, relays its
 * events through the Do methods and registers the creature; Start collects the mission components
 * and continues into OnEnable. RuntimeBehaviour.UseRoutine decides whether two routines or Update
 * itself drive sensing and reacting, and the two running flags keep a second copy of a routine
 * from being started. DoSense chooses the target, DoReact hands the active rule to the mover, and
 * UpdateMove moves the creature in each frame. On a remote client the brain is never initialised
 * by Awake, so the loop and the contact handlers return early there.
 */
using System.Collections;
using System.Numerics;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>The organism kind of creature-framework entity.</summary>
public class TovikCreatureOrganism : TovikCreatureEntity
{
    public override EntityClassType EntityType => EntityClassType.Organism;
}

/// <summary>
/// The creature: owns its brain and runs its loop. Every frame the brain's early step, the sense
/// cycle and the react cycle when each falls due, and one movement step; after every frame the
/// brain's after-frame step and the velocity bookkeeping.
/// </summary>
public partial class TovikCreatureCharacter : TovikCreatureOrganism
{
    public DisplayData Display = new();
    /// <summary>
    /// Set by the routine itself when it takes a step, and cleared when it ends or in OnDisable.
    /// OnEnable and Update test it before starting a routine; the same holds for the react flag.
    /// </summary>
    protected bool m_SenseRoutineIsRunning;
    protected bool m_ReactRoutineIsRunning;
    /// <summary>
    /// Null until Creature is first read, so code that must not create a brain has to use this
    /// field, as OnDestroy does.
    /// </summary>
    protected CreatureObject? m_Creature;
    protected TovikCreatureMission[]? m_Missions;
    [NotCopied] private Routine? m_SenseRoutine;
    [NotCopied] private Routine? m_ReactRoutine;
    /// <summary>
    /// The two waits are built once and yielded again after each cycle, which avoids a new object
    /// and closure every time.
    /// </summary>
    [NotCopied] private WaitUntil? m_SenseWait;
    [NotCopied] private WaitUntil? m_ReactWait;
    [NotCopied] private int m_SenseCount;
    [NotCopied] private int m_ReactCount;

    public override EntityClassType EntityType => EntityClassType.Creature;

    public CreatureObject Creature
    {
        // Created on first use, so Status and the other members that go through here work before
        // Awake. A brain assigned before Awake is the one that Awake initialises and subscribes
        // to.
        get => m_Creature ??= new CreatureObject(this);
        set => m_Creature = value;
    }

    /// <summary>
    /// Reading this before Start stores the empty array in the field. Start replaces it with the
    /// components found, while Reset looks them up only if the field is still null.
    /// </summary>
    public TovikCreatureMission[] Missions => m_Missions ??= Array.Empty<TovikCreatureMission>();

    /// <summary>The creature's status is its brain's: damage from the world entity lands there.</summary>
    public override EntityStatusObject Status
    {
        get => Creature.Status;
        // A StatusObject replaces the brain's status by reference. Any other kind of status is
        // copied into the existing one, and null is ignored, so the brain keeps a status either
        // way.
        set { if (value is StatusObject status) Creature.Status = status; else if (value is not null) Creature.Status.Copy(value); }
    }

    public StatusObject CreatureStatus => Creature.Status;

    public override bool Pause { get => m_Pause; set => m_Pause = value; }

    /// <summary>Sense and react cycles run so far (reports).</summary>
    public int SenseCount => m_SenseCount;
    public int ReactCount => m_ReactCount;

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (IsRemoteClient) return;
        if (RuntimeBehaviour.UseDontDestroyOnLoad) SceneObject.DontDestroyOnLoad(GameObject);
        Message.Init(this);
        m_LastPosition = Transform.Position;
        m_LastRotation = Transform.Rotation;
        var brain = Creature;
        // Init comes before Subscribe, which reaches into the brain's behaviour, move and status.
        // Register comes last, when the wiring and the renaming are done.
        brain.Init(this);
        Subscribe(brain);
        RuntimeBehaviour.RuntimeRenaming(this);
        Register();
    }

    /// <summary>
    /// Uses += without removing earlier handlers, so a second call on the same brain would raise
    /// each event twice. Awake is the one caller.
    /// </summary>
    private void Subscribe(CreatureObject brain)
    {
        brain.OnTargetMoveComplete += DoTargetMoveComplete;
        brain.Behaviour.OnBehaviourModeChanged += DoBehaviourModeChanged;
        brain.Behaviour.OnBehaviourModeRuleChanged += DoBehaviourModeRuleChanged;
        brain.Behaviour.BehaviourAnimation.OnCustomAnimation += DoCustomAnimation;
        brain.Behaviour.BehaviourAnimation.OnCustomAnimationUpdate += DoCustomAnimationUpdate;
        var move = brain.Move;
        move.OnTargetMovePositionReached += DoTargetMovePositionReached;
        // Completion is relayed differently from its neighbours: the mover receives the character
        // itself instead of a handler.
        move.RelayMoveComplete(this);
        move.OnUpdateMovePosition += DoMoveUpdatePosition;
        move.OnUpdateStepPosition += DoMoveUpdateStepPosition;
        move.OnUpdateStepRotation += DoMoveUpdateStepRotation;
        move.OnCustomMove += DoCustomMove;
        move.OnUpdateDesiredMovePosition += DoUpdateDesiredMovePosition;
        brain.Status.OnRemoveRequest += DoRemoveRequest;
        brain.Status.OnRemove += DoRemove;
    }

    protected override void Start()
    {
        if (IsRemoteClient) return;
        m_Missions = GameObject.GetComponents<TovikCreatureMission>();
        // Run again here on purpose of the flags' protection: a routine already marked as running
        // is not started twice, so the extra call only fills in what is missing.
        OnEnable();
    }

    protected override void OnEnable()
    {
        if (IsRemoteClient) return;
        // A creature that died and is enabled again, for instance after pooling, starts afresh.
        // The test for a running game keeps this from happening without an engine or once it has
        // quit.
        if (GameRunning && Creature.Status.IsDead) Creature.Reset();
        if (!RuntimeBehaviour.UseRoutine) return;
        if (!m_SenseRoutineIsRunning) m_SenseRoutine = StartRoutine(SenseRoutine());
        if (!m_ReactRoutineIsRunning) m_ReactRoutine = StartRoutine(ReactRoutine());
    }

    protected override void OnDisable()
    {
        if (IsRemoteClient) return;
        // The idle mode is requested before the routines stop, so a disabled creature is not left
        // in its last active behaviour.
        Creature.SetActiveBehaviourModeByKey(Creature.Essentials.BehaviourModeIdle);
        if (RuntimeBehaviour.UseRoutine)
        {
            StopRoutine(m_SenseRoutine);
            StopRoutine(m_ReactRoutine);
        }
        m_SenseRoutine = m_ReactRoutine = null;
        // A stopped routine never reaches the line that clears its own flag. Without this reset,
        // the next OnEnable would believe it still running and the creature would stop sensing and
        // reacting.
        m_SenseRoutineIsRunning = false;
        m_ReactRoutineIsRunning = false;
    }

    /// <summary>
    /// HasCurrent is tested first, so Current is read only when an engine exists.
    /// </summary>
    private static bool GameRunning => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;

    protected override void OnDestroy()
    {
        // Button conditions of its targets listen to widgets that outlive the creature.
        m_Creature?.ReleaseSelectionHooks();
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (IsRemoteClient) return;
        // Runs ahead of the removal test, so it also takes place in the frame in which the
        // creature is removed.
        UpdateImpactForce();
        var runtime = RuntimeBehaviour;
        var position = Transform.Position;
        if (runtime.IsLostAt(GameObject, position) || runtime.CullingOptions.CheckCullingConditions(position))
        {
            // A creature handed back to its pool or destroyed takes no further part in this frame.
            Remove();
            return;
        }
        OnUpdateBegin();
        var brain = Creature;
        brain.EarlyUpdate();
        // Without routines the cycles are polled: Sense and React each check whether they are due.
        // Sensing goes first, so a reaction in the same frame works with the newly chosen target.
        if (!RuntimeBehaviour.UseRoutine)
        {
            Sense();
            React();
        }
        else if ((!m_SenseRoutineIsRunning || !m_ReactRoutineIsRunning) && GameObject.ActiveInHierarchy)
        {
            // Both running is the rule: the hierarchy is walked only when one has to be started.
            if (!m_SenseRoutineIsRunning) m_SenseRoutine = StartRoutine(SenseRoutine());
            if (!m_ReactRoutineIsRunning) m_ReactRoutine = StartRoutine(ReactRoutine());
        }
        // Movement advances every frame, whether or not a cycle was due, using what the latest
        // reaction set up.
        brain.UpdateMove();
        OnUpdateComplete();
    }

    protected override void LateUpdate()
    {
        if (IsRemoteClient) return;
        Creature.LateUpdate();
        UpdateVelocity();
    }

    // Nothing of the creature's own runs at the physics step: the engine passes over it until something subscribes.
    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!RaisesFixedUpdate) SetHookIdle(FrameHook.FixedUpdate, true);
    }

    // Sealed: the idle step above holds only while this raises the event and nothing else.
    protected sealed override void DoFixedUpdate() => base.DoFixedUpdate();

    public override void Reset()
    {
        Creature.Reset();
        // Covers a Reset that arrives before Start has collected the components.
        m_Missions ??= GameObject.GetComponents<TovikCreatureMission>();
        foreach (var mission in m_Missions) mission.Reset();
    }

    // ---- cycles ----

    public virtual void Sense()
    {
        if (Creature.IsPerceptionTime()) DoSense();
    }

    /// <summary>One sense cycle: gather the candidates (home, missions, interactors, mission components) and choose the active target.</summary>
    public virtual void DoSense()
    {
        // Counted here rather than in Sense, so cycles from the routine and from polling both
        // reach the report.
        m_SenseCount++;
        var brain = Creature;
        // The list is rebuilt in each cycle; without clearing, candidates from earlier cycles
        // would remain and be chosen again.
        brain.AvailableTargets.Clear();
        brain.AddAvailableTarget(brain.Essentials.PrepareTarget(this));
        brain.AddAvailableTarget(brain.Missions.Outpost.PrepareTarget(this));
        brain.AddAvailableTarget(brain.Missions.Escort.PrepareTarget(this, brain));
        brain.AddAvailableTarget(brain.Missions.Patrol.PrepareTarget(this, brain));
        var interactors = brain.Interaction.Interactors;
        for (int i = 0; i < interactors.Count; i++)
        {
            var interactor = interactors[i];
            // PreparedTargets is read only after this call has filled it for the present cycle.
            // One interactor may contribute several candidates: three prepared targets mean three
            // additions.
            interactor.PrepareTargets(this);
            var prepared = interactor.PreparedTargets;
            for (int k = 0; k < prepared.Count; k++) brain.AddAvailableTarget(prepared[k]);
        }
        if (m_Missions is { } missions)
            for (int i = 0; i < missions.Length; i++) brain.AddAvailableTarget(missions[i].PrepareTarget());
        // Must follow all additions, since a candidate added later would not be considered until
        // the next cycle.
        brain.SelectActiveTarget();
        OnSenseComplete();
    }

    public virtual void React()
    {
        if (Creature.IsReactionTime()) DoReact();
    }

    public virtual void DoReact()
    {
        m_ReactCount++;
        // The active rule may be null, and it is passed on as such. This only updates the mover's
        // instructions; the step itself is made by UpdateMove.
        Creature.Move.Update(Creature.Behaviour.ActiveBehaviourModeRule);
    }

    /// <summary>
    /// The first cycle runs at once, without asking whether perception is due; the wait applies
    /// from the second on. If UseRoutine is switched off, the routine notices when it next resumes,
    /// clears its flag and ends, and Update polls instead. Switched on again later, Update finds
    /// the flag clear and starts a new one.
    /// </summary>
    public IEnumerator SenseRoutine()
    {
        m_SenseWait ??= new WaitUntil(() => Creature.IsPerceptionTime());
        while (true)
        {
            if (!RuntimeBehaviour.UseRoutine) { m_SenseRoutineIsRunning = false; yield break; }
            m_SenseRoutineIsRunning = true;
            DoSense();
            yield return m_SenseWait;
        }
    }

    /// <summary>
    /// Same pattern as SenseRoutine, but with its own wait and flag, so the two cycles keep
    /// independent intervals.
    /// </summary>
    public IEnumerator ReactRoutine()
    {
        m_ReactWait ??= new WaitUntil(() => Creature.IsReactionTime());
        while (true)
        {
            if (!RuntimeBehaviour.UseRoutine) { m_ReactRoutineIsRunning = false; yield break; }
            m_ReactRoutineIsRunning = true;
            DoReact();
            yield return m_ReactWait;
        }
    }

    // ---- hooks ----

    public virtual void OnUpdateBegin() { }
    public virtual void OnSenseComplete() { }
    public virtual void OnReactComplete() { }
    public virtual void OnUpdateComplete() { }

    // ---- contacts ----

    public override void OnCollisionEnter(Collision collision) => HandleCollision(collision, ColliderEventType.ENTER);
    public override void OnCollisionStay(Collision collision) => HandleCollision(collision, ColliderEventType.STAY);
    public override void OnCollisionExit(Collision collision) => HandleCollision(collision, ColliderEventType.EXIT);

    /// <summary>
    /// Common path for the three collision callbacks. It stops at a null collision and when the
    /// environment handler does not use colliders; the contact name goes along, where the trigger
    /// callbacks pass an empty text.
    /// </summary>
    private void HandleCollision(Collision? collision, ColliderEventType type)
    {
        if (IsRemoteClient || collision is null || !Creature.Environment.CollisionHandler.UseCollider) return;
        Creature.HandleEnvironmentCollider(collision.Collider, type, collision.ContactName);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsRemoteClient) return;
        base.OnTriggerEnter(other);
        // The base class is served first, then the collider must still exist before its game
        // object is read.
        if (!EngineObject.Exists(other)) return;
        var status = Creature.Status;
        // Shelter and indoor are tested independently, so a collider can set both when the two
        // tags are the same. The flags are kept even when UseTrigger is off, as that switch
        // governs only the environment handling below.
        if (status.UseShelter && other.GameObject.CompareTag(status.ShelterTag)) status.IsSheltered = true;
        if (status.UseIndoor && other.GameObject.CompareTag(status.IndoorTag)) status.IsIndoor = true;
        if (Creature.Environment.CollisionHandler.UseTrigger) Creature.HandleEnvironmentCollider(other, ColliderEventType.ENTER, "");
    }

    public override void OnTriggerStay(Collider other)
    {
        if (IsRemoteClient) return;
        base.OnTriggerStay(other);
        if (EngineObject.Exists(other) && Creature.Environment.CollisionHandler.UseTrigger)
            Creature.HandleEnvironmentCollider(other, ColliderEventType.STAY, "");
    }

    public override void OnTriggerExit(Collider other)
    {
        if (IsRemoteClient) return;
        base.OnTriggerExit(other);
        if (!EngineObject.Exists(other)) return;
        var status = Creature.Status;
        // Mirrors OnTriggerEnter: the same switches and tags that set a flag clear it again, so a
        // change to one method belongs in the other too.
        if (status.UseShelter && other.GameObject.CompareTag(status.ShelterTag)) status.IsSheltered = false;
        if (status.UseIndoor && other.GameObject.CompareTag(status.IndoorTag)) status.IsIndoor = false;
        if (Creature.Environment.CollisionHandler.UseTrigger) Creature.HandleEnvironmentCollider(other, ColliderEventType.EXIT, "");
    }

    public override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Character controller hits have their own switch, separate from UseCollider and
        // UseTrigger, and arrive as HIT without a contact name.
        if (IsRemoteClient || !Creature.Environment.CollisionHandler.UseCharacterController) return;
        Creature.HandleEnvironmentCollider(hit.Collider, ColliderEventType.HIT, "");
    }

    public void OnBecameVisible() => Creature.HandleVisibility(true);
    public void OnBecameInvisible() => Creature.HandleVisibility(false);
}
