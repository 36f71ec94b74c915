/*
 * Checks how navigation agents search for, share, follow and drop their paths on a voxel grid. A
 * test takes its world, ground and agents from the NavigationTest base, sets destinations and
 * steps the world with Run, whose optional callback holds the checks made on each frame. A new
 * destination leaves the agent pending until a later frame serves the search within
 * SearchBudgetCells, unless the cache already has the path. The default patch lies at 140 m, with
 * a 4 m wall at x 20 and a 2 m ledge beyond x 30, and many of the coordinates below depend on that
 * layout.
 */
using System.Numerics;
using Island.Engine;
using Island.Voxel;

namespace Island.Navigation.Tests;

public class AgentTests : NavigationTest
{
    /// <summary>
    /// Distance on the ground plane; height is left out, so an agent under or over its goal counts
    /// as near and height needs a check of its own.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_agent_searches_under_the_budget_walks_around_the_wall_stops_and_goes_on()
    {
        var w = World();
        w.SearchBudgetCells = 0; // one slice of the search per frame
        var agent = Agent(At(15.5f, 20.5f));
        agent.StoppingDistance = 0.5f;
        var goal = At(25.5f, 20.5f);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        // While the search is pending the length is unknown, and infinity keeps a test such as
        // "remaining below the stopping distance" from passing too soon.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        int searchFrames = 0;
        while (agent.PathPending) { Run(w, 1); searchFrames++; }
        Assert.True(searchFrames > 1, "the search was spread over frames");
        Assert.True(agent.HasPath);
        // A second world over a fresh patch, asked without the cache, finds the path in one call.
        // Equal corners show that slicing the search over frames did not change its result.
        var reference = new NavigationWorld(Patch()).FindPath(0, At(15.5f, 20.5f), goal, useCache: false);
        Assert.Equal(reference.CornerPoints.ToArray(), agent.Path!.CornerPoints.ToArray());
        // The straight line is only 10 m, so more than 25 m means the path goes round the wall.
        Assert.True(agent.RemainingDistance > 25f);

        Run(w, 60);
        var before = agent.Transform.Position;
        Assert.True(Flat(before, At(15.5f, 20.5f)) > 3f, "moving along the path");
        Assert.True(agent.Velocity.Length() > 1f);
        agent.Stop();
        // The first 30 frames let the agent come to rest; only then is its position taken and
        // compared exactly after 30 more.
        Run(w, 30);
        var held = agent.Transform.Position;
        Run(w, 30);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath, "stopping keeps the path");
        agent.Resume();

        // Seconds the agent has stayed within 0.25 m of the last anchor point while still short of
        // its goal.
        float stillFor = 0f;
        var last = agent.Transform.Position;
        Run(w, 600, () =>
        {
            Assert.True(w.IsWalkable(agent.Transform.Position, 0), $"off the grid at {agent.Transform.Position} corners {string.Join(" ", agent.Path!.CornerPoints.ToArray())}");
            if (agent.RemainingDistance > agent.StoppingDistance + 0.01f)
            {
                // The anchor moves only when the count is back at zero, so slow creeping adds up:
                // at 1 m/s it takes about 8 frames of 1/30 s to get 0.25 m away and reset the
                // count, while an agent jittering in place reaches 2 s and fails.
                stillFor = Flat(agent.Transform.Position, last) < 0.25f ? stillFor + 1f / 30f : 0f;
                Assert.True(stillFor <= 2f, "stood still on its path");
            }
            if (stillFor == 0f) last = agent.Transform.Position;
        });
        // Arrival means within the stopping distance of 0.5 m, not on the goal itself; 0.05 m is
        // allowed on top.
        Assert.True(Flat(agent.Transform.Position, goal) <= agent.StoppingDistance + 0.05f, $"ended at {agent.Transform.Position}");
        Assert.Equal(Ground, agent.Transform.Position.Y, 3);
        Assert.True(agent.IsOnNavigationMesh);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        agent.ClearPath();
        Assert.False(agent.HasPath);
    }

    /// <summary>
    /// The budgets run from one slice a frame to a large share at once; the corners must come out
    /// the same for each.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(4096)]
    public void A_long_path_pulled_tight_over_many_frames_ends_as_the_one_built_at_once(int budget)
    {
        // Open ground with a wall to go round: from the start the sight lines to the far side are
        // long, and one failing line plus a probe do not fit in one frame's small budget.
        var data = VoxelData.Empty(1, 1);
        // Index of the topmost filled voxel, one below the ground height: 139 for ground at 140.
        // The wall is filled up to 143, so it stands 4 m high, and leaves a way round only from z
        // 100 on.
        int top = (int)Ground - 1;
        Area(data, 0, 0, 120, 120, top);
        Area(data, 100, 0, 101, 100, top + 4);
        var w = World(data);
        w.SearchBudgetCells = budget;
        var start = At(2.5f, 5.5f);
        var goal = At(110.5f, 5.5f);
        var agent = Agent(start);
        // Stopped before it gets a destination, so it stays on the start point and its path can be
        // compared with one searched from there.
        agent.Stop();
        agent.SetDestination(goal);
        // The frame limit keeps a search that never ends from hanging the test; the next assertion
        // then reports it.
        for (int i = 0; i < 600 && agent.PathPending; i++) Run(w, 1);
        Assert.False(agent.PathPending, $"still waiting: {w.WaitingSearches} searches");
        var reference = new NavigationWorld(data).FindPath(0, start, goal, useCache: false);
        Assert.Equal(NavigationPathStatus.Complete, reference.Status);
        Assert.Equal(reference.CornerPoints.ToArray(), agent.Path!.CornerPoints.ToArray());
    }

    [Theory]
    [InlineData(300)]
    [InlineData(600)]
    public void No_frame_charges_the_searches_more_than_the_budget(int budget)
    {
        var w = World();
        w.SearchBudgetCells = budget;
        // Round the far end of the wall: a long search and a long path to pull tight.
        var agents = new[] { Agent(At(15.5f, 2.5f), "A"), Agent(At(2.5f, 38.5f), "B"), Agent(At(16.5f, 30.5f), "C") };
        agents[0].SetDestination(At(25.5f, 33.5f));
        agents[1].SetDestination(At(28.5f, 20.5f));
        agents[2].SetDestination(At(24.5f, 6.5f));
        // Holds the dearest single frame, and the number of frames that ended with searches still
        // waiting.
        int most = 0, frames = 0;
        Run(w, 120, () => { most = Math.Max(most, w.LastFrameSearchCells); if (w.WaitingSearches > 0) frames++; });
        // An agent with a short way may have arrived within the 120 frames, so being near the
        // destination counts as well as having a path.
        Assert.All(agents, a => Assert.True(a.HasPath || Flat(a.Transform.Position, a.Destination) < 0.5f));
        // The lower bound of 1 matters too: a counter that stayed at zero would otherwise pass for
        // keeping to the budget.
        Assert.InRange(most, 1, budget);
        Assert.True(frames > 1, "the searches are spread over frames");
    }

    /// <summary>
    /// With automatic crossing the agent gets over the link alone; without it the callback plays
    /// the owner, leaves the agent waiting and then moves it across.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_stops_on_a_ledge_link_and_crosses_it_itself_or_when_its_owner_completes_it(bool autoCross)
    {
        var w = World();
        var agent = Agent(At(25.5f, 35.5f));
        agent.AutoCrossLinks = autoCross;
        var goal = At(36.5f, 35.5f, 142f);
        agent.SetDestination(goal);
        Assert.True(agent.PathPending);
        Run(w, 1);
        Assert.True(agent.HasPath, "a search within the default budget is served in the next update");
        // Kept from inside the callback, because the agent is off the link again by the time the
        // assertions run.
        NavigationLinkData seen = default;
        int waited = 0;
        Run(w, 200, () =>
        {
            if (!agent.IsOnLink) return;
            seen = agent.CurrentLink;
            if (autoCross) return;
            // Frames 1 to 29 on the link only wait; on the 30th the owner carries the agent over.
            if (++waited < 30) return;
            // The owner's own crossing: onto the link's end, then done.
            agent.Transform.Position = agent.CurrentLink.EndPosition;
            agent.CompleteLink();
        });
        Assert.True(seen.Valid && seen.Generated);
        Assert.Equal(142f, seen.EndPosition.Y);
        // Still exactly 30 at the end: had the agent stayed on the link or entered another one,
        // the count would have gone on.
        if (!autoCross) Assert.Equal(30, waited);
        Assert.False(agent.IsOnLink);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.1f, $"ended at {agent.Transform.Position}");
        Assert.Equal(142f, agent.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_agent_waiting_on_a_link_does_not_move_by_itself()
    {
        var w = World();
        var agent = Agent(At(25.5f, 35.5f));
        agent.AutoCrossLinks = false;
        agent.SetDestination(At(36.5f, 35.5f, 142f));
        // Long enough to walk to the foot of the ledge; the next line makes sure it got onto the
        // link before its stillness is tested.
        Run(w, 200);
        Assert.True(agent.IsOnLink);
        var p = agent.Transform.Position;
        Run(w, 60);
        Assert.Equal(p, agent.Transform.Position);
        // Waiting at a link's start still counts as standing on the mesh.
        Assert.True(agent.IsOnNavigationMesh);
    }

    [Fact]
    public void A_destination_set_while_waiting_on_a_link_is_searched_once_the_link_is_completed()
    {
        var w = World();
        var agent = Agent(At(25.5f, 35.5f));
        agent.AutoCrossLinks = false;
        agent.SetDestination(At(36.5f, 35.5f, 142f));
        Run(w, 200);
        Assert.True(agent.IsOnLink);
        var other = At(38.5f, 31.5f, 142f);
        // Given while the agent is on the link of its first path. The crossing below relies on
        // CurrentLink still being that link five frames later.
        agent.SetDestination(other);
        Run(w, 5);
        agent.Transform.Position = agent.CurrentLink.EndPosition;
        agent.CompleteLink();
        // No further SetDestination is made: completing the link has to be enough for the
        // remembered destination to be searched and walked to.
        Run(w, 200);
        Assert.True(Flat(agent.Transform.Position, other) < 0.1f, $"ended at {agent.Transform.Position}");
    }

    [Fact]
    public void A_swimmer_crosses_the_pond_at_its_depth_and_stays_in_the_water()
    {
        var w = World();
        // Start and goal are given at different heights, 126.5 and 127.7, yet the last check
        // expects the swim depth below sea level: the height comes from the kind, not from the
        // request.
        var fish = Agent(At(5.5f, 25.5f, 126.5f), "Fish");
        fish.Kind = NavigationKind.Water.Index;
        var goal = At(14.5f, 34.5f, 127.7f);
        fish.SetDestination(goal);
        Run(w, 200, () => Assert.True(w.IsWalkable(fish.Transform.Position, NavigationKind.Water.Index)));
        Assert.True(Flat(fish.Transform.Position, goal) < 0.1f, $"ended at {fish.Transform.Position}");
        Assert.Equal(Island.Voxel.VoxelData.SeaLevel - NavigationKind.Water.SwimDepth, fish.Transform.Position.Y, 3);
    }

    /// <summary>A ladder from the ground at the wall's foot up to the wall's top (4 m: too high to jump).</summary>
    private static NavigationLink Ladder()
    {
        var ladder = new SceneObject("Ladder").AddComponent<NavigationLink>();
        ladder.Transform.Position = At(19.5f, 20.5f);
        var top = new SceneObject("Top");
        top.Transform.Position = At(20.5f, 20.5f, 144f);
        ladder.EndTransform = top.Transform;
        return ladder;
    }

    [Fact]
    public void A_placed_link_joins_places_the_grid_does_not()
    {
        var w = World();
        var ladder = Ladder();
        var p = w.FindPath(0, At(15.5f, 20.5f), At(20.5f, 20.5f, 144f));
        Assert.Equal(NavigationPathStatus.Complete, p.Status);
        // Single also fails when the path has no link or more than one, so this checks that the
        // ladder is used exactly once.
        var link = Enumerable.Range(0, p.CornerCount).Select(p.LinkAt).Single(l => l.Valid);
        Assert.Same(ladder, link.Link);
        Assert.False(link.Generated);
        Assert.Equal(144f, link.EndPosition.Y);

        // The second search is the same as the first and may use the cache, so a path remembered
        // from before the ladder was switched off would fail here.
        ladder.Enabled = false;
        Assert.NotEqual(NavigationPathStatus.Complete, w.FindPath(0, At(15.5f, 20.5f), At(20.5f, 20.5f, 144f)).Status);
    }

    [Fact]
    public void An_agent_does_not_enter_a_link_disabled_after_its_path_arrived()
    {
        var w = World();
        var ladder = Ladder();
        var agent = Agent(At(15.5f, 20.5f));
        agent.AutoCrossLinks = false;
        agent.SetDestination(At(20.5f, 20.5f, 144f));
        Run(w, 1);
        Assert.True(agent.HasPath);
        // Makes sure the path really leads over the ladder; without this the test could pass on a
        // path that never came near it.
        Assert.Contains(Enumerable.Range(0, agent.Path!.CornerCount), i => agent.Path.LinkAt(i).Link == ladder);
        ladder.Enabled = false;
        bool entered = false;
        // Gathered over all 200 frames, since a brief step onto the link would not show at the
        // end.
        Run(w, 200, () => entered |= agent.IsOnLink);
        Assert.False(entered, "stepped onto the ladder that is gone");
        // The ground is at 140 and the ladder's top at 144, so below 141 the agent is still at the
        // foot of the wall.
        Assert.True(agent.Transform.Position.Y < 141f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Agents_from_one_cell_to_one_goal_share_a_cached_path_until_the_ground_changes()
    {
        var data = Patch();
        var w = World(data);
        // Both starts lie in cell (2, 20), though not on the same point; the cell is what makes
        // the two requests alike.
        var a = Agent(At(2.3f, 20.5f), "A");
        var b = Agent(At(2.7f, 20.4f), "B");
        var goal = At(17.5f, 20.5f);
        a.SetDestination(goal);
        Run(w, 1);
        b.SetDestination(goal);
        // No frame has run since b asked, so the path can only have come from the cache.
        Assert.True(b.HasPath && !b.PathPending, "served from the cache at once");
        Assert.Same(a.Path, b.Path);
        Assert.Equal(1, w.CacheHits);
        var old = a.Path;

        // A pit dug across the way: the path goes around within a few frames, and the cache forgets it.
        Area(data, 9, 15, 12, 26, 130);
        // The pit's floor lies at 131, 9 m down, and spans x 9 to 12 and z 15 to 26, so the old
        // straight way along z 20.5 leads right across it.
        Run(w, 3);
        Assert.NotSame(old, w.CachedPath(0, At(2.3f, 20.5f), goal));
        Assert.NotSame(old, a.Path);
        Assert.NotSame(old, b.Path);
        Assert.True(StaysOnGrid(w, a.Path!, 0), "the new path avoids the pit");
        Run(w, 300, () => Assert.True(w.IsWalkable(a.Transform.Position, 0)));
        // Both agents make for the same point and keep apart, so one may have to stop beside it;
        // hence the wide 1.2 m.
        Assert.True(Flat(a.Transform.Position, goal) < 1.2f);
    }

    /// <summary>
    /// Three ways to make the agent's known ground out of date: its surface drops, an obstacle
    /// covers it, or its grid is released. Only the last leaves walkable ground to come back to.
    /// </summary>
    [Theory]
    [InlineData("dug")]
    [InlineData("blocked")]
    [InlineData("let go")]
    public void An_agent_reads_its_ground_again_once_the_grid_under_it_is_built_again(string change)
    {
        var data = Patch();
        var w = World(data);
        var agent = Agent(At(10.5f, 20.5f));
        agent.SetDestination(At(10.5f, 22.5f));
        Run(w, 30);
        Assert.True(agent.IsOnNavigationMesh);
        switch (change)
        {
            case "dug": Area(data, 9, 19, 13, 24, 130); break;
            case "blocked":
                Obstacles.Boxes.Add((new Vector3(9f, 140f, 19f), new Vector3(13f, 143f, 24f)));
                w.InvalidateObstacles(new Vector3(9f, 140f, 19f), new Vector3(13f, 143f, 24f));
                break;
            default:
                // Switched off long enough for the grid under it to go: asked again, it is built again.
                agent.Enabled = false;
                Run(w, 100);
                // Checks the starting point of this case: the grid must really be gone before its
                // return can be shown.
                Assert.Null(w.PeekGrid(0, 0, 0));
                break;
        }
        Run(w, 3);
        // Read before the peek below on purpose: in the "let go" case the agent is still switched
        // off, and asking for its ground is what brings the grid back.
        Assert.Equal(change == "let go", agent.IsOnNavigationMesh);
        if (change == "let go") Assert.NotNull(w.PeekGrid(0, 0, 0));
    }

    [Fact]
    public void Placed_obstacles_reroute_paths_after_the_frame_they_were_reported()
    {
        var w = World();
        var agent = Agent(At(2.5f, 15.5f));
        agent.SetDestination(At(12.5f, 15.5f));
        Run(w, 1);
        var straight = agent.Path!;
        // Two corners are just the start and the end, so nothing is in the way yet.
        Assert.Equal(2, straight.CornerCount);
        // Stands across the line at z 15.5 from z 10 to 21. Adding the box alone tells the world
        // nothing; the area has to be reported with InvalidateObstacles.
        Obstacles.Boxes.Add((new Vector3(7f, 140f, 10f), new Vector3(8f, 143f, 21f)));
        w.InvalidateObstacles(new Vector3(7f, 140f, 10f), new Vector3(8f, 143f, 21f));
        Run(w, 1);
        Assert.Same(straight, agent.Path); // the removed or placed object settles at the end of its frame
        Run(w, 2);
        // A new path object shows the reroute; a path changed in place would not pass.
        Assert.NotSame(straight, agent.Path);
        Assert.True(StaysOnGrid(w, agent.Path!, 0));
        Assert.False(w.IsWalkable(At(7.5f, 15.5f), 0));
    }

    [Fact]
    public void Agents_keep_apart_when_they_meet_head_on()
    {
        var w = World();
        var a = Agent(At(2.5f, 12.5f), "A");
        var b = Agent(At(17.5f, 12.5f), "B");
        a.SetDestination(At(17.5f, 12.5f));
        b.SetDestination(At(2.5f, 12.5f));
        // Sampled on every frame, because the agents are closest in passing and far apart again at
        // the end.
        float closest = float.MaxValue;
        Run(w, 400, () => closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position)));
        // Two radii of 0.35 m touch at 0.7 m, so up to 0.15 m of overlap is accepted while they
        // squeeze past each other.
        Assert.True(closest >= 0.55f, $"bodies of radius 0.35 came {closest} m apart; {a.Transform.Position} {b.Transform.Position}");
        Assert.True(Flat(a.Transform.Position, At(17.5f, 12.5f)) < 1f);
        Assert.True(Flat(b.Transform.Position, At(2.5f, 12.5f)) < 1f);
    }

    /// <summary>
    /// A refused destination also takes away the path the agent already had, and leaves no search
    /// waiting.
    /// </summary>
    [Fact]
    public void A_destination_that_is_not_finite_is_refused_with_one_warning()
    {
        var w = World();
        var agent = Agent(At(2.5f, 2.5f));
        agent.SetDestination(At(10.5f, 10.5f));
        Run(w, 1);
        Assert.True(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 1f)));
        Assert.False(agent.SetDestination(new Vector3(float.PositiveInfinity, 0f, 1f)));
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(0, w.WaitingSearches);
        // Two refusals, one warning: a caller that repeats the mistake does not fill the log.
        Assert.Single(Problems);
        Assert.Equal(NavigationPath.None, w.FindPath(0, At(2.5f, 2.5f), new Vector3(1f, float.NaN, 1f)));
    }

    [Fact]
    public void Grids_are_built_near_agents_and_let_go_far_from_them()
    {
        // Four chunks of 120 m in a row, with a strip of ground 10 m wide along them. x 400 falls
        // in chunk 3 (400 / 120 = 3.3), while the agent and its goal at x 100 both stay in chunk
        // 0.
        var data = Island.Voxel.VoxelData.Empty(4, 1);
        Area(data, 0, 0, 480, 10, 139);
        var w = World(data);
        var agent = Agent(At(5.5f, 5.5f));
        agent.SetDestination(At(100.5f, 5.5f));
        // The search itself builds the far grid, with no agent near it; with nobody there it is
        // gone 100 frames later.
        var far = w.FindPath(0, At(400.5f, 5.5f), At(410.5f, 5.5f));
        Assert.Equal(NavigationPathStatus.Complete, far.Status);
        Assert.NotNull(w.PeekGrid(0, 3, 0));
        Run(w, 100);
        Assert.Null(w.PeekGrid(0, 3, 0));
        Assert.NotNull(w.PeekGrid(0, 0, 0));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1000.7f, -333.3f)]
    [InlineData(2401.3f, 1998.9f)]
    public void Keep_apart_finds_the_same_near_bodies_as_a_scan_of_every_agent(float ox, float oz)
    {
        // Grids at a negative or a far origin: cells are floored, never truncated toward zero, and far cells never stand in for near ones.
        var origin = new Vector3(ox, 0f, oz);
        var w = new NavigationWorld(Patch(), origin, Obstacles);
        NavigationMesh.Current = w;
        // A fixed seed gives the same 300 bodies on each run, so a failure can be repeated.
        var rng = new Random(3);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 300; i++)
        {
            // Loose groups and a few bodies on cell edges, none piled up.
            float x = i % 3 == 0 ? 2f * rng.Next(1, 19) : 1f + 38f * rng.NextSingle();
            float z = i % 5 == 0 ? 2f * rng.Next(1, 19) : 1f + 38f * rng.NextSingle();
            var a = Agent(origin + At(x, z), $"A{i}");
            a.Radius = 0.15f + 0.5f * rng.NextSingle();
            agents.Add(a);
        }
        Run(w, 1);
        foreach (var a in agents)
        {
            // Taken after the frame, so both the world's answer and the scan below work from where
            // the bodies are now.
            var p = a.Transform.Position;
            var push = w.Separation(a.SlotIndex, p, a.Radius, 0.35f, out var overlap);
            // The scan's own sums, over every other agent, to hold against what the world finds
            // through its cells.
            var (wantPush, wantOverlap) = (Vector3.Zero, Vector3.Zero);
            foreach (var b in agents)
            {
                if (b == a) continue;
                var q = b.Transform.Position;
                // Bodies push each other from 0.35 m beyond touching. With radii of 0.35 m each
                // and d = 0.42, near is 1.05, the push weighs (1.05 - 0.42) / 1.05 = 0.6 and the
                // overlap is 0.7 - 0.42 = 0.28 m.
                float near = a.Radius + b.Radius + 0.35f, d = Flat(p, q);
                if (MathF.Abs(p.Y - q.Y) > 2f || d >= near) continue;
                // Two bodies on one point have no direction between them, and dividing by d would
                // fail. The lower slot then goes toward +x and the other toward -x, so the pair
                // always parts.
                var away = d < 1e-4f ? new Vector3(a.SlotIndex < b.SlotIndex ? 1f : -1f, 0f, 0f) : new Vector3(p.X - q.X, 0f, p.Z - q.Z) / d;
                wantPush += away * ((near - d) / near);
                if (d < a.Radius + b.Radius) wantOverlap += away * (a.Radius + b.Radius - d);
            }
            Assert.True(Vector3.Distance(push, wantPush) < 1e-4f, $"{a.Name} at {p}: {push} against {wantPush}");
            Assert.True(Vector3.Distance(overlap, wantOverlap) < 1e-4f, $"{a.Name} at {p}: {overlap} against {wantOverlap}");
        }
    }

    [Fact]
    public void A_pile_up_on_one_spot_spreads_out_with_each_agent_reading_a_bounded_number_of_others()
    {
        // The 256 agents start on only 81 distinct points, since the offsets repeat every 81
        // agents, so some begin exactly on top of each other.
        var w = World();
        var agents = new List<NavigationAgent>();
        const int side = 16;
        for (int i = 0; i < side * side; i++)
        {
            // All on one spot (a spawn point), each heading for its own point of a 0.9 m lattice round it.
            var a = Agent(At(9.5f + 0.01f * (i % 9), 9.5f + 0.01f * (i / 9 % 9)), $"A{i}");
            a.Radius = 0.2f;
            agents.Add(a);
            a.SetDestination(At(2.5f + 0.9f * (i % side), 2.5f + 0.9f * (i / side)));
        }
        // Cleared after the destinations are set, so the counts below cover the run alone.
        w.Stats.Clear();
        Run(w, 900);
        // Unbounded, each body of the pile would read the other 255.
        Assert.InRange(w.Stats.MostKeepApartReads, 1, 9 * NavigationWorld.KeepApartCellCap);
        // The points are 0.9 m apart, so within 0.3 m an agent is clearly at its own point and not
        // at a neighbour's.
        int arrived = agents.Count(a => a.RemainingDistance < 0.3f && !a.PathPending);
        float closest = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, Flat(agents[i].Transform.Position, agents[j].Transform.Position));
        // Not all need to arrive: 220 of 256 will do, but no pair may be closer than 0.3 m, where
        // radii of 0.2 m would touch at 0.4 m.
        Assert.True(arrived >= 220 && closest > 0.3f, $"{arrived} of 256 reached their points, the closest two {closest} m apart; most read {w.Stats.MostKeepApartReads}");
    }

    [Fact]
    public void A_request_replaced_while_it_waited_does_not_hold_up_the_ones_behind_it()
    {
        var w = World();
        // The path lengths below are matched to this number: the first takes some 90 cells and
        // leaves 60, too few for a check of 110 but enough for a 5 m line.
        w.SearchBudgetCells = 150;
        var first = Agent(At(2.5f, 2.5f), "First");
        var changed = Agent(At(2.5f, 5.5f), "Changed");
        var behind = Agent(At(5.5f, 10.5f), "Behind");
        first.SetDestination(At(2.5f, 30.5f));     // a straight line of some 90 cells
        changed.SetDestination(At(4.5f, 38.5f));   // a check of some 110 more than the frame has left...
        behind.SetDestination(At(10.5f, 10.5f));   // ...which this short one fits in
        changed.SetDestination(At(4.5f, 37.5f));   // replaced before its turn: the new request waits behind the short one
        Run(w, 1);
        // Both must be served in the single frame above. A replaced request that kept its place in
        // the queue would leave the short one waiting behind it.
        Assert.True(first.HasPath && behind.HasPath, $"first pending {first.PathPending}, the one behind pending {behind.PathPending}");
        Assert.True(w.LastFrameSearchCells <= w.SearchBudgetCells, $"{w.LastFrameSearchCells} cells");
    }

    /// <summary>
    /// The three ways to hold a path: an agent still follows it, a caller read it from an agent
    /// that then dropped it, or a caller got it straight from FindPath.
    /// </summary>
    [Theory]
    [InlineData("followed")]
    [InlineData("read")]
    [InlineData("found")]
    public void A_path_someone_holds_stays_whole_while_spare_paths_are_reused_and_searching_then_allocates_nothing(string held)
    {
        var w = World();
        var a = Agent(At(15.5f, 20.5f), "A");
        // Keeps the agent at its start, so walking does not change what it holds.
        a.IsStopped = true;
        NavigationPath path;
        if (held == "found") path = w.FindPath(0, At(15.5f, 20.5f), At(25.5f, 20.5f));
        else
        {
            a.SetDestination(At(25.5f, 20.5f));
            Run(w, 1);
            path = held == "read" ? a.Path! : a.Followed!;
            if (held == "read") a.ClearPath();
        }
        // A copy, since comparing the path with its own storage would not show that a later search
        // had written over it.
        var corners = path.CornerPoints.ToArray();
        float length = path.Length;
        Assert.True(corners.Length > 2, "round the wall");

        // Another agent's paths, each dropped by it and then by the cache, so every next search takes a spare one.
        var b = Agent(At(2.5f, 2.5f), "B");
        var goals = new[] { At(35.5f, 22.5f), At(25.5f, 12.5f), At(8.5f, 38.5f), At(25.5f, 30.5f) };
        void Churn()
        {
            foreach (var goal in goals)
            {
                // The same goals come round again in each call; with the cache left full they
                // would be answered from it and no search would run.
                w.ClearPathState();
                b.SetDestination(goal);
                Run(w, 1);
                Assert.True(b.HasPath);
                b.ClearPath();
            }
        }
        // A first round fills the stock of spare paths and lets buffers grow, so the counts taken
        // after it show only what repeated searching costs.
        Churn();
        int made = w.PathsMade;
        // The least of a few rounds: the runtime itself now and then allocates on this thread.
        long bytes = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Churn();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(corners, path.CornerPoints.ToArray());
        Assert.Equal(length, path.Length);
        if (held == "followed") Assert.Same(path, a.Followed);
        // No new path was made in the three rounds, so the searches lived on spare ones, and the
        // held path was not among them.
        Assert.Equal(made, w.PathsMade);
        Assert.Equal(0, bytes);
    }
}
