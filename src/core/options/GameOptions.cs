using System.Globalization;

namespace Ridgeline.Core;

/// <summary>
/// The player's options: mouse, gamepad, keys, picture, sound and game. Every value is kept
/// as its normalised text and checked against its definition on the way in, so a value out of
/// range is clamped and a wrong one is refused, each with a message. Flags from the command
/// line override a value for the run only: the file keeps what the player chose.
/// </summary>
public sealed class GameOptions
{
    public const string BindingPrefix = "bind.";

    public static readonly string[] Sections = ["Controls", "Video", "Audio", "Game"];

    public static readonly IReadOnlyList<OptionDef> All =
    [
        new("mouse_sensitivity", "Controls", "Mouse sensitivity", OptionKind.Number, "1.00") { Min = 0.05f, Max = 5f, Step = 0.05f },
        new("pad_sensitivity", "Controls", "Gamepad look speed", OptionKind.Number, "1.0") { Min = 0.2f, Max = 3f, Step = 0.1f },
        new("pad_turn_acceleration", "Controls", "Gamepad turn acceleration", OptionKind.Bool, "true"),
        new("pad_dead_zone", "Controls", "Gamepad dead zone", OptionKind.Number, "0.20") { Min = 0f, Max = 0.9f, Step = 0.05f },
        new("invert_mouse_y", "Controls", "Invert Y (mouse)", OptionKind.Bool, "false"),
        new("invert_pad_y", "Controls", "Invert Y (gamepad)", OptionKind.Bool, "false"),
        new("crouch_mode", "Controls", "Crouch", OptionKind.Choice, "toggle") { Choices = ["toggle", "hold"] },
        new("aim_mode", "Controls", "Aim", OptionKind.Choice, "hold") { Choices = ["hold", "toggle"] },
        new("sprint_mode", "Controls", "Sprint", OptionKind.Choice, "hold") { Choices = ["hold", "toggle"] },
        new("window_mode", "Video", "Window", OptionKind.Choice, "windowed") { Choices = ["windowed", "borderless", "fullscreen"], IsVideoMode = true },
        new("resolution", "Video", "Resolution", OptionKind.Size, "1280x720") { IsVideoMode = true },
        new("vsync", "Video", "Vertical sync", OptionKind.Bool, "true"),
        new("fps_cap", "Video", "Frame-rate cap", OptionKind.Number, "0") { Min = 0f, Max = 240f, Step = 10f },
        new("field_of_view", "Video", "Field of view", OptionKind.Number, "70") { Min = 60f, Max = 110f, Step = 1f },
        new("anti_aliasing", "Video", "Anti-aliasing", OptionKind.Choice, "auto") { Choices = ["auto", "off", "on"], NeedsRestart = true },
        // Shadows of moving things are soft patches under them, which cost next to nothing even
        // under software rendering, so the full look is the default (measured, level 8).
        new("shadows", "Video", "Shadows", OptionKind.Choice, "high") { Choices = ["off", "low", "high"] },
        new("render_scale", "Video", "Render scale %", OptionKind.Number, "100") { Min = RenderOptions.MinRenderScale, Max = RenderOptions.MaxRenderScale, Step = 5f },
        new("world_detail", "Video", "World detail", OptionKind.Choice, "high") { Choices = ["low", "medium", "high"] },
        new("brightness", "Video", "Brightness %", OptionKind.Number, "100") { Min = 50f, Max = 150f, Step = 5f },
        new("master_volume", "Audio", "Master volume", OptionKind.Number, "100") { Min = 0f, Max = 100f, Step = 5f },
        new("music_volume", "Audio", "Music volume", OptionKind.Number, "80") { Min = 0f, Max = 100f, Step = 5f },
        new("effects_volume", "Audio", "Effects volume", OptionKind.Number, "100") { Min = 0f, Max = 100f, Step = 5f },
        new("voice_volume", "Audio", "Voice volume", OptionKind.Number, "100") { Min = 0f, Max = 100f, Step = 5f },
        new("mute_on_focus_loss", "Audio", "Mute when in background", OptionKind.Bool, "false"),
        new("difficulty", "Game", "Difficulty", OptionKind.Choice, "normal") { Choices = ["easy", "normal", "hard"] },
        new("ui_scale", "Game", "HUD size %", OptionKind.Number, "100") { Min = 75f, Max = 150f, Step = 5f },
        new("subtitles", "Game", "Subtitles", OptionKind.Bool, "true"),
        new("subtitle_size", "Game", "Subtitle size", OptionKind.Choice, "medium") { Choices = ["small", "medium", "large"] },
        new("touch_controls", "Game", "On-screen controls", OptionKind.Bool, "false"),
        new("crosshair_style", "Game", "Crosshair", OptionKind.Choice, "cross") { Choices = ["cross", "dot", "circle", "none"] },
        new("crosshair_colour", "Game", "Crosshair colour", OptionKind.Choice, "white") { Choices = ["white", "green", "yellow", "cyan", "red"] },
        new("reduced_shake", "Game", "Reduced camera shake", OptionKind.Bool, "false"),
        new("reduced_head_bob", "Game", "Reduced head bob", OptionKind.Bool, "false"),
        new("colour_blind_markers", "Game", "Colour-blind markers", OptionKind.Bool, "false"),
        new("pause_on_focus_loss", "Game", "Pause when in background", OptionKind.Bool, "true"),
    ];

    private static readonly Dictionary<string, OptionDef> ByKey = All.ToDictionary(d => d.Key, StringComparer.Ordinal);

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _bindings = new(StringComparer.Ordinal);

    public GameOptions()
    {
        foreach (var d in All)
            _values[d.Key] = d.Default;
    }

    /// <summary>Raised with the key of a value that changed (a binding's key is "bind.ACTION").</summary>
    public event Action<string>? Changed;

    /// <summary>The window sizes the host offers, smallest first; empty without a window.</summary>
    public IReadOnlyList<string> Resolutions { get; set; } = [];

    /// <summary>Set when a value differs from the file; the options file saves and clears it.</summary>
    public bool Dirty { get; set; }

    public static OptionDef? Find(string key) => ByKey.GetValueOrDefault(key);

    /// <summary>The value in force this run: an override from the command line, else the player's.</summary>
    public string Get(string key) => _overrides.TryGetValue(key, out string? o) ? o : _values[key];

    /// <summary>The player's own value, as the file keeps it.</summary>
    public string Saved(string key) => _values[key];

    public bool IsOverridden(string key) => _overrides.ContainsKey(key);

    public bool Bool(string key) => Get(key) == "true";

    public float Number(string key) => float.Parse(Get(key), CultureInfo.InvariantCulture);

    public int Int(string key) => (int)MathF.Round(Number(key));

    /// <summary>A 0..1 fraction of a 0..100 volume.</summary>
    public float Volume(string key) => Number(key) / 100f;

    public (int Width, int Height) Size(string key)
    {
        return TryParseSize(Get(key), out int w, out int h) ? (w, h) : (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
    }

    /// <summary>
    /// Sets the player's value from text; false with the reason when it cannot be read. A number
    /// out of range is clamped and <paramref name="note"/> says so. The player's choice wins over
    /// a command-line override from then on.
    /// </summary>
    public bool TrySet(string key, string text, out string? note)
    {
        if (!TryNormalise(key, text, out string value, out note))
            return false;
        _overrides.Remove(key);
        Store(key, value);
        return true;
    }

    /// <summary>Sets a value for this run only; it is not saved.</summary>
    public bool TryOverride(string key, string text, out string? note)
    {
        if (!TryNormalise(key, text, out string value, out note))
            return false;
        _overrides[key] = value;
        Changed?.Invoke(key);
        return true;
    }

    /// <summary>Steps a number by its step, a choice or a switch to the next (or previous) one.</summary>
    public void Step(string key, int direction, IReadOnlyList<string>? sizes = null)
    {
        var d = ByKey[key];
        string now = Get(key);
        string next = d.Kind switch
        {
            OptionKind.Bool => now == "true" ? "false" : "true",
            OptionKind.Number => Format(d, Math.Clamp(Number(key) + direction * d.Step, d.Min, d.Max)),
            OptionKind.Choice => d.Choices[(Array.IndexOf(d.Choices, now) + direction + d.Choices.Length) % d.Choices.Length],
            _ => NextSize(now, direction, sizes),
        };
        TrySet(key, next, out _);
    }

    private static string NextSize(string now, int direction, IReadOnlyList<string>? sizes)
    {
        if (sizes == null || sizes.Count == 0)
            return now;
        int i = -1;
        for (int k = 0; k < sizes.Count; k++)
        {
            if (sizes[k] == now)
                i = k;
        }
        i = i < 0 ? 0 : Math.Clamp(i + direction, 0, sizes.Count - 1);
        return sizes[i];
    }

    private string _lastFullScreen = "borderless";

    /// <summary>
    /// The full-screen key: a window goes to the full-screen mode last left this run (borderless
    /// the first time), full screen back to a window. The player's value, so it is saved.
    /// </summary>
    public string ToggleFullScreen()
    {
        string now = Get("window_mode");
        string next = now == "windowed" ? _lastFullScreen : "windowed";
        if (now != "windowed")
            _lastFullScreen = now;
        TrySet("window_mode", next, out _);
        return next;
    }

    public void ResetToDefaults()
    {
        foreach (var d in All)
        {
            _overrides.Remove(d.Key);
            Store(d.Key, d.Default);
        }
        ResetBindings();
    }

    // Bindings are kept as text ("W, Up, Pad.South"); the kit reads them into its actions.

    public IReadOnlyDictionary<string, string> Bindings => _bindings;

    /// <summary>An action's keys as the player set them, or null for the action's own.</summary>
    public string? Binding(string action) => _bindings.GetValueOrDefault(Normalise(action));

    public void SetBinding(string action, string? text)
    {
        string key = Normalise(action);
        if (text == null ? !_bindings.Remove(key) : _bindings.TryGetValue(key, out string? old) && old == text)
            return;
        if (text != null)
            _bindings[key] = text;
        Dirty = true;
        Changed?.Invoke(BindingPrefix + key);
    }

    public void ResetBindings()
    {
        foreach (string key in _bindings.Keys.ToList())
            SetBinding(key, null);
    }

    /// <summary>"Next weapon" → "next_weapon", the form the file uses.</summary>
    public static string Normalise(string action) => action.Trim().ToLowerInvariant().Replace(' ', '_');

    private void Store(string key, string value)
    {
        if (_values[key] == value)
            return;
        _values[key] = value;
        Dirty = true;
        Changed?.Invoke(key);
    }

    internal bool TryNormalise(string key, string text, out string value, out string? note)
    {
        note = null;
        value = "";
        if (!ByKey.TryGetValue(key, out var d))
        {
            note = $"there is no option '{key}'";
            return false;
        }
        text = text.Trim();
        switch (d.Kind)
        {
            case OptionKind.Bool:
                switch (text.ToLowerInvariant())
                {
                    case "true" or "on" or "yes" or "1": value = "true"; return true;
                    case "false" or "off" or "no" or "0": value = "false"; return true;
                }
                note = $"{key} is true or false, not '{text}'";
                return false;
            case OptionKind.Number:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n))
                {
                    note = $"{key} is a number from {Format(d, d.Min)} to {Format(d, d.Max)}, not '{text}'";
                    return false;
                }
                float clamped = Math.Clamp(n, d.Min, d.Max);
                if (clamped != n)
                    note = $"{key} {text} is out of range; using {Format(d, clamped)} ({Format(d, d.Min)} to {Format(d, d.Max)})";
                value = Format(d, clamped);
                return true;
            case OptionKind.Choice:
                string lower = text.ToLowerInvariant();
                if (Array.IndexOf(d.Choices, lower) >= 0)
                {
                    value = lower;
                    return true;
                }
                note = $"{key} is one of {string.Join(", ", d.Choices)}, not '{text}'";
                return false;
            default:
                if (!TryParseSize(text, out int w, out int h))
                {
                    note = $"{key} is WIDTHxHEIGHT such as 1280x720, not '{text}'";
                    return false;
                }
                int cw = Math.Clamp(w, CommandLine.MinWidth, CommandLine.MaxWidth), ch = Math.Clamp(h, CommandLine.MinHeight, CommandLine.MaxHeight);
                value = $"{cw}x{ch}";
                if (cw != w || ch != h)
                    note = $"{key} {text} is out of range; using {value}";
                return true;
        }
    }

    private static string Format(OptionDef d, float v) => v.ToString("F" + d.Decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    /// <summary>One line a value, for the console.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var d in All)
            yield return $"{d.Key} = {Get(d.Key)}" + (IsOverridden(d.Key) ? $" (this run; saved {Saved(d.Key)})" : "");
        foreach (var (action, text) in _bindings)
            yield return $"{BindingPrefix}{action} = {text}";
    }
}
