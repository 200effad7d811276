/*
 * Checks how OptionsFile reads options and key bindings from TOML, what a damaged or unknown line
 * costs, and what a save writes back. Tests put raw text or bytes at FilePath, call Open to read
 * them, and look at the values in Options and at the complaints in _sink. Those that save usually
 * open the file again, as a fresh start of the game would. All the Open calls in one test log to
 * the same _sink, so complaints are counted before a second Open or cleared ahead of it.
 */
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Options;

public sealed class OptionsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-options-").FullName;
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cfg folder does not exist at first. Save creates it by itself, but a test that writes
    /// the file by hand must create it beforehand.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "cfg", "options.toml");

    private OptionsFile Open() => new(FilePath, new DebugLog(_sink));

    [Fact]
    public void Every_choice_survives_a_save_and_a_fresh_start_and_flags_for_the_run_are_not_saved()
    {
        var first = Open();
        // Opening reads only; the file must not appear until a save has something to write.
        Assert.False(File.Exists(FilePath));
        var o = first.Options;
        Assert.True(o.TrySet("field_of_view", "95", out _));
        Assert.True(o.TrySet("mouse_sensitivity", "1.35", out _));
        Assert.True(o.TrySet("invert_pad_y", "true", out _));
        Assert.True(o.TrySet("window_mode", "borderless", out _));
        Assert.True(o.TrySet("resolution", "1600x900", out _));
        // Set as "Jump" and read back below as "jump": the case of an action's name does not
        // matter.
        o.SetBinding("Jump", "J, Pad.South");
        // An override counts for this run only, so render_scale must read back as its default
        // after the save, not as 50.
        Assert.True(o.TryOverride("render_scale", "50", out _));
        Assert.True(first.Save());

        var again = Open().Options;
        // Goes through all options, not just those set above, so a save that disturbs an untouched
        // one is caught as well.
        foreach (var d in GameOptions.All)
            Assert.Equal(d.Key == "render_scale" ? d.Default : o.Saved(d.Key), again.Get(d.Key));
        Assert.Equal("95", again.Get("field_of_view"));
        Assert.Equal("1.35", again.Get("mouse_sensitivity"));
        Assert.Equal("J, Pad.South", again.Binding("jump"));
        Assert.Empty(_sink.Lines);
        string text = File.ReadAllText(FilePath);
        Assert.Contains("field_of_view = 95\n", text, StringComparison.Ordinal);
        Assert.Contains("window_mode = \"borderless\"\n", text, StringComparison.Ordinal);
        // No temporary file may be left beside the finished one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_run_that_changes_nothing_writes_nothing()
    {
        var file = Open();
        // True means that nothing failed, not that a file was written.
        Assert.True(file.Save());
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x41 }, "not UTF-8 text")]
    [InlineData(new byte[] { (byte)'f', (byte)'o', (byte)'v', (byte)'\n' }, "line 2: skipped")]
    [InlineData(new byte[] { (byte)'m', (byte)'a', (byte)'s', (byte)'t', (byte)'e', (byte)'r', (byte)'_', (byte)'v', (byte)'o', (byte)'l', (byte)'=' }, "line 2: skipped")]
    public void A_line_the_game_cannot_read_costs_that_line_alone_and_the_file_as_it_was_is_kept_at_the_next_save(byte[] bytes, string said)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        byte[] original = [.. Encoding.UTF8.GetBytes("field_of_view = 100\n"), .. bytes, .. Encoding.UTF8.GetBytes("\nvsync = false\n")];
        File.WriteAllBytes(FilePath, original);
        var file = Open();
        Assert.Equal("100", file.Options.Get("field_of_view"));
        Assert.Equal("false", file.Options.Get("vsync"));
        Assert.Single(_sink.Lines);
        Assert.Contains(said, _sink.Lines[0], StringComparison.Ordinal);
        // Reading alone makes no copy. The damaged file is set aside only when a save is about to
        // replace it.
        Assert.Null(file.DamagedCopy);

        Assert.True(file.Options.TrySet("brightness", "120", out _));
        Assert.True(file.Save());
        // Compared as bytes, because bytes that are not valid UTF-8 would not survive being
        // decoded to text and encoded again.
        Assert.Equal(original, File.ReadAllBytes(file.DamagedCopy!));
        var again = Open().Options;
        Assert.Equal(("100", "false", "120"), (again.Get("field_of_view"), again.Get("vsync"), again.Get("brightness")));
    }

    // Each row: the file's text, then the option (or bind.ACTION) and what it reads back as.
    [Theory]
    [InlineData("field_of_view = 95 # a comment", "field_of_view", "95")]
    [InlineData("crosshair_style = 'dot'", "crosshair_style", "dot")]
    [InlineData("\"field_of_view\" = 90", "field_of_view", "90")]
    [InlineData("'master_volume' = 40", "master_volume", "40")]
    [InlineData("mouse_sensitivity = 1.35", "mouse_sensitivity", "1.35")]
    [InlineData("mouse_sensitivity = 135e-2", "mouse_sensitivity", "1.35")]
    [InlineData("fps_cap = +60", "fps_cap", "60")]
    [InlineData("brightness = 1_10", "brightness", "110")]
    [InlineData("vsync = false", "vsync", "false")]
    [InlineData("resolution = \"1600x900\"   # kept small", "resolution", "1600x900")]
    [InlineData("window_mode = \"\"\"borderless\"\"\"", "window_mode", "borderless")]
    [InlineData("crosshair_colour = \"\"\"\\\n   green\"\"\"", "crosshair_colour", "green")]
    [InlineData("window_mode = \"bord\\u0065rless\"", "window_mode", "borderless")]
    [InlineData("\uFEFFfield_of_view = 80", "field_of_view", "80")]
    [InlineData("# options\r\nfield_of_view = 81\r\nvsync = false\r\n", "field_of_view", "81")]
    [InlineData("# options\rvsync = false\rfield_of_view = 82\r", "field_of_view", "82")]
    [InlineData("bindings.jump = \"J\"", "bind.jump", "J")]
    [InlineData("[bindings]\njump = \"J, Pad.South\" # two of them", "bind.jump", "J, Pad.South")]
    [InlineData("[ bindings ]\n\"Next Weapon\" = 'X'", "bind.next_weapon", "X")]
    [InlineData("[\"bindings\"]\nfire = \"Mouse.Right\"", "bind.fire", "Mouse.Right")]
    [InlineData("[bindings]\njump = \"J\"\n[video]\nx = 1", "bind.jump", "J")]
    public void Valid_toml_forms_read_back_as_written(string text, string key, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Written without a byte order mark, so the only case that has one is the row whose text
        // starts with it.
        File.WriteAllText(FilePath, text, new UTF8Encoding(false));
        var o = Open().Options;
        // key[5..] cuts off "bind.", so "bind.jump" asks for the binding "jump". The row with
        // "Next Weapon" is looked up as next_weapon, so names are matched in small letters with
        // underscores for spaces.
        Assert.Equal(expected, key.StartsWith("bind.", StringComparison.Ordinal) ? o.Binding(key[5..]) : o.Get(key));
        // The log need not be empty, since a row may hold a section the game does not know. Only
        // words that tell of a lost value are ruled out.
        Assert.DoesNotContain(_sink.Lines, l => l.Contains("skipped", StringComparison.Ordinal) || l.Contains("default", StringComparison.Ordinal));
    }

    /// <summary>
    /// Moves each option one step and returns the text a save would hold, without touching the
    /// disk. Values away from their defaults matter here: field_of_view goes from 70 to 71, so an
    /// option wrongly reset to its default can be told from one that was read.
    /// </summary>
    private static string EveryOptionChanged()
    {
        var o = new GameOptions();
        foreach (var d in GameOptions.All)
            o.Step(d.Key, 1, ["1024x576", "1600x900"]);
        o.SetBinding("jump", "J, Pad.South");
        o.SetBinding("fire", "Mouse.Right");
        return OptionsFile.Format(o);
    }

    // Damage to one option's line or value: every other option and binding is read as written.
    [Theory]
    [InlineData("field_of_view = 71", "field_of_view = abc", "field_of_view", "skipped")]
    [InlineData("field_of_view = 71", "field_of_view = \"abc\"", "field_of_view", "using the default 70")]
    [InlineData("field_of_view = 71", "field_of_view = [71]", "field_of_view", "single value")]
    [InlineData("field_of_view = 71", "field_of_view = 71 71", "field_of_view", "skipped")]
    [InlineData("vsync = false", "vsync = fals", "vsync", "skipped")]
    [InlineData("crouch_mode = \"hold\"", "crouch_mode = \"hold\\", "crouch_mode", "skipped")]
    [InlineData("window_mode = \"borderless\"", "window_mode = \"borderless", "window_mode", "skipped")]
    [InlineData("window_mode = \"borderless\"", "window_mode = \"sideways\"", "window_mode", "using the default windowed")]
    [InlineData("jump = \"J, Pad.South\"", "jump = 5", "bind.jump", "keeps its own keys")]
    [InlineData("jump = \"J, Pad.South\"", "jump = \"J, Pad.South", "bind.jump", "skipped")]
    [InlineData("[bindings]", "[bindings", "bind.jump", "skipped")]
    public void A_damaged_value_costs_that_value_alone_with_one_log_line_naming_it(string line, string damaged, string key, string said)
    {
        string good = EveryOptionChanged();
        // Guards the test data: if Format wrote this line differently, the Replace below would
        // change nothing and no damage would be tested.
        Assert.Contains(line + "\n", good, StringComparison.Ordinal);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, good.Replace(line + "\n", damaged + "\n", StringComparison.Ordinal));
        // The damaged text must be read before the good text overwrites it. The good text is read
        // with a log of its own, so _sink holds only complaints about the damage.
        var read = Open().Options;
        File.WriteAllText(FilePath, good);
        var want = new OptionsFile(FilePath, new DebugLog()).Options;
        foreach (var d in GameOptions.All)
        {
            // The damaged option is left out of the comparison; the log checks below cover it.
            if (d.Key != key)
                Assert.Equal(want.Get(d.Key), read.Get(d.Key));
        }
        if (key == "bind.jump" && damaged.StartsWith('['))
        {
            // Without its heading the bindings are unknown keys at the top: kept, not used.
            Assert.Null(read.Binding("jump"));
        }
        else
        {
            // The fire binding must survive damage to jump, including a string with no closing
            // quote, which must not swallow the lines after it.
            Assert.Equal(want.Binding("fire"), read.Binding("fire"));
            if (key != "bind.jump")
                Assert.Equal(want.Binding("jump"), read.Binding("jump"));
        }
        Assert.Contains(_sink.Lines, l => l.Contains(said, StringComparison.Ordinal));
        int lineNo = good.Split('\n').ToList().IndexOf(line) + 1;
        Assert.Contains(_sink.Lines, l => l.Contains($"line {lineNo}:", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_keys_and_sections_are_reported_once_and_kept_on_rewrite()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """
            field_of_view = 90
            shoe_size = 44 # mine
            'odd key' = { a = 1 }

            [bindings]
            jump = "J"

            [video]
            fov = 100
            gamma = 2.2

            [Bindings]
            jump = "K"

            [[mods]]
            name = "one"
            """);
        var file = Open();
        Assert.Equal("90", file.Options.Get("field_of_view"));
        // "K" stands under [Bindings] with a capital, which is an unknown section, so it must not
        // replace "J".
        Assert.Equal("J", file.Options.Binding("jump"));
        // Two unknown keys, shoe_size and 'odd key', and three unknown sections, [video],
        // [Bindings] and [[mods]]. The keys inside an unknown section add no lines of their own.
        Assert.Equal(5, _sink.Lines.Count);
        Assert.Contains(_sink.Lines, l => l.Contains("line 2", StringComparison.Ordinal) && l.Contains("'shoe_size'", StringComparison.Ordinal));
        Assert.Contains(_sink.Lines, l => l.Contains("line 8", StringComparison.Ordinal) && l.Contains("[video]", StringComparison.Ordinal));
        Assert.Contains(_sink.Lines, l => l.Contains("[Bindings]", StringComparison.Ordinal) && l.Contains("small letters", StringComparison.Ordinal));

        Assert.True(file.Options.TrySet("brightness", "120", out _));
        Assert.True(file.Save());
        // Unknown entries are not damage: the rewrite carries them over, so no copy of the old
        // file is needed.
        Assert.Null(file.DamagedCopy);
        string text = File.ReadAllText(FilePath);
        foreach (string kept in (string[])["shoe_size = 44 # mine", "'odd key' = { a = 1 }", "[video]\nfov = 100\ngamma = 2.2\n", "[Bindings]\njump = \"K\"\n", "[[mods]]\nname = \"one\"\n"])
            Assert.Contains(kept, text, StringComparison.Ordinal);
        // Cleared so that the second count stands alone. Five again means the rewrite neither lost
        // nor doubled an unknown entry.
        _sink.Lines.Clear();
        var again = Open();
        Assert.Equal(("90", "120", "J"), (again.Options.Get("field_of_view"), again.Options.Get("brightness"), again.Options.Binding("jump")));
        Assert.Equal(5, _sink.Lines.Count);
        Assert.DoesNotContain(_sink.Lines, l => l.Contains("skipped", StringComparison.Ordinal));
    }

    // What the game keeps of a file must never make the saved file something TOML refuses.
    [Theory]
    [InlineData("[[bindings]]\njump = \"K\"")]
    [InlineData("[field_of_view]\nx = 1")]
    [InlineData("bindings = 5")]
    [InlineData("field_of_view.x = 1")]
    [InlineData("[bindings.extra]\nx = 1")]
    [InlineData("[bindings]\njump = \"J\"\n[bindings]\nfire = \"K\"")]
    public void A_save_writes_toml_whatever_the_file_held(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The row comes after a good key on purpose. With [field_of_view], for one, the table
        // reuses that key's name, which TOML forbids, so copying it back as it stood would give a
        // file that does not parse.
        File.WriteAllText(FilePath, "field_of_view = 90\n" + text + "\n");
        var file = Open();
        Assert.Equal("90", file.Options.Get("field_of_view"));
        Assert.True(file.Options.TrySet("brightness", "120", out _));
        Assert.True(file.Save());
        // A separate parser is the judge here, because OptionsFile reads past errors and would not
        // show them. The last argument turns on validation, so repeated keys and tables count as
        // errors as well as bad syntax.
        var doc = Tomlyn.Parsing.SyntaxParser.Parse(File.ReadAllText(FilePath), "options.toml", true);
        Assert.False(doc.HasErrors, string.Join("; ", doc.Diagnostics) + "\n" + File.ReadAllText(FilePath));
        Assert.Equal(("90", "120"), (Open().Options.Get("field_of_view"), Open().Options.Get("brightness")));
    }

    [Fact]
    public void A_failed_save_is_told_once_for_the_player_and_the_file_keeps_its_old_value()
    {
        var files = new Ridgeline.Tests.Core.Store.CrashingFiles();
        string path = Path.GetFullPath(Path.Combine(_dir, "mem", "options.toml"));
        files.Put(path, Encoding.UTF8.GetBytes("field_of_view = 80\n"));
        var file = new OptionsFile(path, new DebugLog(_sink), files);
        var told = new List<string>();
        file.Problem += told.Add;
        // Set only after the file was opened, so that reading the old value of 80 succeeds and
        // just the saves fail.
        files.Fail = _ => new IOException("No space left on device", 28);
        Assert.True(file.Options.TrySet("field_of_view", "95", out _));
        Assert.False(file.Save());
        // A new value gives the second save something to write. It fails like the first, but
        // Problem must not be raised again for it.
        Assert.True(file.Options.TrySet("field_of_view", "96", out _));
        Assert.False(file.Save());
        Assert.Equal(["Options could not be saved: disk full"], told);
        Assert.Equal("field_of_view = 80\n", Encoding.UTF8.GetString(files.Bytes(path)!));
        Assert.Contains(_sink.Lines, l => l.Contains("disk full", StringComparison.Ordinal));

        files.Fail = null;
        // No option is set again before this save. The failed ones must have left the change
        // waiting, and the latest value, 96, is what gets written.
        Assert.True(file.Save());
        Assert.Contains("field_of_view = 96\n", Encoding.UTF8.GetString(files.Bytes(path)!), StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_keys_and_wrong_values_are_skipped_and_out_of_range_ones_clamped_each_with_a_log_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Six of these lines draw a complaint: 200 is clamped to 110, -3 to 0.05 and 100x100 to
        // 640x360, shoe_size is unknown, and "sideways" and maybe are wrong values that leave the
        // defaults. The comment, master_volume and the binding draw none.
        File.WriteAllText(FilePath, """
            # a comment
            field_of_view = 200
            mouse_sensitivity = -3
            shoe_size = 44
            window_mode = "sideways"
            vsync = maybe
            master_volume = 40
            resolution = "100x100"

            [bindings]
            fire = "Mouse.Right"
            """);
        var o = Open().Options;
        Assert.Equal("110", o.Get("field_of_view"));
        Assert.Equal("0.05", o.Get("mouse_sensitivity"));
        Assert.Equal("windowed", o.Get("window_mode"));
        Assert.Equal("true", o.Get("vsync"));
        Assert.Equal("40", o.Get("master_volume"));
        Assert.Equal("640x360", o.Get("resolution"));
        Assert.Equal("Mouse.Right", o.Binding("Fire"));
        Assert.Equal(6, _sink.Lines.Count);
        Assert.Contains(_sink.Lines, l => l.Contains("line 2", StringComparison.Ordinal) && l.Contains("using 110", StringComparison.Ordinal));
        Assert.Contains(_sink.Lines, l => l.Contains("unknown option 'shoe_size'", StringComparison.Ordinal));
        Assert.Contains(_sink.Lines, l => l.Contains("sideways", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows show the order of choice: a progress file puts the options beside it, otherwise
    /// XDG_CONFIG_HOME is used on Linux if it is an absolute path, and failing that the usual
    /// folder under home.
    /// </summary>
    [Theory]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", null, null, "/home/p/.config/ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", "/x/cfg", null, "/x/cfg/ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", "relative", null, "/home/p/.config/ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.MacOs, "/Users/p", null, null, "/Users/p/Library/Preferences/Ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", null, "/tmp/run/progress.txt", "/tmp/run/options.toml")]
    public void The_options_file_lives_in_the_system_s_config_place_or_beside_a_named_progress_file(SettingsPaths.Os os, string home, string? xdg, string? progress, string expected)
    {
        // Stands in for the environment, so the result does not depend on the machine running the
        // test. It returns null for the override variable, which is tried separately below.
        string? Env(string k) => k == "XDG_CONFIG_HOME" ? xdg : null;
        Assert.Equal(expected, SettingsPaths.OptionsFile(Env, os, home, progress));
        // The override is tried with the values of each row, so it must win over a progress file
        // and over the system's own place.
        Assert.Equal("/o/mine.toml", SettingsPaths.OptionsFile(k => k == SettingsPaths.OptionsOverrideVariable ? "/o/mine.toml" : null, os, home, progress));
    }
}
