/*
 * Turns each collected UI entry into one rectangle in window pixels and hands it to the draw
 * method that fits each enabled component. Draw is the entry point; the per-kind methods depend on
 * it having set the batch counter's state first. They announce their texture through UseTexture
 * before drawing, so the statistics follow the order in which textures are really used. The entry
 * list and the stats reference are filled for one call and let go at its end.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using Color = Ridgeline.Core.Color;
using Image = Ridgeline.Core.Image;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the canvases over the 3D view: every active UI object in hierarchy order (later on
/// top), each of its parts in component order, scaled from canvas units to window pixels.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Kept between frames so its storage is reused; Draw empties it at the end so it holds no UI
    /// objects in between.
    /// </summary>
    private readonly List<UiEntry> _entries = [];
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private uint _lastTexture;
    private DrawStats? _stats;

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(Engine engine, DrawStats stats)
    {
        _stats = stats;
        // No texture is expected to have this id, so the first UseTexture of the frame counts as a
        // batch even when it asks for the default texture.
        _lastTexture = uint.MaxValue;
        engine.Ui.CollectEntries(_entries);
        int screenH = engine.Screen.Height;
        foreach (var entry in _entries)
        {
            var obj = entry.Object;
            float scale = entry.Canvas.ScaleFactor;
            // With a 1080 pixel window and scale 2, a rect at Y 20 and 100 high gets its top at
            // 1080 - 120 * 2 = 840 and its height as 200, so its lower edge lies 40 pixels above
            // the window's bottom.
            var r = RectTransform.RectOf(obj);
            // Canvas units are y up from the bottom; the window is y down from the top.
            var px = new Rectangle(r.X * scale, screenH - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
            var button = obj.GetComponent<Button>();
            // The button's tint reaches the panels and images on the same object; labels and
            // spinners keep their own colours.
            Color tint = button != null && button.Enabled ? button.CurrentTint : Color.White;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled)
                    continue;
                switch (c)
                {
                    case Panel p:
                        DrawPanel(p, px, scale, tint);
                        break;
                    case Image im:
                        DrawImage(im, px, tint);
                        break;
                    case TextLabel t:
                        DrawLabel(t, px, scale);
                        break;
                    case ActivitySpinner s:
                        DrawSpinner(s, px, scale);
                        break;
                }
            }
            // Comes after the object's own parts so that they can't cover the ring; entries later
            // in the list still can.
            if (button != null && button.IsFocused)
                DrawFocus(px, scale);
        }
        _entries.Clear();
        _stats = null;
    }

    // A ring just outside the button, in the accent colour: where Enter and A will press.
    private void DrawFocus(Rectangle px, float scale)
    {
        UseTexture(Rlgl.GetTextureIdDefault());
        float grow = 5f * scale;
        var r = new Rectangle(px.X - grow, px.Y - grow, px.Width + 2f * grow, px.Height + 2f * grow);
        float shortest = MathF.Min(r.Width, r.Height);
        // Raylib takes roundness as the corner radius over half the shorter side, so a radius of
        // 14 units becomes 2 * 14 * scale / shortest. A ring 50 pixels high at scale 1 gets 0.56;
        // the cap of 1 gives fully round ends.
        float roundness = shortest > 0f ? MathF.Min(1f, 2f * 14f * scale / shortest) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, 3f * scale, new Raylib_cs.Color(255, 200, 60, 255));
    }

    private void DrawPanel(Panel p, Rectangle px, float scale, Color tint)
    {
        var color = p.color * tint;
        // A clear fill alone is not enough to skip the panel, since it may still have an outline
        // to show.
        if (color.A <= 0f && p.outlineWidth <= 0f)
            return;
        UseTexture(Rlgl.GetTextureIdDefault());
        float radius = p.cornerRadius * scale;
        float shortest = MathF.Min(px.Width, px.Height);
        // Corners of half a pixel or less are drawn square, and an empty rectangle must not reach
        // the division by its shorter side.
        if (radius > 0.5f && shortest > 0f)
        {
            float roundness = MathF.Min(1f, 2f * radius / shortest);
            // Larger corners get more segments: a radius of 20 pixels gives 10, while 4 is raised
            // to the minimum of 4 segments and 40 already gives 16.
            int segments = Math.Clamp((int)(radius / 2f), 4, 16);
            Raylib.DrawRectangleRounded(px, roundness, segments, SceneRenderer.ToRl(color));
            if (p.outlineWidth > 0f && p.outlineColor.A > 0f)
                Raylib.DrawRectangleRoundedLinesEx(Inset(px, p.outlineWidth * scale * 0.5f), roundness, segments, p.outlineWidth * scale, SceneRenderer.ToRl(p.outlineColor * tint));
        }
        else
        {
            Raylib.DrawRectangleRec(px, SceneRenderer.ToRl(color));
            if (p.outlineWidth > 0f && p.outlineColor.A > 0f)
                Raylib.DrawRectangleLinesEx(px, p.outlineWidth * scale, SceneRenderer.ToRl(p.outlineColor * tint));
        }
    }

    private void DrawImage(Image im, Rectangle px, Color tint)
    {
        var color = SceneRenderer.ToRl(im.color * tint);
        var tex = _textures.Get(im.sprite);
        if (tex is not Texture2D t)
        {
            // No sprite (or one that failed to load): the image is a plain rectangle of its colour.
            UseTexture(Rlgl.GetTextureIdDefault());
            Raylib.DrawRectangleRec(px, color);
            return;
        }
        var dest = px;
        // The height checks guard both divisions; when one fails the image fills the whole box.
        if (im.preserveAspect && t.Height > 0 && px.Height > 0)
        {
            // A 200 by 100 texture in a 100 by 100 box has aspect 2 against 1, so it keeps the
            // full width, becomes 50 high and moves down 25 to sit centred. A narrower texture is
            // centred sideways instead.
            float texAspect = t.Width / (float)t.Height, boxAspect = px.Width / px.Height;
            if (texAspect > boxAspect)
            {
                float h = px.Width / texAspect;
                dest = new Rectangle(px.X, px.Y + (px.Height - h) * 0.5f, px.Width, h);
            }
            else
            {
                float w = px.Height * texAspect;
                dest = new Rectangle(px.X + (px.Width - w) * 0.5f, px.Y, w, px.Height);
            }
        }
        UseTexture(t.Id);
        // The uv corners are fractions of the texture, while raylib wants texels: u from 0.5 to 1
        // on a texture 64 wide selects 32 texels starting at 32.
        var source = new Rectangle(im.uvMin.X * t.Width, im.uvMin.Y * t.Height, (im.uvMax.X - im.uvMin.X) * t.Width, (im.uvMax.Y - im.uvMin.Y) * t.Height);
        Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, color);
    }

    private void DrawLabel(TextLabel t, Rectangle px, float scale)
    {
        var shown = t.Shown;
        if (shown.IsEmpty || t.color.A <= 0f)
            return;
        var font = _fonts.Face(t.bold);
        // One call covers the rim, the shadow and the text, because they share the font's texture.
        UseTexture(font.Texture.Id);
        float size = t.fontSize * scale;
        if (t.outline)
        {
            // Four dark copies on the diagonals make a rim; cheaper than eight and as readable.
            float o = MathF.Max(1f, size * 0.06f);
            // The rim's alpha follows the label's, so both fade out together.
            var rim = new RlColor(0, 0, 0, (int)(200 * t.color.A));
            for (int i = 0; i < 4; i++)
            {
                // The offsets run through (-o, -o), (o, -o), (-o, o) and (o, o).
                float dx = i % 2 == 0 ? -o : o, dy = i < 2 ? -o : o;
                _fonts.DrawInRect(font, shown, new Rectangle(px.X + dx, px.Y + dy, px.Width, px.Height), size, t.alignment, t.wrap, t.lineSpacing, rim);
            }
        }
        else if (t.shadow)
        {
            // Used only without an outline; a label that asks for both gets just the rim. The
            // offset is 6 % of the text size, but at least one pixel so that small text keeps a
            // visible shadow.
            float off = MathF.Max(1f, size * 0.06f);
            var shadowBox = new Rectangle(px.X + off, px.Y + off, px.Width, px.Height);
            _fonts.DrawInRect(font, shown, shadowBox, size, t.alignment, t.wrap, t.lineSpacing, new RlColor(0, 0, 0, (int)(150 * t.color.A)));
        }
        // Drawn last so the text lies over its own rim or shadow.
        _fonts.DrawInRect(font, shown, px, size, t.alignment, t.wrap, t.lineSpacing, SceneRenderer.ToRl(t.color));
    }

    private void DrawSpinner(ActivitySpinner s, Rectangle px, float scale)
    {
        if (!s.IsSpinning)
            return;
        UseTexture(Rlgl.GetTextureIdDefault());
        const int Dots = 12;
        float radius = s.Diameter * 0.5f * scale;
        var centre = new Vector2(px.X + px.Width * 0.5f, px.Y + px.Height * 0.5f);
        float dot = MathF.Max(1.5f, radius * 0.16f);
        // The brightest dot leads; the ones behind it fade, so the ring reads as turning.
        float step = MathF.Tau / Dots;
        // The cast drops the part of a step, so the lead jumps from dot to dot: an angle of 95
        // degrees gives step 3, which is 90 degrees.
        float lead = (int)(s.Angle / (360f / Dots)) * step;
        for (int i = 0; i < Dots; i++)
        {
            float a = lead - i * step;
            // Angle 0 is at the top and grows clockwise, since the window's y points down. Taking
            // the dot's size off the radius keeps the dots inside the diameter.
            var p = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (radius - dot);
            // Falls from 1 at the lead to about 0.22 at the twelfth dot, so the tail never
            // vanishes.
            float fade = 1f - i / (float)Dots * 0.85f;
            Raylib.DrawCircleV(p, dot, SceneRenderer.ToRl(s.color.WithAlpha(s.color.A * fade)));
        }
    }

    // Raylib flushes its 2D batch when the texture changes; counting changes counts those draw calls.
    private void UseTexture(uint id)
    {
        if (id == _lastTexture)
            return;
        _lastTexture = id;
        if (_stats != null)
            _stats.UiBatches++;
    }

    /// <summary>
    /// A rectangle narrower than twice the inset ends with size zero instead of a negative one.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - 2f * by), MathF.Max(0f, r.Height - 2f * by));
}
