/*
 * Loads a level on a headless host and checks, frame by frame, that player, look controller and
 * camera all share the spawn point's heading and that the view stands over it. The level number
 * must be stored before the play scene is loaded, since the scene is given no level of its own.
 * The console's description of the player is compared last.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public class SpawnFacingTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(6, true)] // entered from another scene, so game time is already running on its first frame
    public void The_player_faces_the_spawn_points_way_and_sees_from_it_from_the_first_drawn_frame(int level, bool fromMenu)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Store.SetInt("level", level);
        if (fromMenu)
        {
            Assert.True(host.Engine.LoadSceneNow(MainMenuScreen.Name));
            // Half a second of menu at 60 frames a second.
            host.Run(30);
        }
        Assert.True(host.Engine.LoadSceneNow(GamePlayScene.Name));
        // Levels count from 1 and the spawn array from 0, so level 6 uses index 5.
        var spawn = host.Engine.FindComponent<LevelManager>()!.playerSpawns[level - 1].Pose;
        float spawnYaw = spawn.EulerAngles.Y;
        Assert.True(MathF.Abs(Maths.DeltaAngle(0f, spawnYaw)) > 1f); // the layouts' spawns are turned

        var player = host.Engine.Find("Player")!.Pose;
        var look = host.Engine.FindComponent<LookController>()!;
        var pivot = look.Pose;
        var camera = host.Engine.MainCamera!.Pose;
        for (int frame = 0; frame < 90; frame++)
        {
            host.Step(); // the host draws after each step: every one of these frames is seen
            // Comparing the difference in angle with zero avoids trouble at the wrap: -90 and 270
            // are the same heading and give 0.
            Assert.Equal(0f, Maths.DeltaAngle(spawnYaw, player.EulerAngles.Y), 2);
            Assert.Equal(0f, Maths.DeltaAngle(spawnYaw, look.yaw), 2);
            Assert.Equal(0f, Maths.DeltaAngle(spawnYaw, camera.EulerAngles.Y), 1);
            Assert.True(RigHorizontal(pivot.Position, spawn.Position) < 0.05f, $"frame {frame}: the view stands at {pivot.Position}");
            Assert.True(RigHorizontal(camera.Position, spawn.Position) < 0.05f, $"frame {frame}: the camera stands at {camera.Position}");
        }

        // Adding 0f turns a negative zero left by rounding into plain zero, so it cannot print as
        // "-0". A yaw of 22.54 is expected as 22.5, and 90 as 90 with no decimal.
        string line = host.Engine.Console.Execute("find Player")[0];
        Assert.Contains($"rotation (0, {MathF.Round(spawnYaw, 1) + 0f:0.#}, 0)", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Height is dropped because the view stands above the spawn point: offsets of 3, 9 and 4 give
    /// 5.
    /// </summary>
    private static float RigHorizontal(Vec3 a, Vec3 b) => new Vec3(a.X - b.X, 0f, a.Z - b.Z).Magnitude;
}
