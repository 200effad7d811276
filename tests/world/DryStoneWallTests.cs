using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class DryStoneWallTests
{
    [Theory]
    [InlineData(14f, 1.3f, 0.9f, 1)]
    [InlineData(0.9f, 1.1f, 6f, 2)] // along z
    [InlineData(3.5f, 0.7f, 0.85f, 3)]
    [InlineData(0.8f, 1.2f, 0.8f, 4)] // shorter than one stone
    public void Its_stones_fill_the_walls_box_and_its_broken_top_still_hides_what_the_box_does(float x, float y, float z, int variety)
    {
        var size = new Vec3(x, y, z);
        var mesh = DryStoneWall.Build(size, new Color(0.6f, 0.54f, 0.44f), variety);
        var (min, max) = (mesh.Bounds().Min, mesh.Bounds().Max);
        // Inside the solid box (a stone's small tilt may lean a couple of centimetres out of it).
        Assert.True(min.X >= -x * 0.5f - 0.05f && max.X <= x * 0.5f + 0.05f && min.Z >= -z * 0.5f - 0.05f && max.Z <= z * 0.5f + 0.05f, $"{min} to {max}");
        Assert.InRange(min.Y, -0.05f, 0.05f);
        Assert.InRange(max.Y, y * 0.85f, y + 0.06f);
        // Along its whole length the top stands at least three quarters of the height.
        bool alongX = x >= z;
        float len = alongX ? x : z;
        for (float s = -len * 0.5f + 0.05f; s < len * 0.5f - 0.05f; s += 0.1f)
        {
            float top = 0f;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Positions[mesh.Indices[i]];
                var b = mesh.Positions[mesh.Indices[i + 1]];
                var c = mesh.Positions[mesh.Indices[i + 2]];
                float lo = MathF.Min(Along(a), MathF.Min(Along(b), Along(c))), hi = MathF.Max(Along(a), MathF.Max(Along(b), Along(c)));
                if (lo - 0.05f <= s && s <= hi + 0.05f) // the joints between stones are a few centimetres
                    top = MathF.Max(top, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            }
            Assert.True(top >= y * 0.75f - 0.06f, $"the top is {top:0.##} m at {s:0.##} of a {y} m wall");
        }
        // Stones of several tones, not one flat colour.
        float Along(Vec3 p) => alongX ? p.X : p.Z;
        Assert.True(mesh.Colors!.Distinct().Count() > 4);
    }
}
