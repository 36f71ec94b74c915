/*
 * Checks which contact and trigger events the world sends to its listener, in which order, and
 * when they begin and end. Recorder turns each callback into a short text such as "enter
 * box>ground", so whole sequences can be compared as strings or lists. Each pair is reported
 * twice, once from either side, and the tests fix which side comes first. Events arrive during
 * Step, so a change such as disabling or removing something shows up only after the next one.
 * Clearing Events between phases keeps each check to its own part of the run.
 */
using System.Numerics;
using Island.Simulation;
using static Island.Simulation.Tests.PhysicsFixtures;

namespace Island.Simulation.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// Names come from the function passed in, which tells colliders apart by identity or by
    /// attached body, so anything it does not recognise gets its fallback name.
    /// </summary>
    private sealed class Recorder : IContactListener
    {
        public readonly List<string> Events = new();
        public readonly List<(int Count, PhysicsCollider? First, Vector3 Normal, float Speed)> Enters = new();
        private readonly Func<PhysicsCollider, string> _name;

        public Recorder(Func<PhysicsCollider, string> name) => _name = name;

        public void OnCollisionEnter(in Collision c)
        {
            Events.Add($"enter {_name(c.Collider)}>{_name(c.Other)}");
            // Copies out the values needed later. The first contact is read only if there is one,
            // since a collision can report a count of zero.
            Enters.Add((c.ContactCount, c.FirstContactCollider, c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.RelativeVelocity.Length()));
        }
        public void OnCollisionStay(in Collision c) => Events.Add($"stay {_name(c.Collider)}>{_name(c.Other)}");
        /// <summary>
        /// The count is part of the text so that tests can require an exit to carry no contacts.
        /// </summary>
        public void OnCollisionExit(in Collision c) => Events.Add($"exit {_name(c.Collider)}>{_name(c.Other)} {c.ContactCount}");
        public void OnTriggerEnter(PhysicsCollider self, PhysicsCollider other) => Events.Add($"tenter {_name(self)}>{_name(other)}");
        public void OnTriggerStay(PhysicsCollider self, PhysicsCollider other) => Events.Add($"tstay {_name(self)}>{_name(other)}");
        public void OnTriggerExit(PhysicsCollider self, PhysicsCollider other) => Events.Add($"texit {_name(self)}>{_name(other)}");

        /// <summary>The events with runs of repeats collapsed to "event xN".</summary>
        public string Summary(string prefix = "")
        {
            var parts = new List<string>();
            foreach (var e in Events.Where(x => x.StartsWith(prefix)))
            {
                if (parts.Count > 0 && (parts[^1] == e || parts[^1].StartsWith(e + " x")))
                {
                    // A bare event counts as one; otherwise the number starts two characters after
                    // the event, past " x". Three equal events go from "e" to "e x2", then 2 is
                    // parsed and it becomes "e x3".
                    int n = parts[^1] == e ? 1 : int.Parse(parts[^1][(e.Length + 2)..]);
                    parts[^1] = $"{e} x{n + 1}";
                }
                else parts.Add(e);
            }
            return string.Join(", ", parts);
        }
    }

    [Fact]
    public void Box_falling_on_the_ground_enters_stays_and_exits_when_lifted()
    {
        var world = new PhysicsWorld();
        var ground = world.Ground();
        var shape = new BoxShape(Vector3.Zero, Vector3.One);
        var body = world.Body(shape, new Vector3(0, 1.5f, 0));
        var rec = new Recorder(c => c == ground ? "ground" : "box");
        world.ContactListener = rec;
        int enterStep = -1;
        // Stops at the first step that reports anything, so Events then holds that step's events
        // alone.
        for (int i = 0; i < 25 && enterStep < 0; i++)
        {
            world.Step(Dt);
            if (rec.Events.Count > 0) enterStep = i;
        }
        // Falling 1 m takes about 0.45 s.
        Assert.InRange(enterStep, 18, 24);
        // Exactly two events show that both sides were told in the same step, with nothing before
        // them.
        Assert.Equal("enter box>ground, enter ground>box", rec.Summary());
        var (count, first, normal, speed) = rec.Enters[0];
        // A flat landing can touch with up to four corners; fewer are accepted because the exact
        // number may vary at impact.
        Assert.InRange(count, 1, 4);
        Assert.Same(shape, first);
        Assert.True(normal.Y > 0.99f, $"normal {normal}");   // from the ground toward the box
        // A 1 m fall ends at √(2 · 9.81 · 1) = 4.4 m/s, and the range leaves room for stepping.
        Assert.InRange(speed, 3.5f, 5f);
        Assert.True(rec.Enters[1].Normal.Y < -0.99f);        // the ground's view points the other way
        rec.Events.Clear();
        world.Run(0.2f);
        // 0.2 s is ten steps, and each must give one stay per side.
        Assert.Equal(Enumerable.Repeat(new[] { "stay box>ground", "stay ground>box" }, 10).SelectMany(x => x), rec.Events);
        rec.Events.Clear();
        // At 3 m/s upward the box is still rising after 0.2 s, so it cannot land again and add a
        // second enter.
        body.Velocity = new Vector3(0, 3, 0);
        world.Run(0.2f);
        // At most the step it leaves in still touches; then one exit with no contacts and nothing after.
        Assert.Matches(@"^(stay box>ground, stay ground>box, )?exit box>ground 0, exit ground>box 0$", string.Join(", ", rec.Events));
    }

    [Fact]
    public void Sleeping_body_keeps_its_contact_quietly_and_removal_reports_exit()
    {
        var world = new PhysicsWorld();
        var ground = world.Ground();
        var body = world.Body(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0, 0.5f, 0));
        var rec = new Recorder(c => c == ground ? "ground" : "box");
        world.ContactListener = rec;
        world.Run(2f);
        Assert.True(body.IsSleeping);
        rec.Events.Clear();
        world.Run(0.5f);
        // A sleeping body sends no stay events, yet the contact is still held, as the single exit
        // below shows.
        Assert.Empty(rec.Events);
        ground.Enabled = false;
        world.Step(Dt);
        Assert.Equal("exit box>ground 0, exit ground>box 0", rec.Summary());
        Assert.False(body.IsSleeping); // its support went away
        rec.Events.Clear();
        ground.Enabled = true;
        // The box has been falling for a step since losing its support, so it is put back in touch
        // with the ground for a fresh enter.
        body.Position = new Vector3(0, 0.5f, 0);
        world.Step(Dt);
        Assert.Equal("enter box>ground, enter ground>box", rec.Summary());
        rec.Events.Clear();
        world.Remove(body);
        // The exit for a removed body is delivered by the step after its removal.
        world.Step(Dt);
        Assert.Equal("exit box>ground 0, exit ground>box 0", rec.Summary());
    }

    [Fact]
    public void Trigger_reports_enter_stay_every_step_and_exit_and_does_not_block()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var zone = world.Place(new BoxShape(Vector3.Zero, new Vector3(2, 2, 2)), new Vector3(0, 0, 5), trigger: true);
        var shape = new SphereShape(Vector3.Zero, 0.5f);
        var body = world.Body(shape, Vector3.Zero);
        body.Velocity = new Vector3(0, 0, 5);
        var rec = new Recorder(c => c == zone ? "zone" : "ball");
        world.ContactListener = rec;
        world.Run(2f);
        // The ball overlaps the zone while its centre is between z = 3.5 and 6.5: 3 m at 5 m/s = 30 steps.
        Assert.Equal(5f, body.Velocity.Z, 3);
        // Trigger events start with "t" and solid contacts do not, so this rules out any blocking
        // contact.
        Assert.DoesNotContain(rec.Events, e => !e.StartsWith('t'));
        Assert.Matches(@"^tenter zone>ball, tenter ball>zone, (tstay zone>ball, tstay ball>zone, )+texit zone>ball, texit ball>zone$", string.Join(", ", rec.Events));
        int stays = rec.Events.Count(e => e == "tstay zone>ball");
        // Thirty overlapping steps give one enter and about 29 stays; the range allows for a step
        // either way at the borders.
        Assert.InRange(stays, 28, 31);
    }

    [Fact]
    public void Static_trigger_sees_a_character_motor_and_a_disabled_trigger_reports_exit()
    {
        var world = new PhysicsWorld();
        var zone = world.Place(new SphereShape(Vector3.Zero, 2f), new Vector3(0, 1, 0), trigger: true);
        var wall = world.Place(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0, 1, 0)); // static: no reports with the zone
        var motor = new CharacterMotor(world, new Vector3(0, 1, 0)) { Radius = 0.3f, Height = 1.8f };
        // The wall is gone before the listener is attached and before any step runs, so it can
        // leave no events behind.
        world.Remove(wall);
        var rec = new Recorder(c => c == zone ? "zone" : c == motor.Collider ? "motor" : "wall");
        world.ContactListener = rec;
        world.Run(0.1f);
        // Five steps make one enter pair and four stay pairs, with the zone's side first each
        // time.
        Assert.Equal("tenter zone>motor, tenter motor>zone, tstay zone>motor, tstay motor>zone, tstay zone>motor, tstay motor>zone, tstay zone>motor, tstay motor>zone, tstay zone>motor, tstay motor>zone", string.Join(", ", rec.Events));
        rec.Events.Clear();
        zone.Enabled = false;
        world.Step(Dt);
        Assert.Equal("texit zone>motor, texit motor>zone", string.Join(", ", rec.Events));
    }

    [Fact]
    public void Layer_collision_matrix_lets_bodies_pass_through()
    {
        var world = new PhysicsWorld();
        var ground = world.Ground();
        ground.Layer = 24;
        var body = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 1, 0));
        body.Colliders[0].Layer = 16;
        world.IgnoreLayerCollision(16, 24);
        // The layers are given in reverse order to show that the setting is symmetric.
        Assert.True(world.GetIgnoreLayerCollision(24, 16));
        world.Run(1f);
        // A free fall of one second covers about 4.9 m from y = 1, far below the ground's surface
        // at 0.
        Assert.True(body.Position.Y < -2f);
        // Passing false turns collisions between the two layers back on.
        world.IgnoreLayerCollision(16, 24, false);
        Assert.False(world.GetIgnoreLayerCollision(16, 24));
    }

    [Fact]
    public void Bodies_collide_with_each_other_and_both_sides_are_reported()
    {
        var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var a = world.Body(new SphereShape(Vector3.Zero, 0.5f), Vector3.Zero);
        var b = world.Body(new SphereShape(Vector3.Zero, 0.5f), new Vector3(3, 0, 0));
        // The surfaces are 2 m apart, so at 4 m/s they meet after half a second, leaving the other
        // half for the exchanged speeds to show.
        a.Velocity = new Vector3(4, 0, 0);
        // Both sides get full bounciness, so the result does not hang on how two different values
        // would be combined.
        a.Colliders[0].Bounciness = b.Colliders[0].Bounciness = 1f;
        var rec = new Recorder(c => c.AttachedBody == a ? "a" : "b");
        world.ContactListener = rec;
        world.Run(1f);
        Assert.StartsWith("enter a>b, enter b>a", string.Join(", ", rec.Events));
        // Fully elastic, equal masses: a stops and b takes its speed.
        Assert.Equal(0f, a.Velocity.X, 1);
        Assert.Equal(4f, b.Velocity.X, 1);
        // The radii add up to 1, so a larger distance means the spheres have separated again.
        Assert.True(b.Position.X - a.Position.X > 1f);
    }
}
