namespace Ridgeline.Core;

/// <summary>How the executable was asked to run; see <see cref="CommandLine.Usage"/>.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Mute { get; init; }
    public string? SettingsPath { get; init; }

    /// <summary>The player's options file; null for the usual place.</summary>
    public string? OptionsPath { get; init; }

    /// <summary>Whether --windowed/--fullscreen or --width/--height were given, so they override the options file.</summary>
    public bool WindowModeGiven { get; init; }
    public bool WidthGiven { get; init; }
    public bool HeightGiven { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public int? Seed { get; init; }

    /// <summary>A file for the debug log, or "-" for standard output.</summary>
    public string? LogTarget { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }

    /// <summary>Where to write a replay of the run.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A replay to play back instead of reading the player's input.</summary>
    public string? ReplayPath { get; init; }
    public bool Help { get; init; }

    /// <summary>Print the version and stop.</summary>
    public bool Version { get; init; }

    /// <summary>Drawing choices for the run; null leaves the default.</summary>
    public int? Msaa { get; init; }
    public int? RenderScale { get; init; }

    /// <summary>Animated soldiers the Benchmark scene puts in view.</summary>
    public int? Soldiers { get; init; }

    /// <summary>The autopilot plays the level through the player's controls.</summary>
    public bool Bot { get; init; }

    /// <summary>The bot plays with a gamepad alone.</summary>
    public bool Pad { get; init; }

    /// <summary>The bot starts at the main menu and walks the menus to the level and back.</summary>
    public bool FromMenu { get; init; }
}
