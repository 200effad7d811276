/*
 * Drives the developer console in two ways: by simulated keys and typed text over engine frames,
 * and by passing command lines straight to Execute, which returns the answer lines. Fixture gives
 * each test its own engine, with a fake input source, settings held in memory and a log that can
 * be read back. Commands act on that engine, so tests can compare the answer with the engine's
 * state. Commands and their answers are logged, and log lines in turn appear in the scrollback.
 */
using Ridgeline.Core;
using Ridgeline.Tests.Core.Input;

namespace Ridgeline.Tests.Core.Console;

public class DevConsoleTests
{
    private const float Dt = 1f / 60f;

    private sealed class Fixture
    {
        public MemoryLogSink Log { get; } = new();
        public Engine Engine { get; }
        public FakeInputSource Keys { get; } = new();
        public DevConsole Console => Engine.Console;

        public Fixture()
        {
            Engine = new Engine(new EngineOptions { Log = new DebugLog(Log), Store = new MemorySettingsStore() });
            Engine.InputModule.AddSource(Keys);
            // Reading the property before any frame makes sure the console is there for the first
            // key and the first log line, even if it is made on first use.
            _ = Engine.Console;
        }

        public void Frame() => Engine.Step(Dt);

        /// <summary>Presses and lets go of a key over two frames, as fingers do.</summary>
        public void Press(Key key)
        {
            // The frame without the key matters: a press is noticed when the key goes down, so
            // pressing the same key twice needs a release seen in between.
            Keys.Keys.Add(key);
            Frame();
            Keys.Keys.Remove(key);
            Frame();
        }

        public void Type(string text)
        {
            Keys.Typed = text;
            Frame();
        }
    }

    [Fact]
    public void The_backquote_opens_it_and_then_the_game_reads_nothing_until_it_closes()
    {
        var f = new Fixture();
        var seen = new List<string>();
        f.Engine.CreateObject("player").AddComponent<Probe>().Seen = seen;

        f.Keys.Keys.Add(Key.Backquote);
        f.Keys.Typed = "`";
        f.Frame();
        Assert.True(f.Console.IsOpen);
        Assert.True(f.Engine.Input.IsBlocked);
        Assert.Equal("", f.Console.Editor.Text); // the toggle's own character is not typed
        f.Keys.Keys.Remove(Key.Backquote);

        // W stays held until after the console closes. The game then sees it through GetKey, but
        // must not get a GetKeyDown for a press that began in the console, or Probe would record
        // it.
        f.Keys.Keys.Add(Key.W);
        f.Type("wasd");
        Assert.Equal("wasd", f.Console.Editor.Text);

        f.Keys.Keys.Add(Key.Escape);
        f.Frame();
        Assert.False(f.Console.IsOpen);
        f.Keys.Keys.Remove(Key.Escape);
        f.Frame();
        Assert.True(f.Engine.Input.GetKey(Key.W)); // the game has the keyboard back
        // Neither the keys typed into the console nor the Escape that closed it reached the game.
        Assert.Empty(seen);

        f.Press(Key.Backquote);
        Assert.True(f.Console.IsOpen);
        f.Press(Key.Backquote);
        Assert.False(f.Console.IsOpen);
    }

    /// <summary>
    /// Plays the part of game code: it notes key presses and typed text that get through
    /// Engine.Input on each update, so an empty list shows that the console kept them back.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Seen = [];

        protected override void OnUpdate()
        {
            var input = Engine.Input;
            if (input.GetKeyDown(Key.Escape))
                Seen.Add("Escape");
            if (input.GetKeyDown(Key.W))
                Seen.Add("W");
            if (input.TypedText.Length > 0)
                Seen.Add(input.TypedText);
        }
    }

    [Fact]
    public void The_edit_line_edits_runs_on_enter_and_walks_the_history()
    {
        var f = new Fixture();
        f.Console.Open();
        f.Type("timescale 0.25");
        f.Press(Key.Enter);
        Assert.Equal(0.25f, f.Engine.Time.TimeScale);
        Assert.Equal("", f.Console.Editor.Text);

        f.Type("store");
        f.Press(Key.Enter);
        f.Type("store");
        f.Press(Key.Enter); // the same line twice is one history entry
        Assert.Equal(["timescale 0.25", "store"], f.Console.Editor.History);

        f.Type("half typed");
        f.Press(Key.Up);
        Assert.Equal("store", f.Console.Editor.Text);
        f.Press(Key.Up);
        Assert.Equal("timescale 0.25", f.Console.Editor.Text);
        f.Press(Key.Up); // the oldest stays
        Assert.Equal("timescale 0.25", f.Console.Editor.Text);
        f.Press(Key.Down);
        f.Press(Key.Down);
        Assert.Equal("half typed", f.Console.Editor.Text); // the draft comes back

        // Delete at the start gives 'alf typed'; two steps right and Backspace remove the 'l',
        // leaving the caret at 1; typing X there gives 'aXf typed' with the caret at 2.
        f.Press(Key.Home);
        f.Press(Key.Delete);
        f.Press(Key.Right);
        f.Press(Key.Right);
        f.Press(Key.Backspace);
        f.Type("X");
        Assert.Equal("aXf typed", f.Console.Editor.Text);
        Assert.Equal(2, f.Console.Editor.Caret);
        f.Press(Key.End);
        f.Type("!");
        Assert.Equal("aXf typed!", f.Console.Editor.Text);
        Assert.Equal(10, f.Console.Editor.Caret);

        // Held, Backspace repeats after a pause, also with the game frozen.
        f.Engine.Time.TimeScale = 0f;
        f.Keys.Keys.Add(Key.Backspace);
        // Twenty frames are a third of a second, within the pause, so only '!' goes. The 40 after
        // them, two thirds of a second, must be enough to remove the nine characters left.
        for (int i = 0; i < 20; i++)
            f.Frame();
        Assert.Equal("aXf typed", f.Console.Editor.Text); // one, then the pause before repeating
        for (int i = 0; i < 40; i++)
            f.Frame();
        Assert.Equal("", f.Console.Editor.Text);
    }

    [Fact]
    public void Tab_completes_a_command_name()
    {
        var f = new Fixture();
        f.Console.Open();
        f.Type("tim");
        f.Press(Key.Tab);
        Assert.Equal("timescale ", f.Console.Editor.Text);
        // With this command added, 's' fits scene, stats and store, which share nothing beyond
        // that letter. The text therefore stays and the matches are printed; a single match, as
        // with 'tim', is filled in with a space after it.
        f.Console.Register("stats", "stats", "", _ => { });
        f.Console.Editor.Replace("s");
        f.Press(Key.Tab);
        Assert.Equal("s", f.Console.Editor.Text);
        Assert.Equal("scene  stats  store", f.Console.Scrollback[^1]);
    }

    /// <summary>
    /// Each line must give exactly one answer line. An unknown name is echoed as typed and without
    /// its arguments, as 'XYZZY 1 2' shows.
    /// </summary>
    [Theory]
    [InlineData("xyzzy", "Unknown command 'xyzzy'; 'help' lists the commands")]
    [InlineData("XYZZY 1 2", "Unknown command 'XYZZY'; 'help' lists the commands")]
    [InlineData("help nothing", "Unknown command 'nothing'; 'help' lists the commands")]
    [InlineData("help timescale", "timescale X - Sets the game time scale (0 freezes the game, 1 is normal); with no value, shows it.")]
    [InlineData("find", "Usage: find NAME...")]
    public void Single_line_answers(string line, string answer)
    {
        var f = new Fixture();
        Assert.Equal([answer], f.Console.Execute(line));
        // Run and answer are in the debug log too, for headless runs and bug reports.
        Assert.Equal([$"> {line}", answer], f.Log.Lines);
    }

    /// <summary>
    /// Command names match in any letter case, and a bare command only reports the scale. Refused
    /// input, such as NaN, a comma as decimal mark or a value outside 0 to 100, leaves the scale at
    /// 1. A line break in the expected answer separates two answer lines.
    /// </summary>
    [Theory]
    [InlineData("timescale 0.5", 0.5f, "timescale 0.5")]
    [InlineData("timescale 0", 0f, "timescale 0")]
    [InlineData("TimeScale 3", 3f, "timescale 3")]
    [InlineData("timescale", 1f, "timescale 1")]
    [InlineData("timescale -1", 1f, "'-1' is not a time scale; give a number from 0 to 100, such as 0.5")]
    [InlineData("timescale fast", 1f, "'fast' is not a time scale; give a number from 0 to 100, such as 0.5")]
    [InlineData("timescale NaN", 1f, "'NaN' is not a time scale; give a number from 0 to 100, such as 0.5")]
    [InlineData("timescale 1e9", 1f, "'1e9' is not a time scale; give a number from 0 to 100, such as 0.5")]
    [InlineData("timescale 0,5", 1f, "'0,5' is not a time scale; give a number from 0 to 100, such as 0.5")]
    [InlineData("timescale 1 2", 1f, "timescale takes one argument; '2' is left over\nUsage: timescale X")]
    public void Timescale_sets_the_clock_or_says_why_not(string line, float scale, string answer)
    {
        var f = new Fixture();
        Assert.Equal(answer.Split('\n'), f.Console.Execute(line));
        Assert.Equal(scale, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Store_prints_keys_and_values_in_key_order()
    {
        var f = new Fixture();
        Assert.Equal(["The store is empty"], f.Console.Execute("store"));
        // Level goes in before Coins, so the sorted answer cannot come from insertion order.
        f.Engine.Store.SetInt("Level", 3);
        f.Engine.Store.SetInt("Coins", -20);
        f.Engine.Store.SetInt("Level2Unlocked", 1);
        Assert.Equal(["Coins = -20", "Level = 3", "Level2Unlocked = 1"], f.Console.Execute("store"));
    }

    [Fact]
    public void Find_prints_activity_position_and_components_of_active_and_inactive_objects()
    {
        var f = new Fixture();
        var rig = f.Engine.CreateObject("Rig");
        var cam = f.Engine.CreateObject("Main Camera", rig.Pose);
        cam.Pose.Position = new Vec3(1, 2.5f, -3);
        cam.Pose.Rotation = Quat.Euler(10f, 16f, 0f);
        cam.AddComponent<AudioListener>();
        cam.AddComponent<SoundEmitter>().Enabled = false;
        cam.Tag = "MainCamera";

        // The words after find are joined into one name, so a name with a space works with or
        // without quotes. The emitter's (off) comes from its own Enabled flag, not from the
        // object's activity.
        Assert.Equal(
            ["Rig/Main Camera: active, position (1, 2.5, -3), rotation (10, 16, 0), tag MainCamera, layer 0", "  components: AudioListener, SoundEmitter (off)"],
            f.Console.Execute("find Main Camera"));
        Assert.Equal("Rig/Main Camera: active, position (1, 2.5, -3), rotation (10, 16, 0), tag MainCamera, layer 0", f.Console.Execute("find \"Main Camera\"")[0]);

        // Turning off the parent alone makes the camera inactive, and the answer says so. The
        // first match is described in full and the other one is only counted.
        rig.SetActive(false);
        f.Engine.CreateObject("Main Camera").SetActive(false);
        Assert.Equal(
            ["Rig/Main Camera: inactive (a parent is off), position (1, 2.5, -3), rotation (10, 16, 0), tag MainCamera, layer 0", "  components: AudioListener, SoundEmitter (off)", "  and 1 more named 'Main Camera'"],
            f.Console.Execute("find Main Camera"));

        Assert.Equal(["No object named 'Nobody'"], f.Console.Execute("find Nobody"));
    }

    [Fact]
    public void Scene_switches_at_the_end_of_the_frame_and_an_unknown_one_gets_the_engines_answer()
    {
        var f = new Fixture();
        f.Engine.RegisterScene("MainMenu", e => e.CreateObject("Menu"));
        f.Engine.RegisterScene("GamePlay", e => e.CreateObject("Player"));
        f.Engine.LoadSceneNow("MainMenu");

        Assert.Equal(["In 'MainMenu'. Scenes: GamePlay, MainMenu"], f.Console.Execute("scene"));
        Assert.Equal(["Scene 'Nowhere' is not in the scene list; staying in 'MainMenu'"], f.Console.Execute("scene Nowhere"));
        // The command only requests the switch: SceneName still gives the old scene until the next
        // step has run.
        Assert.Equal(["Switching to 'GamePlay'"], f.Console.Execute("scene GamePlay"));
        Assert.Equal("MainMenu", f.Engine.SceneName);
        f.Frame();
        Assert.Equal("GamePlay", f.Engine.SceneName);
        Assert.NotNull(f.Engine.Find("Player"));
    }

    [Fact]
    public void Game_code_registers_commands_and_a_failing_one_is_answered_not_thrown()
    {
        var f = new Fixture();
        bool god = false;
        f.Engine.Console.Register("god", "god [on|off]", "Makes the player take no damage.", c =>
        {
            // Arguments are counted without the command name, so a bare 'god' has a count of 0 and
            // flips the flag; an argument other than 'on' turns it off.
            god = c.Count == 0 ? !god : c[0] == "on";
            c.Print(god ? "god mode on" : "god mode off");
        });
        f.Engine.Console.Register("give", "give ITEM COUNT", "", c =>
        {
            // 'give ammo' has one argument, so the count test throws before index 1 is read.
            // Execute turns the exception into an answer with the command name, exception type and
            // message.
            if (c.Count < 2 || !c.TryGetInt(1, out int n))
                throw new FormatException("give takes an item and a count");
            c.Print($"{c[0]} x{n}");
        });
        // Command lines are split at spaces, so a name containing one is refused when registered.
        Assert.Throws<ArgumentException>(() => f.Console.Register("two words", "", "", _ => { }));

        Assert.Equal(["god mode on"], f.Console.Execute("god"));
        Assert.Equal(["god mode off"], f.Console.Execute("GOD off"));
        Assert.Equal(["rocket launcher x2"], f.Console.Execute("give \"rocket launcher\" 2"));
        Assert.Equal(["give failed: FormatException: give takes an item and a count"], f.Console.Execute("give ammo"));
        Assert.Contains("give failed: FormatException: give takes an item and a count", f.Log.Lines);
        Assert.Contains(f.Console.Execute("help"), l => l.StartsWith("god [on|off] - ", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_is_requested_once_and_the_scrollback_shows_the_log_within_its_bound()
    {
        var f = new Fixture();
        int raised = 0;
        f.Console.Quitting += () => raised++;
        f.Console.Execute("quit");
        f.Console.Execute("quit");
        Assert.True(f.Engine.QuitRequested); // what the hosts watch
        Assert.Equal(1, raised);

        f.Engine.Log.Write("Level Complete");
        Assert.Equal("Level Complete", f.Console.Scrollback[^1]);
        // Writes 50 lines more than the scrollback holds. Numbering starts at 0, so the last is
        // the limit plus 49, and the oldest lines must have been dropped.
        for (int i = 0; i < DevConsole.ScrollbackLimit + 50; i++)
            f.Engine.Log.Write($"line {i}");
        Assert.Equal(DevConsole.ScrollbackLimit, f.Console.Scrollback.Count);
        Assert.Equal($"line {DevConsole.ScrollbackLimit + 49}", f.Console.Scrollback[^1]);
        // Running a command logs its own '> clear' line, and log lines reach the scrollback, so
        // clear has to leave that one out as well.
        f.Console.Execute("clear");
        Assert.Empty(f.Console.Scrollback);
    }
}
