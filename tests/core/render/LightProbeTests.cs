/*
 * Checks the sun and sky light that a moving object takes from the place where it stands, and the
 * blob shadow it casts. Lit builds the shared scene and a RenderBatcher, Frames steps the engine
 * and updates the batcher, and the tests then read the batcher's part data, batches or
 * BlobShadows. Those results come out of Update, so a test has to run Frames after each change and
 * before it reads. JeepShadow does the whole sequence itself with its own sun angle and shadow
 * mode.
 */
using Ridgeline.Core;
using Ridgeline.Scenes;
using Ridgeline.Tests.Core.Physics;

namespace Ridgeline.Tests.Core.Render;

/// <summary>The light moving things get where they stand, and the shadows they cast.</summary>
public class LightProbeTests
{
    /// <summary>
    /// The roof is 0.3 m thick around y = 3, so its top is at 3.15, and it spans x = 7 to 17. The
    /// caller still has to set the batcher's options and run Frames.
    /// </summary>
    private static Engine Lit(out RenderBatcher batcher)
    {
        var e = LightBakeTests.WallScene();
        // A roof on posts' height at x = 10, open at the sides.
        PhysicsScene.Box(e, "roof", new Vec3(12f, 3f, 0f), new Vec3(10f, 0.3f, 10f));
        var sun = e.CreateObject("Sun");
        sun.Pose.EulerAngles = new Vec3(35f, 0f, 0f);
        sun.AddComponent<DirectionalLight>();
        e.RenderSettings.BakedLight = true;
        batcher = new RenderBatcher();
        return e;
    }

    /// <summary>
    /// The step comes first so that the batcher reads the render world as it stands after the
    /// frame's moves.
    /// </summary>
    private static void Frames(Engine e, RenderBatcher b, int n = 3)
    {
        for (int i = 0; i < n; i++)
        {
            e.Step(1f / 60f);
            b.Update(e.RenderWorld);
        }
    }

    // What the group shader reads back from the part's colour alpha: sun and sky in 6 bits each.
    private static (float Sun, float Sky) Decoded(RenderBatcher b, RenderGroup g)
    {
        // The float holds alpha + 2 * (sun + 64 * sky). Full sun and full sky with alpha 1 give 1
        // + 2 * (63 + 64 * 63) = 8191; halving and flooring gives 4095, and 8191 - 2 * 4095 leaves
        // the alpha of 1.
        float a = b.PartData[g.SlotStart * RenderBatcher.PartFloats + 15];
        float q = MathF.Floor(a * 0.5f);
        Assert.InRange(a - 2f * q, 0.999f, 1.001f); // the colour's own alpha survives
        return (q % 64f / 63f, MathF.Floor(q / 64f) % 64f / 63f);
    }

    /// <summary>
    /// The last two numbers bound the sky. Behind the wall they are 0 and 1, which leaves the sky
    /// open there and tests the sun alone.
    /// </summary>
    [Theory]
    [InlineData("in the open", -4f, 0f, 1f, 0.8f, 1f)]
    [InlineData("behind the wall", 0f, 2f, 0f, 0f, 1f)]
    [InlineData("under the roof", 12f, 0f, 0f, 0f, 0.75f)]
    public void A_soldier_gets_the_sun_and_sky_where_he_stands_drawn_either_way(string where, float x, float z, float sun, float skyMin, float skyMax)
    {
        var e = Lit(out var b);
        var man = SoldierModel.Build(e, "man", new Vec3(x, 0f, z), Color.Hex(0x5E6B3A));
        Frames(e, b);
        var (gotSun, gotSky) = Decoded(b, man.GetComponent<RenderGroup>()!);
        // One step of the 6-bit value is 1/63, about 0.016, so a tolerance of 0.02 lets the
        // rounding be off by one step.
        Assert.True(MathF.Abs(gotSun - sun) < 0.02f, $"{where}: sun {gotSun:0.00}");
        Assert.InRange(gotSky, skyMin, skyMax);

        // Drawn part by part on the processor (the same scene again), his vertices carry the same light.
        var e2 = Lit(out var cpu);
        cpu.UseGroups = false;
        SoldierModel.Build(e2, "man", new Vec3(x, 0f, z), Color.Hex(0x5E6B3A));
        Frames(e2, cpu);
        // Light is laid out per vertex with the sun first and the sky second, so entries 0 and 1
        // belong to the first vertex.
        var light = cpu.DynamicBatches.ToArray().First(x => x.VertexCount > 0).Light;
        Assert.True(MathF.Abs(light[0] - gotSun) < 0.02f && MathF.Abs(light[1] - gotSky) < 0.02f,
            $"{where}: processor path sun {light[0]:0.00} sky {light[1]:0.00}, group {gotSun:0.00} {gotSky:0.00}");
    }

    [Fact]
    public void The_light_follows_a_soldier_who_walks_into_the_shade()
    {
        var e = Lit(out var b);
        var man = SoldierModel.Build(e, "man", new Vec3(0f, 0f, -4f), Color.Hex(0x5E6B3A));
        Frames(e, b);
        var g = man.GetComponent<RenderGroup>()!;
        Assert.Equal(1f, Decoded(b, g).Sun, 2);
        man.Pose.Position = new Vec3(0f, 0f, 2f);
        // A single frame is enough: the light has to be right in the first update after the move,
        // with no lag.
        Frames(e, b, 1);
        Assert.Equal(0f, Decoded(b, g).Sun, 2);
    }

    [Fact]
    public void A_thing_that_comes_to_rest_in_the_shade_stays_dark_once_merged_with_the_still_world()
    {
        var e = Lit(out var b);
        var crate = e.CreateObject("crate");
        crate.Pose.Position = new Vec3(0f, 0.5f, 2f);
        crate.AddComponent<MeshRenderer>();
        // The crate is not marked static, so it has to stand still for PromoteAfterFrames before
        // it is merged; the extra frames leave a margin.
        Frames(e, b, RenderBatcher.PromoteAfterFrames + 3);
        var merged = b.StaticBatches.ToArray().Single(x => x.VertexCount > 0);
        // Four light values belong to each vertex, so v * 4 is the sun of vertex v.
        Assert.All(Enumerable.Range(0, merged.VertexCount), v => Assert.Equal(0f, merged.Light[v * 4]));
    }

    [Theory]
    [InlineData(ShadowMode.Off)]
    [InlineData(ShadowMode.Low)]
    [InlineData(ShadowMode.High)]
    public void Moving_things_cast_one_shadow_each_on_what_carries_them_as_the_mode_says(ShadowMode mode)
    {
        var e = Lit(out var b);
        b.Shadows = mode;
        SoldierModel.Build(e, "man", new Vec3(-4f, 0f, -4f), Color.Hex(0x5E6B3A));
        // A dog of three parts under one object, and a grenade in the air.
        var dog = e.CreateObject("dog");
        dog.Pose.Position = new Vec3(4f, 0f, -4f);
        // Three renderers share one parent, so a shadow per renderer would give six in all instead
        // of four.
        foreach (var at in new[] { new Vec3(0f, 0.5f, 0f), new Vec3(0f, 0.7f, 0.5f), new Vec3(0f, 0.3f, -0.4f) })
        {
            var part = e.CreateObject("part", dog.Pose);
            part.Pose.LocalPosition = at;
            part.Pose.LocalScale = new Vec3(0.3f, 0.3f, 0.5f);
            part.AddComponent<MeshRenderer>();
        }
        var grenade = e.CreateObject("grenade");
        grenade.Pose.Position = new Vec3(0f, 1.5f, -6f);
        grenade.Pose.LocalScale = new Vec3(0.1f, 0.1f, 0.1f);
        grenade.AddComponent<MeshRenderer>().shape = PrimitiveType.Sphere;
        // A crate standing on the roof.
        var crate = e.CreateObject("crate");
        // The crate's half height is 0.25, so its underside is at 3.4 - 0.25 = 3.15, flush with
        // the roof's top.
        crate.Pose.Position = new Vec3(12f, 3.4f, 0f);
        crate.Pose.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<MeshRenderer>();
        Frames(e, b);

        var shadows = b.BlobShadows.ToArray();
        if (mode == ShadowMode.Off)
        {
            Assert.Empty(shadows);
            return;
        }
        Assert.True(shadows.Length == 4, string.Join("; ", shadows.Select(x => x.ToString())));
        Assert.Single(shadows, s => MathF.Abs(s.At.Y - 3.15f) < 0.01f); // on the roof, not the ground under it
        Assert.Equal(3, shadows.Count(s => MathF.Abs(s.At.Y) < 0.01f));
        // Z = -6 picks out the grenade: the man and the dog stand at -4 and the crate at 0.
        var inAir = shadows.Single(s => MathF.Abs(s.At.Z + 6f) < 0.1f);
        Assert.True(inAir.Strength < 0.9f, "a thing in the air casts a fainter shadow");
        // The height is dropped because the stretch lies flat on the ground; a dot product above
        // 0.95 keeps it within about 18 degrees of this direction.
        Vec3 away = new(LightBakeTests.SunTravel.X, 0f, LightBakeTests.SunTravel.Z);
        foreach (var s in shadows)
        {
            if (mode == ShadowMode.Low)
                Assert.Equal(Vec3.Zero, s.Stretch);
            else
                Assert.True(s.Stretch.Magnitude > 0.02f && Vec3.Dot(s.Stretch.Normalized, away.Normalized) > 0.95f, $"drawn out away from the sun: {s}");
        }
    }

    // A jeep-sized box: 4 m long, 1.6 m wide, 1.8 m high, its middle 0.9 m up, turned by the yaw.
    private static BlobShadow JeepShadow(float sunElevation, float yaw, ShadowMode mode = ShadowMode.High)
    {
        var e = LightBakeTests.WallScene();
        var sun = e.CreateObject("Sun");
        sun.Pose.EulerAngles = new Vec3(sunElevation, 30f, 0f);
        sun.AddComponent<DirectionalLight>();
        e.RenderSettings.BakedLight = true;
        var b = new RenderBatcher { Shadows = mode };
        var jeep = e.CreateObject("jeep");
        jeep.Pose.Position = new Vec3(-6f, 0f, -8f);
        jeep.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var body = e.CreateObject("body", jeep.Pose);
        body.Pose.LocalPosition = new Vec3(0f, 0.9f, 0f);
        body.Pose.LocalScale = new Vec3(1.6f, 1.8f, 4f);
        body.AddComponent<MeshRenderer>();
        Frames(e, b);
        // Assert.Single also hands back the element, so each caller checks that the jeep casts
        // exactly one shadow.
        return Assert.Single(b.BlobShadows.ToArray());
    }

    /// <summary>
    /// The 30 degree row catches a size taken from axis-aligned bounds, which would grow from 1.6
    /// by 4 to about 3.4 by 4.3 m.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(30f)]
    public void A_long_low_vehicles_shadow_is_as_big_as_its_footprint_not_its_bounding_sphere(float yaw)
    {
        var s = JeepShadow(60f, yaw, ShadowMode.Low);
        // The footprint's disc: between its half-width and its half-length, well under the sphere's 2.3 m.
        Assert.InRange(s.Radius, 0.8f, 1.9f);
        // The footprint is 6.4 square metres, so the limit is 12.8; a disc of the sphere's 2.3 m
        // radius would cover about 17.
        Assert.True(MathF.PI * s.Radius * s.Radius < 2f * 1.6f * 4f, $"{s}");
    }

    [Fact]
    public void A_low_sun_draws_the_shadow_out_longer_and_fainter()
    {
        var high = JeepShadow(65f, 0f);
        var low = JeepShadow(20f, 0f);
        // A flat projection goes with the cotangent of the elevation, 2.75 at 20 degrees against
        // 0.47 at 65, so a factor of 2 leaves plenty of room.
        Assert.True(low.Stretch.Magnitude > 2f * high.Stretch.Magnitude, $"{low} against {high}");
        Assert.True(low.Strength < high.Strength - 0.1f, $"{low} against {high}");
        Assert.InRange(low.Strength, 0.5f, 0.85f); // softer, not gone
    }
}
