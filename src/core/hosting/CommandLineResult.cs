namespace Ridgeline.Core;

/// <summary>Either options to run with or the reason the command line was refused.</summary>
public sealed record CommandLineResult(LaunchOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}
