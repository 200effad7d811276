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

    /// <summary>How the host draws: anti-aliasing, render scale, detail distance. Options screens set it.</summary>
    public RenderOptions RenderOptions { get; } = new();

    /// <summary>Moves on whenever an object changes parent or a render group comes or goes.</summary>
    internal int HierarchyVersion;
}
