/*
 * Checks which points CullingOptionsObject culls around the main camera. The theory feeds each row
 * of Cases through one camera set-up: the row gives the yaw, the two window limits and the point's
 * offset from the camera, and the same point is then tried again with culling switched off. The
 * fact covers a scene that holds no main camera at all.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Framework.Components;

namespace Island.Framework.Tests;

public class CullingTests : FrameworkFixture
{
    /// <summary>
    /// The rows fit a sideways limit of |maximum|: with 200, x = -200 stays and 201 is culled; with
    /// -10, x = 5 stays and 11 is culled.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, bool> Cases => new()
    {
        // case, camera yaw, minimum, maximum, world x and z of the point from the camera, culled
        { "150 m ahead", 0f, -100f, 200f, 0f, 150f, false },
        { "250 m ahead", 0f, -100f, 200f, 0f, 250f, true },
        { "150 m behind", 0f, -100f, 200f, 0f, -150f, true },
        { "90 m behind", 0f, -100f, 200f, 0f, -90f, false },
        { "too far to the side", 0f, -100f, 200f, 201f, 100f, true },
        { "exactly at the corner", 0f, -100f, 200f, -200f, 200f, false },
        { "a window behind: inside", 0f, -100f, -10f, 5f, -50f, false },
        { "a window behind: ahead", 0f, -100f, -10f, 0f, 5f, true },
        { "a window behind: beside", 0f, -100f, -10f, 11f, -50f, true },
        // Turned to face +x: world -x lies behind it, world +z to its side.
        { "turned: 150 m along world left is behind", 90f, -100f, 200f, -150f, 0f, true },
        { "turned: 150 m along world forward is beside", 90f, -100f, 200f, 0f, 150f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_follows_the_camera_axes(string @case, float yaw, float min, float max, float x, float z, bool culled)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // Away from the origin, so a check that mistook world coordinates for camera-relative ones
        // would fail.
        camera.Transform.Position = new Vector3(10f, 5f, 10f);
        camera.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        var options = new CullingOptionsObject { Enabled = true, MainCameraDistanceMin = min, MainCameraDistanceMax = max };
        // The offset is added along world axes, so at yaw 90 the row's x becomes the forward
        // distance: -150 is past the -100 limit.
        var point = camera.Transform.Position + new Vector3(x, 0f, z);
        Assert.True(culled == options.CheckCullingConditions(point), @case);
        options.Enabled = false;
        Assert.False(options.CheckCullingConditions(point), @case + " while off");
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_culled()
    {
        var options = new CullingOptionsObject { Enabled = true };
        Assert.False(options.CheckCullingConditions(new Vector3(5000f, 0f, 0f)));
    }
}
