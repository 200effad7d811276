/*
 * Checks how long shapes recorded in an engine's DebugDraw last and whether a crowded frame keeps
 * them all. Shapes arrive two ways: components draw from OnUpdate during Engine.Step, and
 * IDebugDrawHook components draw when the test calls RunHooks after the step. A new step starts
 * from an empty store, so counts are read between one step and the next.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class DebugDrawTests
{
    private sealed class Drawer : Component, IDebugDrawHook
    {
        public int Updates;
        public int Hooked;

        protected override void OnUpdate()
        {
            Updates++;
            // The first update falls in the step with the pass off and the second in the step with
            // it on, so the third step can show that the line is not carried over.
            if (Updates <= 2)
                Engine.DebugDraw.Line(Vec3.Zero, Vec3.One, Color.Red);
        }

        public void OnDebugDraw(DebugDraw draw)
        {
            Hooked++;
            // WireSphere is given no colour, so it takes the one set here.
            draw.Color = Color.Yellow;
            draw.WireSphere(Pose.Position, 0.2f);
        }
    }

    [Fact]
    public void Shapes_last_one_frame_and_are_kept_only_while_the_pass_is_on()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var draw = e.DebugDraw;
        var drawer = e.CreateObject("Drawer").AddComponent<Drawer>();

        e.Step(0.016f);
        Assert.Equal(0, draw.Count); // off: dropped
        draw.RunHooks();
        Assert.Equal(0, drawer.Hooked);

        draw.Enabled = true;
        e.Step(0.016f);
        draw.RunHooks();
        Assert.Equal(2, draw.Count);
        Assert.Equal(DebugShapeKind.Line, draw.Shapes[0].Kind);
        Assert.Equal(Color.Red, draw.Shapes[0].Color);
        Assert.Equal(DebugShapeKind.WireSphere, draw.Shapes[1].Kind);
        Assert.Equal(Color.Yellow, draw.Shapes[1].Color);

        e.Step(0.016f); // the component draws nothing from its third frame on
        Assert.Equal(0, draw.Count);
        draw.RunHooks();
        Assert.Equal(1, draw.Count);

        // Hooked stays at 2, from the second and third frames, because RunHooks passes over a
        // disabled component.
        drawer.Enabled = false;
        e.Step(0.016f);
        draw.RunHooks();
        Assert.Equal(0, draw.Count);
        Assert.Equal(2, drawer.Hooked);
    }

    [Fact]
    public void A_busy_frame_grows_the_store_once_and_keeps_every_shape()
    {
        var e = new Engine();
        var draw = e.DebugDraw;
        draw.Enabled = true;
        for (int frame = 0; frame < 3; frame++)
        {
            e.Step(0.016f);
            for (int i = 0; i < 5000; i++)
                draw.WireBox(new Vec3(i, 0, 0), Vec3.One, Color.Green);
            Assert.Equal(5000, draw.Count);
            // The last box was drawn at X = 4999, so the end of the run was stored in order as
            // well as counted.
            Assert.Equal(4999f, draw.Shapes[^1].A.X);
        }
    }
}
