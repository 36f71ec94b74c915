/*
 * Plays the game unattended for a set number of hours and collects signs of trouble along the way.
 * Run creates the host, then steps it frame by frame; every 300 frames it clicks the death, save
 * and start buttons, and every 600 it checks positions and updates one Stay for each active
 * creature and one for the player. When a stay passes a time limit, WatchPlayer or Diagnose writes
 * out the state around it, partly read by reflection from private fields. Time is counted in
 * frames throughout, at 3,600 to the minute, and the closing summary and exit code come from the
 * totals gathered in Run.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Content;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Host;

namespace Island.Bench;

/// <summary>
/// By hand, not in CI: the real game headless for hours of 1/60 s frames on one data folder, replaying an input
/// script (a walk), saving from the HUD every 15 minutes, closing the death page whenever it shows and starting
/// the game again from the menu. Every hour it prints the managed memory as the report reads it and after a full
/// collection; every 10 s it looks for positions that are not finite and times how long each creature has
/// stayed in one mode within a metre of one spot. At the end: the warnings and errors by text, and the longest
/// such stays of living and of dead creatures. Exit 1 on an error or a position that is not finite.
/// dotnet run -c Release --project bench/Island.Bench -- game-soak DATA-DIR SCRIPT SEED [HOURS] [REPORT] [--workers]
/// </summary>
public static class GameSoak
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// In frames at 60 a second: checks every 10 s, button clicks every 5 s. CheckEvery must divide
    /// FramesPerHour, because the hourly line is printed only on a check frame.
    /// </summary>
    private const int CheckEvery = 600, RestartEvery = 300, FramesPerHour = 216_000;

    /// <summary>
    /// Finds the first clickable that is active and interactable and whose object name or operation
    /// matches. Null means that the button cannot be pressed now, which Run uses to tell which page
    /// is showing.
    /// </summary>
    private static IClickable? Shown(GameEngine engine, string name)
    {
        foreach (var b in engine.FindAllOfType<IClickable>(false))
            if (b.GameObject.ActiveInHierarchy && b.Interactable && (b.GameObject.Name == name || b.Operation == name)) return b;
        return null;
    }

    /// <summary>
    /// One unbroken stay on a spot. Since is the frame at which it was first noticed, and Told
    /// counts the limits already reported, so it is also the index of the next one in
    /// TellAfterMinutes.
    /// </summary>
    private sealed class Stay
    {
        public string Name = "";
        public string Mode = "";
        public Vector3 Spot;
        public int Since;
        public bool Dead;
        public int Told;
    }

    /// <summary>Minutes in one mode on one spot after which a living creature's state is printed (once each).</summary>
    private static readonly int[] TellAfterMinutes = [5, 10, 60];

    /// <summary>The character in play on one spot for 5, 10 and 60 minutes: where, how it moves and what it touches.</summary>
    private static void WatchPlayer(GameEngine engine, int frame, ref Stay stay)
    {
        var menu = engine.FindFirstOfType<Island.Game.Management.MenuManager>(false);
        var character = menu?.mm_Character;
        // Both patterns have to hold for the health component. A character without one also counts
        // as in play, since null matches neither.
        bool inPlay = menu is { gameHasStarted: true } && character is { ActiveInHierarchy: true }
            && character.GetComponent<Island.Packages.Character.CharacterHealth>() is not { IsDead: true } and not { DeathPending: true };
        // Time in the menu or while dead restarts the clock, so only an unbroken stretch of play
        // can reach a limit.
        if (!inPlay) { stay.Since = frame; stay.Told = 0; return; }
        var p = character!.Transform.Position;
        // The distance is taken from where the stay began, not from the last check, so slow drift
        // also ends it once it adds up to more than a metre.
        if (Vector3.Distance(stay.Spot, p) > 1f) { stay.Spot = p; stay.Since = frame; stay.Told = 0; return; }
        int length = frame - stay.Since;
        // The bounds test has to come first: after the last limit Told equals the array's length.
        // Five minutes are 18,000 frames.
        if (stay.Told >= TellAfterMinutes.Length || length < TellAfterMinutes[stay.Told] * 3600) return;
        while (stay.Told < TellAfterMinutes.Length && length >= TellAfterMinutes[stay.Told] * 3600) stay.Told++;
        var controller = character.GetComponent<Island.Packages.Character.RigidbodyCharacterController>();
        var hits = new List<Island.Engine.Colliders.Collider>();
        // Centred 0.9 m above her position, so the sphere takes in the ground at her feet as well
        // as things beside her. Her own colliders are filtered out when the list is printed.
        Island.Engine.Colliders.Physics.OverlapSphere(p + new Vector3(0f, 0.9f, 0f), 1.2f, hits);
        Console.WriteLine($"PLAYER STANDS {length / 3600.0:0.0} min in play at frame {frame}, at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}): "
            + $"grounded {controller?.Grounded} moving {controller?.Moving} locked {controller?.MovementLocked} direction {controller?.MoveDirection} velocity {controller?.Velocity}; within 1.2 m: "
            + string.Join(", ", hits.Where(h => !ReferenceEquals(h.GameObject, character) && !h.Transform.IsChildOf(character.Transform)).Select(h => $"{h.GameObject.Name} ({h.GetType().Name}, layer {h.GameObject.Layer}, trigger {h.IsTrigger})"))
            + $"; abilities running: {string.Join(", ", controller?.Abilities.Where(a => a.IsActive).Select(a => a.AbilityName) ?? [])}; body kinematic {controller?.Body?.IsKinematic} climbing {controller?.IsClimbing} ground gap collider {controller?.GroundCollider?.GameObject.Name}");
        var body = controller?.Body;
        var handler = character.GetComponent<Island.Packages.Character.CharacterControllerHandler>();
        // Null under any other physics backend; the contact listing further down is then skipped.
        var world = (Island.Engine.Colliders.Physics.Backend as Island.Engine.Colliders.Backend.SimulationBackend)?.World;
        Console.Write($"  controller on {controller?.IsActiveAndEnabled} walk speed {controller?.WalkSpeed} multiplier {controller?.SpeedMultiplier} suspended {controller?.IsSuspended}; handler on {handler?.IsActiveAndEnabled}; ");
        // A private field read by name. If it is renamed, the null-conditional calls print a blank
        // here instead of failing.
        var lastGrounded = controller?.GetType().GetField("_lastGroundedTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(controller);
        Console.Write($"last grounded step at {lastGrounded} now {GameTime.Time} fixed time {GameTime.FixedTime}; body at {body?.Position} ");
        Console.Write($"  body sleeping {body?.IsSleeping} constraints {body?.Constraints} gravity {body?.UseGravity}; input allowed {handler?.AllowGameplayInput}; time scale {GameTime.TimeScale}; recoveries {world?.NonFiniteRecoveries}; ahead:");
        // Uses the direction she is trying to move in if it is longer than 0.01 (1e-4 squared),
        // otherwise the way she faces. The limit also keeps Normalize away from a zero vector.
        var ahead = controller is { MoveDirection: var d } && d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : character.Transform.Forward;
        // Four heights, because a low edge can stop the feet while the rays above it are clear.
        foreach (float h in new[] { 0.05f, 0.3f, 0.9f, 1.6f })
        {
            bool hit = Island.Engine.Colliders.Physics.RaycastIgnoring(character, p + new Vector3(0f, h, 0f), ahead, out var rh, 2f);
            Console.Write(hit ? $" at {h:0.00} m {rh.Collider?.GameObject.Name} {rh.Distance:0.00} m normal {rh.Normal}" : $" at {h:0.00} m clear");
        }
        Console.WriteLine();
        if (world != null)
        {
            // The solver's contacts of the last step near her (not public: read for the diagnosis only).
            const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
            // These names must match the fields of the physics world and its contact type. The
            // compiler cannot check them, and a mismatch here throws instead of printing a blank.
            var contacts = (Array)world.GetType().GetField("_contacts", F)!.GetValue(world)!;
            int count = (int)world.GetType().GetField("_contactCount", F)!.GetValue(world)!;
            var type = contacts.GetType().GetElementType()!;
            object? Field(object c, string name) => type.GetField(name, F)!.GetValue(c);
            // Goes by the stored count and not by the array's length, since entries past the count
            // are not part of the last step.
            for (int i = 0; i < count; i++)
            {
                var c = contacts.GetValue(i)!;
                var point = (Vector3)Field(c, "Point")!;
                if (Vector3.Distance(point, p) > 2.5f) continue;
                Console.WriteLine($"  contact at {point} normal {Field(c, "N")} separation {Field(c, "Separation")} push {Field(c, "AccN")} friction {Field(c, "AccT1")}/{Field(c, "AccT2")} A {Field(c, "A")} B {Field(c, "B")?.ToString() ?? "static"} feature {Field(c, "Feature")}");
            }
        }
        if (controller != null)
        {
            // What the controller's ground probe meets, beside plain rays down round the feet.
            float r = controller.Radius, pr = r * 0.9f;
            var feet = controller.FeetPosition;
            // With radius 0.4 the probe is 0.36 wide and starts with its centre 0.65 above the
            // feet. The first 0.29 of travel brings its underside level with the feet, and the
            // rest reaches StepHeight + 0.1 below them.
            if (Island.Engine.Colliders.Physics.Backend.SphereCast(feet + Vector3.UnitY * (r + 0.25f), pr, -Vector3.UnitY, 0.25f + (r - pr) + controller.StepHeight + 0.1f, controller.GroundMask, Island.Engine.Colliders.QueryTriggerInteraction.Ignore, character, out var sh))
                Console.WriteLine($"  ground cast from feet {feet}: {sh.Collider?.GameObject.Name} of {sh.Collider?.GameObject.Transform.Parent?.GameObject.Name} at {sh.Point} distance {sh.Distance} normal {sh.Normal}");
            // The centre and four points 0.3 m out, each starting 0.5 m above the feet and
            // reaching 1.5 m below, to show ground that the wider probe may judge differently.
            foreach (var off in new[] { Vector3.Zero, new Vector3(0.3f, 0f, 0f), new Vector3(-0.3f, 0f, 0f), new Vector3(0f, 0f, 0.3f), new Vector3(0f, 0f, -0.3f) })
                if (Island.Engine.Colliders.Physics.RaycastIgnoring(character, feet + off + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var rh, 2f, controller.GroundMask, Island.Engine.Colliders.QueryTriggerInteraction.Ignore))
                    Console.WriteLine($"    ray down at {off}: {rh.Collider?.GameObject.Transform.Parent?.GameObject.Name} y {rh.Point.Y} normal {rh.Normal}");
        }
        if (Island.Navigation.NavigationMesh.Current is { } w)
        {
            // Land ground round her, relative to her feet (# where a walker may not stand; the centre is her own cell).
            for (int dz = 3; dz >= -3; dz--)
            {
                var row = new System.Text.StringBuilder("    ");
                for (int dx = -3; dx <= 3; dx++)
                {
                    // One sample per metre on a 7 by 7 square. NaN means that there is no ground
                    // to stand on.
                    float g = w.GroundHeight(p + new Vector3(dx, 0f, dz), Island.Navigation.NavigationKind.Land.Index);
                    // Both forms are six characters wide, which keeps the columns aligned.
                    row.Append(float.IsNaN(g) ? "     #" : $" {g - p.Y,5:+0.0;-0.0}");
                }
                Console.WriteLine(row);
            }
        }
    }

    // The search queue's state is not public: read it here, for the diagnosis only.
    private static string Internals(Island.Navigation.NavigationWorld w, Island.Navigation.NavigationAgent agent)
    {
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // Tries a non-public field first, then a property of any visibility. A name that matches
        // neither gives null and prints as a blank.
        object? Get(object o, string name) => o.GetType().GetField(name, F)?.GetValue(o) ?? o.GetType().GetProperty(name, F | System.Reflection.BindingFlags.Public)?.GetValue(o);
        // Unlike the other values this one must exist, because later reads call GetType on it.
        var search = Get(w, "_search")!;
        var sb = new System.Text.StringBuilder();
        sb.Append($"own ticket {Get(agent, "_pendingTicket")}/{Get(agent, "_ticket")}; search running {Get(search, "Running")} building {Get(search, "_building")} expanded {Get(search, "Expanded")} lines {Get(search, "LineCells")} for '{(Get(w, "_searchAgent") as Island.Navigation.NavigationAgent)?.Name}' ticket {Get(w, "_searchTicket")} epoch {Get(w, "_searchBeganEpoch")}/{Get(w, "_searchEpoch")} asked at frame {Get(w, "_searchAskedFrame")}; last frame cells {w.LastFrameSearchCells}; queue:");
        if (Get(w, "_queue") is System.Collections.IEnumerable queue)
        {
            int n = 0;
            foreach (var item in queue)
            {
                // Lists at most six waiting searches; a seventh only adds the dots.
                if (n++ >= 6) { sb.Append(" ..."); break; }
                // Unboxing needs exactly this tuple shape. If the queue's element type changes,
                // this cast throws at run time and has to be changed with it.
                var t = ((Island.Navigation.NavigationAgent, int, int, float))item;
                sb.Append($" [{t.Item1.Name} #{t.Item1.GameObject.InstanceId} ticket {t.Item2} frame {t.Item3}]");
            }
        }
        return sb.ToString();
    }

    /// <summary>All a stall needs for its diagnosis: the mode and rule, both targets, the move, the agent and its path, the deadlock watch and the cells round about.</summary>
    private static string Diagnose(TovikCreatureControl c, int frame, int since)
    {
        var sb = new System.Text.StringBuilder();
        var brain = c.Creature;
        var move = brain.Move;
        var p = c.Transform.Position;
        static string V(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
        sb.AppendLine($"STALL {c.Name} #{c.GameObject.InstanceId} {c.BehaviourModeKey}/{brain.Behaviour.ActiveBehaviourModeRule?.Key} {(frame - since) / 3600.0:0.0} min at frame {frame}, at {V(p)}");
        void Target(string label, Island.Creatures.Perception.TargetObject? t)
        {
            // A creature may lack any of the three targets, and that is worth seeing in a stall,
            // so it gets its own line.
            if (t == null) { sb.AppendLine($"  {label}: none"); return; }
            var m = t.TargetMovePosition;
            sb.AppendLine($"  {label}: {t.Type} '{t.TargetName}' valid {t.IsValid} ready {t.IsValidAndReady} object at {V(t.TargetTransformPosition)}, move position {V(m)} ({Vector3.Distance(p, m):0.00} m, over ground {Island.Framework.Core.PositionTools.GetOverGroundDistance(p, m):0.00} m), stop {t.Move.StoppingDistance:0.00}, zone {t.Move.StoppingDistanceZoneRestricted}, reached {t.TargetMovePositionReached(p)}");
        }
        Target("active target", brain.ActiveTarget);
        Target("move target", move.CurrentTarget);
        Target("home", move.HomeTarget);
        var rule = move.CurrentBehaviourModeRule;
        sb.AppendLine($"  move: rule {rule?.Key} type {rule?.Move.Type} required {rule?.MoveRequired}, desired velocity {V(move.DesiredVelocity)}, stop {move.DesiredStoppingDistance:0.00}, reached {move.TargetMovePositionReached}, position {V(move.MovePosition)} desired {V(move.DesiredMovePosition)} agent's {V(move.NavigationMeshCurrentMovePosition)}, out of area {move.OutOfArea}, grounded {move.IsGrounded}, ground {move.GroundLevel:0.00}, status {move.ActionStatus}, jumping {move.IsJumping} climbing {move.IsClimbing}");
        var d = move.Deadlock;
        sb.AppendLine($"  deadlock: enabled {d.Enabled} action {d.Action} deadlocked {d.Deadlocked} count {d.DeadlocksCount} loops {d.DeadlockLoopsCount} critical {d.DeadlocksCriticalPositions}/{d.DeadlocksCriticalLoops} timers {d.DeadlockMoveTimer:0.0}/{d.DeadlockLoopTimer:0.0} distance {d.DeadlocksDistance:0.00}");
        var agent = c.GameObject.GetComponent<Island.Navigation.NavigationAgent>();
        var w = Island.Navigation.NavigationMesh.Current;
        if (agent != null)
        {
            // Append and not AppendLine, because the path's corners continue on the same line and
            // the empty AppendLine after them ends it.
            sb.Append($"  agent: enabled {agent.IsActiveAndEnabled} kind {agent.Kind} on grid {agent.IsOnNavigationMesh} stopped {agent.IsStopped} on link {agent.IsOnLink} pending {agent.PathPending} status {agent.PathStatus} speed {agent.Speed:0.00} stop {agent.StoppingDistance:0.00} velocity {V(agent.Velocity)} desired {V(agent.DesiredVelocity)} destination {V(agent.Destination)} remaining {agent.RemainingDistance:0.00} steering {V(agent.SteeringTarget)}");
            if (agent.Path is { } path)
            {
                sb.Append($" path {path.Status} {path.CornerCount} corners:");
                foreach (var corner in path.CornerPoints) sb.Append(' ').Append(V(corner));
            }
            sb.AppendLine();
            if (w != null)
            {
                // The identity hash tells one world object from another, so reports taken at
                // different times can be compared to see whether the world was replaced between
                // them.
                sb.AppendLine($"  navigation: world #{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(w)} frame {w.Frame} waiting searches {w.WaitingSearches} agents {w.AgentCount} grids {w.GridCount} longest wait {w.Stats.LongestWaitFrames} frames; searches {w.Stats.Searches} (straight {w.Stats.Straight} complete {w.Stats.Complete} partial {w.Stats.Partial} none {w.Stats.NoPath}), {Internals(w, agent)}");
                // Ground an agent of its kind stands on, relative to the creature (# where it may not stand); the centre is its own cell.
                void Cells(string label, Vector3 at)
                {
                    sb.AppendLine($"  cells round {label} {V(at)} (ground {w.GroundHeight(at, agent.Kind):0.00}; rows +z first):");
                    for (int dz = 3; dz >= -3; dz--)
                    {
                        sb.Append("    ");
                        for (int dx = -3; dx <= 3; dx++)
                        {
                            // Asked with the agent's own kind, so the map shows where this
                            // creature may stand. WatchPlayer draws the same map with the land
                            // kind.
                            float g = w.GroundHeight(at + new Vector3(dx, 0f, dz), agent.Kind);
                            sb.Append(float.IsNaN(g) ? "     #" : $" {g - at.Y,5:+0.0;-0.0}");
                        }
                        sb.AppendLine();
                    }
                }
                Cells("the creature", p);
                // A destination of exactly zero is taken to mean that none is set.
                if (agent.Destination != Vector3.Zero) Cells("the destination", agent.Destination);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns 2 when the host cannot be created, before any frame is run; otherwise the result
    /// depends on the errors and positions counted on the way.
    /// </summary>
    public static int Run(string dataDir, string script, int seed, double hours, string? report = null, bool workerBuilds = false)
    {
        var messages = new Dictionary<string, int>(StringComparer.Ordinal);
        // Installed before the host is created, so that warnings from start-up are counted too.
        Log.Sink = (level, text) =>
        {
            if (level < LogLevel.Warning) return;
            // Cut to 120 characters, so that messages differing only in a long tail share one
            // count.
            string key = Log.Prefix(level) + (text.Length > 120 ? text[..120] : text);
            messages[key] = messages.GetValueOrDefault(key) + 1;
        };
        // As the headless executable runs: chunks are built in the frame that asks for them (or on workers, as the window).
        Island.Voxel.Chunks.VoxelTerrain.InlineBuilds = !workerBuilds;
        // Fractions of an hour work: 0.5 gives 108,000 frames. The number goes to the host in the
        // options, and the loop below only asks the host whether to stop.
        int frames = (int)(hours * FramesPerHour);
        var options = new HostOptions { Headless = true, DataDir = dataDir, InputFile = script, Seed = seed, Frames = frames, ReportFile = report };
        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error) || host == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var engine = host.GameEngine;
        var stays = new Dictionary<TovikCreatureControl, Stay>();
        // Creatures met in the current check; cleared and refilled each time, and used to drop the
        // stays of those no longer present.
        var seen = new HashSet<TovikCreatureControl>();
        (string Name, string Mode, int Frames, bool Dead) longestLiving = default, longestDead = default;
        var player = new Stay();
        int nonFinite = 0;
        string firstNonFinite = "";
        var clock = Stopwatch.StartNew();
        Console.WriteLine("hour  reported MB  managed MB  scene objects  creatures (dead)  deaths  wall s");
        int menuSince = -1, restarts = 0, lastSave = 0, saves = 0;
        // Counting starts at 1, so the first click round is at frame 300 and the first check at
        // 600, not before the game has run.
        for (int f = 1; !host.ShouldStop; f++)
        {
            host.Frame(Dt);
            // The three buttons are tried in turn. lastSave moves only when a save was really
            // clicked, so one that falls due while the HUD is hidden is tried again 300 frames
            // later.
            if (f % RestartEvery == 0)
            {
                // A death stops game time: close its page, and start again once the menu has stood for 15 s.
                if (Shown(engine, "DeathCloseBtn") is { } close) { close.Click(); restarts++; Console.WriteLine($"death closed at frame {f}"); }
                // The menu's save every 15 minutes, when the HUD shows it (not while dead or in the menu).
                if (f - lastSave >= 900 * 60 && Shown(engine, "HudSaveBtn") is { } save) { save.Click(); lastSave = f; saves++; }
                // The start button is ignored during the first minute. After that, one seen at
                // frame 3,900 and at each look since is clicked at 4,800, which is 900 frames
                // later; a single look without it sets menuSince back to -1.
                var start = f > 60 * 60 ? Shown(engine, "VtGameStart") : null;
                if (start == null) menuSince = -1;
                else if (menuSince < 0) menuSince = f;
                else if (f - menuSince >= 15 * 60) { start.Click(); menuSince = -1; Console.WriteLine($"start at frame {f}"); }
            }
            // All that follows runs on check frames only, after that frame's clicks.
            if (f % CheckEvery != 0) continue;
            engine.ForEachObject(false, o =>
            {
                var p = o.Transform.Position;
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) return;
                // Counts findings, not objects: one object that stays broken adds one at every
                // check. Only the first is kept by name.
                if (nonFinite++ == 0) firstNonFinite = $"{o.Name} at frame {f}";
            });
            WatchPlayer(engine, f, ref player);
            seen.Clear();
            foreach (var c in engine.FindAllOfType<TovikCreatureControl>(false))
            {
                // An inactive creature is left out of seen, so its stay is removed below and
                // starts afresh if it becomes active again.
                if (!c.GameObject.ActiveInHierarchy) continue;
                seen.Add(c);
                var p = c.Transform.Position;
                string mode = c.BehaviourModeKey;
                bool dead = c.Creature.Status.IsDestroyed;
                // Since is the frame of the check that noticed the stay, so a reported length can
                // fall short of the real one by up to 10 s.
                if (!stays.TryGetValue(c, out var s)) stays[c] = s = new Stay { Name = c.Name, Mode = mode, Spot = p, Since = f, Dead = dead };
                else if (s.Mode != mode || s.Dead != dead || Vector3.Distance(s.Spot, p) > 1f)
                {
                    // Dying also begins a new stay, so time spent alive on a spot is not counted
                    // as time lying dead there. Clearing Told lets the next stay report from the
                    // first limit again.
                    s.Mode = mode; s.Spot = p; s.Since = f; s.Dead = dead; s.Told = 0;
                }
                int length = f - s.Since;
                // Dead creatures are expected to lie still, so they are never diagnosed and only
                // enter the longest stay. Told then moves past each limit already reached, so no
                // limit is reported twice in one stay.
                if (!dead && s.Told < TellAfterMinutes.Length && length >= TellAfterMinutes[s.Told] * 3600)
                {
                    Console.Write(Diagnose(c, f, s.Since));
                    while (s.Told < TellAfterMinutes.Length && length >= TellAfterMinutes[s.Told] * 3600) s.Told++;
                }
                // Updated while a stay is still going on, so one that has not ended when the run
                // stops is counted as well.
                if (dead && length > longestDead.Frames) longestDead = (s.Name, mode, length, true);
                if (!dead && length > longestLiving.Frames) longestLiving = (s.Name, mode, length, false);
            }
            // ToList copies the keys first, so the dictionary is not changed while it is being
            // enumerated. Without this step, creatures that are gone would stay referenced and add
            // to the memory being measured.
            foreach (var gone in stays.Keys.Where(k => !seen.Contains(k)).ToList()) stays.Remove(gone);
            if (f % FramesPerHour == 0)
            {
                // As the report reads it (garbage not yet collected counts), then the live heap after a full collection.
                long reported = GC.GetTotalMemory(false);
                // Has to come after the reading above: it forces a collection, which would
                // otherwise hide the garbage that the first figure includes.
                long managed = GC.GetTotalMemory(true);
                int objects = 0;
                engine.ForEachObject(true, _ => objects++);
                // Stays of absent creatures have just been removed, so this counts only the dead
                // that are still active in the scene.
                int deadNow = stays.Values.Count(s => s.Dead);
                Console.WriteLine($"{f / FramesPerHour,4}  {reported / 1048576.0,11:0.0}  {managed / 1048576.0,10:0.0}  {objects,13}  {stays.Count,9} ({deadNow})  {restarts,6}  {clock.Elapsed.TotalSeconds,6:0}");
            }
        }
        // Finishes the host before the totals are read, so that anything logged while it closes is
        // in the summary and the exit code.
        host.Finish();
        Console.WriteLine($"{engine.Time.FrameCount} frames in {clock.Elapsed.TotalSeconds:0} s; {restarts} deaths closed, {saves} saves; {Log.Errors} errors, {Log.Warnings} warnings; {nonFinite} non-finite positions{(nonFinite > 0 ? " (first: " + firstNonFinite + ")" : "")}");
        foreach (var (text, count) in messages.OrderByDescending(m => m.Value)) Console.WriteLine($"  {count,6} x {text}");
        // If no stay was recorded, the tuple still has its default value and the line shows blank
        // names and 0.0 min.
        Console.WriteLine($"longest in one mode on one spot, living: {longestLiving.Name} {longestLiving.Mode} {longestLiving.Frames / 60.0 / 60.0:0.0} min");
        Console.WriteLine($"longest in one mode on one spot, dead: {longestDead.Name} {longestDead.Mode} {longestDead.Frames / 60.0 / 60.0:0.0} min");
        return Log.Errors > 0 || nonFinite > 0 ? 1 : 0;
    }
}
