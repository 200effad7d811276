/*
 * Checks that render settings belong to the loaded scene, and that TextureGenerator gives
 * repeatable, tiling images. In the first test a scene sets its sky while it is being built, a
 * component replaces it at start, and loading another scene brings the defaults back. The second
 * compares generated pixels directly.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class RenderSettingsTests
{
    private sealed class SkySwap : Component
    {
        public SkyMaterial? sky;

        /// <summary>
        /// OnStart runs in the first Step, not in LoadSceneNow, so it overrides what the scene's
        /// build function set.
        /// </summary>
        protected override void OnStart() => Engine.RenderSettings.Skybox = sky;
    }

    [Fact]
    public void A_component_swaps_the_sky_at_start_and_the_next_scene_starts_from_the_default()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var night = SkyMaterial.Gradient(Color.Black, Color.Blue, Color.Black, "night");
        var dusk = SkyMaterial.Gradient(Color.Red, Color.Yellow, Color.Black, "dusk");
        e.RegisterScene("Night", x =>
        {
            x.RenderSettings.Skybox = dusk;
            x.RenderSettings.FogDensity = 0.05f;
            // The sky is assigned straight after AddComponent, which is in time because OnStart
            // has not run yet.
            x.CreateObject("Sky").AddComponent<SkySwap>().sky = night;
        });
        e.RegisterScene("Plain", _ => { });

        e.LoadSceneNow("Night");
        Assert.Same(dusk, e.RenderSettings.Skybox); // built, not yet started
        e.Step(1f / 60f);
        Assert.Same(night, e.RenderSettings.Skybox);

        e.LoadSceneNow("Plain");
        Assert.Equal("sky", e.RenderSettings.Skybox!.name);
        // The Night scene had raised the density to 0.05, so this shows that the load resets more
        // than the sky.
        Assert.Equal(0.006f, e.RenderSettings.FogDensity);
        // Nothing here sets a fog colour, and the fog then takes the sky's horizon colour.
        Assert.Equal(e.RenderSettings.Skybox.horizonColor, e.RenderSettings.EffectiveFogColor);
    }

    [Fact]
    public void Generated_textures_tile_and_stay_the_same_for_a_seed()
    {
        var a = TextureGenerator.Noise(32, 5, Color.Black, Color.White, cellsAcross: 4);
        var b = TextureGenerator.Noise(32, 5, Color.Black, Color.White, cellsAcross: 4);
        Assert.Equal(a.Pixels, b.Pixels);
        // Only the seed differs, 6 instead of 5.
        Assert.NotEqual(a.Pixels, TextureGenerator.Noise(32, 6, Color.Black, Color.White, cellsAcross: 4).Pixels);
        // The left edge continues the right edge: no seam where the texture repeats.
        for (int y = 0; y < 32; y++)
            Assert.True(MathF.Abs(a.GetPixel(0, y).R - a.GetPixel(31, y).R) < 0.2f);

        // Two cells across 8 pixels make each 4 wide. Pixel (4, 0) is one cell over and black; (4,
        // 4) is one over and one along the other axis, so white again.
        var checker = TextureGenerator.Checker(8, 2, Color.White, Color.Black);
        Assert.Equal(Color.White, checker.GetPixel(0, 0));
        Assert.Equal(Color.Black, checker.GetPixel(4, 0));
        Assert.Equal(Color.White, checker.GetPixel(4, 4));
    }
}
