/*
 * Builds the ammunition offer as a hidden page on an always-present canvas and returns the
 * controller that runs it. The controller component sits on the canvas, and the page, picture and
 * count text are handed to it once they exist. The buttons reach the controller by method name, so
 * the controller has to be added before the page is filled. The surprise pack gets a separate
 * canvas, and its page is built by PublisherScreens.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Publisher;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The ammunition offer: the ammo's picture and count, a video button and a close button.</summary>
internal static class AmmoPackScreen
{
    internal static AmmoPackController Build()
    {
        var canvas = UIFactory.CreateCanvas("AmmoPackCanvas", 140);
        var controller = canvas.GameObject.AddComponent<AmmoPackController>();
        var page = Panel(canvas.Transform, "AmmoPage", WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 360f), active: false);
        Label(page.Transform, "Title", "弹药补给", "Ammo pack", 36).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(480f, 50f));
        // The picture's starting look is read from the controller, another reason the component
        // comes first.
        var image = Panel(page.Transform, "AmmoImage", controller.m_YellowAmmo, new Vector2(0.5f, 0.5f), new Vector2(-60f, 20f), new Vector2(90f, 90f));
        var count = UIFactory.CreateText(page.Transform, "AmmountTxt", "x 20", 36, Color.White);
        count.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70f, 20f), new Vector2(140f, 60f));
        Button(page.Transform, "AmmoVideoBtn", "观看视频", "Watch video", controller, nameof(AmmoPackController.GetAmmoPack),
            new Vector2(0.5f, 0f), new Vector2(-120f, 60f), new Vector2(200f, 60f));
        Button(page.Transform, "AmmoCloseBtn", "关闭", "Close", controller, nameof(AmmoPackController.CloseWindow),
            new Vector2(0.5f, 0f), new Vector2(120f, 60f), new Vector2(200f, 60f));
        // Only the page is created inactive; hiding it does not switch off the canvas that carries
        // the controller.
        controller.m_AmmoPage = page.GameObject;
        controller.m_AmmoImage = image;
        controller.m_AmmountTxt = count;
        return controller;
    }

    /// <summary>The surprise pack the night spawn point offers at the first daybreak after a night, above the ammunition offer.</summary>
    internal static SurprisePackController BuildSurprisePack() =>
        PublisherScreens.BuildSurprisePage(UIFactory.CreateCanvas("SurprisePackCanvas", 141));
}
