/*
 * Paints a panel of frame figures at the top right of the window. Draw builds each row as a chain:
 * Begin empties the shared buffer, the append methods add text and numbers behind what is there,
 * and Emit draws the result and moves down a row. Since all rows share one buffer and one length,
 * a row must be emitted before the next Begin.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>The F3 figures: frame time, draw calls, triangles and how the geometry was batched. Formats into a fixed buffer.</summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// Caps a row at 128 characters and is reused for each one, so composing a row builds no
    /// strings.
    /// </summary>
    private readonly char[] _buffer = new char[128];
    private readonly FontSet _fonts;
    private int _length;

    public DebugOverlay(FontSet fonts) => _fonts = fonts;

    public void Draw(Engine engine, DrawStats stats, RenderBatcher batcher, FrameTimes times)
    {
        const float Size = 17f;
        const float Line = 21f;
        int w = Raylib.GetScreenWidth();
        // The 470 is the 460 width plus a 10 pixel margin from the right edge. The height holds
        // nine rows, 21 * 9 + 14 = 203 pixels, so the 9 must follow the number of Emit calls
        // below.
        var box = new Rectangle(w - 470, 10, 460, Line * 9 + 14);
        Raylib.DrawRectangleRounded(box, 0.08f, 6, new RlColor(0, 0, 0, 170));
        var font = _fonts.Regular;
        float x = box.X + 12, y = box.Y + 8;
        var white = new RlColor(235, 240, 245, 255);

        Begin().Text("frame ").Ms(times.LastFrame).Text(" ms  (").Int((int)MathF.Round(times.AverageFps)).Text(" fps)  update ").Ms(times.LastUpdate).Text("  draw ").Ms(times.LastDraw);
        Emit(font, ref y, x, Size, Line, white);
        // Sky draws are counted under 2D so that the three figures in brackets add up to
        // DrawCalls.
        Begin().Text("draw calls ").Int(stats.DrawCalls).Text("  (meshes ").Int(stats.MeshDraws).Text(", 2D ").Int(stats.UiBatches + stats.SkyDraws).Text(", lines ").Int(stats.DebugBatches).Text(")");
        Emit(font, ref y, x, Size, Line, white);
        Begin().Text("triangles ").Int(stats.Triangles).Text("  debug lines ").Int(stats.DebugLines);
        Emit(font, ref y, x, Size, Line, white);
        Begin().Text("still: ").Int(batcher.StaticBatches.Length).Text(" batches, ").Int(batcher.StaticRenderers).Text(" renderers, rebuilt ").Int(batcher.StaticRebuilds);
        Emit(font, ref y, x, Size, Line, white);
        Begin().Text("moving: ").Int(batcher.DynamicBatches.Length).Text(" batches, ").Int(batcher.DynamicRenderers).Text(" renderers");
        Emit(font, ref y, x, Size, Line, white);
        Begin().Text("groups: ").Int(batcher.GroupsDrawn).Text(" drawn (").Int(batcher.GroupParts).Text(" parts, ").Int(batcher.GroupPages.Count).Text(" pages)");
        Emit(font, ref y, x, Size, Line, white);
        Begin().Text("culled: still ").Int(batcher.StaticCulled).Text(" of ").Int(batcher.StaticBatches.Length).Text(", moving ").Int(batcher.DynamicCulled).Text(", groups ").Int(batcher.GroupsCulled);
        Emit(font, ref y, x, Size, Line, white);
        Begin().Text("objects ").Int(engine.ObjectCount).Text("  scene ").Text(engine.SceneName);
        Emit(font, ref y, x, Size, Line, white);
        // The terrain's chunks are merged with the other still geometry of their square.
        if (engine.Find(Scenes.LevelGround.ObjectName)?.GetComponent<Scenes.LevelGround>() is { chunks: > 0 } ground)
            Begin().Text("terrain ").Int(ground.triangles).Text(" triangles in ").Int(ground.chunks).Text(" chunks");
        else
            Begin().Text("terrain: flat ground");
        Emit(font, ref y, x, Size, Line, white);
    }

    private DebugOverlay Begin()
    {
        _length = 0;
        return this;
    }

    private DebugOverlay Text(ReadOnlySpan<char> s)
    {
        // Text that does not fit is cut: with 120 characters used, only 8 more are copied, and a
        // full buffer takes none.
        int n = Math.Min(s.Length, _buffer.Length - _length);
        s[..n].CopyTo(_buffer.AsSpan(_length));
        _length += n;
        return this;
    }

    private DebugOverlay Int(int v)
    {
        // A number that does not fit is left out whole, since a cut one would read as a different
        // value; the length then stays as it was.
        if (v.TryFormat(_buffer.AsSpan(_length), out int written, default, System.Globalization.CultureInfo.InvariantCulture))
            _length += written;
        return this;
    }

    private DebugOverlay Ms(float seconds)
    {
        // Takes seconds and shows milliseconds, so 0.0166 becomes 16.6, with a point whatever the
        // system's language.
        if ((seconds * 1000f).TryFormat(_buffer.AsSpan(_length), out int written, "0.0", System.Globalization.CultureInfo.InvariantCulture))
            _length += written;
        return this;
    }

    private void Emit(Font font, ref float y, float x, float size, float line, RlColor color)
    {
        // Only the first _length characters are drawn, as a longer earlier row may have left its
        // tail behind them.
        FontSet.DrawLine(font, _buffer.AsSpan(0, _length), new Vector2(x, y), size, color);
        y += line;
    }
}
