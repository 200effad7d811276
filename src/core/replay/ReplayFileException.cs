namespace Ridgeline.Core;

/// <summary>A replay that cannot be played, with the reason in words.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
