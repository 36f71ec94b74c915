/*
 * Wraps the UI factory so that the game's screens share one set of colours and get labels in both
 * languages. Button and panel helpers place what they create in the same call, and Button builds
 * its caption through Label, so captions carry both texts too.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.UI;
using Island.Voxel;

namespace Island.Content.Scenes.Screens;

/// <summary>The game scene's widget helpers: language-following labels, buttons and panels in the game's colours.</summary>
internal static class Widgets
{
    internal static readonly Color Backdrop = new(0.02f, 0.05f, 0.09f, 0.92f);
    internal static readonly Color PanelColor = new(0.08f, 0.11f, 0.16f, 0.9f);
    internal static readonly Color WindowColor = new(0.07f, 0.09f, 0.13f, 0.98f);
    internal static readonly Color ButtonColor = new(0.22f, 0.52f, 0.86f, 1f);
    internal static readonly Color TouchColor = new(1f, 1f, 1f, 0.2f);

    /// <summary>A text that follows the language in force.</summary>
    internal static UIText Label(Transform parent, string name, string chinese, string english, int size = 24)
    {
        // Choose takes English first, the reverse of this method's own order. It settles the text
        // shown at creation; the component below keeps both versions and the text they belong to.
        var text = UIFactory.CreateText(parent, name, LanguageManager.Choose(english, chinese), size, Color.White);
        var lang = text.GameObject.AddComponent<LanguageTextComponent>();
        lang.ChineseText = chinese;
        lang.EnglishText = english;
        lang.mText = text;
        return text;
    }

    internal static UIButton Button(Transform parent, string name, string chinese, string english, EngineObject? target, string operation,
        Vector2 anchor, Vector2 position, Vector2 size, MessageArg argument = default)
    {
        var b = UIFactory.CreateButton(parent, name, "", target, operation, argument, ButtonColor, 24);
        b.RectTransform.Place(anchor, position, size);
        var old = b.Transform.Find("Text");
        // The factory's caption carries no language component, so it is replaced. It has to go at
        // once: were it still there, a later search for "Text" could find the old caption instead
        // of the new one.
        if (old != null) SceneObject.DestroyImmediate(old.GameObject);
        Label(b.Transform, "Text", chinese, english).RectTransform.Stretch();
        return b;
    }

    internal static UIPanel Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var p = UIFactory.CreatePanel(parent, name, color, Sprite.Rounded);
        p.RectTransform.Place(anchor, position, size);
        // Passing false returns the panel already hidden, ready to be filled.
        p.GameObject.SetActive(active);
        return p;
    }
}
