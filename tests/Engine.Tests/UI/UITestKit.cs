using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

/// <summary>Records the by-name messages it receives; answers only the names it is told to.</summary>
public sealed class Recorder : Component
{
    public readonly List<(string Name, MessageArg Arg)> Calls = new();
    public string[] Answers = ["Open", "Close", "Pick", "SetVolume", "SetMusic", "Choose"];

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (Array.IndexOf(Answers, name) < 0) return base.ReceiveMessage(name, arg);
        Calls.Add((name, arg));
        return true;
    }
}

/// <summary>A fresh engine with a 1280x720 screen, clean input and a screen canvas.</summary>
public sealed class UIWorld
{
    public readonly GameEngine GameEngine;
    public readonly Canvas Canvas;

    public UIWorld(int width = 1280, int height = 720)
    {
        Input.Reset();
        TouchControls.Reset();
        Screen.Reset();
        Screen.Width = width;
        Screen.Height = height;
        TextLayout.Measurer = EstimatedTextMeasurer.Instance;
        GameEngine = new GameEngine();
        Canvas = UIFactory.CreateCanvas("Canvas");
        GameEngine.Step(1);
    }

    /// <summary>A widget of the given size whose centre is at a screen point (pixels, top-left origin).</summary>
    public static void PlaceAtScreen(RectTransform rt, float x, float y, float w, float h)
    {
        // canvas is 1:1 at 1280x720 with y up
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, Screen.Height - y), new Vector2(w, h));
    }

    public void PointerDown(float x, float y) { Input.SetPointer(new Vector2(x, y), true); GameEngine.Step(1); }
    public void PointerMove(float x, float y) { Input.SetPointer(new Vector2(x, y), true); GameEngine.Step(1); }
    public void PointerUp(float x, float y) { Input.SetPointer(new Vector2(x, y), false); GameEngine.Step(1); }

    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    public Recorder NewRecorder(string name = "Target") => new SceneObject(name).AddComponent<Recorder>();
}
