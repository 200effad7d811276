namespace Ridgeline.Core;

/// <summary>
/// The game's state cut into named parts, each hashed on its own, so a replay that stops
/// matching can say which part went first. The game registers one on the engine.
/// </summary>
public interface IReplayState
{
    IReadOnlyList<string> Parts { get; }

    /// <summary>Writes one hash per part into <paramref name="hashes"/>, in the order of <see cref="Parts"/>.</summary>
    void Hash(Engine engine, Span<ulong> hashes);
}
