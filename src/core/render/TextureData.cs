namespace Ridgeline.Core;

/// <summary>
/// A picture made in code: RGBA bytes, row by row from the top. The host uploads it once and
/// again only when <see cref="Version"/> changes.
/// </summary>
public sealed class TextureData
{
    public TextureData(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a usable texture size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>R, G, B, A for each pixel, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Tiles when texture coordinates leave 0..1 (ground, walls); clamps otherwise.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth filtering with mipmaps; off gives hard pixel edges.</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/> so the host uploads the change.</summary>
    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        int i = (y * Width + x) * 4;
        Pixels[i] = Color.ToByte(c.R);
        Pixels[i + 1] = Color.ToByte(c.G);
        Pixels[i + 2] = Color.ToByte(c.B);
        Pixels[i + 3] = Color.ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
