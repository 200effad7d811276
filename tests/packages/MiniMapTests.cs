using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Tests.Packages;

public class MiniMapTests
{
    private sealed record MapRig(Engine Engine, MiniMap Map, SceneObject Player, MiniMapItem Enemy, MiniMapItem Ally);

    private static MapRig NewMap(TextureData? picture = null)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        MiniMap map;
        SceneObject player;
        MiniMapItem enemy, ally;
        using (e.BeginBuild())
        {
            player = e.CreateObject("Player");
            var cam = e.CreateObject("MiniMapCamera").AddComponent<MiniMapCamera>();
            cam.target = player.Pose;
            cam.viewSize = 100f;
            var canvas = UiFactory.CreateCanvas(e, "HUD");
            var rt = UiFactory.CreateElement(canvas.Object, "MiniMap", new Vec2(1f, 1f), new Vec2(-10f, -10f), new Vec2(200f, 200f));
            map = rt.Object.AddComponent<MiniMap>();
            map.target = player.Pose;
            map.mapCamera = cam;
            map.positionOnMap = MiniMapUtils.CalculateMiniMapPosition;
            map.picture = picture;
            map.pictureHalfSize = 200f;
            enemy = e.CreateObject("Enemy").AddComponent<MiniMapItem>();
            enemy.Pose.Position = new Vec3(25f, 0f, 25f);
            enemy.shape = MiniMapIconShape.Square;
            enemy.color = Color.Red;
            ally = e.CreateObject("Ally").AddComponent<MiniMapItem>();
            ally.Pose.Position = new Vec3(-10f, 0f, 0f);
            ally.shape = MiniMapIconShape.Circle;
        }
        e.Step(1 / 60f);
        return new MapRig(e, map, player, enemy, ally);
    }

    [Fact]
    public void The_target_sits_where_the_function_puts_it_and_items_follow_on_the_same_scale()
    {
        var r = NewMap();
        // The enemy stays at (25, 25) while the player moves to (5, 5), which leaves 20 m between
        // them on each axis and moves the icon from 50 to 40.
        r.Player.Pose.Position = new Vec3(5f, 0f, 5f);
        r.Engine.Step(1 / 60f);
        // The camera follows the player, so the player is in the middle.
        Assert.Equal(0f, r.Map.targetIconPosition.X, 3);
        Assert.Equal(0f, r.Map.targetIconPosition.Y, 3);
        Assert.Equal(2, r.Map.IconCount);
        var enemyIcon = r.Engine.Find("Icon Enemy")!.GetComponent<RectTransform>()!;
        // 20 m east and north of the player on a 100 m view 200 units wide.
        Assert.Equal(40f, enemyIcon.anchoredPosition.X, 3);
        Assert.Equal(40f, enemyIcon.anchoredPosition.Y, 3);
        // Enemies and allies differ in shape, not only in colour.
        Assert.Equal(0f, enemyIcon.Object.GetComponent<Panel>()!.cornerRadius);
        Assert.True(r.Engine.Find("Icon Ally")!.GetComponent<Panel>()!.cornerRadius > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.375f, 0.375f)] // the middle of a 400 m picture, 100 m across: a quarter of it
    [InlineData(100f, 50f, 0.625f, 0.25f)] // east moves right, north moves up (rows run top down)
    [InlineData(-200f, 200f, -0.125f, -0.125f)] // at the corner the view runs off the picture's edge
    public void The_picture_shows_the_part_of_the_level_under_the_view_north_up(float x, float z, float u0, float v0)
    {
        var r = NewMap(new TextureData(8, 8, "level"));
        r.Player.Pose.Position = new Vec3(x, 0f, z);
        r.Engine.Step(1 / 60f);
        var image = r.Engine.Find("Picture")!.GetComponent<Image>()!;
        Assert.Equal(u0, image.uvMin.X, 4);
        Assert.Equal(v0, image.uvMin.Y, 4);
        Assert.Equal(u0 + 0.25f, image.uvMax.X, 4);
        Assert.Equal(v0 + 0.25f, image.uvMax.Y, 4);
        // The picture holds the buildings: no footprints are laid over it.
        Assert.Null(r.Engine.Find("Footprint"));
    }

    [Fact]
    public void Removing_an_item_at_once_takes_its_icon_off_in_that_frame_and_a_plain_removal_fades()
    {
        var r = NewMap();
        r.Enemy.RemoveItem(immediate: true);
        r.Engine.Step(1 / 60f);
        Assert.False(r.Map.HasIcon(r.Enemy));

        r.Ally.RemoveItem(immediate: false);
        r.Engine.Step(1 / 60f);
        // The icon outlives the frame of its removal because it is still fading.
        Assert.True(r.Map.HasIcon(r.Ally));
        // 70 frames are about 1.17 s, long enough for the fade to end and the icon to go.
        for (int i = 0; i < 70; i++)
            r.Engine.Step(1 / 60f);
        Assert.False(r.Map.HasIcon(r.Ally));
        Assert.Equal(0, r.Map.IconCount);
    }

    [Fact]
    public void Without_a_target_nothing_is_placed()
    {
        var r = NewMap();
        var icon = r.Engine.Find("Icon Enemy")!.GetComponent<RectTransform>()!;
        r.Map.target = null;
        // If the map still placed icons, 30 m to the west would put this one at x = -60.
        r.Enemy.Pose.Position = new Vec3(-30f, 0f, 0f);
        r.Engine.Step(1 / 60f);
        // Still where the last placed frame left it, not moved to where the enemy went.
        Assert.Equal(new Vec2(50f, 50f), icon.anchoredPosition);
    }
}
