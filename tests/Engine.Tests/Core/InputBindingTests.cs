/*
 * Checks how key states become axis values and buttons. Each test sets keys, calls BeginFrame and
 * then reads the result by name, as press and release edges last from one BeginFrame to the next.
 */
using Island.Engine;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

/// <summary>Keys reach game code only as axes and buttons, added to what hosts set directly.</summary>
public class InputBindingTests : EngineTest
{
    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    public void Movement_keys_drive_the_axes(Key key, string axis, float expected)
    {
        Input.SetKey(key, true);
        Input.BeginFrame();
        Assert.Equal(expected, Input.GetAxis(axis));

        Input.SetKey(key, false);
        Input.BeginFrame();
        Assert.Equal(0f, Input.GetAxis(axis));
    }

    [Fact]
    public void Keys_add_to_a_stick_and_clamp()
    {
        Input.SetAxis("Vertical", 0.5f);
        Input.SetKey(Key.W, true);
        Input.BeginFrame();
        // The stick's 0.5 plus the key's 1 gives 1.5, which is limited to 1.
        Assert.Equal(1f, Input.GetAxis("Vertical"));

        Input.SetKey(Key.S, true); // both keys cancel out, the stick stays
        Input.BeginFrame();
        Assert.Equal(0.5f, Input.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.LeftShift, "Fire3")]
    [InlineData(Key.RightControl, "Fire2")]
    [InlineData(Key.E, "Action")]
    [InlineData(Key.E, "Drive")]
    public void A_held_key_holds_its_button_with_one_press_edge(Key key, string button)
    {
        Input.SetKey(key, true);
        Input.BeginFrame();
        Assert.True(Input.GetButtonDown(button));
        // A button can also be read as an axis, which is 1 while held and 0 after release.
        Assert.Equal(1f, Input.GetAxis(button));

        // No key changes here: a further frame alone ends the press edge while the button stays
        // held.
        Input.BeginFrame();
        Assert.True(Input.GetButton(button));
        Assert.False(Input.GetButtonDown(button));

        Input.SetKey(key, false);
        Input.BeginFrame();
        Assert.True(Input.GetButtonUp(button));
        Assert.Equal(0f, Input.GetAxis(button));
    }
}
