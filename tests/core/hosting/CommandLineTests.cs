/*
 * Feeds argument arrays to CommandLine.Parse and checks the result it hands back, without starting
 * a game. A refused line must have Ok false, null Options and an Error that says why; an accepted
 * one carries a LaunchOptions whose values the tests read. The refusal table pins the wording, so
 * rewording a message in the parser means changing its row here. The other tests cover limits,
 * defaults, flags that win over others, and the usage text.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// In each row the first string is a piece of the expected message and the rest become args. A
    /// token starting with two dashes is not swallowed as a value, so "--width --height 600" lacks
    /// a width, while "-800" is taken as a value and fails on range. Numbers too large for an int,
    /// such as 12345678901, must also get the range message and not "needs a whole number".
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'level2'", "level2")]
    [InlineData("--width needs a value", "--width")]
    [InlineData("--width needs a value", "--width", "--height", "600")]
    [InlineData("--log needs a value", "--frames", "3", "--log")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--width needs a whole number, not 'wide'", "--width", "wide")]
    [InlineData("--width needs a whole number, not '-'", "--width", "-")]
    [InlineData("--width needs a whole number, not '1e3'", "--width", "1e3")]
    [InlineData("--height needs a whole number, not '+600'", "--height", "+600")]
    [InlineData("--width is a window width in pixels from 640 to 7680, not -800", "--width", "-800")]
    [InlineData("--height is a window height in pixels from 360 to 4320, not 0", "--height", "0")]
    [InlineData("--width is a window width in pixels from 640 to 7680, not 1", "--width", "1")]
    [InlineData("--height is a window height in pixels from 360 to 4320, not 16384", "--height", "16384")]
    [InlineData("--width is a window width in pixels from 640 to 7680, not 99999", "--width=99999")]
    [InlineData("--frames is a frame count from 1", "--frames", "0")]
    [InlineData("--frames needs a whole number, not '2.5'", "--frames", "2.5")]
    [InlineData("--level is a level number from 1 to 8, not 0", "--level", "0")]
    [InlineData("--seed is a seed from -2147483648 to 2147483647, not 12345678901", "--seed", "12345678901")]
    [InlineData("--frames is a frame count from 1 to 2147483647, not 99999999999", "--frames", "99999999999")]
    [InlineData("--mute takes no value", "--mute=yes")]
    [InlineData("contradict", "--windowed", "--fullscreen")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--width needs a window; it cannot be used with --headless", "--width", "800", "--headless")]
    [InlineData("--fullscreen needs a window", "--headless", "--fullscreen")]
    [InlineData("--windowed needs a window", "--windowed", "--headless")]
    [InlineData("ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("--level is a level number from 1 to 8, not 9999", "--level", "9999")]
    [InlineData("--msaa takes 0, 2, 4 or 8 anti-aliasing samples, not 3", "--msaa", "3")]
    [InlineData("--level is given twice ('3' and '5'); give it once", "--level", "3", "--level", "5")]
    [InlineData("--level is given twice ('3' and '3')", "--level=3", "--level", "3")]
    [InlineData("--scene is given twice", "--scene", "MainMenu", "--scene=GamePlay")]
    [InlineData("--seed is given twice", "--seed", "1", "--frames", "9", "--seed", "2")]
    [InlineData("--log is given twice", "--log", "-", "--log", "a.txt")]
    [InlineData("--settings is given twice", "--settings", "a.txt", "--settings", "b.txt")]
    [InlineData("--msaa needs a whole number, not 'on'", "--msaa", "on")]
    [InlineData("--msaa is a number of anti-aliasing samples from 0 to 8, not 16", "--msaa=16")]
    [InlineData("--render-scale is a render scale in percent from 50 to 100, not 40", "--render-scale", "40")]
    [InlineData("--soldiers is a soldier count from 0 to", "--soldiers", "-1")]
    [InlineData("--msaa needs a window; it cannot be used with --headless", "--msaa", "4", "--headless")]
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        // The level count is passed in, so the "from 1 to 8" in the --level rows comes from this
        // argument and does not shift when levels are added.
        var result = CommandLine.Parse(args, levelCount: 8);
        Assert.False(result.Ok);
        // No half-filled options come back, even when good flags came before the bad one, as in
        // "--seed 1 --frames 9 --seed 2".
        Assert.Null(result.Options);
        // A substring match lets a row give only the part that matters, such as "contradict", but
        // letter case must agree.
        Assert.Contains(reason, result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ends of each range are inclusive: 640 and 7680 wide, 360 and 4320 high. The refusal
    /// rows cover values outside them.
    /// </summary>
    [Theory]
    [InlineData("640", "360")]
    [InlineData("7680", "4320")]
    public void The_window_size_limits_are_accepted(string width, string height)
    {
        var result = CommandLine.Parse(["--width", width, "--height", height]);
        // The parser's own error is the assertion message, so a failure shows why the line was
        // refused.
        Assert.True(result.Ok, result.Error);
        Assert.Equal((int.Parse(width, System.Globalization.CultureInfo.InvariantCulture), int.Parse(height, System.Globalization.CultureInfo.InvariantCulture)), (result.Options!.Width, result.Options.Height));
    }

    [Fact]
    public void Every_flag_is_read()
    {
        // Mixes "--width 1600" with "--height=900" to cover both ways of giving a value. "-42" and
        // "-" must be read as values despite the dash, and ".PNG" shows that the .png ending is
        // checked without regard to case. --windowed and --headless are left out because they
        // conflict with flags used here.
        var result = CommandLine.Parse([
            "--fullscreen", "--width", "1600", "--height=900", "--mute", "--settings", "/tmp/p.txt", "--scene", "GamePlay",
            "--level", "3", "--seed", "-42", "--log", "-", "--frames", "300", "--screenshot", "out/shot.PNG", "--script", "s.txt",
        ]);
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        Assert.Equal(WindowMode.Fullscreen, o.WindowMode);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.True(o.Mute);
        Assert.Equal("/tmp/p.txt", o.SettingsPath);
        Assert.Equal("GamePlay", o.Scene);
        Assert.Equal(3, o.Level);
        Assert.Equal(-42, o.Seed);
        Assert.Equal("-", o.LogTarget);
        Assert.Equal(300, o.Frames);
        Assert.Equal("out/shot.PNG", o.ScreenshotPath);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.False(o.Headless);
    }

    [Fact]
    public void No_flags_give_the_defaults_and_help_wins_over_everything_else()
    {
        var o = CommandLine.Parse([]).Options!;
        // Compares two separate instances, so it relies on LaunchOptions having value equality.
        // The next line pins the defaults themselves, which this one would let drift.
        Assert.Equal(new LaunchOptions(), o);
        Assert.Equal((1280, 720, WindowMode.Windowed), (o.Width, o.Height, o.WindowMode));

        // Without --help this line would be refused twice over: --windowed contradicts
        // --fullscreen, and both need a window that --headless rules out. The clashing flags stand
        // on both sides of --help, so its position does not matter.
        var help = CommandLine.Parse(["--headless", "--help", "--windowed", "--fullscreen"]);
        Assert.True(help.Ok);
        Assert.True(help.Options!.Help);
        Assert.True(CommandLine.Parse(["-h"]).Options!.Help);
        // --version does not excuse an unknown option, so this result is expected to be refused
        // below.
        var version = CommandLine.Parse(["--version", "--bogus"]);
        Assert.True(CommandLine.Parse(["--version"]).Options!.Version);
        Assert.False(version.Ok);
        // Like --mute, --version is a plain switch and refuses an attached value.
        Assert.False(CommandLine.Parse(["--version=1"]).Ok);
        // The list is kept by hand, so a new flag is checked against the usage text only once it
        // is added here or to the similar list in the next test.
        foreach (var flag in new[] { "--windowed", "--fullscreen", "--width", "--height", "--mute", "--settings", "--scene", "--level", "--seed", "--log", "--frames", "--screenshot", "--headless", "--script", "--help", "--version" })
            Assert.Contains(flag, CommandLine.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are the accepted sample counts. 3 lies inside 0 to 8 and is still refused in the table
    /// above, so the range alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void Anti_aliasing_render_scale_and_soldiers_are_read(int samples)
    {
        var o = CommandLine.Parse(["--msaa", samples.ToString(System.Globalization.CultureInfo.InvariantCulture), "--render-scale=75", "--soldiers", "200"]).Options!;
        Assert.Equal((samples, 75, 200), (o.Msaa, o.RenderScale, o.Soldiers));
        // Null means the flag was not given, which differs from an explicit 0, read as 0 in the
        // first row.
        Assert.Null(CommandLine.Parse([]).Options!.Msaa); // left to the graphics driver
        foreach (var flag in new[] { "--msaa", "--render-scale", "--soldiers" })
            Assert.Contains(flag, CommandLine.Usage, StringComparison.Ordinal);
    }
}
