/*
 * Checks what a creature's body shows and how it is measured: renderer visibility set by a rule's
 * look, size taken from renderers, and a head turning to its target. Renderers are reached through
 * a static provider, which the constructor sets before each test. Skin hangs a box under a
 * creature that is already built, so the look and size tests have something to hide or measure.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public class BodyAndLookTests : CreatureFixture
{
    public BodyAndLookTests() => RendererAccess.Provider = new SceneRendererProvider();


    /// <summary>
    /// The box has different sizes on each axis, 2 by 1 by 3, so a test can tell when two axes are
    /// swapped.
    /// </summary>
    private static MeshRenderer Skin(TovikCreatureControl c)
    {
        var body = new SceneObject("Body");
        body.Transform.SetParent(c.Transform, false);
        return MeshRenderer.Add(body, Primitives.Box(new Vector3(2f, 1f, 3f)));
    }

    [Fact]
    public void An_enabled_look_hides_or_shows_every_renderer_and_a_switched_off_look_leaves_it()
    {
        var hide = Mode("HIDE", 1);
        hide.Rules[0].Look.Enabled = true;
        hide.Rules[0].Look.UseInvisibility = true;
        var show = Mode("SHOW", 1);
        // The look is enabled without invisibility, which means show. PLAIN leaves its look off
        // and is entered between the two, while the skin is still hidden, to prove that it doesn't
        // bring the skin back.
        show.Rules[0].Look.Enabled = true;
        var plain = Mode("PLAIN", 1);
        var c = Standard(extra: [hide, show, plain]);
        var skin = Skin(c);
        var behaviour = c.Creature.Behaviour;
        behaviour.SetBehaviourModeByKey("HIDE");
        Assert.False(skin.Enabled);
        behaviour.SetBehaviourModeByKey("PLAIN");
        Assert.False(skin.Enabled);
        behaviour.SetBehaviourModeByKey("SHOW");
        Assert.True(skin.Enabled);
    }

    [Fact]
    public void Body_size_keeps_a_given_width_and_measures_the_rest_from_the_renderers()
    {
        var c = Standard();
        Skin(c);
        var body = new BodyDataObject { Width = 2.5f };
        // The result is ordered width, length, height: the given 2.5 replaces the box's 2 on X, 3
        // comes from Z and 1 from Y. The measured values are also stored in the body.
        Assert.Equal(new Vector3(2.5f, 3f, 1f), body.GetSize(c.GameObject));
        Assert.Equal((2.5f, 3f, 1f), (body.Width, body.Length, body.Height));
        var copy = new BodyDataObject();
        copy.HeightOffset = 0.4f;
        // The offset already set on the copy survives. The length of 3 is there to copy only
        // because GetSize has filled it in above.
        copy.CopyDefault(body);
        Assert.Equal(0.4f, copy.HeightOffset);
        Assert.Equal(3f, copy.Length);
    }

    /// <summary>
    /// The target asks for a turn of nearly 90 degrees to the right, so the upper limit decides the
    /// result. Limits given as 30 and -30 work like -30 and 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, -30f, 30f)]
    [InlineData(-10f, 10f, 10f)]
    public void A_head_turns_toward_the_target_within_its_limits(float min, float max, float expectedYaw)
    {
        var c = Standard(new Vector3(20f, 0f, 0.01f)); // home far to the right
        var head = new SceneObject("Head");
        head.Transform.SetParent(c.Transform, false);
        var part = head.AddComponent<TovikCreatureEntity>();
        var motion = new BodyPartMotionObject(part)
        {
            Enabled = true, RotationSpeed = 1000f, MinRotationLimits = new Vector3(0f, min, 0f), MaxRotationLimits = new Vector3(0f, max, 0f),
        };
        Frames(2);
        // The rotation speed is high enough for this one update to reach the limit.
        motion.Update();
        float yaw = head.Transform.LocalEulerAngles.Y;
        // Euler angles may come back as 0 to 360, so 350 is read as -10 before it is compared with
        // a signed limit.
        if (yaw > 180f) yaw -= 360f;
        Assert.Equal(expectedYaw, yaw, 1);
    }
}
