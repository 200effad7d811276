/*
 * Init-only options, all of them optional, handed to an engine at construction.
 */
namespace Ridgeline.Core;

public sealed class EngineOptions
{
    public int Seed { get; init; }
    public ISettingsStore? Store { get; init; }
    public DebugLog? Log { get; init; }
    public bool RethrowExceptions { get; init; }
}
