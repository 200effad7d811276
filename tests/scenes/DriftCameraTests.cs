/*
 * Checks the menu camera's path as a function of time. Drift copies a poster's two framings into a
 * DriftCamera with a ground function supplied by the test, so At can be sampled at any second
 * without an engine. The last test leaves the camera out and holds a real poster against a real
 * level's terrain.
 */
using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

public class DriftCameraTests
{
    private static DriftCamera Drift(MenuBackdrop.Poster p, Func<float, float, float> ground) => new()
    {
        from = p.From,
        lookFrom = p.LookFrom,
        to = p.To,
        lookTo = p.LookTo,
        seconds = p.Seconds,
        groundAt = ground,
    };

    [Fact]
    public void It_eases_from_one_framing_to_the_other_and_back()
    {
        // One leg takes 10 s, so the eye is back at its start at 20 s. At constant speed, 20 m in
        // 10 s would be 1 m in each half second sampled below; easing has to make the end step
        // under a tenth of the middle one.
        var p = new MenuBackdrop.Poster(new Vec3(0f, 5f, 0f), new Vec3(0f, 0f, 50f), new Vec3(20f, 5f, 0f), new Vec3(20f, 0f, 50f), 10f);
        var cam = Drift(p, (_, _) => 0f);
        Assert.Equal(p.From, cam.At(0f).Eye);
        Assert.Equal(p.LookTo, cam.At(10f).Look);
        Assert.True(Vec3.Distance(p.From, cam.At(20f).Eye) < 1e-3f);
        // Slow at the ends, quickest in the middle: no jerk where it turns.
        float endStep = Vec3.Distance(cam.At(0f).Eye, cam.At(0.5f).Eye);
        float midStep = Vec3.Distance(cam.At(5f).Eye, cam.At(5.5f).Eye);
        Assert.True(endStep < midStep * 0.1f, $"{endStep} at the end, {midStep} in the middle");
    }

    [Fact]
    public void A_hill_on_the_way_lifts_the_eye_over_it()
    {
        var p = new MenuBackdrop.Poster(new Vec3(-20f, 3f, 0f), new Vec3(0f, 0f, 50f), new Vec3(20f, 3f, 0f), new Vec3(0f, 0f, 50f), 10f);
        // A cone 6 m high and 6 m in radius at the origin, right on the eye's line. The unlifted
        // eye at 3 m would pass inside it, while at x = -20 the ground is 0 and the eye must stay
        // at 3 m.
        static float Hill(float x, float z) => MathF.Max(0f, 6f - MathF.Sqrt(x * x + z * z));
        var cam = Drift(p, Hill);
        for (float t = 0f; t <= 20f; t += 0.25f)
        {
            var eye = cam.At(t).Eye;
            Assert.True(eye.Y >= Hill(eye.X, eye.Z) + cam.clearance - 1e-4f, $"at {t} s the eye is at {eye.Y} over ground {Hill(eye.X, eye.Z)}");
        }
        Assert.Equal(3f, cam.At(0f).Eye.Y);
    }

    [Fact]
    public void The_ridge_poster_clears_level_8_s_ground_on_its_own_line()
    {
        // The framing is chosen on the terrain as it stands; if the ground there changes, the
        // camera would start riding the clamp and bob, so say so here.
        var ground = LevelFiles.Load(LevelSelectionScreen.LevelCount);
        var p = MenuBackdrop.RidgeRim;
        // Takes 41 points on the straight line between the framings. Going round DriftCamera
        // matters: its lift would hide ground that had come too close.
        for (int i = 0; i <= 40; i++)
        {
            var eye = Vec3.Lerp(p.From, p.To, i / 40f);
            float under = ground.GroundHeightAt(eye.X, eye.Z);
            Assert.True(eye.Y >= under + 2.5f, $"the eye at {eye} is {eye.Y - under:0.00} m over the ground");
        }
    }
}
