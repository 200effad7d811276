/*
 * Pins down the script language by example: which lines are accepted, what action each becomes,
 * and the exact words of each refusal. Two tables feed the theories, one row per test case, and
 * the facts below them cover what a single line can't show: order, several errors at once, and
 * files. Refusals come as a ScriptParseException, whose Errors hold a name, line number and
 * message, and whose own Message joins them into text. The file tests write to uniquely named
 * temporary paths and clean up in a finally block.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Scripting;

public class ScriptParseTests
{
    /// <summary>
    /// What the last two columns mean depends on the kind, as the switch in Good_lines reads them.
    /// A stick row names the stick's X axis and puts both deflections and the seconds in the last
    /// column, so "stick left 0 -1 2" is "LeftX" and "(0, -1) 2". A trigger has its pull in X and 0
    /// in Y.
    /// </summary>
    public static TheoryData<string, double, ScriptActionKind, string, string> GoodLines => new()
    {
        // line, time, kind, the key or argument, more (hold seconds or motion)
        { "0 key Space", 0, ScriptActionKind.Key, "Space", "" },
        { "1.5 key a", 1.5, ScriptActionKind.Key, "A", "" },
        { "2 KEY 7", 2, ScriptActionKind.Key, "Alpha7", "" },
        { "2 key 0", 2, ScriptActionKind.Key, "Alpha0", "" },
        { "3 key f12", 3, ScriptActionKind.Key, "F12", "" },
        { "3 key ESC", 3, ScriptActionKind.Key, "Escape", "" },
        { "3 key backquote", 3, ScriptActionKind.Key, "Backquote", "" },
        { "3 key Enter", 3, ScriptActionKind.Key, "Enter", "" },
        { "3 key tab", 3, ScriptActionKind.Key, "Tab", "" },
        { "3 key up", 3, ScriptActionKind.Key, "Up", "" },
        { "3 key Ctrl", 3, ScriptActionKind.Key, "LeftControl", "" },
        { "3 key keypad5", 3, ScriptActionKind.Key, "Keypad5", "" },
        { "4 key mouseleft", 4, ScriptActionKind.Key, "MouseLeft", "" },
        { "  4.25   hold   W   2  ", 4.25, ScriptActionKind.Hold, "W", "2" },
        { "5 hold Shift 0", 5, ScriptActionKind.Hold, "LeftShift", "0" },
        { "5 hold MouseRight 0.5 # aim", 5, ScriptActionKind.Hold, "MouseRight", "0.5" },
        { "6 click Play", 6, ScriptActionKind.Click, "Play", "" },
        { "6 click Select Level # the caption", 6, ScriptActionKind.Click, "Select Level", "" },
        { "6 click \"Main Menu\"", 6, ScriptActionKind.Click, "Main Menu", "" },
        { "6 click Level#2", 6, ScriptActionKind.Click, "Level#2", "" },
        { "7 mouse 40 -10", 7, ScriptActionKind.Mouse, "", "(40, -10)" },
        { "7 mouse -0.5 1e2", 7, ScriptActionKind.Mouse, "", "(-0.5, 100)" },
        { "8 cmd timescale 0.5", 8, ScriptActionKind.Command, "timescale 0.5", "" },
        { "8 cmd find Main Camera  # who", 8, ScriptActionKind.Command, "find Main Camera", "" },
        { "1e1 cmd quit", 10, ScriptActionKind.Command, "quit", "" },
        { "9 key PadA", 9, ScriptActionKind.Key, "PadSouth", "" },
        { "9 key padrb", 9, ScriptActionKind.Key, "PadRightShoulder", "" },
        { "9 key PadUp", 9, ScriptActionKind.Key, "PadDPadUp", "" },
        { "9 key PadDPadLeft", 9, ScriptActionKind.Key, "PadDPadLeft", "" },
        { "9 hold PadStart 0.5", 9, ScriptActionKind.Hold, "PadStart", "0.5" },
        { "10 stick left 0 -1 2", 10, ScriptActionKind.Stick, "LeftX", "(0, -1) 2" },
        { "10 STICK Right -0.25 1 0", 10, ScriptActionKind.Stick, "RightX", "(-0.25, 1) 0" },
        { "11 trigger right 1 0.5", 11, ScriptActionKind.Trigger, "RightTrigger", "(1, 0) 0.5" },
        { "11 trigger left 0.3 3 # aim", 11, ScriptActionKind.Trigger, "LeftTrigger", "(0.3, 0) 3" },
        { "12 pad disconnect", 12, ScriptActionKind.Pad, "False", "" },
        { "12 pad Connect", 12, ScriptActionKind.Pad, "True", "" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines(string line, double time, ScriptActionKind kind, string what, string more)
    {
        // Parse must give exactly one action, so a row can't hold a comment alone or two lines.
        var a = Assert.Single(Script.Parse(line).Actions);
        Assert.Equal(time, a.Time);
        Assert.Equal(kind, a.Kind);
        // Lines count from 1.
        Assert.Equal(1, a.Line);
        switch (kind)
        {
            case ScriptActionKind.Key:
                // The key is compared by its enum name, not by the word typed: "7" becomes Alpha7,
                // "ESC" becomes Escape and "PadA" becomes PadSouth, whatever the case of the
                // letters.
                Assert.Equal(what, a.Input.ToString());
                break;
            case ScriptActionKind.Hold:
                Assert.Equal(what, a.Input.ToString());
                // Read in the invariant culture, so that 0.5 means the same on a machine that
                // writes decimals with a comma. The same digits parse to the same double, so an
                // exact comparison works.
                Assert.Equal(double.Parse(more, System.Globalization.CultureInfo.InvariantCulture), a.Seconds);
                break;
            case ScriptActionKind.Mouse:
                // Compared as text, which shows that "1e2" was read as the number 100.
                Assert.Equal(more, a.Motion.ToString());
                break;
            case ScriptActionKind.Stick:
            case ScriptActionKind.Trigger:
                Assert.Equal(what, a.Axis.ToString());
                // The invariant culture keeps the seconds as "0.5" on a machine that would write
                // "0,5".
                Assert.Equal(more, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{a.Motion} {a.Seconds}"));
                break;
            case ScriptActionKind.Pad:
                Assert.Equal(what, a.Connect.ToString());
                break;
            default:
                // Clicks and commands end here. The argument keeps its inner spaces but loses
                // enclosing quotes and a trailing comment. A # starts a comment after a space, not
                // inside a word: "Select Level # the caption" gives "Select Level", while
                // "Level#2" stays whole.
                Assert.Equal(what, a.Argument);
                break;
        }
    }

    public static TheoryData<string, int, string> BadLines => new()
    {
        { "soon key A", 1, "'soon' is not a time in seconds" },
        { "NaN key A", 1, "'NaN' is not a time in seconds" },
        { "1,5 key A", 1, "'1,5' is not a time in seconds" },
        { "-1 key A", 1, "time -1 is before the start of the run" },
        { "# fine\n\n3", 3, "an action is missing after the time" },
        { "1 key A\n2 jump", 2, "unknown action 'jump'; the actions are key, hold, click, mouse, stick, trigger, pad and cmd" },
        { "1 key", 1, "key needs a key name, such as 'key Space'" },
        { "1 key Hyper", 1, "unknown key 'Hyper'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft, PadA" },
        { "1 key F13", 1, "unknown key 'F13'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft, PadA" },
        { "1 key A B", 1, "key takes one key name; 'B' is left over" },
        { "1 hold W", 1, "hold needs a key name and seconds, such as 'hold W 2'" },
        { "1 hold W long", 1, "'long' is not a number of seconds (0 or more)" },
        { "1 hold W -2", 1, "'-2' is not a number of seconds (0 or more)" },
        { "1 hold None 2", 1, "unknown key 'None'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft, PadA" },
        { "1 hold W 2 3", 1, "hold takes a key name and seconds; '3' is left over" },
        { "1 click", 1, "click needs the button's object name or caption, such as 'click Play'" },
        { "1 click # nothing", 1, "click needs the button's object name or caption, such as 'click Play'" },
        { "1 mouse 10", 1, "mouse needs a motion right and down in pixels, such as 'mouse 40 -10'" },
        { "1 mouse left up", 1, "'left up' is not a motion in pixels" },
        { "1 mouse 1 2 3", 1, "mouse takes two numbers; '3' is left over" },
        { "1 cmd", 1, "cmd needs a console command, such as 'cmd timescale 0.5'" },
        { "86401 key A", 1, "time 86401 is more than a day (86400 s) into the run" },
        { "1e308 key A", 1, "time 1e308 is more than a day (86400 s) into the run" },
        { "1 hold W 1e308", 1, "hold for 1e308 s is more than a day (86400 s)" },
        { "1 mouse 1e300 0", 1, "mouse 1e300 0 is more than 100000 pixels" },
        { "1 key \u001b[2J\u0007", 1, @"unknown key '\x1B[2J\x07'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft, PadA" },
        { "1 key PadZ", 1, "unknown key 'PadZ'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft, PadA" },
        { "1 stick left 0 -1", 1, "stick needs stick left|right X Y SECONDS, such as 'stick left 0 -1 2'" },
        { "1 stick middle 0 -1 2", 1, "stick takes left or right, not 'middle'" },
        { "1 stick left 0 -1.5 2", 1, "'-1.5' is not a stick deflection from -1 to 1" },
        { "1 stick right NaN 0 2", 1, "'NaN' is not a stick deflection from -1 to 1" },
        { "1 stick left 0 1 2 3", 1, "stick takes stick left|right X Y SECONDS, such as 'stick left 0 -1 2'; '3' is left over" },
        { "1 stick left 0 1 -2", 1, "'-2' is not a number of seconds (0 or more)" },
        { "1 trigger right -0.1 1", 1, "'-0.1' is not a trigger pull from 0 to 1" },
        { "1 trigger right 1", 1, "trigger needs trigger left|right PULL SECONDS, such as 'trigger right 1 0.5'" },
        { "1 trigger left 1 1e308", 1, "trigger for 1e308 s is more than a day (86400 s)" },
        { "1 pad", 1, "pad needs connect or disconnect, such as 'pad disconnect'" },
        { "1 pad unplug", 1, "pad takes connect or disconnect, not 'unplug'" },
        { "1 pad connect now", 1, "pad takes connect or disconnect; 'now' is left over" },
        { "1 jump\u202e", 1, @"unknown action 'jump\u202E'; the actions are key, hold, click, mouse, stick, trigger, pad and cmd" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_are_reported_with_their_line_number(string text, int line, string message)
    {
        // Assert.Throws wants this exact type, so a general exception, or one derived from it,
        // fails the row.
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse(text, "run.txt"));
        // A bad line is reported once, even where more than one thing could be said about it.
        var error = Assert.Single(e.Errors);
        Assert.Equal(new ScriptError("run.txt", line, message), error);
        // With a single error the exception's message is just that error, with name and line in
        // front and no count after it.
        Assert.Equal($"run.txt:{line}: {message}", e.Message);
    }

    [Fact]
    public void Every_bad_line_is_reported_at_once_and_good_ones_run_in_time_order_stably()
    {
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse("1 key A\r\n2 fly\r\n\r\n-3 key B\r\n4 key C\r\n"));
        Assert.Equal([2, 4], e.Errors.Select(x => x.Line));

        var script = Script.Parse("""
            # a test run
            2 key A
            1 key B   # earlier, written later
            1 cmd store
            0 hold W 0.5

            1 key C
            """);
        Assert.Equal([5, 3, 4, 7, 2], script.Actions.Select(a => a.Line));
        Assert.Equal(2, script.Duration);
        // A text with no actions is a valid, empty script and not a refusal.
        Assert.Empty(Script.Parse("# nothing\n\n").Actions);
    }

    [Fact]
    public void Many_bad_lines_are_listed_up_to_twenty_with_a_count_of_the_rest()
    {
        // The text ends with a line break, and the empty piece after it must not count as a 34th
        // error.
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse(string.Concat(Enumerable.Repeat("x key A\n", 33)), "run.txt"));
        // Only the message is cut short; Errors keeps the full 33.
        Assert.Equal(33, e.Errors.Count);
        string[] lines = e.Message.Split(Environment.NewLine);
        // Twenty errors and one closing line, which counts the remaining 33 - 20 = 13.
        Assert.Equal(21, lines.Length);
        Assert.Equal("run.txt:20: 'x' is not a time in seconds", lines[19]);
        Assert.Equal("and 13 more errors", lines[20]);
    }

    [Fact]
    public void A_script_file_that_cannot_be_read_says_so_before_the_run()
    {
        // The Guid makes the name new, so the first Load meets a path that doesn't exist.
        string path = Path.Combine(Path.GetTempPath(), $"ridgeline-no-such-script-{Guid.NewGuid():N}.txt");
        var e = Assert.Throws<ScriptParseException>(() => Script.Load(path));
        // Only the start is compared, because the reason after it comes from the system and
        // differs between platforms. There is no line number after the path, as no line was read.
        Assert.StartsWith($"{path}: cannot read the script: ", e.Message, StringComparison.Ordinal);

        File.WriteAllText(path, "0 key Space\n1 key Nope\n");
        try
        {
            var bad = Assert.Throws<ScriptParseException>(() => Script.Load(path));
            Assert.Equal(2, Assert.Single(bad.Errors).Line);
            // The same path is corrected and loaded again, so Load has to read the file afresh and
            // not remember the refusal.
            File.WriteAllText(path, "0 key Space\n");
            Assert.Single(Script.Load(path).Actions);
        }
        finally
        {
            // File.Delete accepts a file that is already gone, so this can't hide an earlier
            // failure.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_folder_a_socket_or_an_oversized_file_is_refused_without_being_read()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"ridgeline-scripts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // Loads a path that must be refused with exactly one error and returns that error's
            // message, without the path in front.
            string Refusal(string path) => Assert.Single(Assert.Throws<ScriptParseException>(() => Script.Load(path)).Errors).Message;

            Assert.Equal("the script is a folder; name a text file of script lines", Refusal(dir));

            // Systems limit a socket path to roughly a hundred bytes, so the folder and file names
            // have to stay short.
            string socketPath = Path.Combine(dir, "socket");
            using (var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
            {
                // Bind creates the entry in the folder, so it must come before the Load, which
                // runs while the socket is still open.
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
                Assert.Equal("the script is a socket, not a file; name a text file of script lines", Refusal(socketPath));
            }

            // Exactly the limit is fine; one byte more is not, however the file is made of lines.
            string big = Path.Combine(dir, "big.txt");
            // 10 characters, 53 of filler and the line break make 64, in ASCII, so characters and
            // bytes are the same number.
            string line = "0 key A # " + new string('x', 53) + "\n";
            // Whole lines first, then # signs for what is left over, which would form a comment
            // and add no action. At 1 MiB, 1048576 / 64 is 16384 lines with nothing left over.
            File.WriteAllText(big, string.Concat(Enumerable.Repeat(line, Script.MaxBytes / line.Length)) + new string('#', Script.MaxBytes % line.Length));
            // Checks the test's own arithmetic, since the next two loads mean something only if
            // the file is exactly at the limit.
            Assert.Equal(Script.MaxBytes, new FileInfo(big).Length);
            Assert.Equal(Script.MaxBytes / line.Length, Script.Load(big).Actions.Count);
            // One more # only starts or lengthens a comment, so the size is the sole reason left
            // to refuse the file.
            File.AppendAllText(big, "#");
            Assert.Equal("the script is larger than 1 MiB; a script is a short list of lines", Refusal(big));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
