/*
 * Exercises EntityStatusObject, its corpse and odour parts, and the runtime options, mostly
 * through a TovikWorldEntity that owns them. Damage, mass, age and percent rules are checked
 * directly on the status, while removal, lifespans and scent markers need Frames to let game time
 * pass at a quarter of a second per frame. Ranges are usually given equal ends, which makes values
 * drawn at random predictable. Copy tests pin down which settings travel and which objects stay
 * separate or are kept.
 */
using System.Numerics;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Tests;

public class StatusTests : FrameworkFixture
{
    /// <summary>
    /// The status is switched on here because a disabled one ignores damage. Tests that need it off
    /// turn it off again themselves.
    /// </summary>
    private (TovikWorldEntity Entity, EntityStatusObject Status) Entity(string name = "Deer")
    {
        var e = new SceneObject(name).AddComponent<TovikWorldEntity>();
        e.Status.Enabled = true;
        return (e, e.Status);
    }

    [Fact]
    public void Damage_stops_at_zero_and_reports_the_full_hit()
    {
        var (_, s) = Entity();
        var events = new List<(float Durability, float Damage)>();
        s.OnAddDamage += (_, durability, damage) => events.Add((durability, damage));
        s.AddDamage(250f);
        Assert.Equal(0f, s.Durability);
        Assert.True(s.IsDestroyed);
        // The event carries the durability after the hit and the damage as dealt, so it reports
        // 250 although only 100 points were left to lose.
        Assert.Equal([(0f, 250f)], events);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Disabled_or_indestructible_status_ignores_damage(bool enabled, bool destructible)
    {
        var (_, s) = Entity();
        s.Enabled = enabled;
        s.IsDestructible = destructible;
        int events = 0;
        s.OnAddDamage += (_, _, _) => events++;
        s.AddDamage(30f);
        Assert.Equal(100f, s.Durability);
        Assert.Equal(0, events);
        Assert.False(s.IsDestroyed);
    }

    /// <summary>
    /// Once stored, NaN would spread through every later subtraction, and since comparisons such as
    /// &lt;= 0 are false for it, the entity could no longer be destroyed.
    /// </summary>
    [Fact]
    public void NaN_damage_never_reaches_the_durability()
    {
        var (_, s) = Entity();
        s.AddDamage(float.NaN);
        Assert.Equal(100f, s.Durability);
    }

    /// <summary>
    /// A stored mass of 0 means that none has been drawn yet. The lower limit of 0.1 wins over the
    /// maximum: 0.05 is raised to 0.1, and 5 with a maximum of 0 also ends at 0.1, while 3 with a
    /// maximum of 2 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 100f, 1f)]
    [InlineData(0f, 0.05f, 0.05f, 100f, 0.1f)]
    [InlineData(0f, 5f, 5f, 0f, 0.1f)]
    [InlineData(0f, 3f, 3f, 2f, 2f)]
    [InlineData(7f, 1f, 1f, 100f, 7f)]   // an already drawn mass stays
    public void Mass_is_drawn_once_and_clamped(float stored, float min, float max, float maximum, float expected)
    {
        var s = new StoredMassStatus(stored) { MassMin = min, MassMax = max, MassMaximum = maximum };
        Assert.Equal(expected, s.Mass, 5);
        // The range changes after the first read, but the mass must not, because the first value
        // drawn is kept.
        s.MassMin = s.MassMax = 50f;
        Assert.Equal(expected, s.Mass, 5);
    }

    /// <summary>
    /// Subclassing gives access to the protected field, so a test can start with a mass that is
    /// already drawn.
    /// </summary>
    private sealed class StoredMassStatus : EntityStatusObject
    {
        public StoredMassStatus(float mass) => m_Mass = mass;
    }

    /// <summary>
    /// The percentage is the life that remains: 100 - 30 / 60 × 100 = 50. An age of 90 would give
    /// -50 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 60f, 50f)]
    [InlineData(90f, 60f, 0f)]    // ageing has no upper clamp while it runs
    [InlineData(0f, 60f, 100f)]
    [InlineData(20f, 0f, 0f)]     // no maximum age: no 100 / 0
    public void Lifespan_percent(float age, float maxAge, float expected) =>
        Assert.Equal(expected, new AgedStatus(age) { MaxAge = maxAge }.LifespanInPercent);

    /// <summary>
    /// Presets the protected age, which spares the test from running frames to reach it.
    /// </summary>
    private sealed class AgedStatus : EntityStatusObject
    {
        public AgedStatus(float age) => m_Age = age;
    }

    [Theory]
    [InlineData(150f, 80f, 80f)]
    [InlineData(50f, 80f, 40f)]
    [InlineData(-5f, 80f, 0f)]
    public void Durability_by_percent(float percent, float initial, float expected)
    {
        var s = new EntityStatusObject { InitialDurabilityMin = initial, InitialDurabilityMax = initial, Enabled = true };
        // Reset draws the durability from the initial range, so it has to follow the assignment of
        // that range. The percentage is then limited to 0 to 100 and applied to the drawn value:
        // 50 % of 80 is 40, and 150 % stays at 80.
        s.Reset();
        s.UpdateDurabilityByPercent(percent);
        Assert.Equal(expected, s.Durability, 4);
        Assert.Equal(MathTools.FixedPercent(percent), s.DurabilityInPercent, 3);
    }

    /// <summary>
    /// With an initial value of 0 the percentage would be 0 / 0. It reads as 100 % with a
    /// multiplier of 1 instead.
    /// </summary>
    [Fact]
    public void Zero_initial_durability_reads_as_full()
    {
        var s = new EntityStatusObject { InitialDurabilityMin = 0f, InitialDurabilityMax = 0f };
        s.Reset();
        Assert.Equal(100f, s.DurabilityInPercent);
        Assert.Equal(1f, s.InitialDurabilityMultiplier);
    }

    [Fact]
    public void Copy_from_a_disabled_source_is_indestructible()
    {
        var source = new EntityStatusObject { Enabled = false, LifespanType = EntityLifespanType.AGING, MaxAge = 90f, InitialDurabilityMax = 300f, UseDamageTransfer = false };
        source.Corpse.CorpseRemovingDelay = 5f;
        source.Odour.Type = OdourType.MUSKY;
        var copy = new EntityStatusObject();
        copy.Copy(source);
        // Enabling the copy afterwards does not make it vulnerable, because the disabled state of
        // the source was carried over as IsDestructible = false.
        copy.Enabled = true;
        Assert.False(copy.IsDestructible);
        Assert.Equal(EntityLifespanType.AGING, copy.LifespanType);
        Assert.Equal(90f, copy.MaxAge);
        Assert.Equal(300f, copy.InitialDurabilityMax);
        Assert.True(copy.UseDamageTransfer);                // damage transfer settings are not copied
        Assert.Equal(5f, copy.Corpse.CorpseRemovingDelay);
        Assert.Equal(OdourType.MUSKY, copy.Odour.Type);
        // The corpse settings are copied by value into the copy's own object, so editing one
        // status does not change the other.
        Assert.NotSame(source.Corpse, copy.Corpse);
    }

    [Fact]
    public void Entity_status_setter_copies_into_the_held_status()
    {
        var (e, held) = Entity();
        e.Status = new EntityStatusObject { Enabled = true, MaxAge = 12f };
        // The setter keeps the existing object and takes over only its values, so references and
        // event handlers attached to the held status stay valid.
        Assert.Same(held, e.Status);
        Assert.Equal(12f, e.Status.MaxAge);
        e.RuntimeBehaviour = new EntityRuntimeBehaviourObject { UseRuntimeName = true, RuntimeName = "Alpha", UseHierarchyManagement = false };
        Assert.Equal("Alpha", e.RuntimeBehaviour.RuntimeName);
        Assert.True(e.RuntimeBehaviour.UseHierarchyManagement); // not copied
        Assert.True(e.UseHierarchyManagement);
    }

    [Fact]
    public void Remove_with_a_type_leaves_a_corpse_in_the_bodys_pose()
    {
        var burned = SceneObject.CreateTemplate("BurnedBoar");
        new SceneObject("Leg").Transform.SetParent(burned.Transform); // children of templates are templates too
        var (e, s) = Entity("Boar");
        e.Transform.Position = new Vector3(3, 0, 4);
        e.Transform.Rotation = Rotation.Euler(0, 45, 0);
        var leg = new SceneObject("Leg");
        leg.Transform.SetParent(e.Transform, false);
        leg.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        s.Corpse.Enabled = true;
        s.Corpse.BurnedCorpseReferenceTemplate = burned;
        SceneObject? removed = null;
        s.OnRemove += o => removed = o;

        // The corpse appears within this call, but the entity itself is still alive afterwards and
        // goes on the next frame. That is why its rotation can still be compared below, and why a
        // second Remove is possible at all.
        s.Remove(2);
        var corpse = s.Corpse.Corpse;
        Assert.NotNull(corpse);
        Assert.Equal("BurnedBoar", corpse!.Name);
        Assert.Equal(new Vector3(3, 0, 4), corpse.Transform.Position);
        Assert.True(Rotation.Angle(e.Transform.Rotation, corpse.Transform.Rotation) < 0.01f);
        Assert.Same(e.GameObject, removed);

        s.Remove(3); // a corpse still stands: no second one
        Assert.Same(corpse, s.Corpse.Corpse);
        Frames(1);
        Assert.False(e.GameObject.IsAlive);
        // Together with the frame above this makes 79 frames, or 19.75 s, just short of the
        // removal delay.
        Frames(78);
        Assert.True(corpse.IsAlive);
        Frames(1); // 80 frames: 20 s, the default delay
        Assert.False(corpse.IsAlive);
    }

    /// <summary>
    /// Neither 0 nor 4 selects a kind of corpse, so none appears even though corpses are enabled
    /// and a template is set. The entity is removed all the same.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Remove_without_a_kind_leaves_no_corpse(int type)
    {
        var (e, s) = Entity();
        s.Corpse.Enabled = true;
        s.Corpse.SmashedCorpseReferenceTemplate = SceneObject.CreateTemplate("Smashed");
        s.Remove(type);
        Assert.Null(s.Corpse.Corpse);
        Frames(1);
        Assert.False(e.GameObject.IsAlive);
    }

    [Fact]
    public void Lifespan_removes_the_entity_after_its_time()
    {
        var template = SceneObject.CreateTemplate("Mayfly");
        var t = template.AddComponent<TovikWorldEntity>();
        t.Status.LifespanType = EntityLifespanType.LIFESPAN;
        // Equal ends fix the lifespan at 1 s, which is four frames: still alive after the third
        // and gone after the fourth.
        t.Status.LifespanMin = t.Status.LifespanMax = 1f;
        var fly = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Frames(3);
        Assert.True(fly.IsAlive);
        Frames(1); // 1 s after it was enabled
        Assert.False(fly.IsAlive);
        Assert.True(template.IsAlive); // the template never arms a removal of its own
    }

    [Fact]
    public void Ageing_counts_game_time()
    {
        var (e, s) = Entity();
        s.LifespanType = EntityLifespanType.AGING;
        Frames(8);
        // Eight frames of 0.25 s make 2 s, and the entity reports the same age as its status.
        Assert.Equal(2f, s.Age, 4);
        Assert.Equal(2f, e.Age, 4);
    }

    [Fact]
    public void Scent_markers_follow_their_intervals()
    {
        var marker = SceneObject.CreateTemplate("Scent");
        var (e, s) = Entity("Skunk");
        s.Odour.Type = OdourType.PUNGENT;
        s.Odour.UseMarker = true;
        s.Odour.MarkerTemplate = marker;
        // Two frames add up to exactly 0.5 s, which does not exceed the interval, so a marker
        // follows on every third frame.
        s.Odour.MarkerMinInterval = s.Odour.MarkerMaxInterval = 0.5f;
        Frames(7); // markers on frames 1, 4, 7: an interval must be exceeded, not reached
        Assert.Equal(3, SceneObject.FindAllByName("Scent").Length);
        // Switching the odour off ends new markers but leaves the three that are already placed.
        // The intensity formula does not look at the type, so it still answers 25 at half the
        // range.
        s.Odour.Type = OdourType.NONE;
        Frames(6);
        Assert.Equal(3, SceneObject.FindAllByName("Scent").Length);
        Assert.Equal(25f, s.Odour.GetIntensityByDistance(12.5f), 4);
        Assert.Equal(0f, s.Odour.GetIntensityByDistance(40f));
        _ = e;
    }

    public static TheoryData<string> MarkerSwitches => new() { "fields", "copy", "settings" };

    [Theory]
    [MemberData(nameof(MarkerSwitches))]
    public void Scent_markers_start_and_stop_with_the_odour_however_it_is_switched_also_on_a_copy(string how)
    {
        var marker = SceneObject.CreateTemplate("Scent");
        var (e, s) = Entity("Skunk");
        s.Odour.MarkerTemplate = marker;
        s.Odour.MarkerMinInterval = s.Odour.MarkerMaxInterval = 0.5f;
        // Switches the odour in one of three ways: by writing the fields, by assigning a whole new
        // OdourObject, or through SetOdour. The last one passes only the type and the marker flag,
        // so the template and intervals set earlier have to survive it.
        void Switch(EntityStatusObject status, bool on)
        {
            var kind = on ? OdourType.PUNGENT : OdourType.NONE;
            switch (how)
            {
                case "fields": status.Odour.Type = kind; status.Odour.UseMarker = on; break;
                case "copy": status.Odour = new OdourObject { Type = kind, UseMarker = on, MarkerTemplate = marker, MarkerMinInterval = 0.5f, MarkerMaxInterval = 0.5f }; break;
                default: status.Odour.SetOdour(new OdourContainer { Type = kind, UseMarker = on }); break;
            }
        }
        int Markers() => SceneObject.FindAllByName("Scent").Length;
        Frames(4);
        Assert.Equal(0, Markers());
        Switch(s, true);
        Frames(7); // frames 1, 4, 7
        Assert.Equal(3, Markers());
        // The copy is made while the odour is on and must run its own markers. With the original
        // off, three more in seven frames can only come from the copy, which makes 3 + 3 = 6.
        var copy = SceneObject.Instantiate(e.GameObject).GetComponent<TovikWorldEntity>()!;
        Switch(s, false);
        Frames(7); // the copy's own markers only
        Assert.Equal(6, Markers());
        Switch(copy.Status, false);
        Frames(7);
        Assert.Equal(6, Markers());
    }

    [Fact]
    public void Runtime_options_and_culling_settings()
    {
        var (e, _) = Entity("Runner");
        var o = e.RuntimeBehaviour;
        Assert.True(o.Enabled);
        Assert.Equal(-200f, o.LostRemovingLevel);
        o.UseRemoveOnLost = true;
        // The limit itself counts as lost: -199.9 is still inside, -200 is not.
        e.Transform.Position = new Vector3(0, -199.9f, 0);
        Assert.False(o.IsLost);
        e.Transform.Position = new Vector3(0, -200f, 0);
        Assert.True(o.IsLost);
        o.UseRuntimeName = true;
        o.RuntimeRenaming(e);
        Assert.Equal("Runner", e.Name); // an empty runtime name keeps the object's name

        var copy = new EntityRuntimeBehaviourObject();
        o.CullingOptions.Enabled = true;
        o.CullingOptions.MainCameraDistanceMax = 150f;
        o.Enabled = false;
        // Copy carries the culling options over but not Enabled or UseRemoveOnLost. The source has
        // these at false and true, and the new object keeps its own true and false.
        copy.Copy(o);
        Assert.True(copy.Enabled);
        Assert.True(copy.CullingOptions.Enabled);
        Assert.Equal(150f, copy.CullingOptions.MainCameraDistanceMax);
        Assert.False(copy.UseRemoveOnLost);
    }
}
