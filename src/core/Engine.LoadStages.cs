namespace Ridgeline.Core;

public sealed partial class Engine
{
    /// <summary>The stages of the level load under way (or the last one), for its timing line.</summary>
    public LoadStages LoadStages { get; set; } = new();

    /// <summary>
    /// Where what a level load can make again (its shaped ground, its baked light) is kept
    /// between runs; null keeps nothing (tests, benchmarks).
    /// </summary>
    public string? CacheFolder { get; set; }
}
