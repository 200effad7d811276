namespace Ridgeline.Core;

/// <summary>A component's failure, raised only when the engine is told to rethrow (tests).</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
