/*
 * Checks the helpers that lay out interface rectangles and build widgets, and those that look up
 * animation states, clips and curves. The layout tests set a RectTransform to known values first,
 * so that a preset which must leave something alone can be told from one that writes it. The
 * animation tests run the same kind of lookup against a LegacyAnimation and an Animator, with
 * out-of-range indices and missing components giving null, zero or an empty name instead of an
 * exception.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.UI;

namespace Island.Framework.Tests;

public class InterfaceAndAnimationToolsTests : FrameworkFixture
{
    /// <summary>
    /// BottomStretch is the odd row: it expects the anchors set beforehand, 0.3 and 0.6, so this
    /// preset changes only the position. The other rows replace both anchors, and a stretch shows
    /// as a minimum that differs from the maximum on that axis.
    /// </summary>
    [Theory]
    [InlineData(AnchorPresets.TopLeft, 0f, 1f, 0f, 1f)]
    [InlineData(AnchorPresets.BottonCenter, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(AnchorPresets.VertStretchRight, 1f, 0f, 1f, 1f)]
    [InlineData(AnchorPresets.HorStretchMiddle, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(AnchorPresets.StretchAll, 0f, 0f, 1f, 1f)]
    [InlineData(AnchorPresets.BottomStretch, 0.3f, 0.3f, 0.6f, 0.6f)]
    public void Anchor_presets_set_the_anchors_and_the_position(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        var rect = new SceneObject("W").AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.3f); rect.AnchorMax = new Vector2(0.6f);
        rect.SetAnchor(preset, 7, -3);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(7, -3), rect.AnchoredPosition);
    }

    /// <summary>
    /// The value 42 stands for a preset the helper does not handle; the pivot must then stay at the
    /// 0.25, 0.75 given to it below.
    /// </summary>
    [Theory]
    [InlineData(PivotPresets.TopRight, 1f, 1f)]
    [InlineData(PivotPresets.BottomCenter, 0.5f, 0f)]
    [InlineData((PivotPresets)42, 0.25f, 0.75f)]
    public void Pivot_presets_set_the_pivot_and_others_leave_it(PivotPresets preset, float x, float y)
    {
        var rect = new SceneObject("W").AddComponent<RectTransform>();
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.SetPivot(preset);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
    }

    [Fact]
    public void Built_widgets_fill_their_parent_and_keep_their_place_when_anchored_to_it()
    {
        var canvas = UIFactory.CreateCanvas("C");
        var panel = InterfaceTools.CreateRectTransformObject("Panel", canvas.Transform, new Vector2(400f, 200f), AnchorPresets.MiddleCenter, PivotPresets.MiddleCenter, default);
        // With the anchors on the parent's corners and a size of zero, nothing is added to the
        // anchored area, so both rectangles must match exactly.
        var child = InterfaceTools.CreateRectTransformObject("Fill", panel.Transform, Vector2.Zero, AnchorPresets.StretchAll, PivotPresets.MiddleCenter, default);
        Assert.Equal(panel.UnscaledCanvasRect, child.UnscaledCanvasRect);

        var box = InterfaceTools.CreateRectTransformObject("Box", panel.Transform, new Vector2(100f, 50f), AnchorPresets.BottomLeft, PivotPresets.BottomLeft, new Rect(10f, 20f, 0f, 0f));
        var before = box.UnscaledCanvasRect;
        // The anchors take over the whole size, which is why SizeDelta drops to zero. For a box of
        // 100 by 50 in a panel of 400 by 200 they must span 0.25 on each axis, since 100 / 400 and
        // 50 / 200 are both 0.25.
        box.SetAnchorToParent();
        Assert.Equal(before, box.UnscaledCanvasRect);
        Assert.Equal(Vector2.Zero, box.SizeDelta);

        // A rectangle without a parent has nothing to be anchored to, so the call must leave its
        // anchors as they were.
        var loose = new SceneObject("Loose").AddComponent<RectTransform>();
        loose.AnchorMin = new Vector2(0.2f);
        loose.SetAnchorToParent();
        Assert.Equal(new Vector2(0.2f), loose.AnchorMin);

        // A null parent gives a null result, and the search by name proves that no half-built
        // object stays behind in the scene.
        Assert.Null(InterfaceTools.AddText("Orphan", null, Vector2.One, AnchorPresets.TopLeft, PivotPresets.TopLeft, default, Color.White, "x"));
        Assert.Null(SceneObject.Find("Orphan"));
    }

    [Fact]
    public void The_slider_builder_makes_a_full_bar_with_an_inset_fill()
    {
        var canvas = UIFactory.CreateCanvas("C");
        var slider = InterfaceTools.AddSlider("Health", canvas.Transform, new Vector2(0f, 20f), Color.Green, Color.Black, Vector2.Zero, 2f)!;
        Assert.Equal(slider.MaxValue, slider.Value);
        // The background is looked up by its child name and the fill through FillRect, so renaming
        // either object in the builder breaks this test.
        var area = slider.Transform.Find("BarArea")!.GameObject.GetComponent<RectTransform>()!;
        var fill = slider.FillRect!;
        Assert.Equal("BarFill", fill.Name);
        Assert.Equal(Color.Green, fill.GameObject.GetComponent<UIImage>()!.Color);
        Assert.Equal(Color.Black, area.GameObject.GetComponent<UIImage>()!.Color);
    }

    /// <summary>
    /// Gives each clip a name that differs from its state, for example state "Walk" with clip
    /// "WalkClip", so that a lookup by the wrong one of the two names cannot pass unnoticed.
    /// </summary>
    private static SceneObject Animated(params string[] clips)
    {
        var o = new SceneObject("Animated");
        var legacy = o.AddComponent<LegacyAnimation>();
        foreach (var c in clips) legacy.AddClip(new AnimationClip(c + "Clip"), c);
        return o;
    }

    [Fact]
    public void Legacy_states_and_clips_are_found_by_index_and_name()
    {
        var o = Animated("Idle", "Walk");
        Assert.Equal("Idle", AnimationTools.GetAnimationStateByIndex(o, 0)!.Name);
        // Two states exist, so index 2 is the first one past the end.
        Assert.Null(AnimationTools.GetAnimationStateByIndex(o, 2));
        Assert.Null(AnimationTools.GetAnimationStateByIndex(o, -1));
        Assert.Equal("", AnimationTools.GetAnimationNameByIndex(new SceneObject("Plain"), 0));
        Assert.Equal("WalkClip", AnimationTools.GetAnimationClipByName(o.GetComponent<LegacyAnimation>(), "WalkClip")!.Name);
        Assert.Equal(2, AnimationTools.GetAnimationStates(o.GetComponent<LegacyAnimation>())!.Length);
        Assert.True(AnimationTools.HasAnimations(o));
    }

    [Fact]
    public void Animator_clips_are_found_by_index_and_name()
    {
        var o = new SceneObject("Rig");
        var controller = new AnimatorController();
        controller.AddState("Run", new AnimationClip("RunClip"));
        o.AddComponent<Animator>().Controller = controller;
        var animator = AnimationTools.TryGetAnimatorComponent(o);
        Assert.True(AnimationTools.HasAnimations(o));
        Assert.Equal("RunClip", AnimationTools.GetAnimationClipByIndex(animator, 0)!.Name);
        Assert.Null(AnimationTools.GetAnimationClipByIndex(animator, -1));
        Assert.Equal("RunClip", AnimationTools.GetAnimationClipByAnimatorAndName(animator, "RunClip")!.Name);
        // The cast picks the Animator overload, which a bare null would leave open.
        Assert.Equal(0, AnimationTools.GetAnimationClipCount((Animator?)null));
    }

    [Fact]
    public void Curves_compare_key_by_key()
    {
        Assert.True(AnimationTools.CompareAnimationCurve(new AnimationCurve(), new AnimationCurve()));
        var a = new AnimationCurve(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 2f, 0f, 0.5f));
        var b = new AnimationCurve(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 2f, 0f, 0.5f));
        // Differs from the first curve only in the last number of its second key, 0.6 against 0.5,
        // so comparing times and values alone would not be enough.
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 2f, 0f, 0.6f));
        Assert.True(AnimationTools.CompareAnimationCurve(a, b));
        Assert.False(AnimationTools.CompareAnimationCurve(a, c));
        Assert.False(AnimationTools.CompareAnimationCurve(a, new AnimationCurve(new Keyframe(0f, 1f))));
    }
}
