/*
 * Checks where spawn points place objects and when a group spawns under a register with pool
 * management switched on. The position tests ask a SpawnPointObject directly and compare its
 * answer with the post it was built on. The spawning tests add a ReferenceGroupObject to the
 * register from the constructor, then either run frames so that timed spawning can happen or call
 * PoolManagementSpawn for an immediate answer. Posts and templates are placed before that, because
 * the expected positions are measured from them.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;

namespace Island.Creatures.Tests;

public sealed class SpawnPointTests : CreatureFixture
{
    private readonly TovikCreatureRegister _register;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one begins with a
    /// register component of its own and no groups added by another test.
    /// </summary>
    public SpawnPointTests()
    {
        _register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        _register.UsePoolManagement = true;
    }

    private static SceneObject Post(Vector3 at)
    {
        var o = new SceneObject("Post");
        o.Transform.Position = at;
        return o;
    }

    public static TheoryData<string, float, float, float, float> RingCases => new()
    {
        // case, ring minimum, maximum, level offset, expected height above the post
        { "no ring: the post itself", 0f, 0f, 0f, 0f },
        { "a ring of 2 to 5", 2f, 5f, 0f, 0f },
        { "a level offset", 0f, 3f, 1.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void Positions_lie_on_the_ring_at_the_post_height_without_a_ground_probe(string @case, float min, float max, float offset, float up)
    {
        var post = Post(new Vector3(10f, 2f, -4f));
        var point = new SpawnPointObject(post, min, max) { LevelOffset = offset };
        // Positions in a ring vary from call to call, so one sample could land inside by luck;
        // fifty make a wrong radius likely to show.
        for (int i = 0; i < 50; i++)
        {
            // The argument is a height added on top of the level offset: in the last case the post
            // at 2, the offset of 1.5 and this 0.25 give 3.75.
            Assert.True(point.TryGetSpawnPosition(0.25f, out var p), @case);
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(10f, -4f));
            Assert.InRange(d, min - 1e-4f, max + 1e-4f);
            Assert.Equal(2f + up + 0.25f, p.Y, 4);
        }
    }

    [Fact]
    public void A_rectangle_stays_inside_its_size_around_the_post()
    {
        // The vector holds full side lengths, so 4 by 2 around (0, 20) allows x from -2 to 2 and z
        // from 19 to 21.
        var point = new SpawnPointObject(Post(new Vector3(0f, 0f, 20f)), new Vector3(4f, 0f, 2f));
        for (int i = 0; i < 50; i++)
        {
            var p = point.GetSpawnPosition(0f);
            Assert.InRange(p.X, -2f, 2f);
            Assert.InRange(p.Z, 19f, 21f);
        }
    }

    [Fact]
    public void A_post_switched_off_spawns_nothing_anywhere_and_spawning_resumes_when_it_is_on()
    {
        var template = SceneObject.CreateTemplate("Hare");
        var post = Post(new Vector3(30f, 0f, 30f));
        var group = new ReferenceGroupObject(template) { PoolManagementEnabled = true, UseInitialSpawn = true, MaxCoexistingObjects = 3, MinSpawnInterval = 1f, MaxSpawnInterval = 1f };
        group.SpawnPoints.Add(new SpawnPointObject(post, 0f, 2f));
        // A point that is switched off in its settings never counts; one whose object is off gives no position.
        group.SpawnPoints.Add(new SpawnPointObject(Post(Vector3.Zero)) { Enabled = false });
        post.SetActive(false);
        _register.ReferenceGroupObjects.Add(group);

        // At 32 frames a second this is just over 3 seconds, so with an interval fixed at 1 second
        // several spawns would have fallen due.
        Frames(100);
        Assert.Empty(group.ActiveObjects);
        Assert.Equal(0, group.InstancesMade);
        Assert.Null(group.PoolManagementSpawn());

        post.SetActive(true);
        // 40 frames are 1.25 seconds, enough for one full interval to pass after the post comes
        // back on.
        Frames(40);
        Assert.NotEmpty(group.ActiveObjects);
        Assert.All(group.ActiveObjects, o => Assert.InRange(Vector3.Distance(o.Transform.Position, post.Transform.Position), 0f, 2.01f));

        // A post inside a hidden cluster is off too, and a post that is gone never hands the group to its template.
        var cluster = new SceneObject("Cluster");
        post.Transform.SetParent(cluster.Transform, true);
        cluster.SetActive(false);
        // The group still reports itself available, so the null that follows comes from the
        // missing position and not from a limit or timer.
        Assert.True(group.SpawningIsAvailable);
        Assert.Null(group.PoolManagementSpawn());
        // The post is a child of the cluster and is destroyed with it.
        SceneObject.DestroyImmediate(cluster);
        Assert.Null(group.PoolManagementSpawn());
    }

    [Fact]
    public void By_name_a_point_spawns_beside_a_live_member_of_that_name()
    {
        var wolf = Creature(position: new Vector3(-20f, 0f, 5f), name: "Wolf");
        var point = new SpawnPointObject(wolf.GameObject, 0f, 1f) { AccessType = TargetAccessType.NAME };
        var p = point.GetSpawnPosition(0f);
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-20f, 5f)), 0f, 1.0001f);
    }

    [Fact]
    public void A_group_without_points_spawns_around_its_reference_and_culling_rejects_positions_behind_the_camera()
    {
        var template = SceneObject.CreateTemplate("Crab");
        template.Transform.Position = new Vector3(0f, 0f, -150f);
        var group = new ReferenceGroupObject(template) { PoolManagementEnabled = true, UseInitialSpawn = true, MaxCoexistingObjects = 2 };
        group.CullingOptions.Enabled = true;
        _register.ReferenceGroupObjects.Add(group);
        var camera = new SceneObject("Main Camera") { Tag = Island.Engine.Rendering.Camera.MainCameraTag };
        camera.AddComponent<Island.Engine.Rendering.Camera>();

        Frames(2);
        Assert.Empty(group.ActiveObjects); // 150 m behind the camera

        // Half a turn about the vertical axis makes the camera face negative z, where the template
        // stands.
        camera.Transform.Rotation = Rotation.Euler(0f, 180f, 0f);
        Assert.NotNull(group.PoolManagementSpawn());
        Assert.InRange(Vector3.Distance(group.ActiveObjects[0].Transform.Position, template.Transform.Position), 0f, ReferenceGroupObject.ReferenceSpawnRadius);
    }
}
