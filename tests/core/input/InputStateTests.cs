/*
 * Checks how the engine's input module turns what its sources report into the InputState that a
 * game reads. Each test changes a FakeInputSource, calls Step once for each frame it wants and
 * then reads e.Input. Presses, releases and dropped motion depend on the frame before, so the
 * number and order of the steps are part of what is tested. The tests also cover combined sources,
 * cursor capture, window focus, dead zones, named axes and blocking. Engines are built anew for
 * each case, so nothing carries over.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Input;

public class InputStateTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The engine comes with one source already registered; tests about scripts or combining add a
    /// second one themselves.
    /// </summary>
    private static (Engine Engine, FakeInputSource Source) NewEngine()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var s = new FakeInputSource();
        e.InputModule.AddSource(s);
        return (e, s);
    }

    /// <summary>
    /// Each character is one frame, with 1 for held. "0110100111" must give presses in frames 1, 4
    /// and 7 and releases in frames 3 and 5, counting from 0.
    /// </summary>
    [Theory]
    [InlineData("0110100111")]
    [InlineData("1000000001")]
    [InlineData("1111011110")]
    public void Held_pressed_and_released_follow_the_source_frame_by_frame(string pattern)
    {
        var (e, s) = NewEngine();
        // Nothing is held before the first step, so a pattern that starts with 1 expects a press
        // in frame 0.
        bool before = false;
        for (int i = 0; i < pattern.Length; i++)
        {
            bool now = pattern[i] == '1';
            if (now)
            {
                s.Keys.Add(Key.Space);
                s.Mouse.Add(MouseButton.Right);
                s.Pad.Add(GamepadButton.South);
            }
            else
            {
                s.Keys.Clear();
                s.Mouse.Clear();
                s.Pad.Clear();
            }
            e.Step(Dt);
            var input = e.Input;
            string at = $"frame {i}";
            Assert.True(now == input.GetKey(Key.Space), at);
            Assert.True((now && !before) == input.GetKeyDown(Key.Space), at);
            Assert.True((!now && before) == input.GetKeyUp(Key.Space), at);
            Assert.True(now == input.GetMouseButton(MouseButton.Right), at);
            Assert.True((now && !before) == input.GetMouseButtonDown(MouseButton.Right), at);
            Assert.True((!now && before) == input.GetMouseButtonUp(MouseButton.Right), at);
            Assert.True((now && !before) == input.GetGamepadButtonDown(GamepadButton.South), at);
            Assert.True((!now && before) == input.GetGamepadButtonUp(GamepadButton.South), at);
            // Enter is never touched, so this catches a press that leaks to another key.
            Assert.False(input.GetKey(Key.Enter), at);
            before = now;
        }
    }

    [Fact]
    public void A_tap_between_two_frames_reads_as_pressed_and_released_in_one_frame()
    {
        var (e, s) = NewEngine();
        // The key is tapped but not held, so both edges fall in one frame although GetKey never
        // sees it down.
        s.Taps.Add(Key.Alpha7);
        e.Step(Dt);
        Assert.True(e.Input.GetKeyDown(Key.Alpha7));
        Assert.True(e.Input.GetKeyUp(Key.Alpha7));
        Assert.False(e.Input.GetKey(Key.Alpha7));

        // The fake emptied its taps when it was sampled, so this step must clear both edges.
        e.Step(Dt);
        Assert.False(e.Input.GetKeyDown(Key.Alpha7));
        Assert.False(e.Input.GetKeyUp(Key.Alpha7));

        // Pressed since the last frame and still down: a press, not a release.
        s.Taps.Add(Key.Alpha0);
        s.Keys.Add(Key.Alpha0);
        e.Step(Dt);
        Assert.True(e.Input.GetKeyDown(Key.Alpha0));
        Assert.False(e.Input.GetKeyUp(Key.Alpha0));
        // The tap is spent and only the hold is left, which must not count as a second press.
        e.Step(Dt);
        Assert.False(e.Input.GetKeyDown(Key.Alpha0));
        Assert.True(e.Input.GetKey(Key.Alpha0));
    }

    [Fact]
    public void Two_sources_combine_holds_add_motion_and_let_the_stronger_stick_win()
    {
        var (e, a) = NewEngine();
        var b = new FakeInputSource();
        e.InputModule.AddSource(b);
        e.InputModule.AddSource(b); // added once only

        a.Keys.Add(Key.W);
        b.Keys.Add(Key.W);
        a.Delta = new Vec2(3, 1);
        b.Delta = new Vec2(2, -4);
        a.Scroll = 1;
        b.Scroll = 1;
        a.Axes[GamepadAxis.LeftX] = 0.3f;
        b.Axes[GamepadAxis.LeftX] = -0.9f;
        e.Step(Dt);
        Assert.True(e.Input.GetKeyDown(Key.W));
        // The sum is (3, 1) + (2, -4). Had the second registration of b counted, it would read (7,
        // -7).
        Assert.Equal(new Vec2(5, -3), e.Input.PointerDelta);
        Assert.Equal(2f, e.Input.ScrollDelta);
        // The larger deflection wins whatever its sign. -0.9 reads -0.875 once the dead zone is
        // taken off; adding the sticks to -0.6 would give only -0.5 and fail.
        Assert.True(e.Input.GetGamepadAxis(GamepadAxis.LeftX) < -0.8f);

        a.Keys.Clear(); // the other source still holds it
        e.Step(Dt);
        Assert.True(e.Input.GetKey(Key.W));
        Assert.False(e.Input.GetKeyUp(Key.W));
        Assert.Equal(Vec2.Zero, e.Input.PointerDelta);

        // A release is due only when the last source holding the key lets go.
        b.Keys.Clear();
        e.Step(Dt);
        Assert.True(e.Input.GetKeyUp(Key.W));

        // A removed source is no longer sampled, so the Q it holds from now on must not arrive.
        e.InputModule.RemoveSource(b);
        b.Keys.Add(Key.Q);
        e.Step(Dt);
        Assert.False(e.Input.GetKey(Key.Q));
    }

    [Fact]
    public void The_first_device_motion_after_a_capture_is_dropped_but_a_scripts_motion_is_kept()
    {
        var (e, s) = NewEngine();
        var script = new FakeInputSource { FollowsWindowFocus = false };
        e.InputModule.AddSource(script);
        var module = e.InputModule;

        s.Delta = new Vec2(400, 300);
        e.Step(Dt);
        Assert.Equal(new Vec2(400, 300), e.Input.PointerDelta); // free cursor: motion is motion

        // This only states a wish; the capture itself is made during the next step, and
        // CursorCaptured tells whether it holds.
        module.WantsCursorCaptured = true;
        s.Delta = new Vec2(-250, 120); // the warp to the window's centre
        script.Delta = new Vec2(10, 0);
        e.Step(Dt);
        Assert.True(module.CursorCaptured);
        // The device's (-250, 120) is gone and the script's (10, 0) is left, so the drop has to be
        // made for each source and not on the summed motion.
        Assert.Equal(new Vec2(10, 0), e.Input.PointerDelta);

        s.Delta = new Vec2(5, -2);
        e.Step(Dt);
        Assert.Equal(new Vec2(5, -2), e.Input.PointerDelta);
        // Both axes scale motion by 0.1, and the vertical one also turns the sign: 5 reads 0.5 and
        // -2 reads 0.2.
        Assert.Equal(0.5f, e.Input.GetAxis(InputState.MouseX), 5);
        Assert.Equal(0.2f, e.Input.GetAxis(InputState.MouseY), 5); // up is positive

        // Focus lost and found again while play still wants the cursor: a fresh capture.
        module.WindowFocused = false;
        // The wish for capture stays set, yet a window without focus must give the cursor up.
        e.Step(Dt);
        Assert.False(module.CursorCaptured);
        module.WindowFocused = true;
        s.Delta = new Vec2(900, 900);
        e.Step(Dt);
        Assert.Equal(Vec2.Zero, e.Input.PointerDelta);
        // One sample is dropped for each capture, so the motion after it counts again.
        s.Delta = new Vec2(1, 1);
        e.Step(Dt);
        Assert.Equal(new Vec2(1, 1), e.Input.PointerDelta);
    }

    [Fact]
    public void Losing_focus_lets_go_of_every_device_but_not_of_a_script()
    {
        var (e, s) = NewEngine();
        var script = new FakeInputSource { FollowsWindowFocus = false };
        e.InputModule.AddSource(script);
        s.Keys.Add(Key.W);
        s.Mouse.Add(MouseButton.Left);
        s.Pad.Add(GamepadButton.RightShoulder);
        s.Axes[GamepadAxis.RightTrigger] = 1f;
        script.Keys.Add(Key.D);
        e.Step(Dt);
        Assert.True(e.Input.GetKey(Key.W));

        // The fake's sets are left alone from here on. The releases below must come from the
        // module no longer listening, not from the device letting go.
        e.InputModule.WindowFocused = false;
        e.Step(Dt);
        var input = e.Input;
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W)); // the release is seen once, so firing and running stop
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(input.GetGamepadButton(GamepadButton.RightShoulder));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.RightTrigger));
        Assert.True(input.GetKey(Key.D));

        // The release lasts one frame, even though the fake still reports W as held.
        e.Step(Dt);
        Assert.False(e.Input.GetKeyUp(Key.W));

        // W never left the fake's set, but the game saw it released, so its return counts as a new
        // press.
        e.InputModule.WindowFocused = true;
        e.Step(Dt);
        Assert.True(e.Input.GetKeyDown(Key.W));
    }

    [Fact]
    public void A_pad_is_pulled_out_and_plugged_in_once_each_and_not_by_the_window_losing_focus()
    {
        var (e, s) = NewEngine();
        var seen = new List<string>();
        // Writes one entry for each step, so the list checked at the end shows both the state and
        // that each edge lasts a single frame.
        e.InputModule.Sampled += i => seen.Add((i.GamepadConnected ? "in" : "out") + (i.GamepadPulledOut ? " pulled" : "") + (i.GamepadPluggedIn ? " plugged" : ""));
        e.Step(Dt);
        s.Pad.Add(GamepadButton.South);
        e.Step(Dt);
        e.Step(Dt);
        e.InputModule.WindowFocused = false; // in the background the pad is not heard, but it is still there
        e.Step(Dt);
        e.InputModule.WindowFocused = true;
        e.Step(Dt);
        s.Pad.Clear(); // this fake reports no pad when nothing on it is held: pulled out
        e.Step(Dt);
        e.Step(Dt);
        // The seven entries match the seven steps. The fourth is the one without focus and must
        // read plain "in"; the sixth is the first after the pad was cleared.
        Assert.Equal(["out", "in plugged", "in", "in", "in", "out pulled", "out"], seen);
    }

    /// <summary>
    /// The dead zone works on the stick's radius, not on each axis. The rows fit (radius - 0.2) /
    /// 0.8, held to 0..1: (0.12, -0.12) has radius 0.17 and reads zero, 0.6 reads 0.5, and (1, 1)
    /// with radius 1.41 is cut back to length 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.12f, -0.12f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    [InlineData(1f, 1f, 0.70711f, 0.70711f)] // a square gate's corner is still full deflection, not more
    [InlineData(-0.36f, 0.48f, -0.3f, 0.4f)] // radius 0.6 reads 0.5, in the same direction
    public void Sticks_read_zero_inside_the_dead_zone_and_rescale_outside_it(float x, float y, float ex, float ey)
    {
        var (e, s) = NewEngine();
        s.Axes[GamepadAxis.LeftX] = x;
        s.Axes[GamepadAxis.LeftY] = y;
        // The right stick gets the same values because both sticks have to follow one rule.
        s.Axes[GamepadAxis.RightX] = x;
        s.Axes[GamepadAxis.RightY] = y;
        e.Step(Dt);
        Assert.Equal(ex, e.Input.GetGamepadAxis(GamepadAxis.LeftX), 4);
        Assert.Equal(ey, e.Input.GetGamepadAxis(GamepadAxis.LeftY), 4);
        Assert.Equal(ex, e.Input.GetGamepadAxis(GamepadAxis.RightX), 4);
        Assert.Equal(ey, e.Input.GetGamepadAxis(GamepadAxis.RightY), 4);
    }

    [Fact]
    public void Triggers_read_raw_and_the_dead_zone_stays_sane()
    {
        var (e, s) = NewEngine();
        s.Axes[GamepadAxis.LeftTrigger] = 0.1f;
        // The setter must hold this to 0.95. A zone of 1 or more would leave no travel to rescale,
        // while at 0.95 a fully pushed stick still reads 1. The trigger's 0.1 lies far inside the
        // zone and must come through untouched.
        e.Input.DeadZone = 5f;
        s.Axes[GamepadAxis.LeftX] = 1f;
        e.Step(Dt);
        Assert.Equal(0.1f, e.Input.GetGamepadAxis(GamepadAxis.LeftTrigger), 5);
        Assert.Equal(0.95f, e.Input.DeadZone);
        Assert.Equal(1f, e.Input.GetGamepadAxis(GamepadAxis.LeftX), 5);
        // A number cast to the enum reads as at rest and does not throw.
        Assert.Equal(0f, e.Input.GetGamepadAxis((GamepadAxis)99));
        Assert.False(e.Input.GetMouseButton((MouseButton)7));
    }

    /// <summary>
    /// Each row holds a label, a change to the fake, the axis name and the expected value. A wheel
    /// notch is worth 0.1, and keys that push the same way do not add up beyond 1. The raw stick is
    /// negative when pushed up, so MoveY has to turn its sign. An unknown name reads 0 even while a
    /// key is held.
    /// </summary>
    public static TheoryData<string, Action<FakeInputSource>, string, float> Axes => new()
    {
        { "three notches away", s => s.Scroll = 3, InputState.MouseScrollWheel, 0.3f },
        { "one notch back", s => s.Scroll = -1, InputState.MouseScrollWheel, -0.1f },
        { "D", s => s.Keys.Add(Key.D), InputState.MoveX, 1f },
        { "A", s => s.Keys.Add(Key.A), InputState.MoveX, -1f },
        { "right arrow", s => s.Keys.Add(Key.Right), InputState.MoveX, 1f },
        { "A and D cancel", s => { s.Keys.Add(Key.A); s.Keys.Add(Key.D); }, InputState.MoveX, 0f },
        { "D and right arrow stay at 1", s => { s.Keys.Add(Key.D); s.Keys.Add(Key.Right); }, InputState.MoveX, 1f },
        { "stick right 0.6", s => s.Axes[GamepadAxis.LeftX] = 0.6f, InputState.MoveX, 0.5f },
        { "W", s => s.Keys.Add(Key.W), InputState.MoveY, 1f },
        { "S", s => s.Keys.Add(Key.S), InputState.MoveY, -1f },
        { "down arrow", s => s.Keys.Add(Key.Down), InputState.MoveY, -1f },
        { "stick pushed up", s => s.Axes[GamepadAxis.LeftY] = -1f, InputState.MoveY, 1f },
        { "right stick left", s => s.Axes[GamepadAxis.RightX] = -1f, InputState.LookX, -1f },
        { "unknown axis", s => s.Keys.Add(Key.W), "Jump", 0f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Named_axes_read_the_keys_wheel_and_sticks(string why, Action<FakeInputSource> setup, string axis, float expected)
    {
        var (e, s) = NewEngine();
        setup(s);
        e.Step(Dt);
        // The row's label goes into the message, since the setup delegate says nothing readable
        // when a row fails.
        Assert.True(MathF.Abs(expected - e.Input.GetAxis(axis)) < 1e-5f, $"{why}: {e.Input.GetAxis(axis)}");
    }

    [Fact]
    public void A_block_hides_input_from_the_game_but_not_from_its_owner()
    {
        var (e, s) = NewEngine();
        var owner = new object();
        // The cursor is captured and W is down before the block, so the next step shows what the
        // block itself takes away.
        e.InputModule.WantsCursorCaptured = true;
        s.Keys.Add(Key.W);
        e.Step(Dt);
        Assert.True(e.InputModule.CursorCaptured);

        e.Input.Block(owner);
        s.Typed = "ab\u0008c";
        s.Delta = new Vec2(4, 4);
        s.Taps.Add(Key.Enter);
        e.Step(Dt);
        var input = e.Input;
        Assert.False(input.GetKey(Key.W));
        Assert.Equal(0f, input.GetAxis(InputState.MoveY));
        Assert.Equal("", input.TypedText);
        Assert.Equal(Vec2.Zero, input.PointerDelta);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(e.InputModule.CursorCaptured); // the cursor is free while typing
        // Unfiltered reads the same frame past the block, which is how the owner still gets its
        // keys and text.
        Assert.True(input.Unfiltered.GetKey(Key.W));
        Assert.True(input.Unfiltered.GetKeyDown(Key.Enter));
        Assert.Equal("abc", input.Unfiltered.TypedText); // control characters never arrive as text
        Assert.Equal(new Vec2(4, 4), input.Unfiltered.PointerDelta);

        // The block masks only what is read, and holds are still followed beneath it. That is why
        // W returns without a press here, while regained focus does give one.
        e.Input.Unblock(owner);
        e.Step(Dt);
        // Still held from before: it reads held, but not as a fresh press.
        Assert.True(e.Input.GetKey(Key.W));
        Assert.False(e.Input.GetKeyDown(Key.W));
    }
}
