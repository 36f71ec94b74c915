using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Navigation;
using Island.Voxel;

namespace Island.Content.Lab;

/// <summary>
/// The movement corner of the creature lab (the centre, within 30 m of the origin): the walkable
/// grid over the lab's ground for the navigation agents, a ledge to jump, sand and grass patches, a
/// thorn patch with collision rules, a walled-in pen with a creature that must find itself stuck,
/// and the report part that tells where the creatures went.
/// </summary>
public static class MovementLab
{
    public const string ReportPart = "movement";
    public const string PenName = "Lab Pen";
    public const string PenCritterName = "Pen Critter";
    public const string RounderName = "Round Critter";
    public const string HopperName = "Ledge Critter";
    public const string HopperPostName = "Ledge Critter Post";
    public const string RounderPostName = "Round Critter Post";
    public const string Round = "ROUND";
    public static readonly Vector3 RounderPost = new(-18f, 0f, 18f);
    public const string PenHomeName = "Pen Critter Home";
    public const string Trapped = "TRAPPED";
    public const string SandName = "Lab Sand";
    public const string GrassName = "Lab Grass";
    public const string ThornsName = "Lab Thorns";
    public const string ThornsTag = "Thorns";
    public const string LedgeName = "Lab Ledge";
    /// <summary>Damage the thorns deal at each second a creature stays in them.</summary>
    public const float ThornDamage = 1f;

    public static readonly Vector3 PenCentre = new(20f, 0f, -14f);
    public static readonly Vector3 LedgeCentre = new(22f, 1f, -4f);
    public static readonly Vector3 LedgeSize = new(6f, 2f, 6f);

    /// <summary>Ground textures by land name, as the island names its land types.</summary>
    public static readonly Texture2D SandTexture = new("Sand", 4, 4);
    public static readonly Texture2D GrassTexture = new("Grass", 4, 4);

    public static void Place(int obstacleLayer, TovikCreatureControl critter, params SceneObject[] extraObstacles)
    {
        var ledge = Block(LedgeName, LedgeCentre, LedgeSize, new Color(0.55f, 0.5f, 0.4f), 0);
        // Along the critter's way home: sand, then grass with a thorn bush in it.
        Patch(SandName, new Vector3(0.5f, 0f, -2f), new Vector3(3f, 0.02f, 4f), new Color(0.9f, 0.83f, 0.6f), SandTexture);
        Patch(GrassName, new Vector3(4f, 0f, -2f), new Vector3(4f, 0.02f, 4f), new Color(0.35f, 0.62f, 0.28f), GrassTexture);
        Thorns(new Vector3(1.5f, 0f, -2f));
        var pen = Pen(obstacleLayer);
        var rounder = Rounder();
        var hopper = Hopper();

        var nav = new SceneObject("Lab Navigation").AddComponent<LabNavigation>();
        nav.ObstacleMask = 1 << obstacleLayer;
        nav.Extra.AddRange(extraObstacles);
        nav.Ledges.Add((LedgeCentre, LedgeSize));

        var recorder = critter.GameObject.AddComponent<LabMoveRecorder>();
        recorder.Forbidden.AddRange(extraObstacles);
        foreach (var o in SceneObject.FindAllOnLayer(obstacleLayer)) recorder.Forbidden.Add(o);
        recorder.Forbidden.Add(ledge);
        var hops = hopper.GameObject.AddComponent<LabMoveRecorder>();
        GameHost.AddReportPart(ReportPart, e => Report(critter, pen, rounder, hopper, recorder, hops));
    }

    private static JsonNode? Report(TovikCreatureControl critter, TovikCreatureControl pen, TovikCreatureControl rounder, TovikCreatureControl hopper,
        LabMoveRecorder recorder, LabMoveRecorder hops)
    {
        if (!EngineObject.Exists(critter) || !EngineObject.Exists(pen) || !EngineObject.Exists(rounder) || !EngineObject.Exists(hopper)) return null;
        return new JsonObject
        {
            ["critter"] = Creature(critter, recorder),
            ["pen"] = Creature(pen, null),
            ["rounder"] = Creature(rounder, null),
            ["hopper"] = Creature(hopper, hops),
        };
    }

    private static JsonObject Creature(TovikCreatureControl c, LabMoveRecorder? recorder)
    {
        var move = c.Creature.Move;
        var target = move.CurrentTarget;
        var deadlock = move.Deadlock;
        var o = new JsonObject
        {
            ["name"] = c.GameObject.Name,
            ["mode"] = c.BehaviourModeKey,
            ["dead"] = c.CreatureStatus.IsDead,
            ["motionControl"] = move.MotionControl.ToString(),
            ["moveType"] = move.CurrentMove.Type.ToString(),
            ["position"] = Vec(c.Transform.Position),
            ["target"] = target?.TargetName ?? "",
            ["targetMovePosition"] = Vec(target?.TargetMovePosition ?? Vector3.Zero),
            ["targetMovePositionDistance"] = move.TargetMovePositionDistance,
            ["stoppingDistance"] = target?.Move.StoppingDistance ?? 0f,
            ["grounded"] = move.IsGrounded,
            ["actionStatus"] = move.ActionStatus.ToString(),
            ["surface"] = c.Creature.Environment.SurfaceHandler.ActiveSurface?.Name ?? "",
            ["deadlockAction"] = deadlock.Action.ToString(),
            ["deadlocks"] = deadlock.DeadlocksCount,
            ["deadlockLoops"] = deadlock.DeadlockLoopsCount,
            ["deadlocked"] = deadlock.Deadlocked,
        };
        if (recorder is not null)
        {
            o["samples"] = recorder.Samples;
            o["forbiddenSamples"] = recorder.ForbiddenSamples;
            o["forbiddenAt"] = recorder.FirstForbidden is { } f ? Vec(f) : null;
            o["jumps"] = recorder.Jumps;
            o["surfaces"] = new JsonArray(recorder.SurfaceNames.Select(n => (JsonNode)n).ToArray());
        }
        return o;
    }

    private static JsonArray Vec(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color, int layer) =>
        Scenes.CreatureLab.Block(name, position, size, color, layer);

    /// <summary>A thin patch on the ground layer whose texture names its surface.</summary>
    private static void Patch(string name, Vector3 centre, Vector3 size, Color color, Texture2D texture)
    {
        var material = new Material(color, name) { MainTexture = texture };
        var o = new SceneObject(name) { Layer = 0 };
        o.Transform.Position = centre + new Vector3(0f, size.Y / 2f, 0f);
        MeshRenderer.Add(o, Primitives.Box(size), material);
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A thorn patch: a tagged trigger whose collision rule hurts a creature each second it stays.</summary>
    private static void Thorns(Vector3 centre)
    {
        var o = new SceneObject(ThornsName) { Tag = ThornsTag };
        o.Transform.Position = centre + new Vector3(0f, 0.5f, 0f);
        var look = new SceneObject("Thorn Bush");
        look.Transform.SetParent(o.Transform, false);
        look.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        MeshRenderer.Add(look, Primitives.Box(new Vector3(1.4f, 0.4f, 2f)), new Material(new Color(0.3f, 0.35f, 0.15f), "LabThorns"));
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.4f, 1f, 2f);
        trigger.IsTrigger = true;
        // Trigger contacts need a body on one side.
        o.AddComponent<Rigidbody>().IsKinematic = true;
    }

    /// <summary>The collision rule of the thorns: damage each second while a creature stays in them, once at once on a hit.</summary>
    public static CollisionDataObject ThornRule()
    {
        var rule = new CollisionDataObject { Name = "thorns", Tag = ThornsTag, UseLayer = false };
        var i = rule.Influences;
        i.Enabled = true;
        i.UseInterval = true;
        i.InitialImpulsTime = 0.4f;
        i.ImpulseIntervalMin = i.ImpulseIntervalMax = 1f;
        i.Damage = ThornDamage;
        return rule;
    }

    /// <summary>
    /// A critter that goes through the special moves round its post, by its own stepping with obstacle
    /// avoidance: it circles the post, bolts away from it, roams a random spot, and walks a detour.
    /// </summary>
    private static TovikCreatureControl Rounder()
    {
        var post = new SceneObject(RounderPostName);
        post.Transform.Position = RounderPost;
        MeshRenderer.Add(post, Primitives.Cylinder(0.08f, 1.8f), new Material(new Color(0.2f, 0.5f, 0.8f), "RounderPost"));
        var template = LabCritter.Template(post);
        template.Name = RounderName;
        var critter = SceneObject.Instantiate(template, RounderPost + new Vector3(4f, 0f, 0f), Quaternion.Identity);
        critter.Name = RounderName;
        var control = critter.GetComponent<TovikCreatureControl>()!;
        var brain = control.Creature;
        var move = brain.Move;
        move.MotionControl = MotionControlType.INTERNAL;
        if (critter.GetComponent<NavigationAgent>() is { } agent) agent.Enabled = false;
        // It circles on purpose: no loop of its is a deadlock.
        move.Deadlock.Enabled = false;
        var home = brain.Essentials.Target;
        home.Move.RandomRange = 0f;
        home.Move.UseUpdateOffsetOnRandomizedTimer = false;
        // At its post, near it or away from it: always its round.
        var e = brain.Essentials;
        e.BehaviourModeLeisure = e.BehaviourModeRendezvous = e.BehaviourModeTravel = Round;

        var round = new BehaviourModeObject { Key = Round, Enabled = true, RulesOrderType = SequenceOrderType.CYCLE };
        // Each orbit point is walked to before the next (a 1 m leg that stops half a metre short), so it circles instead of spinning.
        round.Rules.Add(Special("circle", 12f, MoveType.ORBIT, m =>
        {
            m.Orbit.Radius = 4f;
            m.SegmentLength = 1f;
            m.StoppingDistance = 0.5f;
        }));
        round.Rules.Add(Special("bolt", 4f, MoveType.ESCAPE, m => m.Escape.EscapeDistance = 5f));
        round.Rules.Add(Special("roam", 6f, MoveType.RANDOM, m => m.SegmentLength = 4f));
        round.Rules.Add(Special("detour", 8f, MoveType.DETOUR, m => m.Detour.Position = RounderPost + new Vector3(-6f, 0f, -5f)));
        brain.Behaviour.BehaviourModes.Add(round);
        brain.SetActiveBehaviourModeByKey(Round);
        return control;
    }

    /// <summary>
    /// A critter with its agent whose home spot is drawn anew every few seconds round a post at the
    /// ledge's edge: spots on the ledge and below it, so it jumps up and down across the grid's links.
    /// </summary>
    private static TovikCreatureControl Hopper()
    {
        var edge = LedgeCentre + new Vector3(-LedgeSize.X / 2f, LedgeSize.Y / 2f, 0f);
        var post = new SceneObject(HopperPostName);
        post.Transform.Position = edge;
        MeshRenderer.Add(post, Primitives.Cylinder(0.06f, 1.2f), new Material(new Color(0.8f, 0.4f, 0.6f), "HopperPost"));
        var template = LabCritter.Template(post);
        template.Name = HopperName;
        var critter = SceneObject.Instantiate(template, edge + new Vector3(-3f, -LedgeSize.Y / 2f - 1f, 0f), Quaternion.Identity);
        critter.Name = HopperName;
        var control = critter.GetComponent<TovikCreatureControl>()!;
        var e = control.Creature.Essentials;
        // Near its post it keeps walking to each new spot; only on the spot does it rest.
        e.BehaviourModeLeisure = e.BehaviourModeTravel = LabCritter.Wander;
        var home = e.Target;
        home.Move.RandomRange = 3.5f;
        home.Move.StoppingDistance = 0.75f;
        home.Move.SmoothingSpeed = 0f;
        return control;
    }

    private static BehaviourModeRuleObject Special(string key, float seconds, MoveType type, Action<MoveDataObject> configure)
    {
        var rule = new BehaviourModeRuleObject { Key = key, Enabled = true, UseCustomLength = true, LengthMin = seconds, LengthMax = seconds };
        LabCritter.Walk(rule.Move);
        rule.Move.Type = type;
        rule.Move.SegmentLength = 0f;
        rule.Move.DeviationLength = 0f;
        configure(rule.Move);
        return rule;
    }

    /// <summary>Four walls round a critter whose home lies outside: it wants to walk and cannot.</summary>
    private static TovikCreatureControl Pen(int obstacleLayer)
    {
        var wall = new Color(0.5f, 0.42f, 0.35f);
        var c = PenCentre;
        // Two metres inside: room to turn, none to get anywhere.
        Block(PenName + " N", c + new Vector3(0f, 0.75f, 1.2f), new Vector3(2.8f, 1.5f, 0.4f), wall, obstacleLayer);
        Block(PenName + " S", c + new Vector3(0f, 0.75f, -1.2f), new Vector3(2.8f, 1.5f, 0.4f), wall, obstacleLayer);
        Block(PenName + " E", c + new Vector3(1.2f, 0.75f, 0f), new Vector3(0.4f, 1.5f, 2f), wall, obstacleLayer);
        Block(PenName + " W", c + new Vector3(-1.2f, 0.75f, 0f), new Vector3(0.4f, 1.5f, 2f), wall, obstacleLayer);

        var home = new SceneObject(PenHomeName);
        home.Transform.Position = c + new Vector3(0f, 0f, -9f);
        MeshRenderer.Add(home, Primitives.Cylinder(0.06f, 1.6f), new Material(new Color(0.35f, 0.25f, 0.15f), "PenHomePost"));
        var template = LabCritter.Template(home);
        template.Name = PenCritterName;
        var critter = SceneObject.Instantiate(template, c, Rotation.LookRotation(-Vector3.UnitZ));
        critter.Name = PenCritterName;
        var control = critter.GetComponent<TovikCreatureControl>()!;
        // A physical body the walls stop (not the agent, which would not try, nor overlap prevention, which steps aside).
        var move = control.Creature.Move;
        move.MotionControl = MotionControlType.RIGIDBODY;
        move.OverlapPrevention.Enabled = false;
        move.OverlapPrevention.OverlapPreventionType = OverlapType.NONE;
        if (critter.GetComponent<NavigationAgent>() is { } agent) agent.Enabled = false;
        var body = critter.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        // It keeps trying: its walk never hands over to grazing.
        foreach (var mode in control.Creature.Behaviour.BehaviourModes)
            if (mode.Key == LabCritter.Wander)
                foreach (var r in mode.Rules) r.Link.Enabled = false;
        var deadlock = move.Deadlock;
        deadlock.Enabled = true;
        deadlock.Action = DeadlockActionType.BEHAVIOUR;
        deadlock.Behaviour = Trapped;
        var trapped = new BehaviourModeObject { Key = Trapped, Enabled = true, RulesOrderType = SequenceOrderType.CYCLE };
        var rule = new BehaviourModeRuleObject { Key = "call", Enabled = true, UseCustomLength = true, LengthMin = 30f, LengthMax = 30f };
        trapped.Rules.Add(rule);
        trapped.Favoured.Enabled = true;
        trapped.Favoured.MinRuntime = trapped.Favoured.MaxRuntime = 30f;
        control.Creature.Behaviour.BehaviourModes.Add(trapped);
        return control;
    }
}

/// <summary>
/// The walkable grid of the creature lab: one flat chunk level with the lab's ground, the pond sunk
/// below the sea line, the ledge raised, and the walls, rocks, pen and slope written in from their
/// colliders. Makes its world the current one and steps the agents every frame.
/// </summary>
public sealed class LabNavigation : Component, INavigationObstacleSource
{
    /// <summary>The chunk's corner: the lab's ground top (y 0) is the top of voxel row 139.</summary>
    public static readonly Vector3 Origin = new(-60f, -140f, -60f);
    public const int GroundTop = 139;

    public int ObstacleMask;
    public readonly List<SceneObject> Extra = new();
    public readonly List<(Vector3 Centre, Vector3 Size)> Ledges = new();
    public readonly List<(Vector3 Centre, Vector3 Size)> Ponds = new();
    [NotCopied] private NavigationWorld? _world;
    [NotCopied] private List<Collider>? _hits;

    public NavigationWorld? World => _world;

    protected override void Start()
    {
        var data = VoxelData.Empty(1, 1);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < VoxelData.ChunkSize; z++)
        {
            for (int x = 0; x < VoxelData.ChunkSize; x++)
            {
                var world = Origin + new Vector3(x + 0.5f, 0f, z + 0.5f);
                int top = GroundTop;
                foreach (var (c, s) in Ledges)
                    if (Inside(world, c, s)) top = GroundTop + (int)MathF.Round(c.Y + s.Y / 2f);
                column.Fill(LandType.Air);
                column[..(top + 1)].Fill(LandType.Grass);
                data.WriteColumn(x, z, column);
            }
        }
        // The test ground's few agents get their paths in the frame they ask.
        _world = new NavigationWorld(data, Origin, this) { SearchBudgetCells = 1 << 18 };
        NavigationMesh.Current = _world;
    }

    private static bool Inside(Vector3 p, Vector3 centre, Vector3 size) =>
        MathF.Abs(p.X - centre.X) < size.X / 2f && MathF.Abs(p.Z - centre.Z) < size.Z / 2f;

    protected override void Update()
    {
        if (_world is null) return;
        if (NavigationMesh.Current != _world) NavigationMesh.Current = _world;
        _world.Update(GameTime.Time, GameTime.DeltaTime);
    }

    protected override void OnDestroy()
    {
        if (_world is not null && NavigationMesh.Current == _world) NavigationMesh.Current = null;
    }

    public void Collect(Vector3 worldMin, Vector3 worldMax, List<(Vector3 Min, Vector3 Max)> into)
    {
        Physics.SyncTransforms();
        Physics.OverlapBox((worldMin + worldMax) * 0.5f, (worldMax - worldMin) * 0.5f, Quaternion.Identity, _hits ??= new List<Collider>(64), ObstacleMask | (1 << 4), QueryTriggerInteraction.Collide);
        foreach (var c in _hits)
        {
            if (!c.IsActiveAndEnabled || c.AttachedRigidbody is { IsKinematic: false }) continue;
            var b = c.Bounds;
            // The pond is a trigger at ground level: its whole column is water.
            into.Add((b.Min with { Y = MathF.Min(b.Min.Y, -1f) }, b.Max with { Y = MathF.Max(b.Max.Y, 1f) }));
        }
        foreach (var o in Extra)
        {
            if (!Exists(o) || o.GetComponent<Collider>() is not { } c) continue;
            var b = c.Bounds;
            into.Add((b.Min, b.Max));
        }
    }
}

/// <summary>Samples where a creature walks every few frames and counts the samples inside forbidden ground (walls, rocks, pond, slope).</summary>
public sealed class LabMoveRecorder : Component
{
    public const int Interval = 5;
    public readonly List<SceneObject> Forbidden = new();
    public readonly List<string> SurfaceNames = new();
    [NotCopied] private int _frame;
    [NotCopied] private bool _wasJumping;
    [NotCopied] private TovikCreatureControl? _control;

    public int Samples { get; private set; }
    public int ForbiddenSamples { get; private set; }
    public Vector3? FirstForbidden { get; private set; }
    public int Jumps { get; private set; }

    protected override void LateUpdate()
    {
        var control = Exists(_control) ? _control : _control = GetComponent<TovikCreatureControl>();
        if (control is null) return;
        var move = control.Creature.Move;
        if (move.IsJumping && !_wasJumping) Jumps++;
        _wasJumping = move.IsJumping;
        if (control.Creature.Environment.SurfaceHandler.ActiveSurface is { } s && (SurfaceNames.Count == 0 || SurfaceNames[^1] != s.Name))
            SurfaceNames.Add(s.Name);
        if (++_frame % Interval != 0) return;
        Samples++;
        var p = Transform.Position;
        foreach (var o in Forbidden)
        {
            if (!Exists(o) || o.GetComponent<Collider>() is not { } c) continue;
            var b = c.Bounds;
            if (p.X > b.Min.X && p.X < b.Max.X && p.Z > b.Min.Z && p.Z < b.Max.Z && (c.IsTrigger || p.Y < b.Max.Y - 0.1f))
            {
                ForbiddenSamples++;
                FirstForbidden ??= p;
                break;
            }
        }
    }
}
