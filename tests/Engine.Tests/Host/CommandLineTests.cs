/*
 * Checks the two texts that steer a host run: the command-line options and the timed input script.
 * Both are read by a TryParse that returns false on bad input, with a message naming the argument
 * or line at fault. A parsed script is driven through ApplyDue with rising times, which feeds
 * keys, axes, pointer and clicks to Input and the engine. Input.BeginFrame has to come after
 * ApplyDue and before Input is read, because it turns what was fed in into the state of that
 * frame.
 */
using System.Numerics;
using Island.Engine.Host;
using Island.TestKit;

namespace Island.Engine.Tests.Host;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed shows that a value may start with a single dash. A following word such as
        // --headless is not taken as a value, as the refusals below show.
        Assert.True(HostOptions.TryParse(
            ["--headless", "--frames", "300", "--dt", "0.02", "--data-dir", "/tmp/d", "--seed", "-23",
             "--input", "in.txt", "--report", "r.json", "--screenshot", "s.png", "--scene", "CreatureLab", "--verbose"], out var o, out var error), error);

        Assert.True(o.Headless);
        Assert.True(o.Verbose);
        Assert.Equal(300, o.Frames);
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal(-23, o.Seed);
        Assert.Equal(["/tmp/d", "in.txt", "r.json", "s.png", "CreatureLab"], new[] { o.DataDir!, o.InputFile!, o.ReportFile!, o.ScreenshotFile!, o.Scene! });

        // An empty command line is valid. The numbers stay null rather than zero, so a caller can
        // tell "not given" from a given value.
        Assert.True(HostOptions.TryParse([], out var none, out _));
        Assert.False(none.Headless);
        Assert.False(none.Verbose);
        Assert.Null(none.Frames);
        Assert.Null(none.Dt);
        Assert.Null(none.Seed);
    }

    /// <summary>
    /// The rows cover unknown words, missing values, unreadable numbers and numbers out of range. A
    /// frame time must be above zero and 5 is already too long, while 99999999999 does not fit a
    /// 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("headless", "headless")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--dt 0", "--dt")]
    [InlineData("--dt -0.1", "--dt")]
    [InlineData("--dt NaN", "--dt")]
    [InlineData("--dt 5", "--dt")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--report", "--report")]
    [InlineData("--input", "--input")]
    [InlineData("--scene", "--scene")]
    [InlineData("--headless --screenshot", "--screenshot")]
    public void A_bad_argument_is_refused_with_a_message_naming_it(string args, string named)
    {
        // Splitting at spaces turns "--frames ten" into two arguments. The message has to name the
        // option, not the value that was refused.
        Assert.False(HostOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Contains(named, error);
    }
}

public class InputScriptTests : EngineTest
{
    /// <summary>
    /// Beyond the plain forms, the rows show that key names ignore case, quotes keep the space in
    /// an axis name, runs of blanks count as one, # starts a comment and a trailing carriage return
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("0.5 key down W", InputScript.Kind.KeyDown, "W")]
    [InlineData("2 key up leftshift", InputScript.Kind.KeyUp, "LeftShift")]
    [InlineData("1 key down Alpha1", InputScript.Kind.KeyDown, "Alpha1")]
    [InlineData("1.0 pointer down 640 360", InputScript.Kind.PointerDown, "640,360")]
    [InlineData("1.1 pointer move 700.5 -3", InputScript.Kind.PointerMove, "700.5,-3")]
    [InlineData("1.2 pointer up 0 0", InputScript.Kind.PointerUp, "0,0")]
    [InlineData("1.5 button down Jump", InputScript.Kind.ButtonDown, "Jump")]
    [InlineData("1.6 button up Jump", InputScript.Kind.ButtonUp, "Jump")]
    [InlineData("1.0 axis Horizontal -1", InputScript.Kind.Axis, "Horizontal=-1")]
    [InlineData("2.0 axis \"Mouse X\" 0.5", InputScript.Kind.Axis, "Mouse X=0.5")]
    [InlineData("2.0 axis \"Mouse ScrollWheel\"   -1", InputScript.Kind.Axis, "Mouse ScrollWheel=-1")]
    [InlineData("2.5 look -16 0.5", InputScript.Kind.Look, "-16,0.5")]
    [InlineData("3.0 click VtGameStart", InputScript.Kind.Click, "VtGameStart")]
    [InlineData("  9   quit   # the end", InputScript.Kind.Quit, "")]
    [InlineData("0 key down Space\r", InputScript.Kind.KeyDown, "Space")]
    [InlineData("\uFEFF1 key down W", InputScript.Kind.KeyDown, "W")] // a byte-order mark ahead of the first line
    public void A_good_line_reads_as_one_step(string line, InputScript.Kind kind, string what)
    {
        Assert.True(InputScript.TryParse(line, out var script, out var error), error);

        var s = Assert.Single(script.Steps);
        Assert.Equal(kind, s.Kind);
        // Each kind fills different fields of the step, so the ones that matter are folded into a
        // single text per row. For example, an axis step reads as "Horizontal=-1", and quit falls
        // through to an empty name.
        string read = kind switch
        {
            InputScript.Kind.KeyDown or InputScript.Kind.KeyUp => s.Key.ToString(),
            InputScript.Kind.PointerDown or InputScript.Kind.PointerUp or InputScript.Kind.PointerMove or InputScript.Kind.Look => $"{s.Point.X},{s.Point.Y}",
            InputScript.Kind.Axis => $"{s.Name}={s.Value}",
            _ => s.Name,
        };
        Assert.Equal(what, read);
    }

    [Theory]
    [InlineData("0.5 jump around")]
    [InlineData("soon key down W")]
    [InlineData("-1 key down W")]
    [InlineData("NaN key down W")]     // a time that is never due would block the rest of the script
    [InlineData("Infinity quit")]
    [InlineData("1 key down")]
    [InlineData("1 key sideways W")]
    [InlineData("1 key down Banana")]
    [InlineData("1 key down None")]
    [InlineData("1 key down 5")]       // keys by name, not by number
    [InlineData("1 key down A,B")]
    [InlineData("1 pointer down 10")]
    [InlineData("1 pointer down x 10")]
    [InlineData("1 pointer down 10 NaN")]
    [InlineData("1 axis Horizontal")]
    [InlineData("1 axis Horizontal fast")]
    [InlineData("1 axis Mouse X 0.5")]
    [InlineData("1 axis \"Mouse X 0.5")]
    [InlineData("1 look 5")]
    [InlineData("1 look left 5")]
    [InlineData("1 click")]
    [InlineData("1 click A B")]
    [InlineData("1 quit now")]
    [InlineData("1 button press Jump")]
    [InlineData("\uFEFF1 quit")]      // a byte-order mark only stands ahead of the first line
    public void A_bad_line_is_refused_with_its_line_number(string line)
    {
        // Puts the bad line fourth, after a comment, an empty line and a good step. The number in
        // the message therefore proves that comments and empty lines are counted too.
        Assert.False(InputScript.TryParse("# header\n\n0 key down W\n" + line + "\n2 quit", out _, out var error));
        Assert.StartsWith("input script line 4:", error);
    }

    [Theory]
    [InlineData("\u001b[2J\u0000\u0007 quit", "'\\x1B[2J\\x00\\x07' is not a time")]
    [InlineData("1 key down \u001b]0;owned\u0007", "unknown key '\\x1B]0;owned\\x07'")]
    [InlineData("1 \u0000\u0001\u0002", "cannot read '1 \\x00\\x01\\x02'")]
    public void Junk_in_a_script_is_named_with_its_control_characters_escaped(string line, string message)
    {
        Assert.False(InputScript.TryParse(line, out _, out var error));
        // Control characters appear as \x and two hex digits, so printing the message cannot send
        // them to a terminal.
        Assert.Contains(message, error);
        Assert.DoesNotContain(error, char.IsControl);
    }

    [Fact]
    public void A_long_junk_line_is_named_by_its_start_only()
    {
        // The line is over 100,000 characters long, yet the message has to stay within 200, so
        // only its beginning may be quoted.
        Assert.False(InputScript.TryParse(new string('x', 100_000) + " quit", out _, out var error));
        Assert.InRange(error.Length, 20, 200);
    }

    [Fact]
    public void Steps_are_applied_in_time_order_when_they_fall_due()
    {
        // The key up at 0.5 is written first although it falls due after the key down at 0.1, so
        // applying steps in file order would fail here.
        Assert.True(InputScript.TryParse("0.5 key up W\n0.1 key down W\n0.2 pointer down 5 6\n0.3 button down Jump\n0.3 axis Vertical 1\n1 quit", out var script, out _));

        Input.BeginFrame();
        script.ApplyDue(GameEngine, 0.15f);
        Input.BeginFrame();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.False(Input.PointerHeld);

        // The time equals that of the button and axis steps, so a step is due at its exact time
        // and not only after it. The pointer step at 0.2 is caught up in the same call.
        script.ApplyDue(GameEngine, 0.3f);
        Input.BeginFrame();
        Assert.True(Input.GetKey(Key.W));
        Assert.True(Input.PointerPressed);
        Assert.Equal(new Vector2(5, 6), Input.PointerPosition);
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.Equal(1f, Input.GetAxis("Vertical"));

        // 0.6 passes the key up at 0.5 but not the quit at 1, so the script is not finished yet.
        script.ApplyDue(GameEngine, 0.6f);
        Input.BeginFrame();
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(GameEngine.QuitRequested);
        Assert.False(script.Finished);

        script.ApplyDue(GameEngine, 1f);
        Assert.True(GameEngine.QuitRequested);
        Assert.True(script.Finished);
    }

    [Fact]
    public void A_look_moves_the_mouse_for_exactly_one_frame_and_looks_due_together_add_up()
    {
        // Held axis steps last one frame or two as float time drifts; a look must not.
        Assert.True(InputScript.TryParse("1 look -16 2\n1.001 look -4 0\n2 look 3 0\n2 axis \"Mouse X\" 1", out var script, out _));

        script.ApplyDue(GameEngine, 1.01f);
        Input.BeginFrame();
        // Both looks are due by 1.01 and add up: -16 - 4 = -20 across and 2 + 0 = 2 down the other
        // axis.
        Assert.Equal((-20f, 2f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        script.ApplyDue(GameEngine, 1.02f);
        Input.BeginFrame();
        Assert.Equal((0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));

        // A held axis carries the look on top and is still held once the look has passed.
        script.ApplyDue(GameEngine, 2f);
        Input.BeginFrame();
        // The held axis gives 1 and the look adds 3. One frame later only the 1 is left.
        Assert.Equal(4f, Input.GetAxis("Mouse X"));
        script.ApplyDue(GameEngine, 2.02f);
        Input.BeginFrame();
        Assert.Equal(1f, Input.GetAxis("Mouse X"));
    }

    [Theory]
    [InlineData("0 click VtGameStart\n1 click StartBtn", 2, null)]
    [InlineData("0 click StartBtn\n1 click Locked\n2 click StartBtn", 1, "line 2: cannot click 'Locked': it does not take clicks now")]
    [InlineData("0 click Hidden", 0, "line 1: cannot click 'Hidden': no such button is shown")]
    [InlineData("0 click Nobody\n1 click StartBtn", 0, "line 1: cannot click 'Nobody': no such button is shown")]
    public void A_click_that_finds_no_usable_control_stops_the_script_with_its_line(string text, int clicks, string? failure)
    {
        var start = Object("StartBtn").AddComponent<TestButton>();
        // The operation differs from the object's name, so the first row clicks this button once
        // by each and expects two clicks.
        start.Operation = "VtGameStart";
        var locked = Object("Locked").AddComponent<TestButton>();
        locked.Interactable = false;
        var hidden = Object("Hidden").AddComponent<TestButton>();
        hidden.GameObject.SetActive(false);
        Assert.True(InputScript.TryParse(text, out var script, out _));

        // Whole seconds make each step fall due in a call of its own. In the second row the
        // failure at 1 has to keep the click at 2 from being applied, which leaves one click.
        for (int t = 0; t < 3; t++) script.ApplyDue(GameEngine, t);

        Assert.Equal(clicks, start.Clicks);
        Assert.Equal(0, locked.Clicks + hidden.Clicks);
        // Only the end is compared, so the failure text may carry something ahead of the line
        // number.
        if (failure == null) Assert.Null(script.Failure);
        else Assert.EndsWith(failure, script.Failure);
        // A failed click also asks the engine to quit, while a script that merely runs out of
        // steps does not.
        Assert.Equal(failure != null, GameEngine.QuitRequested);
    }

    public sealed class TestButton : Component, IClickable
    {
        public string Operation { get; set; } = "";
        public bool Interactable { get; set; } = true;
        public int Clicks;
        /// <summary>
        /// Counts without looking at Interactable. A count of zero on the locked button therefore
        /// shows that the script made the check.
        /// </summary>
        public void Click() => Clicks++;
    }
}
