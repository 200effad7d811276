namespace Ridgeline.Core;

public enum OptionKind
{
    Bool,
    Number,
    Choice,
    Size,
}

/// <summary>One player option: its file key, where the options screen shows it, and what it may hold.</summary>
public sealed record OptionDef(string Key, string Section, string Label, OptionKind Kind, string Default)
{
    public float Min { get; init; }
    public float Max { get; init; }
    public float Step { get; init; } = 1f;
    public string[] Choices { get; init; } = [];

    /// <summary>Decimal places the value is written with.</summary>
    public int Decimals => Step >= 1f ? 0 : Step >= 0.1f ? 1 : 2;

    /// <summary>Only takes effect when the window is opened again, unless the host can change it in place (see <see cref="OptionsHooks.WaitsForRestart"/>).</summary>
    public bool NeedsRestart { get; init; }

    /// <summary>Changes the window; the options screen asks to keep it.</summary>
    public bool IsVideoMode { get; init; }
}
