/*
 * Checks how strongly a creature senses another object, and how a zone changes a creature's
 * stress, by building small scenes and comparing the results with hand-computed numbers. xUnit
 * makes a new class instance for each fact and each data row, so every case gets its own world,
 * disposed afterwards. The sense tests share one creature at the origin, place a target at a known
 * distance, and query the status object directly. The zone test instead steps the engine and lets
 * trigger contacts drive the creature.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.TestKit;

namespace Island.Creatures.Tests;

/// <summary>Sight, hearing and smell of another object over the real physics backend.</summary>
public sealed class SenseTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before any scene
    /// object is created.
    /// </summary>
    private readonly BackendWorld _world = new();
    private readonly StatusObject _status;
    private readonly SceneObject _owner;

    public SenseTests()
    {
        _owner = new SceneObject("Critter");
        _owner.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f); // its own body must never block its sight
        var entity = _owner.AddComponent<TovikCreatureEntity>();
        _status = new StatusObject();
        _status.Init(entity);
        _status.Sensoria.Enabled = true;
        // The eye sits at height 1 with no sideways shift. Targets placed at y = 1 are therefore
        // level with it, and their z is the exact viewing distance.
        _status.Sensoria.VisualSensorOffset = new Vector3(0f, 1f, 0f);
        _status.Sensoria.VisualSensorHorizontalOffset = 0f;
    }

    /// <summary>
    /// GameEngine is still read after the world is disposed, so BackendWorld must keep that
    /// property usable.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    private SceneObject Target(Vector3 position, string name = "Prey")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        return o;
    }

    /// <summary>
    /// Visibility is 100 * (1 - distance / range)^2: 5 of 10 gives 0.5^2 = 25 and 2 of 10 gives
    /// 0.8^2 = 64. Past the range it is 0, while a range of 0 means no falloff.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 25f)]
    [InlineData(10f, 2f, 64f)]
    [InlineData(0f, 5f, 100f)]
    [InlineData(10f, 12f, 0f)]
    public void Sight_falls_with_the_square_of_the_distance_share_and_not_at_all_without_a_range(float range, float distance, float expected)
    {
        _status.Sensoria.VisualRange = range;
        var prey = Target(new Vector3(0f, 1f, distance));
        _world.GameEngine.Step(1, BackendWorld.Dt);
        Assert.Equal(expected, _status.ObjectVisibility(prey), 2);
    }

    [Fact]
    public void A_wall_between_sensor_and_target_hides_it()
    {
        var prey = Target(new Vector3(0f, 1f, 6f));
        // The block spans z 3 to 3.5 and y 0 to 4, so it cuts the sight line that runs at y = 1
        // from z = 0 to 6.
        _world.Block(new Vector3(-3f, 0f, 3f), new Vector3(3f, 4f, 3.5f), "Wall");
        _world.GameEngine.Step(1, BackendWorld.Dt);
        Assert.Equal(0f, _status.ObjectVisibility(prey));
        var seen = Vector3.Zero;
        Assert.False(_status.ObjectIsVisible(prey, out bool visible, ref seen));
        Assert.False(visible);
        Assert.Equal(Vector3.Zero, seen);
    }

    /// <summary>
    /// The angle is taken to either side of forward: (5, -5) lies 135 degrees off and fails at 80,
    /// while 180 includes a target straight behind. A field of 0 accepts only dead ahead, so x = 1
    /// at z = 5, about 11 degrees off, fails. A range of 0 lifts the distance limit.
    /// </summary>
    [Theory]
    [InlineData(80f, 10f, 0f, 5f, true)]
    [InlineData(80f, 10f, 5f, -5f, false)]
    [InlineData(0f, 10f, 0f, 5f, true)]
    [InlineData(0f, 10f, 1f, 5f, false)]
    [InlineData(80f, 10f, 0f, 11f, false)]
    [InlineData(180f, 0f, 0f, -50f, true)]
    public void The_field_of_view_limits_angle_and_range(float fov, float range, float x, float z, bool inView)
    {
        _status.Sensoria.FieldOfView = fov;
        _status.Sensoria.VisualRange = range;
        var prey = Target(new Vector3(x, 1f, z));
        Assert.Equal(inView, _status.ObjectInFieldOfView(prey));
    }

    [Fact]
    public void A_playing_source_is_heard_within_its_reach_and_a_silent_or_unbounded_one_is_not()
    {
        var prey = Target(new Vector3(0f, 0f, 5f));
        var source = prey.AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("squeak", Waveform.Sine, 800f, 1f);
        source.MaxDistance = 10f;
        source.Volume = 0.8f;
        Assert.Equal(0f, _status.ObjectAudibility(prey));
        source.Loop = true;
        source.Play();
        // Loudness falls linearly: 0.8 * (1 - 5 / 10) * 100 = 40. The distance is exactly 5 only
        // from the creature's origin, not from the raised eye.
        Assert.Equal(40f, _status.ObjectAudibility(prey), 2);
        // Zero reach means inaudible here, the opposite of a zero visual range.
        source.MaxDistance = 0f;
        Assert.Equal(0f, _status.ObjectAudibility(prey));
    }

    [Fact]
    public void Smell_sums_the_enabled_odours_of_the_hierarchy_up_to_one()
    {
        var prey = Target(new Vector3(0f, 0f, 5f));
        var child = new SceneObject("Scent");
        // Passing false keeps the local position, so the scent sits on the prey, 5 away, instead
        // of staying at the world origin.
        child.Transform.SetParent(prey.Transform, false);
        var odour = child.AddComponent<TovikCreatureOdourAttribute>();
        odour.OdourIntensity = 0.5f;
        odour.OdourRange = 10f;
        // Each odour adds intensity * (1 - distance / range), here 0.5 * (1 - 5 / 10).
        Assert.Equal(0.25f, _status.ObjectSmellability(prey, null), 3);
        var second = new SceneObject("Scent 2");
        second.Transform.SetParent(prey.Transform, false);
        second.AddComponent<TovikCreatureOdourAttribute>().OdourIntensity = 0.2f;
        Assert.Equal(0.41f, _status.ObjectSmellability(prey, null), 3); // the gathered parts follow the hierarchy (0.2 at 5 of 25 m)
        // The second odour must be gone at once, or its 0.16 would spoil the zero checks below.
        SceneObject.DestroyImmediate(second);
        odour.OdourIntensity = 50f;
        // The raw value is 50 * 0.5 = 25, capped at 1.
        Assert.Equal(1f, _status.ObjectSmellability(prey, null), 3);
        odour.OdourRange = 0f;
        Assert.Equal(0f, _status.ObjectSmellability(prey, null));
        odour.OdourRange = 10f;
        odour.Enabled = false;
        Assert.Equal(0f, _status.ObjectSmellability(prey, null));
    }
}

/// <summary>A zone's untimed influence over the real physics backend.</summary>
public sealed class ZoneTests : IDisposable
{
    private readonly BackendWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    [Fact]
    public void A_creature_takes_the_influence_on_entering_each_step_inside_and_on_leaving()
    {
        var zoneObject = new SceneObject("Nettles");
        var trigger = zoneObject.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4f, 2f, 4f);
        trigger.IsTrigger = true;
        zoneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var zone = zoneObject.AddComponent<TovikCreatureZone>();
        zone.Influences.Enabled = true;
        zone.Influences.Stress = 1f;
        zone.Influences.UseStressInPercent = true;

        var critter = new SceneObject("Critter");
        // Kept inactive during setup so that UseRoutine is already off when the creature first
        // becomes active.
        critter.SetActive(false);
        critter.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var c = critter.AddComponent<TovikCreatureControl>();
        c.RuntimeBehaviour.UseRoutine = false;
        critter.SetActive(true);

        _world.GameEngine.Step(10, BackendWorld.Dt); // ten physics steps inside: an enter and nine stays
        Assert.Equal(10f, c.StatusStressInPercent);
        Assert.True(c.IsInZone("Nettles"));
        critter.Transform.Position = new Vector3(20f, 0f, 0f);
        // Of these three steps only the leaving one adds stress, 1 percent, taking 10 to 11.
        _world.GameEngine.Step(3, BackendWorld.Dt);
        Assert.Equal(11f, c.StatusStressInPercent);
        Assert.False(c.IsInZone("Nettles"));
    }
}
