/*
 * Holds the handlers behind the console's standard commands and binds them to their names, usage
 * lines and help texts. Each handler gets a ConsoleCall, through which it reads what was typed,
 * reaches the engine and prints its reply. Handlers keep no state here, so whatever they change
 * lives in the engine or the console. Scene and Find take the whole argument text, which lets a
 * name contain spaces, while Help and TimeScale work on separate words.
 */
using System.Globalization;

namespace Ridgeline.Core;

/// <summary>The commands every console has; game code registers its own beside them.</summary>
internal static class ConsoleBuiltins
{
    /// <summary>
    /// The usage line is more than help text: ConsoleCommand counts its words to set MaxArgs, so
    /// "timescale X" allows one argument, "store" none, and the dots in "find NAME..." lift the
    /// limit. Reword one with that in mind.
    /// </summary>
    public static void Register(DevConsole console)
    {
        console.Register("help", "help [COMMAND]", "Lists the commands, or tells how one is used.", Help);
        console.Register("scene", "scene NAME", "Switches to a scene at the end of this frame; with no name, lists the scenes.", Scene);
        console.Register("timescale", "timescale X", "Sets the game time scale (0 freezes the game, 1 is normal); with no value, shows it.", TimeScale);
        console.Register("store", "store", "Prints the settings store's keys and values.", Store);
        console.Register("find", "find NAME...", "Prints an object's active flag, position and components.", Find);
        console.Register("clear", "clear", "Empties the console's scrollback.", c => c.Console.Clear());
        console.Register("quit", "quit", "Ends the game.", c => c.Console.RequestQuit("console"));
    }

    private static void Help(ConsoleCall c)
    {
        if (c.Count > 0)
        {
            // Case is ignored, so "help SCENE" finds "scene".
            var named = c.Console.Commands.FirstOrDefault(k => string.Equals(k.Name, c[0], StringComparison.OrdinalIgnoreCase));
            if (named == null)
            {
                c.Print($"Unknown command '{c[0]}'; 'help' lists the commands");
                return;
            }
            c.Print($"{named.Usage} - {named.Help}");
            return;
        }
        foreach (var k in c.Console.Commands.OrderBy(k => k.Name, StringComparer.OrdinalIgnoreCase))
            c.Print($"{k.Usage} - {k.Help}");
    }

    private static void Scene(ConsoleCall c)
    {
        if (c.ArgText.Length == 0)
        {
            c.Print($"In '{c.Engine.SceneName}'. Scenes: {string.Join(", ", c.Engine.SceneNames.Order(StringComparer.Ordinal))}");
            return;
        }
        // An unknown name gets the engine's own answer, which the console shows from the log.
        if (!c.Engine.LoadScene(c.ArgText))
            return;
        // As the menus do on their way out: a frozen or silenced game (after a game over, a
        // finished level, timescale 0) would otherwise stay so in the next scene.
        c.Engine.Time.TimeScale = 1f;
        // GetModule is used instead of Engine.Audio because that property would attach an audio
        // module just to unpause it.
        if (c.Engine.GetModule<AudioModule>() is { } audio)
            audio.Paused = false;
        c.Print($"Switching to '{c.ArgText}'");
    }

    private static void TimeScale(ConsoleCall c)
    {
        var clock = c.Engine.Time;
        if (c.Count == 0)
        {
            c.Print($"timescale {clock.TimeScale.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        // TryGetFloat already refuses NaN and infinity, so the two range tests are enough; 0 and
        // 100 themselves pass, and "0.5 2" is refused for its second word.
        if (c.Count > 1 || !c.TryGetFloat(0, out float scale) || scale < 0f || scale > 100f)
        {
            c.Print($"'{c.ArgText}' is not a time scale; give a number from 0 to 100, such as 0.5");
            return;
        }
        clock.TimeScale = scale;
        // The invariant culture prints a decimal point, the form TryGetFloat reads back.
        c.Print($"timescale {scale.ToString(CultureInfo.InvariantCulture)}");
    }

    private static void Store(ConsoleCall c)
    {
        var entries = c.Engine.Store.Snapshot();
        if (entries.Count == 0)
        {
            c.Print("The store is empty");
            return;
        }
        foreach (var (key, value) in entries)
            c.Print($"{key} = {value.ToString(CultureInfo.InvariantCulture)}");
    }

    private static void Find(ConsoleCall c)
    {
        string name = c.ArgText;
        if (name.Length == 0)
        {
            c.PrintUsage();
            return;
        }
        // Active objects first, as the game's own look-ups see them; then inactive ones, which a
        // level designer looks for just as often.
        var all = c.Engine.Objects.Where(o => o.Name == name && !o.IsStored && !o.IsDestroyed).ToList();
        // Past this check the list has at least one entry, which the all[0] fallback below relies
        // on.
        if (all.Count == 0)
        {
            c.Print($"No object named '{name}'");
            return;
        }
        var obj = all.FirstOrDefault(o => o.ActiveInHierarchy) ?? all[0];
        // An object whose own flag is on but which is still not active in the hierarchy must be
        // held off by something above it.
        string active = obj.ActiveInHierarchy ? "active" : obj.ActiveSelf ? "inactive (a parent is off)" : "inactive";
        c.Print($"{PathOf(obj)}: {active}, position {obj.Pose.Position}, rotation {Degrees(obj.Pose.EulerAngles)}, tag {obj.Tag}, layer {obj.Layer}");
        var parts = obj.Components.Where(k => !k.IsDestroyed).Select(k => k.Enabled ? k.GetType().Name : k.GetType().Name + " (off)").ToList();
        c.Print(parts.Count == 0 ? "  no components" : $"  components: {string.Join(", ", parts)}");
        // The pattern rejects both a missing label and a destroyed one.
        if (obj.GetComponent<TextLabel>() is { IsDestroyed: false } label)
            c.Print($"  text \"{label.Shown}\"");
        // The object just described is left out of the count, so three matches print "and 2 more".
        if (all.Count > 1)
            c.Print($"  and {all.Count - 1} more named '{name}'");
    }

    // Euler angles to a tenth of a degree; adding 0 turns a rounded -0 into 0.
    private static string Degrees(Vec3 e) =>
        $"({MathF.Round(e.X, 1) + 0f:0.#}, {MathF.Round(e.Y, 1) + 0f:0.#}, {MathF.Round(e.Z, 1) + 0f:0.#})";

    /// <summary>
    /// Climbs from the object to its root, collecting names leaf first, then reverses them so the
    /// root leads, as in "Level/Door/Handle". An object without a parent gives just its own name.
    /// </summary>
    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (Pose? p = obj.Pose; p != null; p = p.Parent)
            names.Add(p.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
