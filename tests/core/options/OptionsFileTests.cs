/*
 * Checks how options are saved to and loaded from a TOML file, and where that file lives. Open
 * builds a new OptionsFile on the same path, so a second call stands for a fresh start of the
 * game. Log lines from each Open gather in one shared sink, and the tests count them to show that
 * bad input is reported and good input is silent.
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
    /// The cfg directory does not exist at first. Save has to create it, and tests that write the
    /// file by hand create it themselves.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "cfg", "options.toml");

    private OptionsFile Open() => new(FilePath, new DebugLog(_sink));

    [Fact]
    public void Every_choice_survives_a_save_and_a_fresh_start_and_flags_for_the_run_are_not_saved()
    {
        var first = Open();
        // Opening must not create the file; a missing one simply means defaults.
        Assert.False(File.Exists(FilePath));
        var o = first.Options;
        Assert.True(o.TrySet("field_of_view", "95", out _));
        Assert.True(o.TrySet("mouse_sensitivity", "1.35", out _));
        Assert.True(o.TrySet("invert_pad_y", "true", out _));
        Assert.True(o.TrySet("window_mode", "borderless", out _));
        Assert.True(o.TrySet("resolution", "1600x900", out _));
        // Set as "Jump" and read back below as "jump": action names ignore case.
        o.SetBinding("Jump", "J, Pad.South");
        // An override holds for this run only, so after reopening render_scale must be back at its
        // default, while the TrySet values return.
        Assert.True(o.TryOverride("render_scale", "50", out _));
        Assert.True(first.Save());

        var again = Open().Options;
        foreach (var d in GameOptions.All)
            Assert.Equal(d.Key == "render_scale" ? d.Default : o.Saved(d.Key), again.Get(d.Key));
        Assert.Equal("95", again.Get("field_of_view"));
        Assert.Equal("1.35", again.Get("mouse_sensitivity"));
        Assert.Equal("J, Pad.South", again.Binding("jump"));
        Assert.Empty(_sink.Lines);
        string text = File.ReadAllText(FilePath);
        // Numbers are written bare and words in quotes.
        Assert.Contains("field_of_view = 95\n", text, StringComparison.Ordinal);
        Assert.Contains("window_mode = \"borderless\"\n", text, StringComparison.Ordinal);
        // No temporary file may be left beside the options file after a save.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_run_that_changes_nothing_writes_nothing()
    {
        var file = Open();
        // Save reports success even though there was nothing to write.
        Assert.True(file.Save());
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x41 })]
    [InlineData(new byte[] { (byte)'f', (byte)'o', (byte)'v', (byte)'\n' })]
    [InlineData(new byte[] { (byte)'[', (byte)'x', (byte)']', (byte)'\n' })]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_the_defaults_are_used(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // A valid line comes before the bad bytes. Its 100 must not survive: one damaged part
        // rejects the whole file, so the default 70 is expected.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetBytes("field_of_view = 100\n"), .. bytes]);
        var file = Open();
        Assert.Equal("70", file.Options.Get("field_of_view"));
        Assert.Single(_sink.Lines);
        Assert.Contains("damaged", _sink.Lines[0], StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath));
        Assert.NotNull(file.DamagedCopy);
        // The valid first line is 20 bytes long with its newline, so the copy must hold everything
        // that was in the file.
        Assert.Equal(bytes.Length + 20, File.ReadAllBytes(file.DamagedCopy!).Length);
    }

    [Fact]
    public void Unknown_keys_and_wrong_values_are_skipped_and_out_of_range_ones_clamped_each_with_a_log_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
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
        // Out-of-range numbers go to the nearest limit, as 200 to 110 and -3 to 0.05, while values
        // that cannot be read, such as "sideways" and maybe, leave the default.
        Assert.Equal("110", o.Get("field_of_view"));
        Assert.Equal("0.05", o.Get("mouse_sensitivity"));
        Assert.Equal("windowed", o.Get("window_mode"));
        Assert.Equal("true", o.Get("vsync"));
        Assert.Equal("40", o.Get("master_volume"));
        Assert.Equal("640x360", o.Get("resolution"));
        Assert.Equal("Mouse.Right", o.Binding("Fire"));
        // Six of the eight settings above [bindings] are faulty except vsync's neighbour
        // master_volume, which like the fire binding loads without a line.
        Assert.Equal(6, _sink.Lines.Count);
        Assert.Contains(_sink.Lines, l => l.Contains("line 2", StringComparison.Ordinal) && l.Contains("using 110", StringComparison.Ordinal));
        Assert.Contains(_sink.Lines, l => l.Contains("unknown option 'shoe_size'", StringComparison.Ordinal));
        Assert.Contains(_sink.Lines, l => l.Contains("sideways", StringComparison.Ordinal));
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is ignored in favour of .config under the home directory, and a
    /// named progress file moves the options into its own directory.
    /// </summary>
    [Theory]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", null, null, "/home/p/.config/ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", "/x/cfg", null, "/x/cfg/ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", "relative", null, "/home/p/.config/ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.MacOs, "/Users/p", null, null, "/Users/p/Library/Preferences/Ridgeline/options.toml")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", null, "/tmp/run/progress.txt", "/tmp/run/options.toml")]
    public void The_options_file_lives_in_the_system_s_config_place_or_beside_a_named_progress_file(SettingsPaths.Os os, string home, string? xdg, string? progress, string expected)
    {
        string? Env(string k) => k == "XDG_CONFIG_HOME" ? xdg : null;
        Assert.Equal(expected, SettingsPaths.OptionsFile(Env, os, home, progress));
        // The override variable is tried with each row's other inputs, so it must win even over a
        // named progress file.
        Assert.Equal("/o/mine.toml", SettingsPaths.OptionsFile(k => k == SettingsPaths.OptionsOverrideVariable ? "/o/mine.toml" : null, os, home, progress));
    }
}
