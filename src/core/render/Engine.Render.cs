namespace Ridgeline.Core;

public sealed partial class Engine
{
    private RenderWorld? _renderWorld;
    private RenderSettings? _renderSettings;
    private DebugDraw? _debugDraw;

    /// <summary>The drawing surface's size, set by the host.</summary>
    public Screen Screen { get; } = new();

    public RenderWorld RenderWorld => _renderWorld ??= GetModule<RenderWorld>() ?? AddModule(new RenderWorld());

    public RenderSettings RenderSettings => _renderSettings ??= GetModule<RenderSettings>() ?? AddModule(new RenderSettings());

    public DebugDraw DebugDraw => _debugDraw ??= GetModule<DebugDraw>() ?? AddModule(new DebugDraw());

    public Camera? MainCamera => RenderWorld.MainCamera;
}
