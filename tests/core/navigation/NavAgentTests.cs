/*
 * Walks NavAgents over small levels that the NavLevel helpers bake into a mesh. SetDestination
 * checks the goal and searches at once if the frame's budget allows; otherwise the request waits
 * in the NavigationWorld, and later steps serve it. Each Step also moves the agents along their
 * paths, so most tests set a destination, step until HasPath turns false and then check where the
 * agent stands. Further tests cover the refusals, the search budget, keeping apart, and loading or
 * losing a mesh. Levels are baked anew for each test, which may therefore change the world's
 * limits freely.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

public class NavAgentTests
{
    private const float Dt = 1f / 60f;

    // A wall across the middle (x = -0.5..0.5, z = -8..8), a closed pen in the north-east,
    // and a platform 2 m up in the north-west reached by a ramp from the south.
    private static (Engine Engine, NavigationWorld World, NavMesh Mesh) Level() => NavLevel.Baked(
        NavLevel.Ground(),
        NavLevel.Block(-0.5f, -8f, 0.5f, 8f),
        NavLevel.Block(10f, 10f, 18f, 10.5f),
        NavLevel.Block(10f, 17.5f, 18f, 18f),
        NavLevel.Block(10f, 10f, 10.5f, 18f),
        NavLevel.Block(17.5f, 10f, 18f, 18f),
        NavLevel.Block(-16f, 10f, -8f, 18f, height: 2f),
        NavLevel.Ramp(-14f, -10f, 10f, 2f, 25f));

    [Fact]
    public void An_agent_walks_around_a_wall_on_the_mesh_and_stops_at_its_destination()
    {
        var (engine, _, mesh) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, 0f), speed: 5f);
        var goal = new Vec3(6f, 0f, 1f);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        float planned = agent.RemainingDistance;
        // The straight line is about 12 long. The wall ends only at z = -8 and 8, so a path above
        // 20 shows that it goes round an end and not through.
        Assert.True(planned > 20f, $"the way round is long, not {planned}");

        Vec3 last = agent.Pose.Position;
        float walked = 0f;
        // The condition doubles as a check along the way: each time it runs it measures the step
        // since the last position. At speed 5 and 1/60 s that is at most 0.083, plus a little for
        // rounding.
        int frames = NavLevel.StepUntil(engine, () =>
        {
            Vec3 now = agent.Pose.Position;
            float step = NavLevel.Flat(now, last);
            Assert.True(step <= 5f * Dt + 1e-4f, $"moved {step} in one frame");
            Assert.True(mesh.IsOnMesh(now, 0.01f), $"{now} is off the mesh");
            walked += step;
            last = now;
            return !agent.HasPath;
        }, 600);
        Assert.True(frames > 0, "the agent never arrived");
        Assert.True(NavLevel.Flat(agent.Pose.Position, goal) < 0.01f);
        // The distance reported before the start must match the distance walked, so a path that is
        // cut short or wanders fails even if the agent arrives.
        Assert.Equal(planned, walked, 0.2f);
        Assert.True(agent.RemainingDistance < 0.01f);
        // Still there, and facing the way it last walked (south-east to north-east: mostly +x).
        engine.Step(Dt);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.True(NavLevel.Flat(agent.Pose.Position, goal) < 0.01f);
        Assert.True(agent.Pose.Forward.X > 0.5f, $"facing {agent.Pose.Forward}");
    }

    [Fact]
    public void The_stopping_distance_leaves_the_agent_short_of_its_goal()
    {
        var (engine, _, _) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, -12f));
        agent.stoppingDistance = 2f;
        Assert.True(agent.SetDestination(new Vec3(6f, 0f, -12f)));
        Assert.True(NavLevel.StepUntil(engine, () => !agent.HasPath, 600) > 0);
        // HasPath turns false at the stopping distance, but RemainingDistance still counts to the
        // goal itself.
        Assert.Equal(2f, agent.RemainingDistance, 0.05f);
        // The way runs straight along z = -12, south of the wall, so stopping 2 short of x = 6
        // leaves the agent at x = 4.
        Assert.Equal(4f, agent.Pose.Position.X, 0.05f);
    }

    [Fact]
    public void A_stopped_agent_holds_its_place_and_its_path_until_resumed()
    {
        var (engine, _, _) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, -12f));
        Assert.True(agent.SetDestination(new Vec3(6f, 0f, -12f)));
        for (int i = 0; i < 20; i++)
            engine.Step(Dt);
        agent.Stop();
        Vec3 held = agent.Pose.Position;
        // Makes sure the agent was under way; one that never moved would pass the checks below for
        // the wrong reason.
        Assert.True(held.X > -6f);
        for (int i = 0; i < 30; i++)
            engine.Step(Dt);
        // The comparison is exact, so a stopped agent may not even coast to a halt.
        Assert.Equal(held, agent.Pose.Position);
        Assert.True(agent.isStopped);
        Assert.True(agent.HasPath);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        // No destination is set again: the path kept during the stop has to be enough.
        agent.Resume();
        Assert.True(NavLevel.StepUntil(engine, () => !agent.HasPath, 600) > 0);
        Assert.Equal(6f, agent.Pose.Position.X, 0.01f);
    }

    [Fact]
    public void A_destination_off_the_mesh_goes_to_the_nearest_reachable_point()
    {
        var (engine, _, mesh) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, 0f));
        // Inside the wall, nearer its east face.
        Assert.True(agent.SetDestination(new Vec3(0.3f, 0f, 2f)));
        Assert.True(mesh.IsOnMesh(agent.Destination));
        // Destination holds the point chosen in place of the one asked for. It must lie just
        // beyond the east face at 0.5, so the agent has to walk round the wall and not stop at the
        // near side.
        Assert.InRange(agent.Destination.X, 0.5f, 1.2f);
        Assert.True(NavLevel.StepUntil(engine, () => !agent.HasPath, 900) > 0);
        Assert.True(NavLevel.Flat(agent.Pose.Position, agent.Destination) < 0.01f);
    }

    [Fact]
    public void An_unreachable_destination_gives_no_path_and_no_search()
    {
        var (engine, _, mesh) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, 0f));
        engine.Step(Dt);
        // Read after a step, so that only the call below can change the count.
        long searches = mesh.SearchCount;
        // The goal is good ground inside the closed pen. The refusal must come without a path
        // search, since the count is checked to be unchanged.
        Assert.False(agent.SetDestination(new Vec3(14f, 0f, 14f)));
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        // Infinity keeps a caller that tests for a small remaining distance from taking a refusal
        // for an arrival.
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Assert.Equal(searches, mesh.SearchCount);
        for (int i = 0; i < 30; i++)
            engine.Step(Dt);
        Assert.Equal(new Vec3(-6f, 0f, 0f), agent.Pose.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // in the middle of a thick block
    [InlineData(-5f, 6f, -5f)]    // high above the ground
    [InlineData(60f, 0f, 0f)]     // beyond the level
    public void An_agent_placed_off_the_mesh_says_so_and_does_not_move(float x, float y, float z)
    {
        var (engine, world, _) = Level();
        // A thick block, so that its middle is further than the placement distance from any free cell.
        world.SetMesh(engine.Navigation.Bake([NavLevel.Ground(), NavLevel.Block(-4f, -4f, 4f, 4f)]));
        var at = new Vec3(x, y, z);
        var agent = NavLevel.Agent(engine, at);
        Assert.False(agent.IsOnNavMesh);
        // The goal itself is open ground, so the refusal is due to where the agent stands.
        Assert.False(agent.SetDestination(new Vec3(-10f, 0f, -10f)));
        Assert.False(agent.HasPath);
        for (int i = 0; i < 30; i++)
            engine.Step(Dt);
        // An exact match: the agent is neither pulled to the mesh nor dropped to the ground.
        Assert.Equal(at, agent.Pose.Position);
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void A_switched_off_agent_refuses_destinations_and_one_switched_off_while_waiting_drops_its_request()
    {
        var (engine, world, _) = Level();
        // With one search a frame the first agent uses up the budget, which forces the second to
        // wait.
        world.MaxPathSearchesPerFrame = 1;
        var first = NavLevel.Agent(engine, new Vec3(-6f, 0f, -12f));
        var waiting = NavLevel.Agent(engine, new Vec3(-6f, 0f, -14f));
        engine.Step(Dt);
        Assert.True(first.SetDestination(new Vec3(6f, 0f, -12f)));
        // True means the request was accepted, not that a path exists; PathPending tells the two
        // apart.
        Assert.True(waiting.SetDestination(new Vec3(6f, 0f, -14f)));
        Assert.True(waiting.PathPending);
        waiting.Enabled = false;
        Assert.False(waiting.PathPending);
        Assert.False(waiting.SetDestination(new Vec3(6f, 0f, -14f)));
        engine.Step(Dt);
        // Looked at after a step, by which time the dropped request must have left the queue.
        Assert.Equal(0, world.PendingRequests);
        waiting.Enabled = true;
        Assert.True(waiting.SetDestination(new Vec3(6f, 0f, -14f)));
        // Both flags are needed. HasPath is also false while a request waits, so testing it alone
        // could end the loop before the agent has set off.
        Assert.True(NavLevel.StepUntil(engine, () => !waiting.HasPath && !waiting.PathPending, 600) > 0);
        Assert.Equal(6f, waiting.Pose.Position.X, 0.01f);
    }

    [Fact]
    public void An_agent_near_the_mesh_is_put_on_it_and_stands_on_the_surface()
    {
        var (engine, _, _) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0.3f, 3f));
        // Being 0.3 above the floor is near enough to count as on the mesh at once; the height is
        // checked after the next step.
        Assert.True(agent.IsOnNavMesh);
        engine.Step(Dt);
        Assert.Equal(new Vec3(-6f, 0f, 3f), agent.Pose.Position);
    }

    [Fact]
    public void Warp_moves_onto_the_mesh_or_reports_that_it_cannot()
    {
        var (engine, _, _) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, 0f));
        Assert.True(agent.SetDestination(new Vec3(-6f, 0f, -10f)));
        // The target is 0.2 above the floor and is lowered onto it. The old path is dropped, since
        // it began at a place the agent has left.
        Assert.True(agent.Warp(new Vec3(5f, 0.2f, -3f)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vec3(5f, 0f, -3f), agent.Pose.Position);
        Assert.True(agent.IsOnNavMesh);
        // A failed warp still moves the agent: it ends at the height of 10 and off the mesh, so
        // callers must heed the result.
        Assert.False(agent.Warp(new Vec3(5f, 10f, -3f)));
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(new Vec3(5f, 10f, -3f), agent.Pose.Position);
    }

    [Fact]
    public void An_agent_climbs_a_ramp_on_the_surface_height()
    {
        var (engine, _, mesh) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-12f, 0f, -4f));
        var top = new Vec3(-12f, 2f, 15f);
        Assert.True(agent.SetDestination(top));
        float highest = 0f;
        Assert.True(NavLevel.StepUntil(engine, () =>
        {
            // Checked all the way up, so the height has to follow the surface of the ramp and not
            // just be right at both ends.
            Assert.True(mesh.IsOnMesh(agent.Pose.Position, 0.01f));
            highest = MathF.Max(highest, agent.Pose.Position.Y);
            return !agent.HasPath;
        }, 900) > 0);
        Assert.True(NavLevel.Flat(agent.Pose.Position, top) < 0.01f);
        Assert.Equal(2f, agent.Pose.Position.Y, 0.01f);
        // The ramp runs a little into the platform, ending in a lip lower than a step.
        Assert.InRange(highest, 2f, 2.15f);
    }

    [Fact]
    public void Path_searches_beyond_the_frame_budget_wait_and_are_all_served_within_a_few_frames()
    {
        var (engine, world, _) = Level();
        world.MaxPathSearchesPerFrame = 8;
        var agents = new List<NavAgent>();
        // Ten columns 1.2 apart and, through the integer division, four rows 1.5 apart. All 40
        // stand west of the wall and the goal lies east of it.
        for (int i = 0; i < 40; i++)
            agents.Add(NavLevel.Agent(engine, new Vec3(-15f + (i % 10) * 1.2f, 0f, -6f + i / 10 * 1.5f)));
        engine.Step(Dt);

        foreach (var a in agents)
            Assert.True(a.SetDestination(new Vec3(8f, 0f, 4f)));
        // Eight requests are served inside the SetDestination calls, before any step; the other 32
        // go into the queue.
        Assert.Equal(8, agents.Count(a => a.HasPath));
        Assert.Equal(32, agents.Count(a => a.PathPending));
        Assert.Equal(32, world.PendingRequests);
        Assert.All(agents.Where(a => a.PathPending), a => Assert.True(float.IsPositiveInfinity(a.RemainingDistance)));

        // Each step serves eight more, which leaves 24, 16, 8 and then 0 waiting.
        for (int frame = 1; frame <= 4; frame++)
        {
            engine.Step(Dt);
            Assert.Equal(8, world.SearchesThisFrame);
            Assert.Equal(32 - 8 * frame, agents.Count(a => a.PathPending));
        }
        Assert.All(agents, a => Assert.True(a.HasPath));
        Assert.Equal(0, world.PendingRequests);
    }

    [Fact]
    public void Long_searches_use_up_the_frame_budget_sooner()
    {
        var (engine, world, mesh) = Level();
        // The limit decides whether another search may start and does not cut one short. The first
        // search therefore finishes and overspends, as the count above 1 shows, and the others
        // wait for one step each.
        world.MaxSearchNodesPerFrame = 1;
        // Around the wall: each needs a grid search.
        var agents = Enumerable.Range(0, 3).Select(i => NavLevel.Agent(engine, new Vec3(-6f, 0f, -2f + i))).ToList();
        engine.Step(Dt);
        foreach (var a in agents)
            Assert.True(a.SetDestination(new Vec3(6f, 0f, 0f)));
        Assert.Equal(1, agents.Count(a => a.HasPath));
        Assert.True(world.SearchNodesThisFrame > 1);
        engine.Step(Dt);
        Assert.Equal(2, agents.Count(a => a.HasPath));
        engine.Step(Dt);
        Assert.All(agents, a => Assert.True(a.HasPath));
        Assert.True(mesh.LastQueryExpanded > 0);
    }

    [Fact]
    public void Asking_again_for_the_same_spot_needs_no_new_search()
    {
        var (engine, _, mesh) = Level();
        var agent = NavLevel.Agent(engine, new Vec3(-6f, 0f, 0f));
        // Starting from a cell's centre keeps the nudge of 0.05 within the same cell, which is
        // what lets the old path be used again.
        Vec3 first = mesh.CellCentre(mesh.CellAt(6f, 1f));
        Vec3 nudged = first + new Vec3(0.05f, 0f, 0.05f);
        Assert.True(agent.SetDestination(first));
        long searches = mesh.SearchCount;
        Assert.True(agent.SetDestination(nudged));
        Assert.Equal(searches, mesh.SearchCount);
        // The search is saved but the exact spot is not lost: the agent has to end at the nudged
        // point, not at the cell's centre.
        Assert.Equal(nudged, agent.Destination);
        Assert.True(NavLevel.StepUntil(engine, () => !agent.HasPath, 900) > 0);
        Assert.True(NavLevel.Flat(agent.Pose.Position, nudged) < 0.01f);
    }

    [Fact]
    public void Agents_keep_apart_and_a_walker_moves_a_stander_aside()
    {
        var (engine, _, _) = Level();
        var a = NavLevel.Agent(engine, new Vec3(-6f, 0f, -12f));
        var b = NavLevel.Agent(engine, new Vec3(-6f, 0f, -14f));
        // This agent stands on the goal and gets no destination, so it moves only if the others
        // push it.
        var stander = NavLevel.Agent(engine, new Vec3(4f, 0f, -13f));
        var goal = new Vec3(4f, 0f, -13f);
        Assert.True(a.SetDestination(goal));
        Assert.True(b.SetDestination(goal));
        for (int i = 0; i < 300; i++)
            engine.Step(Dt);
        // Contact is taken as twice 0.4, and the checks ask for 0.72, which leaves room for a
        // slight overlap in the crowd.
        float reach = 2f * 0.4f;
        Assert.True(NavLevel.Flat(a.Pose.Position, b.Pose.Position) > 0.9f * reach);
        Assert.True(NavLevel.Flat(a.Pose.Position, stander.Pose.Position) > 0.9f * reach);
        Assert.True(NavLevel.Flat(b.Pose.Position, stander.Pose.Position) > 0.9f * reach);
        Assert.True(NavLevel.Flat(stander.Pose.Position, goal) > 0.3f, "the stander made room");
        // Three agents cannot share one point, so the walkers only have to come close to it.
        Assert.True(NavLevel.Flat(a.Pose.Position, goal) < 1.5f);
        Assert.True(NavLevel.Flat(b.Pose.Position, goal) < 1.5f);
    }

    [Fact]
    public void Turning_follows_the_walk_unless_switched_off_and_nothing_moves_while_time_stands_still()
    {
        var (engine, _, _) = Level();
        var turner = NavLevel.Agent(engine, new Vec3(-6f, 0f, -12f));
        var fixedFacing = NavLevel.Agent(engine, new Vec3(-6f, 0f, -15f));
        fixedFacing.updateRotation = false;
        Assert.True(turner.SetDestination(new Vec3(6f, 0f, -12f)));
        Assert.True(fixedFacing.SetDestination(new Vec3(6f, 0f, -15f)));
        for (int i = 0; i < 60; i++)
            engine.Step(Dt);
        // A dot product above 0.99 means facing within about 8 degrees of +x, the way it walks.
        Assert.True(Vec3.Dot(turner.Pose.Forward, Vec3.Right) > 0.99f);
        Assert.Equal(Quat.Identity, fixedFacing.Pose.Rotation);

        // The steps go on with the same Dt, so it is the scaled time that has to hold the agents
        // still.
        engine.Time.TimeScale = 0f;
        Vec3 held = turner.Pose.Position;
        for (int i = 0; i < 30; i++)
            engine.Step(Dt);
        Assert.Equal(held, turner.Pose.Position);
    }

    [Fact]
    public void An_agent_waits_for_a_mesh_and_a_scene_switch_drops_the_old_one()
    {
        // Built without Level(), because the test has to begin before any mesh exists.
        var engine = new Engine(new EngineOptions { RethrowExceptions = true });
        engine.RegisterScene("Baked", e => e.Navigation.Bake([NavLevel.Ground()]));
        engine.RegisterScene("Bare", _ => { });
        var agent = NavLevel.Agent(engine, Vec3.Zero);
        // Creating an agent without a mesh is allowed; it is simply not on one.
        Assert.False(agent.IsOnNavMesh);
        Assert.Same(engine.GetModule<NavigationWorld>(), engine.Navigation);

        Assert.True(engine.LoadSceneNow("Baked"));
        Assert.NotNull(engine.Navigation.Mesh);
        // Created after the load, this agent finds the mesh at once and needs no step first.
        var walker = NavLevel.Agent(engine, new Vec3(1f, 0f, 1f));
        Assert.True(walker.IsOnNavMesh);
        Assert.True(walker.SetDestination(new Vec3(5f, 0f, 5f)));

        // The walker has just been given a destination. The switch must clear the list of agents
        // along with the mesh, so that none goes on walking over ground that is gone.
        Assert.True(engine.LoadSceneNow("Bare"));
        Assert.Null(engine.Navigation.Mesh);
        Assert.Empty(engine.Navigation.Agents);
    }
}
