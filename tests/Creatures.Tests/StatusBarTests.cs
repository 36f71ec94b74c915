/*
 * Checks the status canvas over a creature, with its health slider and damage numbers, and the
 * player's display and look ray. Bar builds a creature with its display and runs one frame; the
 * tests then apply damage, run frames and read the slider, the cloned labels or the draw list
 * built by UISystem. Popup timings are counted in frames, 32 to a second. LookRayTests needs rays
 * that hit solid blocks, so it owns a BackendWorld and advances it in seconds instead. The
 * Children extension at the end supplies the living child transforms for the counts.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Framework.Core;
using Island.TestKit;

namespace Island.Creatures.Tests;

/// <summary>The creature's status canvas and the player's display.</summary>
public sealed class StatusBarTests : CreatureFixture
{
    /// <summary>
    /// Creature returns only the control, so the display is caught in a captured variable inside
    /// the setup callback. The callback has to run before Creature returns, or the pair would carry
    /// a null display.
    /// </summary>
    private (TovikCreatureControl Creature, TovikCreatureControlUI UI) Bar(bool popup = true)
    {
        TovikCreatureControlUI? ui = null;
        var c = Creature(c =>
        {
            c.RuntimeBehaviour.UseRoutine = false;
            ui = TovikCreatureControlUI.AddTo(c.GameObject);
            ui.UseDamagePopup = popup;
        });
        Frames(1);
        return (c, ui!);
    }

    /// <summary>
    /// Counts by name among the direct children of the canvas, so an unrelated object with
    /// "(Clone)" in its name is counted too. The inactive template label is left out because its
    /// name lacks that suffix.
    /// </summary>
    private static int Clones(TovikCreatureControlUI ui) =>
        ui.StatusCanvas!.Transform.Children().Count(t => t.Name.Contains("(Clone)"));

    [Fact]
    public void Damage_sets_the_slider_to_the_durability_percent_even_without_popups()
    {
        var (c, ui) = Bar(popup: false);
        c.ApplyDamage(30f);
        // No frame has run since the hit, so the slider has to be set during ApplyDamage itself
        // and not in a later update.
        Assert.Equal(c.DurabilityInPercent, ui.HealthSlider!.Value);
        Assert.Equal(70f, ui.HealthSlider.Value, 1);
        Assert.Equal(100f, ui.HealthSlider.MaxValue);
        Frames(2);
        Assert.Equal(0, Clones(ui));
    }

    [Fact]
    public void Each_hit_raises_its_own_number_which_is_gone_after_the_popup_time()
    {
        var (c, ui) = Bar();
        Assert.False(ui.DamageText!.GameObject.ActiveSelf);
        c.ApplyDamage(5f);
        // The gap staggers the two numbers so that their ends can be told apart. A popup lasts 5
        // seconds, or 160 frames, and the second number starts 8 frames after the first.
        Frames(8);
        c.ApplyDamage(7f);
        Frames(2);
        Assert.Equal(2, Clones(ui));
        // Children come back in sibling order, so the first clone belongs to the earlier hit of 5.
        var first = ui.StatusCanvas!.Transform.Children().First(t => t.Name.Contains("(Clone)"));
        Assert.Equal("5", first.GameObject.GetComponent<UIText>()!.Text);
        // After ten frames the number has already risen above the template label and begun to
        // shrink.
        Assert.True(first.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y > ui.DamageText.RectTransform.AnchoredPosition.Y);
        Assert.True(first.LocalScale.X < 1f);
        // This brings the first number to 162 frames and the second to 154, so only the first has
        // passed 160. Ten more frames take the second to 164.
        Frames(32 * 5 - 8);
        Assert.Equal(1, Clones(ui));
        Frames(10);
        Assert.Equal(0, Clones(ui));
    }

    [Fact]
    public void A_canvas_copied_with_its_creature_template_raises_its_numbers_and_clears_them()
    {
        var template = SceneObject.CreateTemplate("Boar");
        template.AddComponent<TovikCreatureControl>().RuntimeBehaviour.UseRoutine = false;
        TovikCreatureControlUI.AddTo(template);
        // The canvas is copied along with the creature, so the copy's display has to work with its
        // own canvas and slider. References still pointing into the template would leave the clone
        // count and slider value of the copy wrong.
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var c = copy.GetComponent<TovikCreatureControl>()!;
        var ui = copy.GetComponentInChildren<TovikCreatureControlUI>()!;
        Frames(1);
        c.ApplyDamage(4f);
        Frames(1);
        Assert.Equal(1, Clones(ui));
        Assert.Equal(96f, ui.HealthSlider!.Value, 1);
        // Switching the creature off must clear the number that is still running, long before its
        // 5 seconds are up.
        copy.SetActive(false);
        Frames(1);
        Assert.Equal(0, Clones(ui));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Disabling_the_display_removes_exactly_its_live_numbers()
    {
        var (c, ui) = Bar();
        // This object shares the name suffix of the numbers but was not made by the display, which
        // shows that the clean-up goes by what the display made and not by name.
        var other = new SceneObject("Unrelated (Clone)");
        other.Transform.SetParent(ui.StatusCanvas!.Transform, false);
        for (int i = 0; i < 3; i++) c.ApplyDamage(1f);
        Frames(1);
        // Three hits and the unrelated object make four.
        Assert.Equal(4, Clones(ui));
        ui.Enabled = false;
        Frames(1);
        Assert.Equal(["Unrelated (Clone)"], ui.StatusCanvas.Transform.Children().Where(t => t.Name.Contains("(Clone)")).Select(t => t.Name));
        Assert.Equal(0, ui.LiveDamageNumbers);
    }

    [Fact]
    public void The_canvas_turns_its_back_to_the_camera_so_its_face_looks_at_it()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10f, 2f, 0f);
        var (_, ui) = Bar();
        Frames(1);
        var toCamera = Vector3.Normalize(cam.Transform.Position - ui.Transform.Position);
        // Forward and the direction to the camera must be nearly opposite: a dot product below
        // -0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(ui.Transform.Forward, toCamera) < -0.99f);
    }

    [Fact]
    public void The_bar_over_a_creature_never_takes_the_pointer_from_the_world()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2.6f, -3f);
        var (_, ui) = Bar();
        Frames(1);
        var screen = ui.StatusCanvas!.CanvasToScreen(ui.StatusCanvas.RootRect);
        // The size check comes first because an empty rectangle would let the loops below finish
        // without testing a single point.
        Assert.True(screen.Width > 20f && screen.Height > 10f);
        // Samples the bar on a grid of 4 by 2 pixels, starting one pixel inside the edges, so that
        // a small graphic catching the pointer is still likely to be met.
        for (float y = screen.Y + 1f; y < screen.YMax; y += 2f)
            for (float x = screen.X + 1f; x < screen.XMax; x += 4f)
                Assert.False(UISystem.HitTest(new Vector2(x, y)).Hit, $"caught at {x}, {y}");
    }

    [Fact]
    public void A_hurt_creatures_bar_draws_its_lost_health_as_a_dark_band_beside_the_fill()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        var (c, ui) = Bar(popup: false);
        c.ApplyDamage(75f);
        Frames(1);
        var items = new List<UIDrawItem>();
        UISystem.BuildDrawList(items);
        // Draw items are matched by the object that owns the graphic; Single also fails if either
        // part is missing from the list or drawn twice.
        var back = items.Single(i => ReferenceEquals(i.Graphic.GameObject, ui.HealthSlider!.GameObject));
        var fill = items.Single(i => ReferenceEquals(i.Graphic.GameObject, ui.HealthSlider!.FillRect!.GameObject));
        // The background as made (dark, mostly opaque), not washed out by the tint of a switched-off control.
        Assert.True(back.Color.A >= 0.75f && back.Color.R < 0.3f, $"background drawn as {back.Color}");
        // 75 damage out of 100 leaves 25 percent, so the fill is a quarter as wide as the
        // background and the rest of the background shows as the dark band.
        Assert.Equal(0.25f, fill.Rect.Width / back.Rect.Width, 1);
    }

    [Fact]
    public void A_quarter_healthy_player_shows_a_quarter_bar_and_a_three_quarter_damage_indicator()
    {
        var o = new SceneObject("Player");
        var player = o.AddComponent<TovikCreaturePlayer>();
        var canvas = UIFactory.CreateCanvas("HUD");
        var display = o.AddComponent<TovikCreaturePlayerUI>();
        display.HealthBar = UIFactory.CreateImage(canvas.Transform, "Health", Color.White);
        // The indicator starts with alpha 0, so the 0.75 read later has to come from the display:
        // one minus the health fraction of 0.25.
        display.DamageIndicator = UIFactory.CreateImage(canvas.Transform, "Hurt", new Color(1f, 0f, 0f, 0f));
        Frames(1);
        player.Status.SetDurability(25f);
        Frames(1);
        Assert.Equal(0.25f, display.HealthBar.FillAmount, 3);
        Assert.Equal(0.75f, display.DamageIndicator.Color.A, 3);
        // At low health the bar has turned towards red, although it was created white.
        Assert.True(display.HealthBar.Color.R > display.HealthBar.Color.G);
    }

    [Fact]
    public void A_finished_number_draws_nothing_and_the_next_hit_takes_it_up_again()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        var (c, ui) = Bar();
        c.ApplyDamage(5f);
        Frames(2);
        // Taken while one number is live, for comparison after the next hit: an equal count then
        // means that finished numbers do not pile up as children.
        int objects = ui.StatusCanvas!.Transform.ChildCount;
        var items = new List<UIDrawItem>();
        UISystem.BuildDrawList(items);
        Assert.Contains(items, i => i.Graphic is UIText { Text: "5" });

        // Two frames more than the 160 of a popup, on top of the two already run, so the number is
        // certainly over.
        Frames(32 * 5 + 2);
        Assert.Equal(0, ui.LiveDamageNumbers);
        UISystem.BuildDrawList(items);
        Assert.DoesNotContain(items, i => i.Graphic is UIText { Text: "5" });

        c.ApplyDamage(6f);
        Frames(1);
        Assert.Equal(1, Clones(ui));
        Assert.Equal(objects, ui.StatusCanvas.Transform.ChildCount);
        UISystem.BuildDrawList(items);
        var label = Assert.Single(items, i => i.Graphic is UIText { Text: "6" });
        // drawn from the template's place and colour again, not where the last run ended
        Assert.True(label.Color.A > 0.9f, $"drawn as {label.Color}");
    }

    [Fact]
    public void A_bar_whose_label_steps_went_idle_still_shows_a_look_and_calls_later_listeners()
    {
        var (_, ui) = Bar();
        Frames(4);
        // Asks for a look of 0.2 seconds by message. With the extra tenth the label stays until
        // 0.3 seconds.
        ui.GameObject.SendMessage(nameof(TovikWorldEntityStatusUI.DisplayInfos), 0.2f);
        Assert.True(ui.m_DisplayInfo);
        Frames(8); // 0.25 s: the look and its tenth are over
        // After 8 frames, 0.25 seconds, the extra tenth is still running; after 10 frames, 0.3125
        // seconds, the 0.3 seconds have passed and the flag drops.
        Assert.True(ui.m_DisplayInfo);
        Frames(2);
        Assert.False(ui.m_DisplayInfo);

        int late = 0, fixedSteps = 0;
        // The listeners are added only after the label has gone quiet, so a display that stopped
        // its steps when idle has to take them up again on subscription.
        ui.OnLateUpdate += () => late++;
        ui.OnFixedUpdate += () => fixedSteps++;
        Frames(4);
        Assert.Equal(4, late);
        // Only a positive count is asked for, since fixed steps need not match frames one to one,
        // unlike the late updates above.
        Assert.True(fixedSteps > 0);
    }
}

/// <summary>The player's look ray over the real physics backend.</summary>
public sealed class LookRayTests : IDisposable
{
    /// <summary>
    /// Created with the test instance, so each case has a physics world of its own and no block is
    /// left over from another.
    /// </summary>
    private readonly BackendWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    [Theory]
    [InlineData(24, true)]  // the ground hides it
    [InlineData(20, true)]  // and the sand
    [InlineData(0, false)]  // a crate in the way does not
    public void A_creature_bar_behind_a_hill_is_not_drawn_and_shows_again_in_the_open(int layer, bool hides)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, 0f);
        var animal = new SceneObject("Animal");
        animal.Transform.Position = new Vector3(0f, 0f, 12f);
        var ui = TovikCreatureControlUI.AddTo(animal);
        // Stands between the camera at z 0 and the animal at z 12 and rises above the camera's
        // height of 1, so it cuts the line to the bar. Only its layer differs between the cases.
        var hill = _world.Block(new Vector3(-5f, 0f, 5f), new Vector3(5f, 4f, 7f), "Hill", layer).GameObject;

        _world.Run(0.2f);
        Assert.Equal(!hides, ui.StatusCanvas!.Enabled);
        SceneObject.DestroyImmediate(hill);
        // Gives the display time to look again; the canvas must come back without any call from
        // the test.
        _world.Run(0.2f);
        Assert.True(ui.StatusCanvas.Enabled);
    }

    [Fact]
    public void A_label_within_reach_is_refreshed_every_half_second_and_stays_a_tenth_longer()
    {
        var o = new SceneObject("Player");
        o.AddComponent<TovikCreaturePlayer>();
        var eye = new SceneObject("Eye");
        // The camera is a child one metre above the player's origin, so the look ray starts there
        // and runs forward into the crate.
        eye.Transform.SetParent(o.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        eye.AddComponent<Camera>();
        var display = o.AddComponent<TovikCreaturePlayerUI>();

        var crate = _world.Block(new Vector3(-0.5f, 0f, 2f), new Vector3(0.5f, 2f, 3f), "Crate").GameObject;
        var label = crate.AddComponent<TovikCreatureItemUI>();
        var far = _world.Block(new Vector3(3.5f, 0f, 4f), new Vector3(4.5f, 2f, 5f), "Far").GameObject.AddComponent<TovikCreatureItemUI>();

        // Just short of the first half second no ray has been cast. The next 0.06 seconds cross
        // that mark, which gives ray number one.
        _world.Run(0.46f);
        Assert.False(label.m_DisplayInfo);
        _world.Run(0.06f);
        Assert.True(label.m_DisplayInfo);
        Assert.Equal(1, display.Rays);
        _world.Run(1.5f);
        // At 2.02 seconds rays have fallen due at 0.5, 1, 1.5 and 2 seconds.
        Assert.Equal(4, display.Rays);
        Assert.True(label.m_DisplayInfo);
        // No ray refreshes the label from here on. The last one, at about 2 seconds, holds it for
        // half a second plus a tenth, to about 2.6: still shown at 2.58, gone at 2.66.
        display.UseDisplayEntityInfos = false;
        _world.Run(0.56f);
        Assert.True(label.m_DisplayInfo);
        _world.Run(0.08f);
        Assert.False(label.m_DisplayInfo);
        Assert.False(far.m_DisplayInfo);
    }
}

internal static class TransformChildren
{
    /// <summary>
    /// Skips children that are destroyed but still listed, and copies the rest into a list, so the
    /// result does not shift when the hierarchy changes afterwards.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t) =>
        Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Where(c => EngineObject.Exists(c)).ToList();
}
