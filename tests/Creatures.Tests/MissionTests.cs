/*
 * Checks which target and behaviour mode key the patrol, outpost, escort and custom missions
 * answer. The constructor builds one creature with a mode for each key and switches its object
 * off, so the tests move it and run the target updates by hand. A patrol test goes in cycles:
 * Arrive or Place puts the creature somewhere, and Sense prepares the target and makes it the
 * active one, which the next cycle depends on. The outpost and escort tests bind a target to a
 * scene object, update it and then read the key.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;

namespace Island.Creatures.Tests;

/// <summary>
/// Missions on a creature whose own loop is held still (its object is off), so each test drives
/// the frame steps the missions depend on: time, the active target's early step and the brain's choice.
/// </summary>
public sealed class MissionTests : CreatureFixture
{
    private static readonly string[] Keys = { "TRAVEL", "PATROL", "LEISURE", "RENDEZVOUS", "ESCORT", "FOLLOW", "STANDBY", "IDLE2" };

    private readonly TovikCreatureControl _c;
    private CreatureObject Brain => _c.Creature;

    public MissionTests()
    {
        _c = Standard(new Vector3(-50f, 0f, -50f), c => c.Creature.Status.RecoveryPhaseMin = c.Creature.Status.RecoveryPhaseMax = 0f,
            Keys.Select(k => Mode(k)).ToArray());
        _c.GameObject.SetActive(false);
        Frames(1); // past the spawning moment, so the brain takes targets
    }

    private void Place(Vector3 p) => _c.Transform.Position = p;

    private static SceneObject Point(string name, Vector3 p)
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        return o;
    }

    // ---- patrol ----

    private PatrolObject Patrol(bool transit, float stay)
    {
        var patrol = Brain.Missions.Patrol;
        patrol.Enabled = true;
        patrol.IsTransitPoint = transit;
        patrol.DurationOfStay = stay;
        patrol.BehaviourModeTravel = "TRAVEL";
        patrol.BehaviourModePatrol = "PATROL";
        patrol.BehaviourModeLeisure = "LEISURE";
        patrol.BehaviourModeRendezvous = "RENDEZVOUS";
        // Four enabled waypoints at x = 0, 10, 20 and 30, so the index is x / 10 and the nearest
        // one is easy to read off a position.
        for (int i = 0; i < 4; i++)
            patrol.Waypoints.Waypoints.Add(new WaypointObject(Point("Point " + i, new Vector3(i * 10f, 0f, 5f))) { Enabled = true });
        return patrol;
    }

    /// <summary>One sense cycle of the patrol: its target is taken as the active one; answers the index and key.</summary>
    private string Sense(PatrolObject patrol)
    {
        Brain.ActiveTarget?.EarlyUpdate(_c); // the frame's early step before the cycle
        // The answer is null for a disabled patrol or one without waypoints, so this helper serves
        // only patrols that have a target to offer.
        var t = patrol.PrepareTarget(_c, Brain)!;
        Brain.SetActiveTarget(t);
        // The index is read after PrepareTarget, so it belongs to the waypoint chosen in this
        // cycle: "3TRAVEL" is waypoint 3 with the key TRAVEL.
        return patrol.Waypoints.WaypointIndex + t.Behaviour.CurrentBehaviourModeKey;
    }

    /// <summary>
    /// Puts the creature right on the current waypoint and refreshes the active target from there.
    /// Sense must have run before, since it sets that active target.
    /// </summary>
    private void Arrive(PatrolObject patrol)
    {
        Place(patrol.CurrentWaypoint!.TargetTransformPosition);
        Brain.ActiveTarget!.EarlyUpdate(_c);
    }

    [Fact]
    public void A_patrol_enters_at_the_nearest_point_by_travel_stays_its_time_at_each_point_and_walks_ping_pong()
    {
        var patrol = Patrol(transit: false, stay: 5f);
        // The home target is made active first, so the patrol is entered from another target and
        // has to answer with its travel key.
        Brain.SetActiveTarget(Brain.Essentials.PrepareTarget(_c));
        Place(new Vector3(100f, 0f, 5f));
        Assert.Equal("3TRAVEL", Sense(patrol));
        Assert.Equal("3TRAVEL", Sense(patrol)); // on the way, coming from home

        var seen = new List<string>();
        // Each leg adds four answers, one row of the table below. At waypoint 3, 0 s and 3 s are
        // within the stay of 5 s and give RENDEZVOUS twice; at 6 s the patrol moves on and gives
        // 2PATROL twice. The fourth leg reaches waypoint 0, where the direction turns.
        for (int leg = 0; leg < 5; leg++)
        {
            Arrive(patrol);
            seen.Add(Sense(patrol));
            Frames(96); // 3 s
            Arrive(patrol);
            seen.Add(Sense(patrol));
            Frames(96); // 6 s: time to go
            Arrive(patrol);
            seen.Add(Sense(patrol));
            seen.Add(Sense(patrol)); // on the way from one waypoint to the next
        }
        Assert.Equal(new[]
        {
            "3RENDEZVOUS", "3RENDEZVOUS", "2PATROL", "2PATROL",
            "2RENDEZVOUS", "2RENDEZVOUS", "1PATROL", "1PATROL",
            "1RENDEZVOUS", "1RENDEZVOUS", "0PATROL", "0PATROL",
            "0RENDEZVOUS", "0RENDEZVOUS", "1PATROL", "1PATROL",
            "1RENDEZVOUS", "1RENDEZVOUS", "2PATROL", "2PATROL",
        }, seen);
    }

    [Fact]
    public void Transit_points_are_passed_at_once_and_a_waypoint_with_its_own_behaviour_overrides_the_patrol()
    {
        var patrol = Patrol(transit: true, stay: 5f);
        // Only this waypoint has its own settings: it is no transit point, and its stay and keys
        // differ from the patrol's, so each answer shows whose settings were used.
        var own = patrol.Waypoints.Waypoints[2];
        own.UseCustomBehaviour = true;
        own.IsTransitPoint = false;
        own.DurationOfStay = 1f;
        own.BehaviourModeRendezvous = "IDLE2";
        own.BehaviourModePatrol = "ESCORT";
        Place(new Vector3(0f, 0f, 6f));
        Assert.Equal("0TRAVEL", Sense(patrol));
        Arrive(patrol);
        Assert.Equal("1PATROL", Sense(patrol));
        Arrive(patrol);
        Assert.Equal("2ESCORT", Sense(patrol)); // the key of the new waypoint
        Arrive(patrol);
        Assert.Equal("2IDLE2", Sense(patrol));
        // 40 frames are 1.25 s: more than the waypoint's own stay of 1 s, but less than the
        // patrol's 5 s, so moving on proves that the waypoint's time counts.
        Frames(40);
        Arrive(patrol);
        Assert.Equal("3PATROL", Sense(patrol));
    }

    [Fact]
    public void A_patrol_after_another_target_re_enters_at_the_nearest_point_and_a_stay_inside_a_wide_point_is_leisure()
    {
        var patrol = Patrol(transit: false, stay: 5f);
        var point = patrol.Waypoints.Waypoints[1];
        point.Move.RandomRange = 3f;
        Place(new Vector3(11f, 0f, 5f));
        Assert.Equal("1TRAVEL", Sense(patrol));
        // The creature stands 2.5 m from the point, inside its random range of 3 m, but 4.5 m from
        // the move position at x = 12. It is in the area without having arrived, hence LEISURE.
        point.SetTargetMovePosition(new Vector3(12f, 0f, 5f));
        Place(new Vector3(7.5f, 0f, 5f));
        point.EarlyUpdate(_c);
        Assert.Equal("1LEISURE", Sense(patrol));

        // Taking the home target in between interrupts the patrol. From x = 29 it must then choose
        // waypoint 3 afresh and not go on with waypoint 1.
        Brain.SetActiveTarget(Brain.Essentials.PrepareTarget(_c));
        Place(new Vector3(29f, 0f, 5f));
        Assert.Equal("3TRAVEL", Sense(patrol));

        // An enabled patrol without waypoints offers no target, and neither does a disabled one
        // that has them.
        Assert.Null(new PatrolObject { Enabled = true }.PrepareTarget(_c, Brain));
        patrol.Enabled = false;
        Assert.Null(patrol.PrepareTarget(_c, Brain));
    }

    // ---- outpost ----

    [Theory]
    [InlineData(30f, 0f, false, "TRAVEL")]
    [InlineData(0.5f, 0f, true, "RENDEZVOUS")]
    [InlineData(4f, 5f, false, "LEISURE")]
    [InlineData(1.5f, 0f, false, "KEPT")]
    public void The_outpost_key_follows_range_arrival_and_random_range(float distance, float randomRange, bool moveThere, string expected)
    {
        // The creature stands the given distance from the post. 30 m is outside, so TRAVEL; 0.5 m
        // with the move position underfoot is RENDEZVOUS; 4 m inside a random range of 5 m is
        // LEISURE. 1.5 m without a random range fits none of these, so the key stays as it was.
        var outpost = Brain.Missions.Outpost;
        outpost.Enabled = true;
        outpost.BehaviourModeTravel = "TRAVEL";
        outpost.BehaviourModeLeisure = "LEISURE";
        outpost.BehaviourModeRendezvous = "RENDEZVOUS";
        var post = Point("Post", new Vector3(0f, 0f, 10f));
        var t = outpost.Target;
        t.SetTargetBySceneObject(post);
        t.Move.RandomRange = randomRange;
        t.Move.StoppingDistance = 2f;
        // A marker no branch writes, so a key left untouched can be told from a chosen one.
        t.Behaviour.CurrentBehaviourModeKey = "KEPT";
        Place(new Vector3(distance, 0f, 10f));
        // The move position lies elsewhere unless the creature is to have arrived.
        t.SetTargetMovePosition(moveThere ? new Vector3(distance, 0f, 10f) : new Vector3(-distance - 3f, 0f, 10f));
        // Comes after the creature and the move position are placed, so the target is up to date
        // with both when the key is chosen.
        t.EarlyUpdate(_c);
        Assert.Same(t, outpost.PrepareTarget(_c));
        Assert.Equal(expected, t.Behaviour.CurrentBehaviourModeKey);
        outpost.Enabled = false;
        Assert.Null(outpost.PrepareTarget(_c));
    }

    [Fact]
    public void A_creature_made_from_a_template_answers_its_outposts_rectangular_range()
    {
        var template = SceneObject.CreateTemplate("Keeper");
        var control = template.AddComponent<TovikCreatureControl>();
        var outpost = control.Creature.Missions.Outpost;
        outpost.Enabled = true;
        outpost.BehaviourModeTravel = "TRAVEL";
        outpost.Target.SetTargetBySceneObject(Point("Post", new Vector3(0f, 0f, 20f)));
        outpost.Target.Move.UseRandomRect = true;
        outpost.Target.Move.RandomRangeRect = new Vector3(4f, 0f, 4f);
        // The copy stands at the origin, 20 m from the post and well outside the 4 by 4 m
        // rectangle, so TRAVEL is due. The settings were made on the template only, and the test
        // runs no EarlyUpdate on the copy's target.
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<TovikCreatureControl>()!;
        var t = copy.Creature.Missions.Outpost.PrepareTarget(copy)!;
        Assert.Equal("TRAVEL", t.Behaviour.CurrentBehaviourModeKey);
    }

    // ---- escort ----

    [Fact]
    public void An_escort_follows_or_escorts_a_moving_leader_stands_by_and_idles_only_after_more_than_its_standby_time()
    {
        var escort = Brain.Missions.Escort;
        escort.Enabled = true;
        escort.BehaviourModeEscort = "ESCORT";
        escort.BehaviourModeFollow = "FOLLOW";
        escort.BehaviourModeStandby = "STANDBY";
        escort.BehaviourModeIdle = "IDLE2";
        var leader = Point("Leader", new Vector3(10f, 0f, 1f));
        var t = escort.Target;
        t.SetTargetBySceneObject(leader);
        t.Move.StoppingDistance = 3f;
        Place(new Vector3(0f, 0f, 1f));

        // Plays the frame by hand: the leader moves, time advances, then the behaviour and the
        // target update. With 1/32 s a frame, 32 frames are one second.
        void Tick(int frames, Vector3 velocity)
        {
            for (int i = 0; i < frames; i++)
            {
                leader.Transform.Position += velocity * Dt;
                Frames(1);
                Brain.Behaviour.EarlyUpdate(Brain.Status);
                t.EarlyUpdate(_c);
                t.LateUpdate(_c.GameObject, 0f);
            }
        }
        // Makes the answer the active mode, so the next PrepareTarget, which is handed the brain,
        // finds the mode chosen last.
        string Sense()
        {
            string key = escort.PrepareTarget(_c, Brain)!.Behaviour.CurrentBehaviourModeKey;
            Brain.SetActiveBehaviourModeByKey(key);
            return key;
        }

        Tick(32, Vector3.Zero);
        Assert.Equal("FOLLOW", Sense()); // standing, but not reached yet
        Tick(32, new Vector3(-8f, 0f, 0f)); // walks to 2 m away
        Assert.Equal("ESCORT", Sense());
        Tick(32, Vector3.Zero);
        Assert.Equal("STANDBY", Sense());
        Tick(320, Vector3.Zero); // exactly 10 s of standby: not yet more than its time
        Assert.Equal("STANDBY", Sense());
        Tick(1, Vector3.Zero);
        Assert.Equal("IDLE2", Sense());
        // Two more seconds of standing must not drop the idle mode back to standby.
        Tick(64, Vector3.Zero);
        Assert.Equal("IDLE2", Sense());
        // Two frames at 1 m/s move the leader only 6 cm and leave it about 2 m away, within the
        // stopping distance of 3 m. The movement alone ends the idling.
        Tick(2, new Vector3(0f, 0f, 1f));
        Assert.Equal("ESCORT", Sense());
        // Two seconds at 4 m/s take the leader back to x = 10, out of reach, so the escort changes
        // to following.
        Tick(64, new Vector3(4f, 0f, 0f));
        Assert.Equal("FOLLOW", Sense());

        escort.Enabled = false;
        Assert.Null(escort.PrepareTarget(_c, Brain));
    }

    /// <summary>
    /// Adds nothing of its own, so the test sees only what the base component does.
    /// </summary>
    private sealed class BeaconMission : TovikCreatureMission { }

    [Fact]
    public void A_custom_mission_component_offers_its_target_only_while_enabled_and_bound()
    {
        var mission = _c.GameObject.AddComponent<BeaconMission>();
        Assert.Null(mission.PrepareTarget());
        mission.Target.SetTargetBySceneObject(Point("Beacon", new Vector3(5f, 0f, 5f)));
        // Switched on beforehand, so the check below shows that PrepareTarget itself switches it
        // off.
        mission.Target.Behaviour.UseSelectiveBehaviour = true;
        Assert.Same(mission.Target, mission.PrepareTarget());
        Assert.False(mission.Target.Behaviour.UseSelectiveBehaviour);
        Assert.Same(_c, mission.CreatureControl);
        mission.Enabled = false;
        Assert.Null(mission.PrepareTarget());
    }
}
