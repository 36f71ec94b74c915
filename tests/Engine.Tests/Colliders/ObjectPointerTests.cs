/*
 * Follows a pointer over, onto and off a scene object and checks the calls its handler receives.
 * Listener registers with ObjectPointer while it is enabled and writes down what it hears. The
 * test places a box straight ahead of the main camera, sets the pointer state and steps one frame
 * after each change, since the state is read during a step.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class ObjectPointerTests
{
    private sealed class Listener : Component, IPointerObjectHandler
    {
        public readonly List<string> Heard = new();
        protected override void OnEnable() => ObjectPointer.Register(this, this);
        /// <summary>
        /// Mirrors the registration, so a disabled or destroyed listener is no longer called.
        /// </summary>
        protected override void OnDisable() => ObjectPointer.Unregister(this);
        public void OnPointerOverObject() => Heard.Add("over");
        public void OnPointerExitObject() => Heard.Add("exit");
        public void OnPointerClickObject() => Heard.Add("click");
    }

    [Fact]
    public void The_object_under_the_pointer_hears_over_click_and_exit()
    {
        using var world = new BackendWorld();
        Screen.Width = 800; Screen.Height = 600;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var box = world.Block(new Vector3(-1, -1, 9), new Vector3(1, 1, 11), "Target");
        var child = new SceneObject("Part");
        child.Transform.SetParent(box.Transform, false);
        var listener = box.GameObject.AddComponent<Listener>();
        world.GameEngine.Step(2, BackendWorld.Dt);

        // (400, 300) is the middle of the 800 by 600 screen, where the camera looks straight at
        // the box.
        Input.SetPointer(new Vector2(400, 300), false);
        world.GameEngine.Step(1, BackendWorld.Dt);
        Input.SetPointer(new Vector2(400, 300), true);
        world.GameEngine.Step(1, BackendWorld.Dt);
        Input.SetPointer(new Vector2(400, 300), false);
        world.GameEngine.Step(1, BackendWorld.Dt);
        Input.SetPointer(new Vector2(10, 10), false);
        world.GameEngine.Step(1, BackendWorld.Dt);

        // The hover, press and release frames give one "over" each. The release also completes the
        // click, and the move to the corner gives the exit.
        Assert.Equal(["over", "over", "over", "click", "exit"], listener.Heard);
    }
}
