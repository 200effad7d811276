namespace Ridgeline.Core;

/// <summary>
/// Coloured lines, wire spheres and boxes for the current frame, shown by the host when the
/// pass is on (F3). Shapes are cleared as each frame begins; the store grows to the busiest
/// frame once and then allocates nothing.
/// </summary>
public sealed class DebugDraw : EngineModule
{
    private DebugShape[] _shapes = new DebugShape[256];
    private int _count;
    private readonly List<IDebugDrawHook> _hooks = [];

    /// <summary>While off, calls are dropped and the hooks are not run.</summary>
    public bool Enabled { get; set; }

    /// <summary>The colour for calls that do not name one.</summary>
    public Color Color { get; set; } = Color.White;

    public int Count => _count;
    public ReadOnlySpan<DebugShape> Shapes => new(_shapes, 0, _count);

    public void Line(Vec3 from, Vec3 to) => Line(from, to, Color);

    public void Line(Vec3 from, Vec3 to, Color color) =>
        Add(new DebugShape(DebugShapeKind.Line, from, to, 0f, Quat.Identity, color));

    public void Ray(Vec3 origin, Vec3 direction, Color color) => Line(origin, origin + direction, color);

    public void WireSphere(Vec3 centre, float radius) => WireSphere(centre, radius, Color);

    public void WireSphere(Vec3 centre, float radius, Color color) =>
        Add(new DebugShape(DebugShapeKind.WireSphere, centre, Vec3.Zero, radius, Quat.Identity, color));

    public void WireBox(Vec3 centre, Vec3 size) => WireBox(centre, size, Quat.Identity, Color);

    public void WireBox(Vec3 centre, Vec3 size, Color color) => WireBox(centre, size, Quat.Identity, color);

    public void WireBox(Vec3 centre, Vec3 size, Quat rotation, Color color) =>
        Add(new DebugShape(DebugShapeKind.WireBox, centre, size, 0f, rotation, color));

    public void Clear() => _count = 0;

    /// <summary>Runs every live hook component; the host calls this after the frame, before drawing.</summary>
    public void RunHooks()
    {
        if (!Enabled)
            return;
        _hooks.Clear();
        Engine.FindComponents(_hooks);
        foreach (var h in _hooks)
        {
            if (h is not Component c || !c.IsActiveAndEnabled)
                continue;
            try
            {
                h.OnDebugDraw(this);
            }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                Engine.ReportException(c, nameof(IDebugDrawHook.OnDebugDraw), e);
            }
        }
        _hooks.Clear();
    }

    private void Add(in DebugShape shape)
    {
        if (!Enabled)
            return;
        if (_count == _shapes.Length)
            Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[_count++] = shape;
    }

    protected override void BeginFrame() => _count = 0;
}
