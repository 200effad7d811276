using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

public class NavHeightFieldTests
{
    /// <summary>40 m square at 1 m: flat at 0 west of x = 0, then up by rise over run metres, then flat again on top.</summary>
    private static HeightField Step(float rise, float run)
    {
        const int N = 40;
        var h = new float[(N + 1) * (N + 1)];
        for (int j = 0; j <= N; j++)
        {
            for (int i = 0; i <= N; i++)
            {
                float x = -20f + i;
                h[j * (N + 1) + i] = Math.Clamp(x / run, 0f, 1f) * rise;
            }
        }
        return new HeightField(N, N, 1f, -20f, -20f, h);
    }

    [Theory]
    [InlineData(4f, 1f, false)] // a 76° rock face
    [InlineData(4f, 2f, false)] // 63°
    [InlineData(4f, 12f, true)] // an 18° slope
    public void The_bake_walks_the_ground_and_a_cliff_cuts_it(float rise, float run, bool joined)
    {
        var mesh = NavLevel.Mesh(NavBakeShape.Ground(Step(rise, run)));
        var low = new Vec3(-8f, 0f, 0f);
        var high = new Vec3(run + 6f, rise, 0f);
        Assert.True(mesh.IsOnMesh(low), "the foot");
        Assert.True(mesh.IsOnMesh(high), "the top");
        Assert.True(mesh.SamplePosition(high + Vec3.Up * 2f, 5f, out var onTop));
        Assert.Equal(rise, onTop.Position.Y, 2);
        Assert.Equal(joined, mesh.RegionAt(low) == mesh.RegionAt(high));
        // Halfway up the face there is mesh only when it can be walked.
        Assert.Equal(joined, mesh.IsOnMesh(new Vec3(run * 0.5f, rise * 0.5f, 0f), 0.5f));
    }

    [Fact]
    public void The_bake_covers_only_the_play_area_it_is_given()
    {
        var mesh = NavLevel.Mesh(NavBakeShape.Ground(Step(4f, 12f), halfSize: 10f));
        Assert.True(mesh.IsOnMesh(new Vec3(-5f, 0f, 5f)));
        Assert.False(mesh.IsOnMesh(new Vec3(-15f, 0f, 0f)));
        Assert.False(mesh.IsOnMesh(new Vec3(0f, 0f, 15f)));
    }
}
