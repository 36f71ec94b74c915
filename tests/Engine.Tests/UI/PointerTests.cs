/*
 * Drives the UI as a player would, through taps, drags, the wheel and replay scripts, and checks
 * which widget answers. Pointer positions are screen pixels counted from the top left, and widgets
 * are centred on them with UIWorld.PlaceAtScreen. Buttons are bound to a Recorder by operation
 * name, so the calls it keeps show which button was pressed and how often. Tests that set Input
 * directly run GameEngine.Step before reading the result, because the frame is what turns raw
 * pointer state into hits, scrolling and axes.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Builds a square button centred on (x, y), so a tap at the same point hits its middle. The
    /// name is used both for the object and for its label, and op is what the target records when
    /// the button is pressed.
    /// </summary>
    private static UIButton Button(UIWorld w, Transform parent, string name, Recorder target, string op, float x, float y, float size = 100f, MessageArg arg = default)
    {
        var b = UIFactory.CreateButton(parent, name, name, target, op, arg);
        UIWorld.PlaceAtScreen(b.RectTransform, x, y, size, size);
        return b;
    }

    [Fact]
    public void A_tap_sends_the_bound_operation_with_its_argument_and_raises_the_event()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        var b = Button(w, w.Canvas.Transform, "Suit3", target, "Pick", 200, 200, arg: 3);
        int events = 0;
        // Counts the event apart from the binding, since one press must serve both routes once.
        b.Clicked += _ => events++;
        w.Tap(200, 200);
        var call = Assert.Single(target.Calls);
        Assert.Equal("Pick", call.Name);
        Assert.Equal(3, call.Arg.AsInt);
        Assert.Equal(1, events);
        // Operation is read through the interface and gives the bound name, not the object's name
        // "Suit3".
        Assert.Equal("Pick", ((IClickable)b).Operation);
    }

    [Fact]
    public void Press_and_release_must_both_be_over_the_button()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        Button(w, w.Canvas.Transform, "b", target, "Open", 200, 200);
        // Two broken clicks in a row: pressed on the button and released off it, then pressed off
        // it and released on it. One check at the end covers both, as neither may send a call.
        w.PointerDown(200, 200);
        w.PointerMove(600, 600);
        w.PointerUp(600, 600);
        w.PointerDown(600, 600);
        w.PointerMove(200, 200);
        w.PointerUp(200, 200);
        Assert.Empty(target.Calls);
    }

    /// <summary>
    /// Each row names a case and the button that should answer, or null for none. The case text
    /// must match the switch in the test exactly: an unmatched name changes nothing and would
    /// quietly test the plain stack. "both answer" relies on that, and "upper canvas sorted below"
    /// is handled before the switch.
    /// </summary>
    public static TheoryData<string, string?> Overlaps => new()
    {
        // case, which of the two stacked buttons (A below, B above) receives the click
        { "both answer", "B" },
        { "upper inactive", "A" },
        { "upper component disabled", "A" },
        { "upper graphic disabled", "B" },        // the button's own rectangle still catches the pointer
        { "upper not interactable", null },       // a greyed button still covers what is beneath it
        { "group not interactable", null },
        { "group lets the pointer through", "A" },
        { "panel over both", null },
        { "text over both", "B" },                // texts do not catch the pointer
        { "upper canvas sorted below", "A" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_click_goes_to_the_top_most_widget_that_catches_the_pointer(string @case, string? expected)
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        // The two buttons share one target but send different operations, so the recorded name
        // alone tells which was hit: "Open" for A, "Close" for B.
        var a = Button(w, w.Canvas.Transform, "A", target, "Open", 300, 300);
        var upperCanvas = @case == "upper canvas sorted below" ? UIFactory.CreateCanvas("Other", -1) : w.Canvas;
        var b = Button(w, upperCanvas.Transform, "B", target, "Close", 300, 300);
        switch (@case)
        {
            case "upper inactive": b.GameObject.SetActive(false); break;
            // The button's panel is a component of its own that can catch the pointer too, so its
            // RaycastTarget goes off as well; otherwise the panel could still cover A.
            case "upper component disabled": b.Enabled = false; b.GetComponent<UIPanel>()!.RaycastTarget = false; break;
            case "upper graphic disabled": b.GetComponent<UIPanel>()!.Enabled = false; break;
            case "upper not interactable": b.Interactable = false; break;
            case "group not interactable":
                b.GameObject.AddComponent<UICanvasGroup>().Interactable = false; break;
            case "group lets the pointer through":
                b.GameObject.AddComponent<UICanvasGroup>().BlocksRaycasts = false; break;
            case "panel over both":
                // Created last and 400 wide, so it lies over both buttons. Being half transparent
                // does not matter: a panel catches the pointer whatever shows through it.
                UIWorld.PlaceAtScreen(UIFactory.CreatePanel(w.Canvas.Transform, "Blocker", new Color(0, 0, 0, 0.5f)).RectTransform, 300, 300, 400, 400); break;
            case "text over both":
                UIWorld.PlaceAtScreen(UIFactory.CreateText(w.Canvas.Transform, "Label", "hello").RectTransform, 300, 300, 400, 400); break;
        }
        w.GameEngine.Step(1);
        w.Tap(300, 300);
        // Turns the expected button into the operation it sends. Null stays null and means that no
        // call at all may be recorded.
        var expectedOp = expected switch { "A" => "Open", "B" => "Close", _ => null };
        if (expectedOp == null) Assert.Empty(target.Calls);
        else Assert.Equal(expectedOp, Assert.Single(target.Calls).Name);
    }

    [Fact]
    public void Pointer_over_UI_is_true_only_over_widgets_that_catch_it()
    {
        var w = new UIWorld();
        var p = UIFactory.CreatePanel(w.Canvas.Transform, "Panel", Color.White);
        UIWorld.PlaceAtScreen(p.RectTransform, 100, 100, 100, 100);
        Input.SetPointer(new Vector2(100, 100), false);
        w.GameEngine.Step(1);
        Assert.True(UISystem.IsPointerOverUI);
        Input.SetPointer(new Vector2(500, 500), false);
        w.GameEngine.Step(1);
        Assert.False(UISystem.IsPointerOverUI);
        // Goes back to the point that answered true above, so only the inactive canvas can account
        // for the false.
        Input.SetPointer(new Vector2(100, 100), false);
        w.Canvas.GameObject.SetActive(false);
        w.GameEngine.Step(1);
        Assert.False(UISystem.IsPointerOverUI);
    }

    [Fact]
    public void Copies_of_a_template_call_their_own_copy_of_the_target()
    {
        var w = new UIWorld();
        var template = SceneObject.CreateTemplate("Dialog");
        template.AddComponent<RectTransform>().Stretch();
        var recorder = template.AddComponent<Recorder>();
        var btnObj = SceneObject.CreateTemplate("OK");
        btnObj.Transform.SetParent(template.Transform, false);
        var rt = btnObj.AddComponent<RectTransform>();
        UIWorld.PlaceAtScreen(rt, 640, 360, 100, 100);
        btnObj.AddComponent<UIImage>();
        // The binding points at the recorder on the template. Instantiate has to redirect it to
        // the recorder on the copy, or every dialog made from the template would call the same
        // object.
        btnObj.AddComponent<UIButton>().Bind(recorder, "Close");

        var copy = SceneObject.Instantiate(template, w.Canvas.Transform);
        w.GameEngine.Step(1);
        w.Tap(640, 360);
        // Both sides are checked: a binding left on the template would put the call here and leave
        // the copy's recorder empty.
        Assert.Empty(recorder.Calls);
        Assert.Single(copy.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void A_binding_to_a_scene_object_switches_it_and_missing_targets_only_warn()
    {
        var w = new UIWorld();
        var panel = new SceneObject("Menu");
        var b = UIFactory.CreateButton(w.Canvas.Transform, "Close", "x");
        // The target is the scene object itself and not a component on it, with false as the
        // argument to SetActive.
        b.Bindings.Add(new UIBinding(panel, "SetActive", false));
        var gone = w.NewRecorder("Gone");
        b.Bind(gone, "Open");
        // Destroyed at once and not at a later point, so the second binding has already lost its
        // target when the button is pressed.
        SceneObject.DestroyImmediate(gone.GameObject);
        // The warning count may already be above zero from earlier work, so the test compares with
        // this starting value.
        int warnings = Log.Warnings;
        // Press still reports success, and the binding with a live target still runs; the lost one
        // costs exactly one warning.
        Assert.True(b.Press());
        Assert.False(panel.ActiveSelf);
        Assert.Equal(warnings + 1, Log.Warnings);
    }

    [Fact]
    public void The_replay_click_presses_where_a_pointer_would_and_refuses_what_a_pointer_cannot_reach()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        Button(w, w.Canvas.Transform, "StartButton", target, "Open", 200, 200);
        Button(w, w.Canvas.Transform, "Off", target, "Close", 500, 200).Interactable = false;
        Button(w, w.Canvas.Transform, "Store", target, "Buy", 800, 200);
        // A lock drawn over the store button, as the tutorial lays one.
        var cover = UIFactory.CreatePanel(w.Canvas.Transform, "Lock", Color.Black);
        // The lock spans 770 to 830 and the button 750 to 850, so the button's edges stay free.
        // Its centre is covered, and the centre is where a replay click aims.
        UIWorld.PlaceAtScreen(cover.RectTransform, 800, 200, 60, 60);
        w.GameEngine.Step(1);

        // A button can be found by object name, as here, or by bound operation: "Close" below
        // finds the object named "Off".
        Assert.Equal(Island.Engine.Host.InputScript.Reach.Clear, Island.Engine.Host.InputScript.Aim(w.GameEngine, "StartButton", out _, out var centre));
        Assert.Equal(new Vector2(200f, 200f), centre);
        Assert.Equal(Island.Engine.Host.InputScript.Reach.Disabled, Island.Engine.Host.InputScript.Aim(w.GameEngine, "Close", out _, out _));
        Assert.Equal(Island.Engine.Host.InputScript.Reach.Covered, Island.Engine.Host.InputScript.Aim(w.GameEngine, "Store", out _, out _));
        Assert.True(Island.Engine.Host.InputScript.Click(w.GameEngine, "Open"));
        Assert.False(Island.Engine.Host.InputScript.Click(w.GameEngine, "Buy"));
        // One call in total: the accepted click on "Open" sent it, and the refused "Buy" sent
        // none.
        Assert.Single(target.Calls);

        // In a script the click is a press at the centre and a release there the next frame.
        Assert.True(Island.Engine.Host.InputScript.TryParse("0 click StartButton\n1 click Store", out var script, out _));
        script.ApplyDue(w.GameEngine, 0f);
        w.GameEngine.Step(1);
        Assert.True(Input.PointerHeld);
        Assert.Single(target.Calls);
        // No new script line is due at 0.1; this call lets go of the press from the frame before,
        // which brings the count to 2.
        script.ApplyDue(w.GameEngine, 0.1f);
        w.GameEngine.Step(1);
        Assert.Equal(2, target.Calls.Count);
        script.ApplyDue(w.GameEngine, 1f);
        Assert.Contains("line 2: cannot click 'Store'", script.Failure);
        Assert.True(w.GameEngine.QuitRequested);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_cancels_the_press_on_its_item()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        var list = UIFactory.CreateScrollList(w.Canvas.Transform, "List", new Vector2(300f, 200f));
        UIWorld.PlaceAtScreen(list.GetComponent<RectTransform>()!, 640, 360, 300, 200);
        for (int i = 0; i < 10; i++)
        {
            // The items are bound so that a press which wrongly survives the drag would show up as
            // a "Choose" call.
            var item = UIFactory.CreateButton(list.Content!.Transform, "Item" + i, "item " + i, target, "Choose", i);
            item.RectTransform.SizeDelta = new Vector2(100f, 50f);
        }
        w.GameEngine.Step(1);
        var content = list.Content!;
        float top0 = content.ScreenRect.Y;
        // The normalized position runs from 1 at the top of the list to 0 at its bottom.
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);

        // The press lands on the list, which spans y 260 to 460. Moving from 400 to 300 must shift
        // the content by the full 100, including the first 20 of the drag.
        w.PointerDown(640, 400);
        w.PointerMove(640, 380);
        w.PointerMove(640, 300);
        w.PointerUp(640, 300);
        Assert.Empty(target.Calls);
        Assert.Equal(top0 - 100f, content.ScreenRect.Y, 2);

        // dragging far past the end stops with the content's bottom at the viewport's bottom
        w.PointerDown(640, 440);
        w.PointerMove(640, 0);
        w.PointerMove(640, -2000);
        w.PointerUp(640, -2000);
        var view = list.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(view.YMax, content.ScreenRect.YMax, 2);
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);

        // items scrolled out of the viewport cannot be tapped through it
        w.Tap(640, 100);
        // The viewport's top is at 360 - 100 = 260, so a tap at y = 100 is outside it even though
        // the content now reaches up there.
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        var w = new UIWorld();
        var list = UIFactory.CreateScrollList(w.Canvas.Transform, "List", new Vector2(300f, 200f));
        UIWorld.PlaceAtScreen(list.GetComponent<RectTransform>()!, 640, 360, 300, 200);
        // Bare rectangles are enough here: they only give the content more height than the
        // viewport, so that there is something to scroll.
        for (int i = 0; i < 10; i++) UIFactory.CreateRect(list.Content!.Transform, "Row" + i).SizeDelta = new Vector2(100f, 50f);
        Input.SetPointer(new Vector2(640, 360), false);
        w.GameEngine.Step(1);
        float top0 = list.Content!.ScreenRect.Y;
        // Added after the first step so that the next one consumes it. A negative notch moves down
        // the list, so the content rises and its screen y falls by ScrollSensitivity.
        Input.AddScroll(-1f);
        w.GameEngine.Step(1);
        Assert.Equal(top0 - list.ScrollSensitivity, list.Content.ScreenRect.Y, 2);
    }

    [Fact]
    public void The_joystick_and_touch_buttons_drive_axes_and_buttons()
    {
        var w = new UIWorld();
        UIFactory.CreateTouchControls();
        w.GameEngine.Step(1);
        // the stick's centre is 150 canvas units from the bottom-left corner
        w.PointerDown(150, 720 - 150);
        // The offset is 40 right and 80 up, with up being smaller y. Its length is about 89.4, and
        // 40 / 89.4 = 0.447 and 80 / 89.4 = 0.894: the stick reports a vector of length 1.
        w.PointerMove(150 + 40, 720 - 150 - 80);
        w.GameEngine.Step(1);
        Assert.Equal(0.447f, Input.GetAxis("Horizontal"), 2);
        Assert.Equal(0.894f, Input.GetAxis("Vertical"), 2);
        w.PointerUp(150 + 40, 720 - 150 - 80);
        w.GameEngine.Step(1);
        // Letting go must bring the stick back to zero, or the player would keep moving.
        Assert.Equal(0f, Input.GetAxis("Vertical"));

        w.PointerDown(1280 - 90, 720 - 90);
        w.GameEngine.Step(1);
        Assert.True(Input.GetButton("Jump"));
        w.PointerUp(1280 - 90, 720 - 90);
        w.GameEngine.Step(1);
        // The release is read right after the step that handled it, together with the name of the
        // button that was let go.
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.Equal("Jump", Input.ReleasedButtonName);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("destroyed")]
    public void When_the_canvas_that_ran_the_pointer_goes_off_another_canvas_takes_over(string how)
    {
        // Only the first canvas to update runs the pointer; the others go idle meanwhile.
        var w = new UIWorld();
        var target = w.NewRecorder();
        var second = UIFactory.CreateCanvas("Second", sortingOrder: 1);
        Button(w, second.Transform, "b", target, "Open", 200, 200);
        // Several frames pass first, so the second canvas has settled into its idle state before
        // it is needed.
        w.GameEngine.Step(3);
        w.Tap(200, 200);
        // The button is on the second canvas while the first runs the pointer, so that one run has
        // to serve every canvas and not just its own.
        Assert.Single(target.Calls);

        switch (how)
        {
            case "component": w.Canvas.Enabled = false; break;
            case "object": w.Canvas.GameObject.SetActive(false); break;
            default: SceneObject.Destroy(w.Canvas.GameObject); break;
        }
        // Gives the second canvas frames in which to notice the loss and take over before the tap
        // arrives.
        w.GameEngine.Step(2);
        w.Tap(200, 200);
        // The exact count matters: 1 would mean that nobody took over, and more than 2 that the
        // tap was handled twice.
        Assert.Equal(2, target.Calls.Count);

        // and back on, the first runs it again without the pointer running twice in a frame
        if (how != "destroyed")
        {
            if (how == "component") w.Canvas.Enabled = true; else w.Canvas.GameObject.SetActive(true);
            w.GameEngine.Step(2);
            w.Tap(200, 200);
            Assert.Equal(3, target.Calls.Count);
        }
    }

    [Fact]
    public void A_canvas_whose_group_starts_or_stops_letting_the_pointer_through_is_hit_tested_as_it_is_now()
    {
        var w = new UIWorld();
        var target = w.NewRecorder();
        Button(w, w.Canvas.Transform, "b", target, "Open", 200, 200);
        var group = w.Canvas.GameObject.AddComponent<UICanvasGroup>();
        // The group sits on the canvas root, so it lets the pointer through for the whole canvas,
        // button included.
        group.BlocksRaycasts = false;
        w.Tap(200, 200);
        Assert.Empty(target.Calls);

        group.BlocksRaycasts = true;
        w.Tap(200, 200);
        Assert.Single(target.Calls);

        // The first tap misses; disabling the group takes its effect away, so the second tap lands
        // and the count becomes 2.
        group.BlocksRaycasts = false;
        w.Tap(200, 200);
        group.Enabled = false;
        w.Tap(200, 200);
        Assert.Equal(2, target.Calls.Count);
        // The same pair again: enabled, the group lets the tap through; destroyed, it no longer
        // counts and the next tap lands as the third.
        group.Enabled = true;
        w.Tap(200, 200);
        SceneObject.DestroyImmediate(group);
        w.Tap(200, 200);
        Assert.Equal(3, target.Calls.Count);
    }
}

