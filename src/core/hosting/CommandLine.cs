/*
 * Turns an argument list into either a filled LaunchOptions or one error message, without opening
 * any of the files it names. Parse walks the arguments once, classifying each by the Switches and
 * Valued sets and storing it in a switch statement, with Number checking the numeric values. Rules
 * that involve several flags wait until the walk is over, so the order of flags does not matter to
 * them. The first problem found ends the parse through Fail, and later ones are not reported.
 * There is no shared mutable state, so each call stands alone.
 */
using System.Globalization;

namespace Ridgeline.Core;

/// <summary>
/// Reads the executable's flags. Anything it does not understand — an unknown flag, a missing
/// or malformed value, two flags that contradict each other — refuses the whole command line,
/// so the game never starts half-configured. Values may follow as the next argument or after
/// '=' (--width=1600).
/// </summary>
public static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    /// <summary>
    /// These limits feed the range checks in Parse, but the Usage text spells the same numbers out
    /// by hand, so a change here needs the matching change there.
    /// </summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;
    /// <summary>
    /// Also the default for Parse's levelCount, so a caller that passes no count gets --level
    /// checked against 1 to 9999 only.
    /// </summary>
    public const int MaxLevel = 9999;
    public const int MaxSoldiers = 1000;

    public const string Usage = """
        Usage: Ridgeline.Desktop [options]

          --windowed           play in a window (the default)
          --fullscreen         play full screen
          --width N            window width in pixels, 640 to 7680 (default 1280)
          --height N           window height in pixels, 360 to 4320 (default 720)
          --mute               no sound
          --settings PATH      the progress file (default: the platform's data folder)
          --options PATH       the options file (default: beside --settings when given,
                               else the platform's config folder; RIDGELINE_OPTIONS too)
          --scene NAME         start in this scene instead of the first
          --level N            the level to play, written to the progress file at start
          --seed N             seed for random numbers, to repeat a run exactly
          --log FILE|-         write the debug log to FILE, or to standard output with -
                               (default: ridgeline.log in the platform's state folder, or
                               beside --settings when given; the last three runs are kept)
          --frames N           stop after N frames
          --screenshot FILE    save the last frame as a PNG picture
          --headless           no window and no sound: fixed-step frames as fast as possible
          --script FILE        play a script of timed input and console commands
          --msaa 0|2|4|8       anti-aliasing samples (default: off on software OpenGL, else 4)
          --render-scale N     draw the 3D view at N % (50 to 100) of the window, scaled up
          --soldiers N         animated soldiers in view in the Benchmark scene (default 0)
          --bot                the autopilot plays the level (--level N) and reports how it went;
                               the exit code is 0 when the level is complete, 1 otherwise
          --pad                with --bot: the bot plays with a gamepad only (sticks, triggers,
                               buttons), never the keyboard or the mouse
          --from-menu          with --bot: start at the main menu and go through the level
                               selection, the briefing and the results as a player does, back
                               to the level selection; progress of the run is not saved
          --record FILE        record the run (every frame's input and checks of the state) as a replay
          --replay FILE        play a replay back, checking it frame for frame; exit 0 when it
                               matches to its end, 1 at the first difference
          --version            print the game's version and exit
          --help               show this text
        """;

    /// <summary>
    /// Membership here only makes a flag acceptable; its effect comes from the matching case in
    /// Parse. A name added here without a case would be accepted and do nothing. Matching is
    /// ordinal, so --Mute is unknown.
    /// </summary>
    private static readonly HashSet<string> Switches = new(StringComparer.Ordinal)
    {
        "--windowed", "--fullscreen", "--mute", "--headless", "--help", "--version", "--bot", "--pad", "--from-menu",
    };

    /// <summary>
    /// Flags that must have a value. As with Switches, each needs its own case in Parse, or its
    /// value would be read and then dropped.
    /// </summary>
    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal)
    {
        "--width", "--height", "--settings", "--options", "--scene", "--level", "--seed", "--log", "--frames", "--screenshot", "--script",
        "--record", "--replay",
        "--msaa", "--render-scale", "--soldiers",
    };

    /// <summary>Reads the flags; <paramref name="levelCount"/> is how many levels the game has, for --level.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, int levelCount = MaxLevel)
    {
        var o = new LaunchOptions();
        bool windowed = false, fullscreen = false;
        // The first flag seen that makes sense only with a window, kept by name so that the clash
        // with --headless can be reported with it after the loop.
        string? windowFlag = null;
        // Holds valued flags only, to catch repeats. A switch given twice sets the same thing
        // again and is let through.
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "-?")
                arg = "--help";
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only, so --log=a=b gives the value "a=b". The position must
            // be past 2 for a name to stand between the dashes and the sign: "--=x" stays whole
            // and is refused as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (flag is "--windowed" or "--fullscreen" or "--width" or "--height" or "--screenshot" or "--msaa" or "--render-scale")
                windowFlag ??= flag;
            if (Switches.Contains(flag))
            {
                // Tests for null rather than empty, so "--mute=" is refused just like "--mute=1".
                if (inline != null)
                    return Fail($"{flag} takes no value");
                switch (flag)
                {
                    case "--windowed": windowed = true; break;
                    case "--fullscreen": fullscreen = true; break;
                    case "--mute": o = o with { Mute = true }; break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--help": o = o with { Help = true }; break;
                    case "--version": o = o with { Version = true }; break;
                    case "--bot": o = o with { Bot = true }; break;
                    case "--pad": o = o with { Pad = true }; break;
                    case "--from-menu": o = o with { FromMenu = true }; break;
                }
                continue;
            }
            if (!Valued.Contains(flag))
            {
                return flag.StartsWith('-')
                    ? Fail($"unknown option '{flag}'")
                    : Fail($"unexpected argument '{arg}'");
            }

            // An inline value is taken as it is, so a value that itself starts with two dashes can
            // be given only after '='. In the separate form a single dash is let through, which is
            // what allows "--seed -5".
            string? value = inline;
            if (value == null)
            {
                // A following flag is not a value; '-' alone is (standard output for --log).
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    return Fail($"{flag} needs a value");
                // Advances the loop's own index, so the value is not read again as a flag.
                value = args[++i];
            }
            // Catches "--width=" and values of blanks only, from either form.
            if (value.Length == 0 || value.Trim().Length == 0)
                return Fail($"{flag} needs a value");
            // Which of two would count is a guess either way: say so rather than take the last.
            if (!given.TryAdd(flag, value))
                return Fail($"{flag} is given twice ('{given[flag]}' and '{value}'); give it once");

            // Set by the cases below and tested once after the switch. Number returns 0 on failure
            // and that 0 is stored in o, but it never gets out, because Fail discards o.
            string? error = null;
            switch (flag)
            {
                case "--width":
                    o = o with { Width = Number(flag, value, MinWidth, MaxWidth, "a window width in pixels", ref error), WidthGiven = true };
                    break;
                case "--height":
                    o = o with { Height = Number(flag, value, MinHeight, MaxHeight, "a window height in pixels", ref error), HeightGiven = true };
                    break;
                case "--level":
                    o = o with { Level = Number(flag, value, 1, levelCount, "a level number", ref error) };
                    break;
                case "--frames":
                    o = o with { Frames = Number(flag, value, 1, int.MaxValue, "a frame count", ref error) };
                    break;
                case "--seed":
                    o = o with { Seed = Number(flag, value, int.MinValue, int.MaxValue, "a seed", ref error) };
                    break;
                case "--settings": o = o with { SettingsPath = value }; break;
                case "--options": o = o with { OptionsPath = value }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--log": o = o with { LogTarget = value }; break;
                case "--screenshot": o = o with { ScreenshotPath = value }; break;
                case "--script": o = o with { ScriptPath = value }; break;
                case "--record": o = o with { RecordPath = value }; break;
                case "--replay": o = o with { ReplayPath = value }; break;
                case "--msaa":
                    // Two steps: the range 0 to 8 first, then the permitted counts. 3 passes the
                    // first and is left to IsValidSamples. The null test keeps Number's message
                    // from being overwritten when the value was not a number at all.
                    int samples = Number(flag, value, 0, 8, "a number of anti-aliasing samples", ref error);
                    if (error == null && !RenderOptions.IsValidSamples(samples))
                        error = $"--msaa takes 0, 2, 4 or 8 anti-aliasing samples, not {value}";
                    o = o with { Msaa = samples };
                    break;
                case "--render-scale":
                    o = o with { RenderScale = Number(flag, value, RenderOptions.MinRenderScale, RenderOptions.MaxRenderScale, "a render scale in percent", ref error) };
                    break;
                case "--soldiers":
                    o = o with { Soldiers = Number(flag, value, 0, MaxSoldiers, "a soldier count", ref error) };
                    break;
            }
            if (error != null)
                return Fail(error);
        }

        // Comes before the combination rules, so --help together with --windowed and --fullscreen
        // still gives help. Errors found inside the loop win over it: --help with an unknown
        // option fails.
        if (o.Help || o.Version)
            return new CommandLineResult(o, null);
        if (windowed && fullscreen)
            return Fail("--windowed and --fullscreen contradict each other; pick one");
        // When both flags are given without --bot, the message names --pad.
        if ((o.Pad || o.FromMenu) && !o.Bot)
            return Fail($"{(o.Pad ? "--pad" : "--from-menu")} tells the bot how to play; use it with --bot");
        // A replay brings its own start, seed and input.
        if (o.ReplayPath != null && (o.Bot || o.ScriptPath != null || o.Scene != null || o.Level != null || o.Seed != null || o.RecordPath != null))
            return Fail("--replay plays a recorded run as it was; it cannot be used with --bot, --script, --scene, --level, --seed or --record");
        if (o.Headless && windowFlag != null)
            return Fail($"{windowFlag} needs a window; it cannot be used with --headless");
        // Case is ignored, so shot.PNG passes.
        if (o.ScreenshotPath != null && !o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Fail($"--screenshot saves a PNG picture; give a file name ending in .png, not '{o.ScreenshotPath}'");
        // With neither flag the mode is Windowed, and WindowModeGiven stays false so that a reader
        // can tell this default from an explicit --windowed.
        return new CommandLineResult(o with { WindowMode = fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed, WindowModeGiven = windowed || fullscreen }, null);
    }

    /// <summary>
    /// Returns the number, or 0 with error set; since 0 can also be a valid value, callers must
    /// test error and not the result. Both bounds are inclusive. Malformed text and an out-of-range
    /// number get different messages.
    /// </summary>
    private static int Number(string flag, string value, int min, int max, string what, ref string? error)
    {
        // Plain decimal digits only (a sign where negatives make sense): "1e3", "0x10", "12px" and "+5" are refused.
        bool negative = value.StartsWith('-');
        // The sign is cut off only for the digit test; the parse below uses the whole value, so
        // int.MinValue can be read. A lone "-" leaves no digits and is refused.
        string digits = negative ? value[1..] : value;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
        {
            error = $"{flag} needs a whole number, not '{value}'; it is {what} from {min} to {max}";
            return 0;
        }
        // The sign test comes first because "-0" would otherwise parse to 0 and pass a range
        // starting at 0. Digits too many for an int, such as 99999999999, make TryParse fail and
        // get the range message.
        if ((negative && min >= 0) || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            error = $"{flag} is {what} from {min} to {max}, not {value}";
            return 0;
        }
        return n;
    }

    /// <summary>
    /// Null options mark a refusal; the successful returns carry options and a null message, so
    /// exactly one of the two is set.
    /// </summary>
    private static CommandLineResult Fail(string message) => new(null, message);
}
