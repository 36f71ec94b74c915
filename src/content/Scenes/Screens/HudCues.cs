using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.UI;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The HUD's small cues: award flashes, the bad-karma icon, the fireworks of a level-up and the teaching pointers.</summary>
internal static class HudCues
{
    internal static readonly Color PointerColor = new(1f, 0.85f, 0.15f, 1f);
    private static readonly Color KarmaColor = new(0.9f, 0.15f, 0.15f, 1f);

    /// <summary>A short swell of the widget (scale 1 to 1.35 and back in 0.4 s), played on demand.</summary>
    internal static LegacyAnimation Pulse(SceneObject target, string name)
    {
        var swell = AnimationCurve.FromPairs((0f, 1f), (0.15f, 1.35f), (0.4f, 1f));
        var clip = new AnimationClip(name).SetCurve("", AnimatedProperty.ScaleX, swell).SetCurve("", AnimatedProperty.ScaleY, swell);
        return Legacy(target, clip, play: false);
    }

    private static LegacyAnimation Legacy(SceneObject target, AnimationClip clip, bool play, WrapMode mode = WrapMode.Once)
    {
        clip.WrapMode = mode;
        var animation = target.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, clip.Name);
        animation.Clip = clip;
        animation.PlayAutomatically = play;
        return animation;
    }

    /// <summary>
    /// The icon shown when points are taken for a kill: the holder stays active and carries the clip, which
    /// shows its "Icon" child for 1.5 s and fades it out.
    /// </summary>
    internal static LegacyAnimation BadKarma(Transform parent, Vector2 anchor, Vector2 position)
    {
        var holder = UIFactory.CreateRect(parent, "badCarmaIcon");
        holder.Place(anchor, position, new Vector2(26f, 26f));
        var icon = UIFactory.CreateImage(holder.Transform, "Icon", KarmaColor, new Sprite("BadCarma", SpriteShape.Cross));
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch();
        icon.GameObject.SetActive(false);
        var clip = new AnimationClip("BadCarma")
            .SetCurve("Icon", AnimatedProperty.Active, AnimationCurve.FlatFromPairs((0f, 1f), (1.5f, 0f)))
            .SetCurve("Icon", AnimatedProperty.Alpha, AnimationCurve.FromPairs((0f, 1f), (1f, 1f), (1.5f, 0f)));
        return Legacy(holder.GameObject, clip, play: false);
    }

    /// <summary>Bursts of coloured rings over the screen, looping while the object is shown (hidden until a level-up).</summary>
    internal static SceneObject Fireworks(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "Fireworks");
        root.Stretch();
        (Vector2 At, Color Color, float Delay)[] bursts =
        [
            (new Vector2(0.25f, 0.7f), new Color(1f, 0.35f, 0.3f), 0f),
            (new Vector2(0.72f, 0.76f), new Color(0.35f, 0.8f, 1f), 0.35f),
            (new Vector2(0.5f, 0.82f), new Color(1f, 0.85f, 0.25f), 0.7f),
            (new Vector2(0.38f, 0.58f), new Color(0.5f, 1f, 0.45f), 1.05f),
            (new Vector2(0.62f, 0.6f), new Color(1f, 0.45f, 0.9f), 1.4f),
        ];
        const float Cycle = 1.8f;
        for (int i = 0; i < bursts.Length; i++)
        {
            var (at, color, delay) = bursts[i];
            var burst = UIFactory.CreateRect(root.Transform, "Burst" + i);
            burst.Place(at, Vector2.Zero, new Vector2(180f, 180f), new Vector2(0.5f, 0.5f));
            var ring = UIFactory.CreateImage(burst.Transform, "Ring", color, Sprite.Ring);
            ring.RaycastTarget = false;
            ring.RectTransform.Stretch();
            var spark = UIFactory.CreateImage(burst.Transform, "Spark", Color.White, Sprite.Circle);
            spark.RaycastTarget = false;
            spark.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
            float end = delay + 1.2f;
            var grow = AnimationCurve.FromPairs((0f, 0.1f), (delay, 0.1f), (end, 1.3f), (Cycle, 1.3f));
            var fade = AnimationCurve.FromPairs((0f, 0f), (delay, 1f), (end, 0f), (Cycle, 0f));
            var clip = new AnimationClip("Burst")
                .SetCurve("", AnimatedProperty.ScaleX, grow).SetCurve("", AnimatedProperty.ScaleY, grow)
                .SetCurve("Ring", AnimatedProperty.Alpha, fade).SetCurve("Spark", AnimatedProperty.Alpha, fade);
            Legacy(burst.GameObject, clip, play: true, WrapMode.Loop);
        }
        var title = Label(root.Transform, "LevelUp", "升级！", "Level up!", 48);
        title.Color = PointerColor;
        title.RaycastTarget = false;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(500f, 70f));
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// A pointer that teaches a HUD panel: an arrow and a hint; tapping it dismisses it for good through
    /// <paramref name="dismiss"/> on <paramref name="target"/>. Hidden until the game shows it.
    /// </summary>
    internal static SceneObject LearnPointer(Transform parent, string name, Vector2 position, string chinese, string english,
        EngineObject target, string dismiss)
    {
        var button = UIFactory.CreateButton(parent, name, "", target, dismiss, default, PanelColor, 18);
        button.RectTransform.Place(new Vector2(0f, 1f), position, new Vector2(250f, 44f));
        var old = button.Transform.Find("Text");
        if (old != null) SceneObject.DestroyImmediate(old.GameObject);
        var arrow = UIFactory.CreateImage(button.Transform, "Arrow", PointerColor, new Sprite(name + "Arrow", SpriteShape.TriangleLeft));
        arrow.RaycastTarget = false;
        arrow.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(24f, 24f));
        var text = Label(button.Transform, "Text", chinese, english, 16);
        text.Color = PointerColor;
        text.RaycastTarget = false;
        text.RectTransform.Stretch(34f, 2f, 6f, 2f);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }
}
