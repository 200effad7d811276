namespace Ridgeline.Core;

/// <summary>Ends a build when disposed.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Engine _engine;
    internal BuildScope(Engine engine) => _engine = engine;
    public void Dispose() => _engine.EndBuild();
}
