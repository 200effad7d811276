using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class SandbagLineTests
{
    [Theory]
    [InlineData(3f, 0.9f, 0.8f)] // a line on level ground
    [InlineData(3f, 1.4f, 0.8f)] // sunk into a slope: the box is taller
    [InlineData(1.2f, 0.9f, 0.8f)]
    public void The_bags_fill_the_cover_s_box_and_stay_inside_it(float w, float h, float d)
    {
        var size = new Vec3(w, h, d);
        var mesh = SandbagLine.Build(size, seed: 1234);
        Assert.Null(mesh.Problem());
        var (min, max) = mesh.Bounds();
        const float Slack = 0.04f;
        Assert.True(min.X >= -w / 2 - Slack && max.X <= w / 2 + Slack, $"x {min.X}..{max.X}");
        Assert.True(min.Y >= -h / 2 - Slack && max.Y <= h / 2 + Slack, $"y {min.Y}..{max.Y}");
        Assert.True(min.Z >= -d / 2 - Slack && max.Z <= d / 2 + Slack, $"z {min.Z}..{max.Z}");
        // Filled end to end and to the top, so the box never shows through as a gap.
        Assert.True(max.X - min.X >= w - 0.05f && max.Y - min.Y >= h * 0.9f, $"spans {max - min}");
        Assert.True(mesh.TriangleCount < 600 * MathF.Ceiling(w / 3f), $"{mesh.TriangleCount} triangles");
    }

    [Fact]
    public void The_same_seed_gives_the_same_line_and_bags_differ_within_it()
    {
        var size = new Vec3(3f, 0.9f, 0.8f);
        var a = SandbagLine.Build(size, 77);
        var b = SandbagLine.Build(size, 77);
        var other = SandbagLine.Build(size, 78);
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Colors, b.Colors);
        Assert.NotEqual(a.Positions, other.Positions);
        // A tint per bag, not one colour for the line.
        Assert.True(a.Colors!.Distinct().Count() >= 5, $"{a.Colors!.Distinct().Count()} colours");
    }
}
