/*
 * Checks how soldiers are posed, in two ways. The first tests call SoldierPose.Evaluate directly:
 * it fills a span with one rotation per body part for a motion, phase and speed, and Reach or a
 * chain of rotations turns these into a direction to compare. The later tests use Build to make a
 * small engine scene with a few named limbs, a state machine and a SoldierAnimator, then set the
 * AnimState integer and step the engine. There the motion shows in the limbs' local rotations, so
 * a step has to run before its effect can be read.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit.Soldier;

public class SoldierAnimatorTests
{
    private const float Dt = 1f / 60f;

    // How far forward (+z) a hanging limb points: its rotation applied to straight down.
    private static float Reach(Quat q) => (q * Vec3.Down).Z;

    /// <summary>
    /// Samples 32 evenly spaced phases, from 0 up to 31/32, and returns the least and greatest
    /// reach of one part. Max minus Min is the width of the swing whatever pose it swings about: a
    /// leg going from -0.4 to 0.4 gives 0.8.
    /// </summary>
    private static (float Min, float Max) Swing(SoldierMotion motion, SoldierPart part, float speed)
    {
        Span<Quat> pose = stackalloc Quat[SoldierPose.PartCount];
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 32; i++)
        {
            SoldierPose.Evaluate(motion, i / 32f, speed, pose);
            float r = Reach(pose[(int)part]);
            min = MathF.Min(min, r);
            max = MathF.Max(max, r);
        }
        return (min, max);
    }

    [Fact]
    public void Legs_swing_in_opposite_phase_wider_when_running_and_hardly_at_all_standing()
    {
        // Reach is the z of a unit vector, so for a limb tilted straight forward it is the sine of
        // its angle from hanging: 0.3 is about 17 degrees. At phase 0.25 the left leg must be at
        // least that far forward and the right one as far back.
        Span<Quat> pose = stackalloc Quat[SoldierPose.PartCount];
        SoldierPose.Evaluate(SoldierMotion.Walk, 0.25f, 1.5f, pose);
        Assert.True(Reach(pose[(int)SoldierPart.UpperLegLeft]) > 0.3f);
        Assert.True(Reach(pose[(int)SoldierPart.UpperLegRight]) < -0.3f);
        Assert.True(Reach(pose[(int)SoldierPart.UpperArmLeft]) < Reach(pose[(int)SoldierPart.UpperArmRight]), "the free arm swings against its leg");

        var walk = Swing(SoldierMotion.Walk, SoldierPart.UpperLegLeft, 1.5f);
        var slowWalk = Swing(SoldierMotion.Walk, SoldierPart.UpperLegLeft, 0.6f);
        var run = Swing(SoldierMotion.Run, SoldierPart.UpperLegLeft, 5f);
        var idle = Swing(SoldierMotion.Idle, SoldierPart.UpperLegLeft, 0f);
        // Ratios keep the check free of exact angles: a walk 0.8 wide asks for a run wider than
        // 1.2. The two walks differ in speed alone, so the next check shows that the stride grows
        // with speed.
        Assert.True(run.Max - run.Min > 1.5f * (walk.Max - walk.Min));
        Assert.True(walk.Max - walk.Min > 1.5f * (slowWalk.Max - slowWalk.Min));
        Assert.True(idle.Max - idle.Min < 0.01f);
    }

    [Fact]
    public void Shooting_raises_the_weapon_arm_level_and_kicks_at_the_start()
    {
        Span<Quat> pose = stackalloc Quat[SoldierPose.PartCount];
        // Phase 0.8 is past the kick, so the arm should be on its aim; a reach of 0.95 is within
        // about 18 degrees of level. The span is filled anew for each motion, so a value has to be
        // read before the next Evaluate.
        SoldierPose.Evaluate(SoldierMotion.Shoot, 0.8f, 0f, pose);
        float aimed = Reach(pose[(int)SoldierPart.UpperArmRight]);
        Assert.True(aimed > 0.95f, $"the arm points forward, reach {aimed}");
        SoldierPose.Evaluate(SoldierMotion.Idle, 0.3f, 0f, pose);
        Assert.True(Reach(pose[(int)SoldierPart.UpperArmRight]) < 0.5f);
        // Reach cannot tell an arm a little above level from one as much below it, since both
        // shorten z alike. The sign of y can.
        SoldierPose.Evaluate(SoldierMotion.Shoot, 0f, 0f, pose);
        Assert.True((pose[(int)SoldierPart.UpperArmRight] * Vec3.Down).Y > 0f, "the kick lifts the arm above level");
    }

    // Motion, phase, and how high the muzzle may point (the weapon's length, +z, through the arm
    // that holds it): aimed level when shooting, low at rest, a little down on the move.
    [Theory]
    [InlineData(SoldierMotion.Shoot, 0.8f, -0.1f, 0.1f, 0.95f)]
    [InlineData(SoldierMotion.Shoot, 0f, 0f, 0.4f, 0.9f)]      // the kick lifts it a little
    [InlineData(SoldierMotion.Idle, 0.1f, -0.9f, -0.4f, 0.4f)]
    [InlineData(SoldierMotion.Idle, 0.6f, -0.9f, -0.4f, 0.4f)]
    [InlineData(SoldierMotion.Walk, 0.25f, -0.5f, 0f, 0.8f)]
    [InlineData(SoldierMotion.Walk, 0.75f, -0.5f, 0f, 0.8f)]
    [InlineData(SoldierMotion.Run, 0.25f, -0.6f, 0f, 0.75f)]
    [InlineData(SoldierMotion.Run, 0.75f, -0.6f, 0f, 0.75f)]
    public void The_weapon_points_ahead_when_shooting_and_never_at_the_sky(SoldierMotion motion, float phase, float minUp, float maxUp, float minAhead)
    {
        Span<Quat> pose = stackalloc Quat[SoldierPose.PartCount];
        SoldierPose.Evaluate(motion, phase, -1f, pose);
        // The rotations are chained from the shoulder outwards, so forward is turned first by the
        // weapon, then by the lower arm, then by the upper arm. The torso is left out, which makes
        // the direction relative to it. The result has length 1: a y of 0.1 is about 6 degrees
        // above level.
        var muzzle = pose[(int)SoldierPart.UpperArmRight] * pose[(int)SoldierPart.LowerArmRight] * pose[(int)SoldierPart.Weapon] * Vec3.Forward;
        Assert.InRange(muzzle.Y, minUp, maxUp);
        Assert.True(muzzle.Z >= minAhead, $"{motion} at {phase}: the muzzle points {muzzle}");
    }

    [Fact]
    public void Soldiers_stand_at_ease_each_their_own_way_but_never_point_a_weapon_up_or_behind()
    {
        Span<Quat> pose = stackalloc Quat[SoldierPose.PartCount];
        var stances = new HashSet<string>();
        int turnedHeads = 0, bentKnees = 0;
        for (int x = 0; x < 8; x++)
        {
            for (int z = 0; z < 8; z++)
            {
                // The style comes from the position, so the grid gives 64 soldiers spaced 1.3 m
                // and 1.7 m apart. It must not be 0, because 0 is the plain stance compared at the
                // end of this test.
                int style = SoldierAnimator.StyleAt(new Vec3(x * 1.3f, 0f, z * 1.7f));
                Assert.NotEqual(0, style);
                foreach (float phase in new[] { 0f, 0.25f, 0.5f, 0.75f })
                {
                    SoldierPose.Evaluate(SoldierMotion.Idle, phase, 0f, pose, style);
                    var muzzle = pose[(int)SoldierPart.UpperArmRight] * pose[(int)SoldierPart.LowerArmRight] * pose[(int)SoldierPart.Weapon] * Vec3.Forward;
                    Assert.True(muzzle.Y < -0.3f && muzzle.Z > 0.3f, $"style {style} at {phase}: the muzzle points {muzzle}");
                    // Both feet stay under the body: no leg swung out or back like a stride.
                    Assert.True(MathF.Abs(Reach(pose[(int)SoldierPart.UpperLegLeft])) < 0.3f);
                    Assert.True(MathF.Abs(Reach(pose[(int)SoldierPart.UpperLegRight])) < 0.3f);
                }
                SoldierPose.Evaluate(SoldierMotion.Idle, 0f, 0f, pose, style);
                // The key holds x, y and z of the parts to two decimals, so stances closer than
                // the rounding count as one. It is taken at phase 0 for all soldiers, so idle
                // movement cannot pass for a difference in stance.
                stances.Add(string.Join(";", pose.ToArray().Select(q => $"{q.X:0.00},{q.Y:0.00},{q.Z:0.00}")));
                // The x of the head's forward is the sine of its turn to either side: 0.15 is
                // about 9 degrees.
                if (MathF.Abs((pose[(int)SoldierPart.Head] * Vec3.Forward).X) > 0.15f)
                    turnedHeads++;
                // A shin with negative reach points backwards from its thigh, which is a bent
                // knee. The smaller of the two values finds a bend in either leg.
                if (MathF.Min(Reach(pose[(int)SoldierPart.LowerLegLeft]), Reach(pose[(int)SoldierPart.LowerLegRight])) < -0.2f)
                    bentKnees++;
            }
        }
        Assert.True(stances.Count > 40, $"only {stances.Count} stances among 64 soldiers");
        Assert.InRange(turnedHeads, 10, 60);
        Assert.InRange(bentKnees, 20, 64);

        // The plain stance stays what it was for anything that does not ask for a style.
        Span<Quat> plain = stackalloc Quat[SoldierPose.PartCount];
        SoldierPose.Evaluate(SoldierMotion.Idle, 0.3f, 0f, pose);
        SoldierPose.Evaluate(SoldierMotion.Idle, 0.3f, 0f, plain, 0);
        Assert.True(pose.SequenceEqual(plain));
    }

    private static (Engine Engine, SceneObject Soldier, AnimStateMachine Machine) Build(bool withAgent)
    {
        var engine = new Engine(new EngineOptions { RethrowExceptions = true });
        // The box is given by its centre and half its size, so the floor is 40 m square with its
        // top at y 0, where the root stands.
        if (withAgent)
            engine.Navigation.Bake([NavBakeShape.Box(new Vec3(0f, -0.5f, 0f), new Vec3(20f, 0.5f, 20f))]);
        var root = engine.CreateObject("soldier");
        NavAgent? agent = null;
        if (withAgent)
        {
            agent = root.AddComponent<NavAgent>();
            agent.speed = 1.5f;
            // At this acceleration the agent gains its 1.5 m/s in 0.015 s, less than one frame, so
            // the speeds measured later contain no slow start.
            agent.acceleration = 100f;
        }
        var body = engine.CreateObject("body", root.Pose);
        var hips = engine.CreateObject("Hips", body.Pose);
        var torso = engine.CreateObject("Torso", hips.Pose);
        var arm = engine.CreateObject("UpperArm.R", torso.Pose);
        engine.CreateObject("LowerArm.R", arm.Pose);
        var leg = engine.CreateObject("UpperLeg.L", hips.Pose);
        leg.Pose.LocalRotation = Quat.Euler(0f, 0f, 10f); // a model's own rest pose
        var machine = SoldierAnimController.AddTo(body);
        body.AddComponent<SoldierAnimator>();
        return (engine, root, machine);
    }

    [Fact]
    public void The_animator_finds_parts_by_name_and_poses_them_from_the_machine_each_frame()
    {
        var (engine, root, machine) = Build(withAgent: true);
        var animator = machine.Object.GetComponent<SoldierAnimator>()!;
        engine.Step(Dt);
        Assert.NotNull(animator.Part(SoldierPart.LowerArmRight));
        Assert.Null(animator.Part(SoldierPart.Head));
        var arm = animator.Part(SoldierPart.UpperArmRight)!;
        var leg = animator.Part(SoldierPart.UpperLegLeft)!;
        Assert.True(Reach(arm.LocalRotation) < 0.6f);

        // State 3 has to bring the arm up level, and half a second of frames lets the change play
        // out.
        machine.SetInteger("AnimState", 3);
        for (int i = 0; i < 30; i++)
            engine.Step(Dt);
        Assert.True(Reach(arm.LocalRotation) > 0.95f);

        // Walking: the leg swings about the model's own rest rotation, at the agent's speed.
        Assert.True(root.GetComponent<NavAgent>()!.SetDestination(new Vec3(0f, 0f, 15f)));
        machine.SetInteger("AnimState", 1);
        float min = float.MaxValue, max = float.MinValue;
        // 90 frames at 1.5 m/s cover about 2.25 m of the 15 m way, so the agent is still at full
        // speed when Speed is read.
        for (int i = 0; i < 90; i++)
        {
            engine.Step(Dt);
            // The limb's rotation is its rest rotation times the pose, so multiplying by the
            // inverse of the rest leaves the pose alone. Without this the model's own 10 degrees
            // would be mixed into the swing.
            Quat own = Quat.Euler(0f, 0f, 10f).Inverse() * leg.LocalRotation;
            min = MathF.Min(min, Reach(own));
            max = MathF.Max(max, Reach(own));
        }
        Assert.True(max - min > 0.6f, $"the leg swung {min}..{max}");
        Assert.Equal(1.5f, animator.Speed, 0.05f);
    }

    [Fact]
    public void Without_an_agent_the_speed_comes_from_how_far_the_soldier_moved()
    {
        var (engine, root, machine) = Build(withAgent: false);
        var animator = machine.Object.GetComponent<SoldierAnimator>()!;
        for (int i = 0; i < 60; i++)
        {
            // The root moves 0.05 m before the step that measures it, and 0.05 m in 1/60 s is 3
            // m/s. The move is sideways, so the speed cannot depend on which way the soldier
            // faces.
            root.Pose.Position += new Vec3(3f * Dt, 0f, 0f);
            engine.Step(Dt);
        }
        Assert.Equal(3f, animator.Speed, 0.1f);
    }

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(20f, 2)]
    [InlineData(60f, 3)]
    public void Soldiers_small_on_screen_are_posed_less_often_but_keep_moving(float distance, int framesPerPose)
    {
        var (engine, root, machine) = Build(withAgent: false);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Pose.Position = new Vec3(0f, 1f, -distance);
        var animator = machine.Object.GetComponent<SoldierAnimator>()!;
        machine.SetInteger("AnimState", 1);
        engine.Step(Dt);
        Assert.Equal(framesPerPose, animator.FramesPerPose());
        var leg = animator.Part(SoldierPart.UpperLegLeft)!;
        // Counts the frames on which the leg turned. The limits below leave room around the ideal
        // number: at 3 frames per pose, 60 frames should give 20 changes, and 16 to 21 pass.
        int changes = 0;
        var last = leg.LocalRotation;
        for (int i = 0; i < 60; i++)
        {
            root.Pose.Position += new Vec3(0f, 0f, 1.5f * Dt);
            engine.Step(Dt);
            // q and -q are the same rotation, hence the absolute value; a dot product this near 1
            // means that the leg kept its pose.
            if (MathF.Abs(Quat.Dot(last, leg.LocalRotation)) < 0.9999999f)
                changes++;
            last = leg.LocalRotation;
        }
        // Walking on: a new pose every framesPerPose frames, never frozen.
        Assert.InRange(changes, 60 / framesPerPose - 4, 60 / framesPerPose + 1);
    }
}
