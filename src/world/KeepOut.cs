using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Ground that scatter leaves bare: a turned rectangle (a building, a road), a line (a route
/// leg) or a point (the spawn), each with its own margin added to the rule's.
/// </summary>
public readonly struct KeepOut
{
    private readonly Vec2 _centre;
    private readonly Vec2 _half;
    private readonly float _cos, _sin;
    private readonly float _margin;

    public KeepOut(Vec2 centre, Vec2 size, float yawDegrees, float margin = 0f)
    {
        _centre = centre;
        _half = new Vec2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        float r = yawDegrees * Maths.Deg2Rad;
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
        _margin = margin;
    }

    public static KeepOut Point(Vec2 at, float margin = 0f) => new(at, Vec2.Zero, 0f, margin);

    /// <summary>A line from a to b, as wide as the margin on each side.</summary>
    public static KeepOut Line(Vec2 a, Vec2 b, float margin = 0f)
    {
        var d = b - a;
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // Yaw 0 runs along +z, so the length goes in the rectangle's depth.
        float yaw = len < 1e-4f ? 0f : MathF.Atan2(d.X, d.Y) * Maths.Rad2Deg;
        return new KeepOut((a + b) * 0.5f, new Vec2(0f, len), yaw, margin);
    }

    /// <summary>Metres from the point to the kept-out ground's edge (0 inside), less its margin.</summary>
    public float Distance(Vec2 p)
    {
        float dx = p.X - _centre.X, dz = p.Y - _centre.Y;
        // Into the rectangle's own frame: yaw turns +z towards +x.
        float lx = dx * _cos - dz * _sin;
        float lz = dx * _sin + dz * _cos;
        float ox = MathF.Max(MathF.Abs(lx) - _half.X, 0f);
        float oz = MathF.Max(MathF.Abs(lz) - _half.Y, 0f);
        return MathF.Sqrt(ox * ox + oz * oz) - _margin;
    }
}
