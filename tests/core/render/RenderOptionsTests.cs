/*
 * Checks how RenderOptions picks the anti-aliasing sample count and limits the render scale. The
 * first test feeds in renderer names and expects 0 samples for software renderers, 4 otherwise,
 * and an explicit Msaa to override both. The second follows command line values through
 * CommandLine.Parse and GameSession.Create into the engine's options.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class RenderOptionsTests
{
    /// <summary>
    /// Single words don't decide it: "LLVM" also appears in the Radeon name and "Mesa" in the Intel
    /// one, and both get 4. An unknown renderer, null, counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 0)]
    [InlineData("softpipe", 0)]
    [InlineData("Software Rasterizer", 0)]
    [InlineData("Mesa swrast", 0)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 4)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 4)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", 4)]
    [InlineData(null, 4)]
    public void Anti_aliasing_is_off_by_default_only_on_a_software_renderer(string? renderer, int samples)
    {
        Assert.Equal(samples, RenderOptions.DefaultSamples(renderer));
        Assert.Equal(samples, new RenderOptions().SamplesFor(renderer));
        Assert.Equal(2, new RenderOptions { Msaa = 2 }.SamplesFor(renderer)); // asked for wins
    }

    [Fact]
    public void The_command_line_fills_the_options_and_the_render_scale_stays_in_range()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"rl-render-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dir);
            // The settings path points into a folder of this run's own, so the result doesn't
            // depend on settings saved elsewhere.
            var parsed = CommandLine.Parse(["--msaa", "8", "--render-scale", "60", "--settings", Path.Combine(dir, "p.txt")]);
            using var session = GameSession.Create(parsed.Options!, e => e.RegisterScene("Empty", _ => { }), "Empty", out string? error);
            Assert.True(session != null, error);
            var render = session.Engine.RenderOptions;
            Assert.Equal((8, 60), (render.Msaa, render.RenderScale));
            // Out-of-range values are not refused: 10 reads back as the minimum and 150 as the
            // maximum.
            render.RenderScale = 10;
            Assert.Equal(RenderOptions.MinRenderScale, render.RenderScale);
            render.RenderScale = 150;
            Assert.Equal(RenderOptions.MaxRenderScale, render.RenderScale);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
