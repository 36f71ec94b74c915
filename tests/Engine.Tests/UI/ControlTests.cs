/*
 * Checks the state rules of single widgets (sprites, sliders, toggles, dropdowns, filled images)
 * and the draw list that UISystem builds from whole canvases. Most tests create a UIWorld, hang
 * widgets under its canvas through UIFactory, then either set properties directly or send pointer
 * events in screen pixels. Recorder components stand at the far end of bindings and keep the calls
 * they receive, so a test can compare count, order and argument. The draw-list tests pass their
 * own list to UISystem.BuildDrawList and compare the names, tints, clips and turns of its items.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_sprite_drawn_on_first_use_draws_its_texture_once_when_first_asked_and_a_set_texture_wins()
    {
        int draws = 0;
        var drawn = new Island.Engine.Rendering.Texture2D("drawn", 4, 4);
        // The counter rises inside the delegate, so it tells building from drawing: 0 after
        // construction, and still 1 after two reads because the first result is kept.
        var sprite = new Sprite("Icon", () => { draws++; return drawn; });
        Assert.Equal(0, draws); // building a view with it draws nothing

        Assert.Same(drawn, sprite.Texture);
        Assert.Same(drawn, sprite.Texture);
        Assert.Equal(1, draws);

        // Shares the delegate and counter with the first sprite. Its texture is set before any
        // read, so the delegate must not run for it and the count stays at 1.
        var other = new Sprite("Icon", () => { draws++; return drawn; });
        var given = new Island.Engine.Rendering.Texture2D("given", 2, 2);
        other.Texture = given;
        Assert.Same(given, other.Texture);
        Assert.Equal(1, draws);
    }

    [Fact]
    public void A_slider_clamps_and_raises_its_handlers_once_per_change()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        var s = UIFactory.CreateSlider(w.Canvas.Transform, "Volume", 0f, 10f, 5f);
        // The binding by name and the ValueChanged event are two separate routes; both must report
        // the same values in the same order.
        s.Bind(target, "SetVolume");
        var seen = new List<float>();
        s.ValueChanged += seen.Add;

        s.Value = 7.5f;
        s.Value = 7.5f;          // no change: nothing raised
        s.Value = 99f;           // clamped to the maximum
        s.Value = float.NaN;     // read as the minimum
        // Changes the value without telling either listener, which is why both recorded lists end
        // at 0 while Value reads 3.
        s.SetValueWithoutNotify(3f);
        Assert.Equal(new[] { 7.5f, 10f, 0f }, seen);
        Assert.Equal(new[] { 7.5f, 10f, 0f }, target.Calls.Select(c => c.Arg.AsFloat));
        Assert.Equal(3f, s.Value);

        s.WholeNumbers = true;
        // Rounds to the nearest whole number: 4.6 becomes 5, and (5 - 0) / (10 - 0) gives the
        // normalized 0.5.
        s.Value = 4.6f;
        Assert.Equal(5f, s.Value);
        Assert.Equal(0.5f, s.NormalizedValue, 4);
        // the fill follows the value
        Assert.Equal(0.5f, s.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value()
    {
        var w = new UIWorld();
        var s = UIFactory.CreateSlider(w.Canvas.Transform, "S", 0f, 1f, 0f);
        UIWorld.PlaceAtScreen(s.RectTransform, 640, 360, 300, 24);   // 490..790
        w.GameEngine.Step(1);
        // The track begins at 490 and is 300 wide, so the press gives (565 - 490) / 300 = 0.25 at
        // once, before any move.
        w.PointerDown(565, 360);
        Assert.Equal(0.25f, s.Value, 3);
        w.PointerMove(790, 360);
        Assert.Equal(1f, s.Value, 3);
        // The pointer is far outside the slider here, but the drag that began on it still holds
        // and the result is clamped to 1.
        w.PointerMove(2000, 360);
        Assert.Equal(1f, s.Value, 3);
        w.PointerUp(2000, 360);
        s.Interactable = false;
        // The left end would set 0 if the slider reacted, so a value still at 1 shows that the tap
        // was ignored.
        w.Tap(490, 360);
        Assert.Equal(1f, s.Value, 3);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        var group = new SceneObject("Group").AddComponent<UIToggleGroup>();
        var a = UIFactory.CreateToggle(w.Canvas.Transform, "Chinese", "中文", isOn: true);
        var b = UIFactory.CreateToggle(w.Canvas.Transform, "English", "English");
        // The toggles join the group after creation, with one on and one off, so the group starts
        // out already holding its rule of one on.
        a.Group = group; b.Group = group;
        b.Bind(target, "SetMusic");
        Assert.True(a.Checkmark!.Enabled);
        Assert.False(b.Checkmark!.Enabled);

        // Only b is bound, so the single recorded call is its own switch to true; a goes off
        // through the group and is checked by its state.
        b.Click();
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(Assert.Single(target.Calls).Arg.AsBool);

        b.Click();                // a group without switch-off keeps it on
        Assert.True(b.IsOn);

        // Has no group, so nothing stops the second click from switching it off again: off, on,
        // off.
        var solo = UIFactory.CreateToggle(w.Canvas.Transform, "Solo", "x");
        solo.Click();
        solo.Click();
        Assert.False(solo.IsOn);
    }

    [Fact]
    public void A_dropdown_cycles_its_options_and_shows_the_chosen_one()
    {
        var w = new UIWorld();
        var o = UIFactory.CreateRect(w.Canvas.Transform, "Quality").GameObject;
        var d = o.AddComponent<UIDropdown>();
        d.CaptionText = UIFactory.CreateText(o.Transform, "Caption", "");
        d.AddOptions(["低", "中", "高"]);
        Assert.Equal("低", d.CaptionText.Text);
        // Each click moves one option on: index 0 to 1 to 2, the last. The click after these wraps
        // round to 0.
        d.Click(); d.Click();
        Assert.Equal("高", d.CaptionText.Text);
        d.Click();
        Assert.Equal(0, d.Value);
        // A value set directly is clamped, not wrapped: 17 becomes 2, the last index of three
        // options.
        d.Value = 17;
        Assert.Equal(2, d.Value);
        // With no options left there is nothing to show, so the caption must become empty and not
        // keep the last choice.
        d.ClearOptions();
        Assert.Equal("", d.CaptionText.Text);
    }

    [Fact]
    public void Image_fill_amount_is_clamped_and_reveals_part_of_the_rectangle()
    {
        // The world is built only for what its constructor sets up; the image is never put under
        // its canvas, since FilledRect takes the rectangle as an argument.
        _ = new UIWorld();
        var img = new SceneObject("bar").AddComponent<UIImage>();
        img.Filled = true;
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        img.FillAmount = 0.25f;
        var r = new Rect(100, 100, 200, 40);
        // A quarter of the width of 200 is 50, kept at the left edge. With origin 1 the same strip
        // sits at the right: 100 + 200 - 50 = 250.
        Assert.Equal(new Rect(100, 100, 50, 40), img.FilledRect(r));
        img.FillOrigin = 1;
        Assert.Equal(new Rect(250, 100, 50, 40), img.FilledRect(r));
        // Vertical fill cuts the height: a quarter of 40 is 10. Screen y grows downward, so the
        // bottom strip starts at 100 + 40 - 10 = 130.
        img.FillMethod = FillMethod.Vertical;
        img.FillOrigin = 0;
        Assert.Equal(new Rect(100, 130, 200, 10), img.FilledRect(r));   // from the bottom up
    }

    [Fact]
    public void A_world_canvas_made_after_the_hud_still_draws_under_it_whatever_its_order()
    {
        var w = new UIWorld();
        UIFactory.CreatePanel(w.Canvas.Transform, "Hud", Color.White);
        var cam = new SceneObject("Main Camera") { Tag = Island.Engine.Rendering.Camera.MainCameraTag };
        cam.AddComponent<Island.Engine.Rendering.Camera>();
        var bar = new SceneObject("Bar");
        bar.Transform.Position = new Vector3(0f, 0f, 5f);
        bar.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 20f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // A high order on purpose: it must count for nothing while the canvas is in world space,
        // yet decide the result once the mode changes below.
        canvas.SortingOrder = 50;
        UIFactory.CreatePanel(bar.Transform, "Fill", Color.Red);
        w.GameEngine.Step(1);

        var items = new List<UIDrawItem>();
        UISystem.BuildDrawList(items);
        Assert.Equal(new[] { "Fill", "Hud" }, items.Select(i => i.Graphic.GameObject.Name));

        // Its mode changed after the list was sorted: on the screen its order puts it over the HUD.
        canvas.RenderMode = CanvasRenderMode.ScreenSpace;
        // No step runs between the mode change and this call, so building the list must itself
        // notice that the earlier sorting no longer holds.
        UISystem.BuildDrawList(items);
        Assert.Equal(new[] { "Hud", "Fill" }, items.Select(i => i.Graphic.GameObject.Name));
    }

    [Fact]
    public void The_draw_list_follows_canvas_order_then_the_hierarchy_with_tints_alpha_and_clips()
    {
        var w = new UIWorld();
        // Made after the world's own canvas but with a lower order, so its background must still
        // come first in the list.
        var back = UIFactory.CreateCanvas("Back", -5);
        var bg = UIFactory.CreatePanel(back.Transform, "Background", Color.Black);
        bg.RectTransform.Stretch();
        var panel = UIFactory.CreatePanel(w.Canvas.Transform, "Panel", Color.White);
        UIWorld.PlaceAtScreen(panel.RectTransform, 640, 360, 200, 200);
        panel.GameObject.AddComponent<UIMask>();
        // Mask and group sit on the panel itself: the alpha halves the panel's own tint, and the
        // mask clips its children to its rectangle.
        panel.GameObject.AddComponent<UICanvasGroup>().Alpha = 0.5f;
        var inside = UIFactory.CreateImage(panel.Transform, "Inside", Color.Red);
        var outside = UIFactory.CreateImage(panel.Transform, "Outside", Color.Green);
        // Moved 1000 units sideways out of a mask 200 wide, so nothing of it can show and it gets
        // no draw item.
        outside.RectTransform.AnchoredPosition = new Vector2(1000f, 0f);
        var off = UIFactory.CreateButton(w.Canvas.Transform, "Off", "off");
        off.Interactable = false;
        var hidden = UIFactory.CreatePanel(w.Canvas.Transform, "Hidden", Color.White);
        hidden.Enabled = false;

        var items = new List<UIDrawItem>();
        UISystem.BuildDrawList(items);
        // "Text" is the button's label, drawn after the button because children follow their
        // parent. "Outside" is clipped away and "Hidden" is disabled, so both are missing.
        Assert.Equal(new[] { "Background", "Panel", "Inside", "Off", "Text" }, items.Select(i => i.Graphic.GameObject.Name));
        Assert.Equal(0.5f, items[1].Color.A, 4);
        Assert.True(items[2].Clipped);
        Assert.Equal(panel.RectTransform.ScreenRect, items[2].Clip);
        Assert.Equal(off.DisabledColor.A, items[3].Color.A, 4);
    }

    [Fact]
    public void A_widget_turned_about_z_draws_turned_clockwise_on_screen_with_its_parents_turns_added()
    {
        // The minimap's arrow turns with the camera; its map may turn too.
        var w = new UIWorld();
        var map = UIFactory.CreatePanel(w.Canvas.Transform, "Map", Color.White);
        map.Transform.LocalRotation = Rotation.Euler(0f, 0f, 30f);
        var arrow = UIFactory.CreateImage(map.Transform, "Arrow", Color.White, new Sprite("Arrow", SpriteShape.TriangleUp));
        arrow.Transform.LocalRotation = Rotation.Euler(0f, 0f, -120f);
        var still = UIFactory.CreatePanel(w.Canvas.Transform, "Still", Color.White);

        var items = new List<UIDrawItem>();
        UISystem.BuildDrawList(items);
        // The names serve as keys, so they must stay unique in this scene: ToDictionary throws on
        // a duplicate.
        var turn = items.ToDictionary(i => i.Graphic.GameObject.Name, i => i.Rotation);
        // The sign flips between the two spaces: +30 about z becomes -30 in the draw list. The
        // arrow adds its parent's turn first, 30 - 120 = -90, which is drawn as 90.
        Assert.Equal(-30f, turn["Map"], 3);
        Assert.Equal(90f, turn["Arrow"], 3);
        Assert.Equal(0f, turn["Still"]);
    }
}
