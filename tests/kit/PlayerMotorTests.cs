/*
 * Drives the player motor with held keys in a KitWorld and checks its stances, leaning, speed,
 * jumping and the return of a player who ends up below the level. Short presses go through Tap,
 * while walking and leaning hold a key over many frames and clear it afterwards. Heights and lean
 * distances are compared with the motor's own fields, and values that ease toward their target are
 * read only after enough frames to settle.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class PlayerMotorTests
{
    /// <summary>
    /// Presses a key for one frame and runs a second with it up, so that another Tap of the same
    /// key counts as a new press. Each call therefore advances the world by two frames.
    /// </summary>
    private static void Tap(KitWorld w, Key key)
    {
        w.Held.Keys.Add(key);
        w.Run(1);
        w.Held.Keys.Remove(key);
        w.Run(1);
    }

    [Fact]
    public void Crouch_and_prone_toggle_and_set_the_capsule_and_eye_height()
    {
        var w = new KitWorld();
        var m = w.Kit.Motor;
        Assert.True(m.grounded);
        Assert.Equal(PlayerStance.Standing, m.stance);
        // The pose sits at the middle of the standing capsule, so the feet are half the standing
        // height below it.
        float feet = m.Pose.Position.Y - m.standHeight * 0.5f;

        Tap(w, Key.C);
        Assert.True(m.crouched);
        Assert.False(m.prone);
        Assert.Equal(m.crouchHeight, m.bodyCapsule!.height);
        // The capsule shrinks toward the feet: its bottom stays put.
        float bottom = m.Pose.Position.Y + m.bodyCapsule.center.Y - m.bodyCapsule.height * 0.5f;
        Assert.Equal(feet, bottom, 2);
        // The capsule has its new height right after the tap, but the eye glides there and needs
        // these frames.
        w.Run(60);
        Assert.Equal(m.crouchEyeHeight, m.eyeHeight, 2);

        Tap(w, Key.Z);
        Assert.True(m.prone);
        Assert.False(m.crouched);
        Assert.Equal(m.proneHeight, m.bodyCapsule.height);
        w.Run(60);
        Assert.Equal(m.proneEyeHeight, m.eyeHeight, 2);

        // Jump from prone gets up one step, to a crouch, and does not jump.
        Tap(w, Key.Space);
        Assert.True(m.crouched);
        w.Run(10);
        Assert.True(m.grounded);
        Assert.False(m.jumping);
        // ...and from a crouch it stands up, again without leaving the ground.
        float groundY = m.Pose.Position.Y;
        Tap(w, Key.Space);
        Assert.Equal(PlayerStance.Standing, m.stance);
        // Every frame is checked, since a short hop would be over by the end of the run.
        for (int f = 0; f < 30; f++)
        {
            Assert.False(m.jumping);
            Assert.True(m.Pose.Position.Y < groundY + 0.05f, $"rose to {m.Pose.Position.Y} from {groundY}");
            w.Run(1);
        }
        Assert.Equal(m.standEyeHeight, m.eyeHeight, 2);
    }

    [Fact]
    public void Standing_up_under_a_low_roof_is_refused()
    {
        var w = new KitWorld(e => KitWorld.Box(e, "Roof", new Vec3(0f, 1.55f + 0.25f, 0f), new Vec3(4f, 0.5f, 4f)));
        var m = w.Kit.Motor;
        // The roof starts at 1.55 m: standing would not fit, crouching does.
        Assert.True(m.SetStance(PlayerStance.Crouched) || m.crouched);
        Assert.False(m.SetStance(PlayerStance.Standing));
        // The crouch key would normally stand the player up, so this sends the same refusal
        // through the input as well.
        Tap(w, Key.C);
        Assert.True(m.crouched);
    }

    [Fact]
    public void Leaning_moves_the_eye_and_the_lean_point_sideways_and_a_wall_shortens_it()
    {
        var w = new KitWorld();
        var m = w.Kit.Motor;
        w.Held.Keys.Add(Key.E);
        w.Run(30);
        // leanAmount is how far the lean has gone, from -1 with Q to 1 with E; leanPosition is the
        // sideways offset that results.
        Assert.Equal(1f, m.leanAmount, 3);
        Assert.Equal(m.leanDistance, m.leanPosition, 3);
        Assert.Equal(m.leanPosition, m.leanPoint!.Pose.LocalPosition.X, 3);
        Assert.Equal(m.Pose.Right.X * m.leanDistance, m.leanPoint.Pose.Position.X - m.Pose.Position.X, 2);
        w.Held.Keys.Clear();
        w.Held.Keys.Add(Key.Q);
        w.Run(40);
        Assert.Equal(-1f, m.leanAmount, 3);
        Assert.Equal(-m.leanDistance, m.leanPosition, 3);
        w.Held.Keys.Clear();
        w.Run(40);
        Assert.Equal(0f, m.leanAmount);

        // A wall 0.5 m to the right leaves room for only part of the lean.
        KitWorld.Box(w.Engine, "Wall", new Vec3(0.5f + 0.1f, 1.5f, 0f), new Vec3(0.2f, 3f, 3f));
        w.Held.Keys.Add(Key.E);
        w.Run(30);
        // The wall limits only the offset: the amount still reaches 1 while the eye stops short of
        // leanDistance.
        Assert.Equal(1f, m.leanAmount, 3);
        Assert.InRange(m.leanPosition, 0.05f, 0.3f);
    }

    [Fact]
    public void Sprinting_is_faster_than_walking_and_a_jump_leaves_the_ground_and_lands()
    {
        var w = new KitWorld();
        var m = w.Kit.Motor;
        w.Held.Keys.Add(Key.W);
        w.Run(60);
        // Z itself is taken as the distance walked, which holds because the player starts near z =
        // 0 and W moves along Z.
        float walked = m.Pose.Position.Z;
        Assert.True(m.moving);
        Assert.False(m.sprinting);
        w.Held.Keys.Add(Key.LeftShift);
        w.Run(60);
        Assert.True(m.sprinting);
        float sprinted = m.Pose.Position.Z - walked;
        Assert.True(sprinted > walked * 1.4f, $"walked {walked}, sprinted {sprinted}");
        w.Held.Keys.Clear();
        // The player comes to rest before the jump.
        w.Run(30);

        Tap(w, Key.Space);
        Assert.True(m.jumping);
        Assert.False(m.grounded);
        w.Run(90);
        Assert.True(m.grounded);
        Assert.False(m.jumping);
        Assert.Equal(0f, m.fallingDistance);
    }

    [Theory]
    [InlineData(false)] // walking off the edge of the ground
    [InlineData(true)] // left under the ground after noclip
    public void A_player_below_the_level_is_put_back_where_they_last_stood_with_a_fade(bool afterNoclip)
    {
        var w = new KitWorld();
        var m = w.Kit.Motor;
        var fade = w.Engine.Find("Put Back")!.GetComponent<Panel>()!;
        Vec3 stood;
        if (afterNoclip)
        {
            stood = m.Pose.Position;
            // The command is a toggle: this call starts noclip and the one below ends it, and only
            // then may the player be put back. The expected place was noted before the flight.
            w.Engine.Console.Execute("noclip");
            m.Pose.Position = new Vec3(5f, -40f, 5f);
            w.Run(30);
            Assert.Equal(0, m.putBackCount); // flying may go anywhere
            w.Engine.Console.Execute("noclip");
        }
        else
        {
            m.Pose.Position = new Vec3(0f, 1.05f, 99f); // the ground ends at z = 100
            // Standing here for ten frames lets the motor record ground close to the edge.
            w.Run(10);
            w.Held.Keys.Add(Key.W);
            Assert.True(w.Host.RunUntil(() => !m.grounded, 60));
            w.Held.Keys.Clear();
            stood = m.lastGroundPosition;
            Assert.InRange(stood.Z, 99f, 100.5f);
        }

        // The run stops in the very frame the player is put back, which is why position and
        // velocity can be compared exactly and the fade is still almost opaque. Sixty frames later
        // the fade must be gone and the count still 1, so the player did not fall again.
        Assert.True(w.Host.RunUntil(() => m.putBackCount > 0, 300));
        Assert.Equal(1, m.putBackCount);
        Assert.Equal(stood, m.Pose.Position);
        Assert.Equal(Vec3.Zero, m.velocity);
        Assert.True(fade.color.A > 0.9f);
        w.Run(60);
        Assert.Equal(0f, fade.color.A);
        Assert.Equal(1, m.putBackCount);
        Assert.True(m.grounded);
        Assert.Equal(100f, w.Kit.State.hitPoints); // no fall damage for it
        Assert.True(Vec3.Distance(stood, m.Pose.Position) < 0.2f);
    }
}
