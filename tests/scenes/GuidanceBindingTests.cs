/*
 * Plays the gameplay scene with simulated keys and checks that the guidance keys, and the tutorial
 * texts naming them, follow the player's bindings. Play starts a level with an optional rebinding
 * and returns while the opening briefing still holds the engine. HeldInput stands for the player's
 * hands: what is in its sets counts as down until it is removed, so Tap adds a key, runs frames
 * and takes it out again. Tests that need the game moving close the briefing first.
 */
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Scenes;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Scenes;

/// <summary>The level's guidance keys as the player binds them, in the gameplay scene.</summary>
[Collection(GameStatics.Name)]
public sealed class GuidanceBindingTests
{
    /// <summary>
    /// The binding is set before the scene loads, so the level starts with it; with action null the
    /// default keys stay. The three frames at the end let the scene's components wake, but leave
    /// the briefing open for the test to deal with.
    /// </summary>
    private static (HeadlessHost Host, HeldInput Held, GuidanceKeys Guide) Play(int level, string? action = null, string? keys = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("levelUnlock", level);
        var host = new HeadlessHost(new EngineOptions { Store = store, RethrowExceptions = true });
        if (action != null)
            host.Engine.PlayerOptions.SetBinding(action, keys);
        var held = HeldInput.On(host.Engine);
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        return (host, held, host.Engine.FindComponent<GuidanceKeys>()!);
    }

    /// <summary>
    /// The key is down for the given number of frames, then two more run with it up, so the next
    /// Tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost host, HeldInput held, Key key, int frames = 1)
    {
        held.Keys.Add(key);
        host.Run(frames);
        held.Keys.Remove(key);
        host.Run(2);
    }

    [Theory]
    [InlineData("briefing", 6, "B")]
    [InlineData("mission", 7, "M")]
    [InlineData("mini-map", 8, "N")]
    [InlineData("health", 5, "I")]
    public void The_tutorial_names_a_rebound_guidance_key_and_not_its_old_one(string action, int message, string old)
    {
        var (_, _, guide) = Play(1, action, "K");
        string text = guide.MessageText(message);
        Assert.Contains(" K", text, StringComparison.Ordinal);
        // Full stops become spaces first, so an old key at the end of a sentence, as in "press
        // B.", is found as " B " too, while a B inside a word is not.
        Assert.DoesNotContain($" {old} ", text.Replace(".", " ", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_rebound_briefing_key_opens_the_briefing_in_play_and_the_old_one_does_not()
    {
        var (host, held, guide) = Play(3, "briefing", "K");
        var panel = guide.briefingUi!.panelMission!;
        // The opening briefing closes with the new key as well.
        Assert.True(host.Engine.IsHeld);
        Tap(host, held, Key.K);
        Assert.False(host.Engine.IsHeld);
        Assert.False(panel.ActiveSelf);

        // The old key is tried while the panel is closed, where a leftover binding would open it;
        // the new key then shows that the panel could have been opened at that moment.
        Tap(host, held, Key.B);
        Assert.False(panel.ActiveSelf);
        Tap(host, held, Key.K);
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// One press must not do two things: the key is still down for several frames after it closed
    /// the panel, and reading it as held would open the panel again.
    /// </summary>
    [Fact]
    public void The_key_that_closed_the_opening_briefing_held_down_a_moment_does_not_open_it_again()
    {
        var (host, held, guide) = Play(3);
        Assert.True(host.Engine.IsHeld);
        Tap(host, held, Key.B, frames: 8); // a player's press lasts a few frames
        host.Run(10);
        Assert.False(host.Engine.IsHeld);
        Assert.False(guide.briefingUi!.panelMission!.ActiveSelf);
    }

    [Fact]
    public void A_key_rebound_while_its_message_is_on_screen_changes_the_message_at_once()
    {
        var (host, _, guide) = Play(1);
        host.Engine.FindComponent<MissionUI>()!.btnCloseBriefing(); // the opening briefing read
        host.Run(2);
        var label = guide.messageTexts[0];
        Assert.Contains("W A S D", label.text, StringComparison.Ordinal);
        // The binding changes after the text was written to the label, so the message has to be
        // built anew while it is showing; one frame is all it gets.
        host.Engine.PlayerOptions.SetBinding("move_forward", "Z");
        host.Run(1);
        Assert.Contains("Z A S D", label.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Records the first and last time each message was seen, frame by frame, while the input that
    /// would pass its step goes on without a break. A step that passed on input alone would leave
    /// its message up for far less than messageMinSeconds.
    /// </summary>
    [Fact]
    public void Each_tutorial_message_is_up_a_moment_before_its_step_passes_even_when_the_player_already_did_it()
    {
        var (host, held, guide) = Play(1);
        var e = host.Engine;
        e.FindComponent<MissionUI>()!.btnCloseBriefing();
        host.Run(2);
        var tutorial = guide.tutorial!;
        // The player stands by the jeep already, and keeps walking, aiming and firing the whole time.
        var motor = e.FindComponent<PlayerMotor>()!;
        motor.Pose.Position = guide.car!.Position + new Vec3(0f, 1.05f, -3f);
        held.Keys.Add(Key.W);
        held.Mouse.Add(MouseButton.Right);
        var firstShown = new float[Tutorial.StepCount];
        var lastShown = new float[Tutorial.StepCount];
        // -1 marks a message not seen yet, as 0 could be a real time.
        Array.Fill(firstShown, -1f);
        bool fire = false;
        // Gives up after 1200 frames, 20 s, so a tutorial that is stuck fails at the count below
        // and does not hang.
        for (int frame = 0; frame < 60 * 20 && tutorial.Count < 5; frame++)
        {
            // Fire goes down and up, as presses do; the view turns a little every frame.
            fire = !fire;
            if (fire)
                held.Mouse.Add(MouseButton.Left);
            else
                held.Mouse.Remove(MouseButton.Left);
            held.PointerDelta = new Vec2(3f, 0f);
            // Set again every frame because the held W key would otherwise walk the player away
            // from the jeep.
            motor.Pose.Position = guide.car!.Position + new Vec3(0f, 1.05f, -3f);
            host.Step();
            // FindIndex gives -1 while no message is up, and those frames are left out of the
            // record.
            int shown = Array.FindIndex(tutorial.tutorials, m => m.ActiveSelf);
            if (shown >= 0)
            {
                if (firstShown[shown] < 0f)
                    firstShown[shown] = e.Time.Now;
                lastShown[shown] = e.Time.Now;
            }
        }
        Assert.True(tutorial.Count >= 5, $"the tutorial stopped at step {tutorial.Count}");
        for (int i = 0; i < 5; i++)
        {
            Assert.True(firstShown[i] >= 0f, $"message {i + 1} never showed");
            // The 0.05 s, three frames, allows for sampling once a frame: a message seen in n
            // frames measures only n - 1 frame lengths from first to last.
            Assert.True(lastShown[i] - firstShown[i] >= guide.messageMinSeconds - 0.05f,
                $"message {i + 1} was up {lastShown[i] - firstShown[i]:0.00} s");
        }
    }
}
