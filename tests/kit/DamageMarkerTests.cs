using Ridgeline.Core;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class DamageMarkerTests
{
    [Theory]
    [InlineData(1f, 0f, -1f, 0f)] // travelling +x: fired from the left
    [InlineData(-1f, 0f, 1f, 0f)] // from the right
    [InlineData(0f, -1f, 0f, 1f)] // travelling -z toward the player facing +z: from in front, at the top
    public void The_HUD_marks_the_side_a_hit_came_from_and_lets_it_fade(float dx, float dz, float sideX, float sideY)
    {
        var w = new KitWorld();
        var marker = w.Kit.HudCanvas.Pose.Find("Damage Direction")!.Object;
        var panel = marker.GetComponent<Panel>()!;
        var rect = marker.GetComponent<RectTransform>()!;
        w.Kit.State.ApplyDamage(5f, new Vec3(dx, 0f, dz));
        w.Run(1);
        Assert.True(panel.color.A > 0.5f);
        Assert.Equal(sideX, MathF.Sign(MathF.Round(rect.anchoredPosition.X)));
        Assert.Equal(sideY, MathF.Sign(MathF.Round(rect.anchoredPosition.Y)));
        w.Run(90);
        Assert.Equal(0f, panel.color.A);
    }
}
