using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's key bindings between the options and the actions: read into a player's
/// actions, changed one input at a time with its conflict found, and written back as only
/// the actions that differ from a new player's.
/// </summary>
public static class KeyBindings
{
    /// <summary>Inputs no action may take: pause, the console and the game's fixed keys.</summary>
    public static bool IsReserved(BoundInput input) => ReservedFor(input) != null;

    /// <summary>What keeps <paramref name="input"/> from every action ("pause and the console"), or null when it is free.</summary>
    public static string? ReservedFor(BoundInput input)
    {
        if (input.Kind == BoundInputKind.Pad)
            return (GamepadButton)input.Code == GamepadButton.Start ? "pause" : null;
        if (input.Kind != BoundInputKind.Key)
            return null;
        return (Key)input.Code switch
        {
            Key.Escape or Key.None => "pause",
            Key.Backquote => "the console",
            Key.Tab => "freeing the cursor and the menus",
            Key.F3 => "the debug view",
            Key.F11 => "full screen",
            // The time-scale keys of the top row.
            Key.Alpha7 or Key.Alpha8 or Key.Alpha9 or Key.Alpha0 => "the time scale",
            _ => null,
        };
    }

    /// <summary>Fresh actions as the options set them, for a screen with no player in it.</summary>
    public static List<InputBinding> FromOptions(GameOptions options, DebugLog? log = null)
    {
        var list = new List<InputBinding>();
        foreach (var d in PlayerInput.DefaultBindings)
        {
            var b = new InputBinding { name = d.name, keys = d.keys, mouseButtons = d.mouseButtons, padButtons = d.padButtons, padAxis = d.padAxis };
            list.Add(b);
        }
        Apply(list, options, log);
        return list;
    }

    /// <summary>Sets each action's keys from the options, or back to a new player's; a line the kit cannot read keeps the action's own.</summary>
    public static void Apply(IReadOnlyList<InputBinding> actions, GameOptions options, DebugLog? log = null)
    {
        foreach (var b in actions)
        {
            var d = PlayerInput.DefaultBinding(b.name);
            string? text = options.Binding(b.name);
            string? bad = null;
            if (text != null && b.TryApply(text, out bad))
            {
                if (DropReserved(b, text, log))
                    continue;
            }
            else if (text != null)
            {
                LogOnce(log, $"Options: binding '{GameOptions.Normalise(b.name)}' has '{bad}', which is no key or button; using its own keys");
            }
            if (d != null)
            {
                b.keys = d.keys;
                b.mouseButtons = d.mouseButtons;
                b.padButtons = d.padButtons;
            }
        }
    }

    // Applied again whenever a player is made or an option changes: each complaint is said once a log.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DebugLog, HashSet<string>> s_said = new();

    private static void LogOnce(DebugLog? log, string line)
    {
        if (log != null && s_said.GetOrCreateValue(log).Add(line))
            log.Write(line);
    }

    /// <summary>
    /// Takes the reserved inputs out of a binding read from the options, as the Controls screen
    /// refuses them; false when nothing else was left, so the action keeps its own keys.
    /// </summary>
    private static bool DropReserved(InputBinding b, string text, DebugLog? log)
    {
        var refused = new List<string>();
        foreach (var input in Inputs(b).ToList())
        {
            if (ReservedFor(input) is { } reason)
            {
                refused.Add($"{input.Name} (kept for {reason})");
                b.Remove(input);
            }
        }
        if (refused.Count == 0)
            return true;
        bool left = b.keys.Length + b.mouseButtons.Length + b.padButtons.Length > 0;
        LogOnce(log, $"Options: binding '{GameOptions.Normalise(b.name)}' = \"{text}\" cannot take {string.Join(", ", refused)}; "
            + (left ? "left out" : "using its own keys"));
        return left;
    }

    /// <summary>The key texts name for an action as the options bind it, for texts shown where no player is (the menus' ads).</summary>
    public static string? KeyNameFor(GameOptions options, string action)
    {
        var d = PlayerInput.DefaultBinding(action);
        if (d == null)
            return null;
        string? text = options.Binding(d.name);
        if (text == null)
            return d.KeyName;
        var b = new InputBinding { name = d.name };
        return b.TryApply(text, out _) ? b.KeyName : d.KeyName;
    }

    /// <summary>The action other than <paramref name="target"/> that already uses <paramref name="input"/>, or null.</summary>
    public static InputBinding? Conflict(IReadOnlyList<InputBinding> actions, InputBinding target, BoundInput input)
    {
        foreach (var b in actions)
        {
            if (b != target && b.Uses(input))
                return b;
        }
        return null;
    }

    /// <summary>Every input that drives more than one action, with those actions in list order.</summary>
    public static List<(BoundInput Input, List<InputBinding> Actions)> Shared(IReadOnlyList<InputBinding> actions)
    {
        var found = new List<(BoundInput Input, List<InputBinding> Actions)>();
        foreach (var b in actions)
        {
            foreach (var input in Inputs(b))
            {
                int i = found.FindIndex(f => f.Input == input);
                if (i < 0)
                    found.Add((input, [b]));
                else if (!found[i].Actions.Contains(b))
                    found[i].Actions.Add(b);
            }
        }
        found.RemoveAll(f => f.Actions.Count < 2);
        return found;
    }

    private static IEnumerable<BoundInput> Inputs(InputBinding b) =>
        b.keys.Select(BoundInput.Of).Concat(b.mouseButtons.Select(BoundInput.Of)).Concat(b.padButtons.Select(BoundInput.Of));

    /// <summary>
    /// Gives <paramref name="input"/> to <paramref name="target"/> as its first of that kind.
    /// An action that had it gets, in exchange, the input the target gives up (its first of
    /// that kind), so nothing ends up with no key by accident.
    /// </summary>
    public static void Assign(IReadOnlyList<InputBinding> actions, InputBinding target, BoundInput input)
    {
        var other = Conflict(actions, target, input);
        BoundInput? given = First(target, input.Kind);
        if (given == input)
            return;
        if (given is BoundInput g)
            target.Remove(g);
        target.AddFirst(input);
        if (other != null)
        {
            other.Remove(input);
            if (given is BoundInput back && Conflict(actions, other, back) == null)
                other.AddFirst(back);
        }
    }

    private static BoundInput? First(InputBinding b, BoundInputKind kind) => kind switch
    {
        BoundInputKind.Key when b.keys.Length > 0 => BoundInput.Of(b.keys[0]),
        BoundInputKind.Mouse when b.mouseButtons.Length > 0 => BoundInput.Of(b.mouseButtons[0]),
        BoundInputKind.Pad when b.padButtons.Length > 0 => BoundInput.Of(b.padButtons[0]),
        _ => null,
    };

    /// <summary>Writes every action that differs from a new player's into the options; the rest are cleared.</summary>
    public static void Store(IReadOnlyList<InputBinding> actions, GameOptions options)
    {
        foreach (var b in actions)
        {
            string? own = PlayerInput.DefaultBinding(b.name)?.Text;
            options.SetBinding(b.name, b.Text == own ? null : b.Text);
        }
    }
}
