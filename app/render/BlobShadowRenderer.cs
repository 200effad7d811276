using Raylib_cs;
using Ridgeline.Core;
using Color = Ridgeline.Core.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the shadows of moving things as soft patches on what they stand on: one textured quad
/// each, blended toward the sky's shadow colour, after the opaque world and before the sky. Under
/// software rendering a hundred of them cost next to nothing, where a shadow map costs milliseconds.
/// </summary>
internal sealed class BlobShadowRenderer : IDisposable
{
    // Over the roads and yards laid 4 cm above the ground they are cast on (they have no collider
    // of their own), or those hid every shadow on them.
    private const float Lift = 0.07f;
    private const float Darkest = 0.62f;
    private Texture2D _texture;
    private bool _loaded;

    private Texture2D Texture
    {
        get
        {
            if (!_loaded)
            {
                // A soft disc: dark in the middle, gone at the edge, smooth in between.
                const int S = 64;
                var image = Raylib.GenImageColor(S, S, new Raylib_cs.Color(255, 255, 255, 0));
                for (int y = 0; y < S; y++)
                {
                    for (int x = 0; x < S; x++)
                    {
                        float dx = (x + 0.5f) / S * 2f - 1f, dy = (y + 0.5f) / S * 2f - 1f;
                        float r = MathF.Sqrt(dx * dx + dy * dy);
                        float a = Maths.Clamp((1f - r) / 0.55f, 0f, 1f);
                        a = a * a * (3f - 2f * a);
                        Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
                    }
                }
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                Raylib.UnloadImage(image);
                _loaded = true;
            }
            return _texture;
        }
    }

    public void Draw(ReadOnlySpan<BlobShadow> shadows, RenderSettings settings, Vec3 eye, DrawStats stats)
    {
        if (shadows.IsEmpty)
            return;
        // Coloured, not black: the shadowed ground takes the sky's light, a little darker.
        var tint = settings.AmbientSkyColor * (0.25f * settings.AmbientIntensity);
        float density = settings.Fog ? MathF.Max(0f, settings.FogDensity) : 0f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var s in shadows)
        {
            float d = (s.At - eye).Magnitude;
            // Shadows melt into the fog with what they fall on.
            float fog = MathF.Exp(-(density * d) * (density * d));
            float alpha = Maths.Clamp(s.Strength * fog * Darkest, 0f, 1f);
            if (alpha < 0.01f)
                continue;
            Vec3 n = s.Normal.SqrMagnitude > 1e-6f ? s.Normal.Normalized : Vec3.Up;
            float stretch = s.Stretch.Magnitude;
            Vec3 u = stretch > 1e-4f ? (s.Stretch - n * Vec3.Dot(s.Stretch, n)).Normalized : Vec3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vec3.Right : Vec3.Forward).Normalized;
            Vec3 v = Vec3.Cross(n, u);
            Vec3 c = s.At + n * Lift + u * (stretch * 0.8f);
            Vec3 a = u * (s.Radius + stretch), b = v * s.Radius;
            Rlgl.Color4ub(Color.ToByte(tint.R), Color.ToByte(tint.G), Color.ToByte(tint.B), Color.ToByte(alpha));
            Corner(c - a - b, 0f, 0f);
            Corner(c - a + b, 0f, 1f);
            Corner(c + a + b, 1f, 1f);
            Corner(c + a - b, 1f, 0f);
            stats.Triangles += 2;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.MeshDraws++;
    }

    private static void Corner(Vec3 p, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
