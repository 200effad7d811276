using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>The weapon in hand against a wall: drawn back so it never pokes through, and out again.</summary>
[Collection(GameStatics.Name)]
public class WeaponWallTests
{
    [Theory]
    [InlineData(2f, 0.9f, 0f)]     // nothing within reach
    [InlineData(0.9f, 0.9f, 0f)]   // just touching
    [InlineData(0.5f, 0.9f, 0.4f)] // in proportion
    [InlineData(0.2f, 0.9f, 0.7f)] // as near as a wall comes
    [InlineData(0.05f, 0.9f, 0.7f)] // nearer still: no further than that
    [InlineData(float.NaN, 0.9f, 0f)]
    [InlineData(0.1f, 0.15f, 0f)]  // a weapon too short to reach a wall
    public void The_pull_back_is_what_keeps_the_weapon_s_end_short_of_the_wall(float distance, float reach, float expected)
    {
        Assert.Equal(expected, WeaponViewModel.WallPull(distance, reach), 4);
    }

    private static float Depth(Camera cam, Vec3 world) => Vec3.Dot(world - cam.Pose.Position, cam.Pose.Forward);

    [Theory]
    [InlineData(1)] // pistol
    [InlineData(4)]
    [InlineData(9)] // the longest
    public void Facing_a_wall_up_close_the_weapon_draws_back_short_of_it_and_comes_out_again_when_clear(int weapon)
    {
        const float WallAt = 0.4f;
        var w = new KitWorld(null, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        var inv = w.Kit.Inventory;
        Assert.True(inv.Equip(weapon, instant: true));
        w.Run(30);
        var vm = inv.currentWeaponHandler!.viewModel!;
        var cam = w.Kit.Camera;
        float rest = Depth(cam, vm.muzzle!.Position);
        Assert.True(rest > WallAt + 0.05f, $"the weapon ends {rest} m ahead: a wall at {WallAt} m would not test it");
        Assert.Equal(0f, vm.wallPull);

        var eye = cam.Pose.Position;
        var wall = KitWorld.Box(w.Engine, "Wall", new Vec3(eye.X, eye.Y, eye.Z + WallAt + 0.5f), new Vec3(4f, 4f, 1f));
        // Short of it at once, though the easing back takes a moment.
        w.Run(1);
        Assert.True(Depth(cam, vm.muzzle.Position) < WallAt, $"the muzzle went through the wall in the first frame: {Depth(cam, vm.muzzle.Position)} m");
        w.Run(40);
        float pulled = Depth(cam, vm.muzzle.Position);
        Assert.True(pulled < WallAt, $"the muzzle is {pulled} m ahead, through the wall at {WallAt} m");
        Assert.True(pulled > 0.05f, "drawn back behind the eye");
        // Shots still go where the view looks; only the model moved.
        Assert.True(inv.currentWeaponHandler.Enabled);

        w.Engine.Destroy(wall);
        w.Run(40);
        Assert.Equal(0f, vm.wallPull);
        Assert.Equal(rest, Depth(cam, vm.muzzle.Position), 2);
    }
}
