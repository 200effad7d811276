/*
 * Sets player options on a KitWorld, runs frames and reads the outcome from PlayerInput, the motor
 * or the camera, which covers the path from option to play. Devices are faked through w.Held: what
 * is put there stays until the test takes it out, and w.Run(n) advances n frames. The rebinding
 * tests build an action list with KeyBindings.FromOptions, change it with Assign and write it back
 * with Store. FileBindingTests needs no world: it fills GameOptions directly or through
 * OptionsFile and reads the complaints from a MemoryLogSink.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class OptionsInPlayTests
{
    [Theory]
    [InlineData("invert_mouse_y", -1f, 1f)]
    [InlineData("invert_pad_y", 1f, -1f)]
    [InlineData(null, 1f, 1f)]
    public void Invert_y_turns_round_the_one_device_it_names(string? option, float mouseSign, float padSign)
    {
        var w = new KitWorld();
        // The null row leaves the options alone and gives the baseline: up is negative on both
        // devices, and both turn into a positive lookY.
        if (option != null)
            Assert.True(w.Engine.PlayerOptions.TrySet(option, "true", out _));
        var input = w.Kit.Input;

        w.Held.PointerDelta = new Vec2(0f, -20f); // the mouse pushed away: look up
        w.Run(1);
        Assert.Equal(mouseSign, MathF.Sign(input.lookY));
        // The delta would otherwise last into the next frame, and the sign would no longer come
        // from the stick alone.
        w.Held.PointerDelta = Vec2.Zero;

        w.Held.Axes[GamepadAxis.RightY] = -1f; // the stick pushed up
        w.Run(1);
        Assert.Equal(padSign, MathF.Sign(input.lookY));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stick_held_hard_over_turns_faster_after_a_moment_unless_acceleration_is_off(bool acceleration)
    {
        var w = new KitWorld();
        Assert.True(w.Engine.PlayerOptions.TrySet("pad_turn_acceleration", acceleration ? "true" : "false", out _));
        var input = w.Kit.Input;

        w.Held.Axes[GamepadAxis.RightX] = 1f;
        w.Run(1);
        float first = input.lookX;
        // The ramp gets sixty more frames at full deflection, so the ratio below compares its end
        // with its very first frame.
        w.Run(60);
        float held = input.lookX;
        Assert.True(first > 0f);
        if (acceleration)
            Assert.InRange(held / first, 2f, 2.3f);
        else
            Assert.Equal(first, held, 4);

        // Easing off starts the ramp again: fine aim stays at the base speed.
        w.Held.Axes[GamepadAxis.RightX] = 0.6f;
        // One frame at 0.6 is enough to reset the ramp: the next frame at full deflection has to
        // match the first one to four decimals.
        w.Run(1);
        w.Held.Axes[GamepadAxis.RightX] = 1f;
        w.Run(1);
        Assert.Equal(first, input.lookX, 4);
    }

    [Fact]
    public void Sensitivity_and_field_of_view_apply_in_play_at_once()
    {
        var w = new KitWorld();
        // The delta stays in place for both runs, so the two lookX readings differ only by the
        // sensitivity. Expecting 2 to double the result relies on the default being 1.
        w.Held.PointerDelta = new Vec2(10f, 0f);
        w.Run(1);
        float before = w.Kit.Input.lookX;
        Assert.True(w.Engine.PlayerOptions.TrySet("mouse_sensitivity", "2", out _));
        Assert.True(w.Engine.PlayerOptions.TrySet("field_of_view", "100", out _));
        w.Run(1);
        Assert.Equal(before * 2f, w.Kit.Input.lookX, 3);
        Assert.Equal(100f, w.Kit.Camera.fieldOfView, 1);
    }

    [Fact]
    public void Hidden_controls_are_not_drawn_or_pressed_yet_a_withdrawn_one_still_silences_its_keys()
    {
        var w = new KitWorld();
        var layer = w.Kit.HudCanvas.GetComponentInChildren<Ridgeline.Packages.TouchControlLayer>()!;
        // Hidden means the layer is not shown and the button's Panel is disabled; withdrawn,
        // further down, means the button's object is set inactive. Only the second may silence the
        // matching key or mouse button.
        Assert.False(layer.shown);
        Assert.False(w.Engine.Find("btnJump")!.GetComponent<Panel>()!.Enabled);

        // Hidden is not withdrawn: the jump key still jumps.
        w.Held.Keys.Add(Key.Space);
        w.Run(1);
        Assert.True(w.Kit.Input.jumpPress);
        w.Held.Keys.Clear();
        w.Run(1);

        // Withdrawn while hidden: the fire button takes the mouse trigger with it.
        w.Kit.BtnWeapon.SetActive(false);
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(2);
        Assert.False(w.Kit.Input.fireHold || w.Kit.Input.firePress);

        // Showing the layer enables the jump panel at once, before a frame has run. The left
        // button is still held and the fire button still inactive, so the last check shows that
        // showing the controls does not bring a withdrawn one back.
        Assert.True(w.Engine.PlayerOptions.TrySet("touch_controls", "true", out _));
        Assert.True(layer.shown);
        Assert.True(w.Engine.Find("btnJump")!.GetComponent<Panel>()!.Enabled);
        w.Run(1);
        Assert.False(w.Kit.Input.fireHold);
    }

    [Fact]
    public void A_key_already_used_is_found_and_swapped_and_play_follows_the_new_keys()
    {
        var w = new KitWorld();
        var options = w.Engine.PlayerOptions;
        var actions = KeyBindings.FromOptions(options);
        var jump = actions.Single(a => a.name == "Jump");
        var grenade = actions.Single(a => a.name == "Grenade");

        // Conflict returns the action in the list that already has the input. Assign then swaps:
        // jump takes G and grenade receives jump's Space. Asked again, Conflict gives null,
        // because an action does not clash with itself.
        Assert.Same(grenade, KeyBindings.Conflict(actions, jump, BoundInput.Of(Key.G)));
        KeyBindings.Assign(actions, jump, BoundInput.Of(Key.G));
        Assert.Equal([Key.G], jump.keys);
        Assert.Equal([Key.Space], grenade.keys);
        Assert.Null(KeyBindings.Conflict(actions, jump, BoundInput.Of(Key.G)));
        Assert.True(KeyBindings.IsReserved(BoundInput.Of(Key.Escape)));

        // The stored text holds the whole binding, so changing only the key gives "G, Pad.South"
        // with the pad button kept. Fire was not changed and gets no entry, hence the null.
        KeyBindings.Store(actions, options);
        Assert.Equal("G, Pad.South", options.Binding("Jump"));
        Assert.Null(options.Binding("Fire"));
        Assert.Equal("G", w.Kit.Input.KeyNameFor("Jump"));
        Assert.Equal("G", KeyBindings.KeyNameFor(options, "Jump")); // for the menus' texts, with no player

        w.Held.Keys.Add(Key.G);
        w.Run(1);
        Assert.True(w.Kit.Input.jumpPress);
        Assert.False(w.Kit.Input.grenadePress);

        // Resetting the options reaches the live input straight away: the name is Space again with
        // no frame in between.
        options.ResetBindings();
        Assert.Equal("Space", w.Kit.Input.KeyNameFor("Jump"));
    }

    [Fact]
    public void A_new_player_has_no_key_button_or_pad_button_that_drives_two_actions()
    {
        // Fresh options hold no bindings, so this list is made of the defaults. Looking for two
        // known actions first shows that the empty result below does not come from a list that
        // lacks them.
        var actions = KeyBindings.FromOptions(new GameOptions());
        Assert.Contains(actions, a => a.name == "Health");
        Assert.Contains(actions, a => a.name == "Weapon 6");
        var shared = KeyBindings.Shared(actions).Select(s => s.Input.Name);
        Assert.Empty(shared);
    }

    /// <summary>
    /// The digits are split between Alpha6, which an action may use, and Alpha7, which it may not.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Backquote, true)]
    [InlineData(Key.Tab, true)]
    [InlineData(Key.F11, true)]
    [InlineData(Key.Alpha7, true)] // the time-scale keys
    [InlineData(Key.Alpha0, true)]
    [InlineData(Key.Alpha6, false)]
    [InlineData(Key.K, false)]
    public void Keys_the_game_keeps_for_itself_are_refused_to_every_action(Key key, bool reserved) =>
        Assert.Equal(reserved, KeyBindings.IsReserved(BoundInput.Of(key)));

    [Fact]
    public void A_rebound_weapon_slot_answers_its_new_key_and_no_longer_its_digit()
    {
        var w = new KitWorld();
        // Slot names count from 1 and selectWeapon from 0, so weapon_2 answers with 1. A value of
        // -1 means that no slot was chosen in that frame.
        w.Engine.PlayerOptions.SetBinding("weapon_2", "K");
        w.Held.Keys.Add(Key.Alpha2);
        w.Run(1);
        Assert.Equal(-1, w.Kit.Input.selectWeapon);
        w.Held.Keys.Clear();
        w.Run(1);
        w.Held.Keys.Add(Key.K);
        w.Run(1);
        Assert.Equal(1, w.Kit.Input.selectWeapon);
    }

    // Each step holds the action ('1') or lets it go ('0'; '.' also stops walking) for a few
    // frames, and then the state ('1' on) is what the player sees: crouched, aiming, sprinting.
    // 'j' jumps and 'r' sprints while still holding the action.
    [Theory]
    [InlineData("crouch_mode", "toggle", "crouch", "1100110", "1111000")]
    [InlineData("crouch_mode", "hold", "crouch", "1110010", "1110010")]
    [InlineData("crouch_mode", "hold", "crouch", "11r10", "11000")] // stood up by a sprint, it stays up until pressed again
    [InlineData("crouch_mode", "hold", "crouch", "11j10", "11000")] // and by a jump
    [InlineData("aim_mode", "hold", "aim", "1110010", "1110010")]
    [InlineData("aim_mode", "toggle", "aim", "1100110", "1111000")]
    [InlineData("sprint_mode", "hold", "sprint", "1110010", "1110010")]
    [InlineData("sprint_mode", "toggle", "sprint", "1100110", "1111000")]
    [InlineData("sprint_mode", "toggle", "sprint", "100.00", "111000")] // a toggled sprint ends with the run
    public void Hold_and_toggle_modes_follow_the_presses(string option, string mode, string action, string presses, string expected)
    {
        var w = new KitWorld();
        Assert.True(w.Engine.PlayerOptions.TrySet(option, mode, out _));
        var input = w.Kit.Input;
        var motor = w.Kit.Motor;
        // Crouching is read from the motor's stance, the other two from the input's hold flags. In
        // toggle mode those flags stay true after the button is let go, so they tell the state and
        // not the press.
        bool On() => action switch
        {
            "crouch" => motor.stance == PlayerStance.Crouched,
            "aim" => input.aimHold,
            _ => input.sprintHold,
        };
        void Press(bool down)
        {
            switch (action)
            {
                // The guarded case has to come before the plain one for the same action: the plain
                // case then runs only on release.
                case "crouch" when down: w.Held.Keys.Add(Key.C); break;
                case "crouch": w.Held.Keys.Remove(Key.C); break;
                case "aim" when down: w.Held.Mouse.Add(MouseButton.Right); break;
                case "aim": w.Held.Mouse.Remove(MouseButton.Right); break;
                case "sprint" when down: w.Held.Keys.Add(Key.LeftShift); break;
                default: w.Held.Keys.Remove(Key.LeftShift); break;
            }
        }

        // Sprinting needs movement, so W is held from the start, and taking it away is what '.'
        // tests.
        if (action == "sprint")
            w.Held.Keys.Add(Key.W);
        var seen = new System.Text.StringBuilder();
        // Take "1100110" in toggle mode. The first press switches the state on, holding it changes
        // nothing and letting go leaves it on, which gives 1111. The press at the fifth step
        // switches it off, and the last two steps stay off: 1111000.
        foreach (char step in presses)
        {
            Press(step is '1' or 'j' or 'r');
            if (step == '.')
                w.Held.Keys.Remove(Key.W);
            if (step == 'j')
                w.Held.Keys.Add(Key.Space);
            if (step == 'r')
            {
                w.Held.Keys.Add(Key.W);
                w.Held.Keys.Add(Key.LeftShift);
            }
            w.Run(4);
            // The extra keys go before On() is read, but no frame runs in between, so the
            // character added still describes the four frames just played.
            w.Held.Keys.Remove(Key.Space);
            if (step == 'r')
            {
                w.Held.Keys.Remove(Key.W);
                w.Held.Keys.Remove(Key.LeftShift);
            }
            seen.Append(On() ? '1' : '0');
        }
        Assert.Equal(expected, seen.ToString());
    }
}

/// <summary>
/// Covers bindings that come from the options file, where a reserved input can be written by hand
/// and has to be refused on reading.
/// </summary>
public class FileBindingTests
{
    // Each row: the binding as the file has it; the keys the action gets (empty: its own); what the log says.
    [Theory]
    [InlineData("F3", "", "F3 (kept for the debug view)")]
    [InlineData("J, F11", "J", "F11 (kept for full screen)")]
    [InlineData("Tab, Backquote", "", "the console")]
    [InlineData("Pad.Start, Pad.South", "Pad.South", "Start")]
    [InlineData("Alpha7", "", "the time scale")]
    [InlineData("J, Pad.South", "J, Pad.South", null)]
    public void Reserved_inputs_in_a_file_binding_are_refused_with_one_log_line(string text, string gets, string? said)
    {
        var sink = new MemoryLogSink();
        var log = new DebugLog(sink);
        var options = new GameOptions();
        options.SetBinding("jump", text);
        var own = PlayerInput.DefaultBinding("jump")!;
        // The list is built three times from the same options and log, yet one line is expected at
        // the end: a refusal is not repeated at each read.
        for (int i = 0; i < 3; i++)
        {
            var jump = KeyBindings.FromOptions(options, log).Single(b => b.name == own.name);
            // Refused inputs are dropped one by one, so "J, F11" leaves J. When nothing is left,
            // as with "F3", the action falls back to its default binding.
            Assert.Equal(gets.Length == 0 ? own.Text : gets, jump.Text);
        }
        if (said == null)
        {
            Assert.Empty(sink.Lines);
            return;
        }
        // "Tab, Backquote" has two refused inputs and still gives a single line.
        Assert.Single(sink.Lines);
        Assert.Contains(said, sink.Lines[0], StringComparison.Ordinal);
        Assert.Contains("'jump'", sink.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_binding_in_the_file_is_logged_and_leaves_the_action_without_keys()
    {
        var sink = new MemoryLogSink();
        var options = new GameOptions();
        OptionsFile.Read("[bindings]\njump = \"\"\nfire = \"Mouse.Right\"\n"u8.ToArray(), options, new DebugLog(sink));
        var line = Assert.Single(sink.Lines);
        Assert.Contains("line 2", line, StringComparison.Ordinal);
        Assert.Contains("'jump' is empty", line, StringComparison.Ordinal);
        var jump = KeyBindings.FromOptions(options).Single(b => b.name == PlayerInput.DefaultBinding("jump")!.name);
        // An empty text is kept as a wish for no keys, unlike a binding whose inputs were all
        // refused, which gets the defaults back.
        Assert.Equal("", jump.Text);
    }
}
