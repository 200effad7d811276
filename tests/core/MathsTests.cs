/*
 * Checks the engine's maths against values worked out by hand: damping, stepping, interpolation,
 * rotations and angles. Where scalar and vector forms both exist, the same row is usually run
 * through each, with the vector moving along one axis, so the two cannot drift apart. Results are
 * compared within small tolerances, since they are floats. The rotation cases also fix the world's
 * axis conventions, which other code depends on.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class MathsTests
{
    // Expected values worked through the damping formula by hand (ω = 2/t, x = ω·dt,
    // decay 1/(1 + x + 0.48x² + 0.235x³)).
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, float.PositiveInfinity, 0.1f, 0.172634f, 3.275789f)]
    [InlineData(0f, 10f, 0f, 0.3f, float.PositiveInfinity, 0.02f, 0.079571f, 7.780729f)]
    [InlineData(0f, 10f, 0f, 1f, 2f, 0.1f, 0.034527f, 0.655158f)]          // change capped at maxSpeed × t
    [InlineData(5f, 0f, -3f, 0.5f, float.PositiveInfinity, 0.05f, 4.790841f, -5.241262f)]
    [InlineData(9.9f, 10f, 5f, 1f, float.PositiveInfinity, 0.1f, 10f, 0f)]  // would overshoot: stops on target
    [InlineData(0f, 10f, 0f, 0f, float.PositiveInfinity, 0.1f, 9.999989f, 0.212549f)] // time floored at 0.0001 s
    public void SmoothDamp_matches_hand_computed_values(float current, float target, float velocity, float smoothTime, float maxSpeed, float dt, float expected, float expectedVelocity)
    {
        // SmoothDamp updates the velocity by reference, so a copy is passed and the original stays
        // available for the vector form. First row: x = 0.2 and decay = 1/1.22108 = 0.818947,
        // giving 10 − 12 × 0.818947 = 0.172634 and a velocity of 4 × 0.818947 = 3.275789. With the
        // cap of 2 in the third row, the change of 10 becomes 2, giving 2 − 2.4 × 0.818947 =
        // 0.034527.
        float v = velocity;
        float result = Maths.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, dt);
        Assert.Equal(expected, result, 4);
        Assert.Equal(expectedVelocity, v, 3);

        // The vector form is the same formula on each axis when only one axis moves.
        var vv = new Vec3(0, velocity, 0);
        var r = Vec3.SmoothDamp(new Vec3(0, current, 0), new Vec3(0, target, 0), ref vv, smoothTime, maxSpeed, dt);
        Assert.Equal(expected, r.Y, 4);
        Assert.Equal(expectedVelocity, vv.Y, 3);
    }

    [Fact]
    public void SmoothDamp_converges_without_ever_passing_the_target()
    {
        float x = 0f, v = 0f;
        var p = Vec3.Zero;
        var pv = Vec3.Zero;
        var goal = new Vec3(3, -4, 12);
        // 600 steps of 1/60 s make 10 s, or 40 smoothing times, ample for both forms to settle.
        for (int i = 0; i < 600; i++)
        {
            x = Maths.SmoothDamp(x, 1f, ref v, 0.25f, 1f / 60f);
            p = Vec3.SmoothDamp(p, goal, ref pv, 0.25f, 1f / 60f);
            Assert.True(x <= 1f);
            // The path starts at zero and runs along goal, so the remaining way points against
            // goal only once the target is passed. The small allowance is for rounding.
            Assert.True(Vec3.Dot(goal - p, goal) >= -1e-4f);
        }
        Assert.Equal(1f, x, 4);
        Assert.True(Vec3.Distance(p, goal) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(5f, -5f, 2.5f, 2.5f)]
    [InlineData(1f, 1f, 0.5f, 1f)]
    [InlineData(0f, 10f, 0f, 0f)]
    public void MoveTowards_moves_at_most_one_step(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Maths.MoveTowards(current, target, step), 5);
        // The row with equal ends matters most here: the direction has zero length, and the result
        // must still be the target.
        Assert.Equal(expected, Vec3.MoveTowards(new Vec3(current, 0, 0), new Vec3(target, 0, 0), step).X, 5);
    }

    [Fact]
    public void Vector_MoveTowards_steps_along_the_line()
    {
        // The line is 5 long, so a step of 2.5 covers half of it: (1.5, 2, 0).
        var r = Vec3.MoveTowards(Vec3.Zero, new Vec3(3, 4, 0), 2.5f);
        Assert.Equal(1.5f, r.X, 5);
        Assert.Equal(2f, r.Y, 5);
    }

    [Theory]
    [InlineData(0f, 10f, -0.5f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 7f, 10f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected)
    {
        // Factors outside 0 to 1 give the nearer end: −0.5 acts as 0 and 7 as 1.
        Assert.Equal(expected, Maths.Lerp(a, b, t), 5);
        Assert.Equal(expected, Vec3.Lerp(new Vec3(a, 0, 0), new Vec3(b, 0, 0), t).X, 5);
    }

    /// <summary>
    /// Positive yaw turns forward to the right and positive pitch turns it down. The last row fixes
    /// the order of the two: pitch first gives (0, −0.5, 0.866), which yaw then carries to (0.866,
    /// −0.5, 0). Yaw first would leave forward at (1, 0, 0).
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3, Vec3> EulerCases => new()
    {
        // euler, expected forward, expected up, expected right
        { new Vec3(0, 90, 0), Vec3.Right, Vec3.Up, Vec3.Back },
        { new Vec3(90, 0, 0), Vec3.Down, Vec3.Forward, Vec3.Right },
        { new Vec3(0, 0, 90), Vec3.Forward, Vec3.Left, Vec3.Up },
        { new Vec3(0, -90, 0), Vec3.Left, Vec3.Up, Vec3.Forward },
        { new Vec3(30, 90, 0), new Vec3(MathF.Cos(MathF.PI / 6), -0.5f, 0), new Vec3(0.5f, MathF.Cos(MathF.PI / 6), 0), Vec3.Back },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_turn_the_axes_as_the_world_expects(Vec3 euler, Vec3 forward, Vec3 up, Vec3 right)
    {
        var q = Quat.Euler(euler);
        AssertClose(forward, q * Vec3.Forward);
        AssertClose(up, q * Vec3.Up);
        AssertClose(right, q * Vec3.Right);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 5f)]
    [InlineData(80f, 300f, 170f)]
    [InlineData(0f, 180f, 0f)]
    public void EulerAngles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(q.EulerAngles);
        // Compares the rotations and not the angles, because different triples can describe the
        // same rotation.
        Assert.True(Quat.Angle(q, back) < 0.01f, $"{q.EulerAngles}");
    }

    [Fact]
    public void LookRotation_faces_the_direction_with_up_kept_upright()
    {
        var dir = new Vec3(1, 0.5f, -2);
        var q = Quat.LookRotation(dir);
        AssertClose(dir.Normalized, q * Vec3.Forward);
        // The right axis stays level when there is no roll, so its Y must be zero.
        Assert.True(Math.Abs((q * Vec3.Right).Y) < 1e-5f, "no roll");
        // A zero direction has nothing to face and gives the identity.
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vec3.Zero));
        // Straight up: still a valid rotation facing up.
        AssertClose(Vec3.Up, Quat.LookRotation(Vec3.Up) * Vec3.Forward);
    }

    [Fact]
    public void Slerp_halfway_and_clamped()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 90, 0);
        Assert.Equal(45f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 2);
        // Factors beyond the ends are clamped, so 3 lands on b and −1 on a.
        Assert.Equal(0f, Quat.Angle(b, Quat.Slerp(a, b, 3f)), 2);
        Assert.Equal(0f, Quat.Angle(a, Quat.Slerp(a, b, -1f)), 2);
    }

    /// <summary>
    /// The third row uses a vector that is not of unit length, so the lengths must cancel out. A
    /// zero vector gives 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_between_vectors_is_unsigned(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Vec3.Angle(new Vec3(ax, ay, az), new Vec3(bx, by, bz)), 3);
    }

    /// <summary>
    /// The sign tells the way to turn: from 10 to 350 is 340, which is shorter as −20. An exact
    /// half turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_is_the_short_way(float a, float b, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(a, b), 4);

    private static void AssertClose(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
