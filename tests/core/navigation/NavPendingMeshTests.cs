/*
 * Exercises giving the navigation world a Task of a mesh through SetPending in place of a finished
 * mesh. The first test completes the task by hand on another thread and checks that a query blocks
 * until then. The second steps two engines in lockstep, one with its mesh set outright and one
 * pending, and compares the frame on which the landmarks come into use. The third covers a scene
 * change and a faulted task.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

/// <summary>A mesh that bakes on another thread while the level loads: waited for by its first reader, the same mesh for all.</summary>
public class NavPendingMeshTests
{
    private const float Dt = 1f / 60f;

    private static NavBakeShape[] Walled() => [NavLevel.Ground(), NavLevel.Block(-0.5f, -8f, 0.5f, 8f)];

    [Fact]
    public async Task Frames_without_agents_run_on_and_the_first_query_waits_for_the_bake_and_tells_it_once()
    {
        var engine = new Engine(new EngineOptions { RethrowExceptions = true });
        var world = engine.Navigation;
        var bake = new TaskCompletionSource<NavMesh>();
        var waits = new List<double>();
        world.SetPending(bake.Task, waits.Add);
        // Nothing completes the task yet, so a step that read the mesh here would block for good.
        for (int i = 0; i < 5; i++)
            engine.Step(Dt);
        Assert.True(world.MeshPending);
        Assert.Empty(waits);

        var mesh = NavLevel.Mesh(Walled());
        // The result has to come from another thread because the query below blocks this one. The
        // 50 ms limit is under the 100 ms sleep, since the sleep may start before the query does.
        var finisher = Task.Run(() =>
        {
            Thread.Sleep(100);
            bake.SetResult(mesh);
        });
        var path = new NavPath();
        Assert.True(world.CalculatePath(new Vec3(-6f, 0f, 0f), new Vec3(6f, 0f, 0f), path));
        await finisher;
        Assert.Same(mesh, world.Mesh);
        Assert.False(world.MeshPending);
        var wait = Assert.Single(waits);
        Assert.True(wait >= 50, $"the query went on after {wait} ms without the mesh");

        // The same path as on the mesh set outright.
        var (_, direct, _) = NavLevel.Baked(Walled());
        var expected = new NavPath();
        Assert.True(direct.CalculatePath(new Vec3(-6f, 0f, 0f), new Vec3(6f, 0f, 0f), expected));
        Assert.Equal(expected.Corners.ToArray(), path.Corners.ToArray());
        // A later reader finds the mesh already in place, so it must not report a second wait.
        Assert.True(world.SamplePosition(new Vec3(3f, 0f, 3f), 1f, out _));
        Assert.Single(waits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Landmarks_come_on_the_same_frame_as_for_a_mesh_set_outright(bool withAgent)
    {
        var settings = new NavBakeSettings { LandmarksInBackground = true };
        var (setEngine, _, setMesh) = NavLevel.Baked(settings, Walled());
        var pendingEngine = new Engine(new EngineOptions { RethrowExceptions = true });
        var pendingMesh = NavMeshBaker.Bake(Walled(), settings, null);
        pendingEngine.Navigation.SetPending(Task.FromResult(pendingMesh));
        if (withAgent)
        {
            NavLevel.Agent(setEngine, new Vec3(-6f, 0f, 0f));
            NavLevel.Agent(pendingEngine, new Vec3(-6f, 0f, 0f));
        }
        Thread.Sleep(200); // the landmark floods are done by now on both
        for (int f = 1; f < NavigationWorld.LandmarkFrames; f++)
        {
            setEngine.Step(Dt);
            pendingEngine.Step(Dt);
            Assert.True(setMesh.LandmarksPending && pendingMesh.LandmarksPending, $"in use at frame {f}");
        }
        // Only an agent makes a step read the mesh. Without one it still counts as pending
        // although its task is complete, yet the frames are counted all the same and the landmarks
        // come on at the next step.
        Assert.Equal(withAgent, !pendingEngine.Navigation.MeshPending);
        setEngine.Step(Dt);
        pendingEngine.Step(Dt);
        Assert.False(setMesh.LandmarksPending);
        Assert.False(pendingMesh.LandmarksPending);
    }

    [Fact]
    public void A_bake_still_pending_when_the_scene_changes_is_dropped_and_a_failed_one_throws_at_its_reader()
    {
        var engine = new Engine(new EngineOptions { RethrowExceptions = true });
        var never = new TaskCompletionSource<NavMesh>();
        engine.RegisterScene("Loading", e => e.Navigation.SetPending(never.Task));
        engine.RegisterScene("Bare", _ => { });
        Assert.True(engine.LoadSceneNow("Loading"));
        Assert.True(engine.Navigation.MeshPending);
        Assert.True(engine.LoadSceneNow("Bare"));
        Assert.False(engine.Navigation.MeshPending);
        Assert.Null(engine.Navigation.Mesh);

        // The task is already faulted, but SetPending does not throw. The reader gets the
        // exception itself, since Assert.Throws would refuse an AggregateException around it.
        engine.Navigation.SetPending(Task.FromException<NavMesh>(new InvalidOperationException("bake broke")));
        Assert.Equal("bake broke", Assert.Throws<InvalidOperationException>(() => engine.Navigation.IsOnMesh(Vec3.Zero)).Message);
    }
}
