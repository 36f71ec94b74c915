/*
 * Runs scene components inside a stepped engine and checks what a player would notice: selection
 * and highlight, mouse look, orbit zoom, camera switching, labels and the health bar. Tests
 * usually build objects, step the engine once so the components can set themselves up, then feed
 * input or pointer calls and step again before asserting. The selection tests share a static slot,
 * TovikWorldSelectableEntity.SelectedObject, which they clear first. The last two theories need no
 * scene and check the step sizes that CustomGizmos picks for arcs and circles.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Tests;

public class SceneComponentTests : FrameworkFixture
{
    /// <summary>
    /// Gives the object a renderer with a material of its own, so a test can recognise the starting
    /// material by reference and tell its colour from the red highlight.
    /// </summary>
    private static TovikWorldSelectableEntity Selectable(string name, Color color, ObjectSelectType type = ObjectSelectType.OVER)
    {
        var o = new SceneObject(name);
        MeshRenderer.Add(o, Primitives.Box(Vector3.One, Color.White), new Material(color, name));
        var s = o.AddComponent<TovikWorldSelectableEntity>();
        s.SelectType = type;
        return s;
    }

    private static void Hover(TovikWorldSelectableEntity s, int frames, GameEngine engine)
    {
        // The frame is stepped before the pointer call, so the time that call sees has already
        // moved on by 0.1 s. The number of frames times 0.1 is therefore the hover time in
        // seconds.
        for (int i = 0; i < frames; i++) { engine.Step(1, 0.1f); s.OnPointerOverObject(); }
    }

    [Fact]
    public void Hovering_selects_after_the_delay_and_leaving_restores_the_materials()
    {
        // The slot is static and the first selection wins, so an object left over from another
        // test would keep this one from being selected.
        TovikWorldSelectableEntity.SelectedObject.SelectOject = null;
        var a = Selectable("A", Color.Blue);
        GameEngine.Step(1, 0.1f);
        var renderer = a.GameObject.GetComponent<Renderer>()!;
        var original = renderer.SharedMaterials[0];

        Hover(a, 4, GameEngine); // 0.4 s
        Assert.False(a.IsSelected);
        a.OnPointerExitObject();
        Hover(a, 6, GameEngine); // 0.6 s
        Assert.True(a.IsSelected);
        // The highlight puts a different material on the renderer and leaves the original blue, so
        // other objects that use the original would not turn red. That is also why leaving can put
        // back the very same instance.
        Assert.Equal(Color.Red, renderer.SharedMaterials[0].Color);
        Assert.Equal(Color.Blue, original.Color);

        a.OnPointerExitObject();
        Assert.False(a.IsSelected);
        Assert.Same(original, renderer.SharedMaterials[0]);
        Assert.Null(TovikWorldSelectableEntity.SelectedObject.SelectOject);
    }

    [Fact]
    public void The_first_selection_wins_and_leaving_the_other_clears_it()
    {
        TovikWorldSelectableEntity.SelectedObject.SelectOject = null;
        var a = Selectable("A", Color.Blue, ObjectSelectType.CLICK);
        var b = Selectable("B", Color.Green);
        GameEngine.Step(1, 0.1f);
        a.OnPointerClickObject();
        Assert.Same(a.GameObject, TovikWorldSelectableEntity.SelectedObject.SelectOject);

        // 0.8 s would be long enough to select b, as the test above shows with 0.6 s, but the
        // shared slot is held by a.
        Hover(b, 8, GameEngine);
        Assert.False(b.IsSelected);
        // Leaving b empties the shared slot although a had filled it. The slot and an entity's own
        // IsSelected flag can therefore disagree, so neither can stand in for the other.
        b.OnPointerExitObject();
        Assert.Null(TovikWorldSelectableEntity.SelectedObject.SelectOject);
        Assert.True(a.IsSelected); // keeps its flag and highlight
        Assert.Equal(Color.Red, a.GameObject.GetComponent<Renderer>()!.SharedMaterials[0].Color);

        // The click toggles by a's own flag, so it deselects a even though the shared slot is
        // already empty.
        a.OnPointerClickObject();
        Assert.False(a.IsSelected);
    }

    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 1f)]
    public void A_selection_changes_the_time_scale_only_when_asked(float selectedScale, float expected)
    {
        TovikWorldSelectableEntity.SelectedObject.SelectOject = null;
        GameEngine.Time.TimeScale = 1f;
        var a = Selectable("A", Color.Blue);
        a.TimeScale = selectedScale;
        // With NONE the selection leaves the materials alone, so the time scale is checked apart
        // from the highlight. Deselecting brings the time scale back to 1 in both cases.
        a.VisibilityType = ObjectSelectVisibilityType.NONE;
        GameEngine.Step(1, 0.1f);
        var before = a.GameObject.GetComponent<Renderer>()!.SharedMaterials[0];
        a.Select();
        Assert.Equal(expected, GameEngine.Time.TimeScale);
        Assert.Same(before, a.GameObject.GetComponent<Renderer>()!.SharedMaterials[0]);
        a.Deselect();
        Assert.Equal(1f, GameEngine.Time.TimeScale);
    }

    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(-150f, -90f)]
    [InlineData(30f, 30f)]
    public void Mouse_look_clamps_the_pitch(float pitch, float expected)
    {
        var q = TovikMouseLook.ClampRotationAroundXAxis(Rotation.Euler(pitch, 0f, 0f), -90f, 90f);
        // For a turn about x alone, q.X is sin(pitch / 2) and q.W is cos(pitch / 2), so twice the
        // arctangent of their ratio gives the pitch back. Taking the ratio also makes the
        // quaternion's length irrelevant.
        float clamped = 2f * MathF.Atan(q.X / q.W) * MathX.Rad2Deg;
        Assert.Equal(expected, clamped, 2);
    }

    [Fact]
    public void The_orbit_camera_keeps_its_zoom_within_limits_and_turns_by_itself_when_idle()
    {
        var target = Make("Target", Vector3.Zero);
        var cam = Make("Orbit", new Vector3(0f, 0f, -5f)).AddComponent<TovikSmoothCameraOrbit>();
        cam.CameraTarget = target.Transform;
        Input.DeclareAxis("Mouse X"); Input.DeclareAxis("Mouse Y"); Input.DeclareAxis("Mouse ScrollWheel");
        GameEngine.Step(1, 0.02f);

        // Positive scrolling moves the camera closer and negative scrolling moves it away. The 200
        // frames give the wanted distance ample time to run into its limit, where it must stay.
        Input.SetAxis("Mouse ScrollWheel", 50f);
        GameEngine.Step(200, 0.02f);
        Assert.Equal(cam.MinDistance, cam.DesiredDistance, 3);
        Input.SetAxis("Mouse ScrollWheel", -50f);
        GameEngine.Step(200, 0.02f);
        Assert.Equal(cam.MaxDistance, cam.DesiredDistance, 3);
        // DesiredDistance is only the goal, so the real distance is measured as well, with a
        // little slack at the far end for rounding and smoothing.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, target.Transform.Position), cam.MinDistance, cam.MaxDistance + 0.01f);

        // Idle: no turn for the first second, then a slowly growing one.
        Input.SetAxis("Mouse ScrollWheel", 0f);
        var fresh = Make("Orbit2", new Vector3(0f, 0f, -5f)).AddComponent<TovikSmoothCameraOrbit>();
        fresh.CameraTarget = target.Transform;
        GameEngine.Step(1, 0.02f);
        // One frame has already passed here, and 49 more make 50 × 0.02 = 1 s, still without a
        // turn. The next 30 frames add 0.6 s, in which the turning sets in.
        float start = fresh.HorizontalAngle;
        GameEngine.Step(49, 0.02f);
        Assert.Equal(start, fresh.HorizontalAngle);
        GameEngine.Step(30, 0.02f);
        Assert.True(fresh.IdleSmooth > 0f);
        Assert.True(fresh.HorizontalAngle > start);
    }

    [Fact]
    public void The_camera_switch_turns_on_one_slot_and_names_a_slot_without_camera()
    {
        var first = Make("First", Vector3.Zero); var firstCam = first.AddComponent<Camera>();
        var second = Make("Second", Vector3.Zero); var secondCam = second.AddComponent<Camera>();
        var empty = Make("Empty", Vector3.Zero);
        var sw = Make("Switch", Vector3.Zero).AddComponent<TovikCameraSwitch>();
        sw.Camera1 = first; sw.Camera2 = second; sw.Camera3 = empty;
        GameEngine.Step(1, 0.1f);
        Assert.True(firstCam.Enabled && first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.False(empty.ActiveSelf);
        // The slot without a camera is reported by its object's name, quotes included, so the log
        // tells which assignment to correct.
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Empty\""));

        Input.SetKey(Key.Alpha2, true);
        GameEngine.Step(1, 0.1f);
        Assert.True(secondCam.Enabled && second.ActiveSelf);
        // The old slot is switched off twice over: its object becomes inactive and its camera
        // component is disabled. A check of only one of the two would miss half of the switch.
        Assert.False(first.ActiveSelf);
        Assert.False(firstCam.Enabled);
    }

    [Fact]
    public void A_label_fades_with_distance_and_hides_beyond_it()
    {
        Screen.Width = 1000; Screen.Height = 500;
        var camObject = Make("LabelCam", Vector3.Zero);
        camObject.AddComponent<Camera>();
        GameEngine.Step(1, 0.1f);
        // Both variables are assigned inside the callback, which the compiler cannot follow, hence
        // the null! start values.
        SceneObject thing = null!;
        TovikWorldLabel label = null!;
        GameEngine.Build(() =>
        {
            thing = Make("Thing", new Vector3(0f, -1f, 50f));
            label = thing.AddComponent<TovikWorldLabel>();
            label.CameraName = "LabelCam";
        });
        GameEngine.Step(1, 0.1f);
        var text = thing.Transform.Find("Label")!.GameObject.GetComponent<ScreenText>()!;
        Assert.True(text.Shown);
        Assert.Equal("Thing", text.Text);
        // At 50 units the text is half transparent, and at 150 it is no longer shown. The x of 0.5
        // is the middle of the screen, since the object stands straight ahead of the camera.
        Assert.Equal(0.5f, text.Color.A, 3);
        Assert.Equal(0.5f, text.ViewportPosition.X, 3);

        thing.Transform.Position = new Vector3(0f, 0f, 150f);
        GameEngine.Step(1, 0.1f);
        Assert.False(text.Shown);

        // Behind the camera: hidden unless clamped to the screen.
        thing.Transform.Position = new Vector3(0f, 0f, -20f);
        GameEngine.Step(1, 0.1f);
        Assert.False(text.Shown);
        label.ClampToScreen = true;
        GameEngine.Step(1, 0.1f);
        Assert.True(text.Shown);
        // Clamping keeps a margin of 5 % of the screen on each side, even for an object behind the
        // camera.
        Assert.InRange(text.ViewportPosition.X, 0.05f, 0.95f);
        Assert.InRange(text.ViewportPosition.Y, 0.05f, 0.95f);
    }

    [Fact]
    public void A_copy_of_a_labelled_object_keeps_one_label_of_its_own()
    {
        SceneObject thing = null!;
        GameEngine.Build(() =>
        {
            thing = Make("Barrel", Vector3.Zero);
            thing.AddComponent<TovikObjectLabel>().LabelText = "Barrel";
        });
        // This step has to come before the copy, so that the original already has its Label child.
        // The clone then brings that child along, and a component that simply added another would
        // end up with two.
        GameEngine.Step(1, 0.1f);
        var copy = SceneObject.Instantiate(thing);
        GameEngine.Step(1, 0.1f);
        var labels = Enumerable.Range(0, copy.Transform.ChildCount).Select(copy.Transform.GetChild).Count(c => c.GameObject.Name == "Label");
        Assert.Equal(1, labels);
        Assert.Equal("Barrel", copy.Transform.Find("Label")!.GameObject.GetComponent<ScreenText>()!.Text);
    }

    [Fact]
    public void The_health_bar_fills_and_colours_by_durability()
    {
        var o = Make("Crate", Vector3.Zero);
        var entity = o.AddComponent<TovikWorldEntity>();
        var ui = o.AddComponent<TovikWorldEntityStatusUI>();
        var bar = Make("Bar", Vector3.Zero).AddComponent<UIImage>();
        ui.HealthBar = bar;
        GameEngine.Step(1, 0.1f);
        Assert.Equal(1f, bar.FillAmount, 3);
        Assert.Equal(Color.Green.G, bar.Color.G, 2);

        // A status that is not enabled ignores damage, so it is switched on before the hit. 75 of
        // 100 points leave a fill of 0.25, where red outweighs green.
        entity.Status.Enabled = true;
        entity.Status.AddDamage(75f);
        GameEngine.Step(1, 0.1f);
        Assert.Equal(0.25f, bar.FillAmount, 3);
        Assert.True(bar.Color.R > bar.Color.G);
    }

    /// <summary>
    /// The step shrinks with a larger radius but must still fit the arc a whole number of times: 90
    /// / 30 = 3 steps and 45 / 7.5 = 6 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f, 30f)]
    [InlineData(10f, 45f, 7.5f)]
    public void Best_degrees_divide_the_arc_evenly(float radius, float angle, float expected) =>
        Assert.Equal(expected, CustomGizmos.GetBestDegrees(radius, angle), 3);

    /// <summary>
    /// Larger circles get finer steps: 90 is 60 × 1.5, 13.5 is 9 × 1.5, and at radius 1000 a single
    /// unit of 1.5 is left.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(10f, 13.5f)]
    [InlineData(1000f, 1.5f)]
    public void Circle_degrees_are_multiples_of_one_and_a_half(float radius, float expected) =>
        Assert.Equal(expected, CustomGizmos.GetCircleDegrees(radius), 3);
}
