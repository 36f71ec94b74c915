/*
 * Checks how a waypoint list chooses its next entry and how links between waypoint objects are
 * kept. The list tests build their input with List, which puts entries 10 units apart on X, and
 * often step through it with Indices, which turns the visited indices into a string such as
 * "1,2,0,1". Calls build on each other, because every request for a waypoint moves the list's
 * current index. The link test runs one long sequence on a single pair of objects, so its later
 * counts depend on the earlier steps.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;

namespace Island.Creatures.Tests;

public sealed class WaypointTests : CreatureFixture
{
    private static WaypointList List(int count, WaypointOrderType order, bool ascending = true)
    {
        var list = new WaypointList { Order = order, Ascending = ascending };
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Point " + i);
            o.Transform.Position = new Vector3(i * 10f, 0f, 0f);
            list.Waypoints.Add(new WaypointObject(o) { Enabled = true });
        }
        return list;
    }

    /// <summary>
    /// Records the index after each step, so the starting index 0 is not in the string unless the
    /// order comes back to it.
    /// </summary>
    private static string Indices(WaypointList list, int steps)
    {
        var seen = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            list.GetNextWaypoint();
            seen.Add(list.WaypointIndex);
        }
        return string.Join(",", seen);
    }

    /// <summary>
    /// The number of steps comes from the expected string: "1,2,0,1" asks for four. Ping-pong turns
    /// at an end without repeating it, cycle wraps in either direction, and a single entry stays at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(4, WaypointOrderType.PINGPONG, true, "1,2,3,2,1,0,1,2")]
    [InlineData(2, WaypointOrderType.PINGPONG, true, "1,0,1,0")]
    [InlineData(3, WaypointOrderType.CYCLE, true, "1,2,0,1")]
    [InlineData(3, WaypointOrderType.CYCLE, false, "2,1,0,2")]
    [InlineData(1, WaypointOrderType.PINGPONG, true, "0,0,0")]
    public void The_next_waypoint_follows_the_order(int count, WaypointOrderType order, bool ascending, string expected) =>
        Assert.Equal(expected, Indices(List(count, order, ascending), expected.Split(',').Length));

    [Fact]
    public void Random_order_stays_within_the_enabled_entries_and_only_enabled_entries_count()
    {
        var list = List(4, WaypointOrderType.RANDOM);
        for (int i = 0; i < 40; i++) Assert.InRange(list.GetNextWaypoint()!.TargetSceneObject!.Name, "Point 0", "Point 3");

        var single = List(3, WaypointOrderType.PINGPONG);
        // With only entry 2 enabled, ping-pong has nowhere to turn and must return that entry on
        // each call. An empty list gives null.
        single.Waypoints[0].Enabled = single.Waypoints[1].Enabled = false;
        for (int i = 0; i < 3; i++) Assert.Same(single.Waypoints[2], single.GetNextWaypoint());
        Assert.Null(new WaypointList().GetNextWaypoint());
    }

    [Fact]
    public void The_nearest_waypoint_becomes_current_the_earlier_of_equals_and_the_old_one_the_last()
    {
        var list = List(4, WaypointOrderType.PINGPONG);
        // Reading Waypoint on a fresh list already steps from index 0 to 1, which is why the
        // second entry is expected.
        var first = list.Waypoint;
        Assert.Same(list.Waypoints[1], first);
        // The point lies about 3.2 from entry 2 at x = 20 and about 9.5 from entry 1 at x = 10.
        Assert.Same(list.Waypoints[2], list.GetWaypointByPosition(new Vector3(19f, 0f, 3f)));
        Assert.Same(first, list.LastWaypoint);
        Assert.Equal(2, list.WaypointIndex);
        Assert.Same(list.Waypoints[0], list.GetWaypointByPosition(new Vector3(5f, 0f, 0f))); // between 0 and 1: the earlier
        Assert.Equal("1,2,3", Indices(list, 3)); // the order goes on from there
    }

    [Fact]
    public void A_group_object_rebuilds_the_list_from_its_children_in_child_order()
    {
        var group = new SceneObject("Route");
        foreach (var name in new[] { "A", "B", "C" }) new SceneObject(name).Transform.SetParent(group.Transform, false);
        var list = List(2, WaypointOrderType.CYCLE);
        list.WaypointGroup = new SceneObject("Empty");
        Assert.Equal(2, list.Waypoints.Count); // a group without children changes nothing
        list.WaypointGroup = group;
        Assert.Equal(new[] { "A", "B", "C" }, list.Waypoints.Select(w => w.TargetSceneObject!.Name));
    }

    [Fact]
    public void Links_are_added_once_named_by_count_subdivided_and_forget_waypoints_that_are_gone()
    {
        var a = new SceneObject("A").AddComponent<TovikCreatureWaypoint>();
        var bObject = new SceneObject("B");
        bObject.Transform.Position = new Vector3(10f, 0f, 0f);
        var links = a.Links;
        var b = links.AddWaypointByObject(bObject);
        Assert.NotNull(b);
        // A second link to the same object and a link to the waypoint's own object both give null.
        Assert.Null(links.AddWaypointByObject(bObject));
        Assert.Null(links.AddWaypointByObject(a.GameObject));
        // The link back from B is what makes A's link two-way.
        b!.Links.AddWaypointByObject(a.GameObject);
        Assert.True(links.GetWaypoint(bObject)!.IsTwoWay);

        // Splitting A (x = 0) and B (x = 10) puts the new waypoint at x = 5. Both direct links go,
        // and each end is reached through the middle.
        var middle = links.SubdivideLink(links.GetWaypoint(bObject));
        Assert.Equal("Waypoint (2)", middle!.GameObject.Name);
        Assert.Equal(new Vector3(5f, 0f, 0f), middle.Transform.Position);
        Assert.True(middle.ShowDebug);
        Assert.False(links.WaypointExists(bObject));
        Assert.False(b.Links.WaypointExists(a.GameObject));
        Assert.True(links.WaypointExists(middle.GameObject));
        Assert.True(middle.Links.WaypointExists(a.GameObject) && middle.Links.WaypointExists(bObject));

        Assert.Equal("Waypoint (3)", links.CreateWaypointByPosition(Vector3.One)!.GameObject.Name);
        Assert.Equal(2, links.Links.Count);
        // Two links were held, the middle and the one at (1, 1, 1); destroying the middle's object
        // leaves one.
        SceneObject.DestroyImmediate(middle.GameObject);
        Assert.Single(links.Links);
        Assert.False(links.RemoveWaypointByObject(a.GameObject));
        Assert.False(links.RemoveWaypointByObject(null));
    }
}
