namespace Ridgeline.Core;

/// <summary>Textures made in code, so the game needs no image files for its surfaces.</summary>
public static class TextureGenerator
{
    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static TextureData Checker(int size, int cells, Color a, Color b)
    {
        var t = new TextureData(size, size, "checker");
        cells = Math.Max(1, cells);
        for (int y = 0; y < size; y++)
        {
            int cy = y * cells / size;
            for (int x = 0; x < size; x++)
            {
                int cx = x * cells / size;
                t.SetPixel(x, y, ((cx + cy) & 1) == 0 ? a : b);
            }
        }
        return t;
    }

    /// <summary>
    /// Smooth value noise (a few octaves) that tiles seamlessly, blended from
    /// <paramref name="a"/> to <paramref name="b"/>: dirt, grass, concrete, clouds.
    /// </summary>
    public static TextureData Noise(int size, int seed, Color a, Color b, int cellsAcross = 8, int octaves = 4)
    {
        var t = new TextureData(size, size, "noise");
        var random = new GameRandom(seed);
        cellsAcross = Math.Clamp(cellsAcross, 1, size);
        octaves = Math.Clamp(octaves, 1, 8);
        var lattices = new float[octaves][];
        for (int o = 0; o < octaves; o++)
        {
            int cells = cellsAcross << o;
            lattices[o] = new float[cells * cells];
            for (int i = 0; i < lattices[o].Length; i++)
                lattices[o][i] = random.Value;
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float sum = 0f, weight = 0f, amplitude = 1f;
                for (int o = 0; o < octaves; o++)
                {
                    sum += amplitude * Sample(lattices[o], cellsAcross << o, x / (float)size, y / (float)size);
                    weight += amplitude;
                    amplitude *= 0.5f;
                }
                t.SetPixel(x, y, Color.Lerp(a, b, sum / weight));
            }
        }
        return t;
    }

    /// <summary>A straight blend from <paramref name="from"/> to <paramref name="to"/>, top to bottom or left to right.</summary>
    public static TextureData Gradient(int width, int height, Color from, Color to, bool vertical = true)
    {
        var t = new TextureData(width, height, "gradient") { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float f = vertical ? (height == 1 ? 0f : y / (float)(height - 1)) : (width == 1 ? 0f : x / (float)(width - 1));
                t.SetPixel(x, y, Color.Lerp(from, to, f));
            }
        }
        return t;
    }

    /// <summary>A filled circle with a soft one-pixel edge on a clear background; icons and dots.</summary>
    public static TextureData Disc(int size, Color color)
    {
        var t = new TextureData(size, size, "disc") { Repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float coverage = Maths.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, color.WithAlpha(color.A * coverage));
            }
        }
        return t;
    }

    private static float Sample(float[] lattice, int cells, float u, float v)
    {
        // Lattice indices wrap, so the texture tiles without a seam.
        float fx = u * cells, fy = v * cells;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
        x0 %= cells;
        y0 %= cells;
        float top = Maths.LerpUnclamped(lattice[y0 * cells + x0], lattice[y0 * cells + x1], tx);
        float bottom = Maths.LerpUnclamped(lattice[y1 * cells + x0], lattice[y1 * cells + x1], tx);
        return Maths.LerpUnclamped(top, bottom, ty);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
