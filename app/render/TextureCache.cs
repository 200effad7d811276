using Raylib_cs;
using Ridgeline.Core;
using RlImage = Raylib_cs.Image;

namespace Ridgeline.Desktop;

/// <summary>
/// The textures on the card for the model's pictures: generated textures (uploaded again when
/// their version moves on) and sprites loaded from assets/. A picture that cannot be loaded
/// is logged once and drawn as a plain colour. Textures nobody drew for a while are freed, so
/// scene after scene does not pile them up.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int FramesBeforeFree = 600;

    private readonly Dictionary<TextureData, Entry> _generated = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private readonly List<TextureData> _staleGenerated = [];
    private readonly List<string> _staleFiles = [];
    private readonly DebugLog _log;
    private long _frame;

    public TextureCache(DebugLog log)
    {
        _log = log;
        var white = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255));
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        // One texel needs no filtering, and the cheapest sampling path saves time on every pixel.
        Raylib.SetTextureFilter(White, TextureFilter.Point);
    }

    /// <summary>A 1 × 1 white texture for untextured geometry.</summary>
    public Texture2D White { get; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0)
            return;
        foreach (var (key, e) in _generated)
        {
            if (_frame - e.LastUsed > FramesBeforeFree)
                _staleGenerated.Add(key);
        }
        foreach (var key in _staleGenerated)
        {
            Raylib.UnloadTexture(_generated[key].Texture);
            _generated.Remove(key);
        }
        _staleGenerated.Clear();
        foreach (var (key, e) in _files)
        {
            if (e.Texture.Id != 0 && _frame - e.LastUsed > FramesBeforeFree)
                _staleFiles.Add(key);
        }
        foreach (var key in _staleFiles)
        {
            Raylib.UnloadTexture(_files[key].Texture);
            _files.Remove(key);
        }
        _staleFiles.Clear();
    }

    public Texture2D Get(TextureData? data)
    {
        if (data == null)
            return White;
        if (_generated.TryGetValue(data, out var e))
        {
            if (e.Version != data.Version)
            {
                fixed (byte* px = data.Pixels)
                    Raylib.UpdateTexture(e.Texture, px);
                var t = e.Texture;
                if (data.Smooth)
                    Raylib.GenTextureMipmaps(&t);
                e = e with { Texture = t, Version = data.Version };
            }
            _generated[data] = e with { LastUsed = _frame };
            return e.Texture;
        }
        Texture2D tex;
        fixed (byte* px = data.Pixels)
        {
            var image = new RlImage
            {
                Data = px,
                Width = data.Width,
                Height = data.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Configure(ref tex, data.Smooth, data.Repeat);
        _generated[data] = new Entry(tex, data.Version, _frame);
        return tex;
    }

    /// <summary>The sprite's texture, or null when it has none that can be drawn.</summary>
    /// <summary>A generated texture's average colour (white without one), which the lit shaders grade around.</summary>
    public System.Numerics.Vector3 Mean(TextureData? data)
    {
        if (data == null)
            return System.Numerics.Vector3.One;
        if (_means.TryGetValue(data, out var m) && m.Version == data.Version)
            return m.Mean;
        var px = data.Pixels;
        double r = 0, g = 0, b = 0;
        int n = px.Length / 4;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
        }
        var mean = n > 0 ? new System.Numerics.Vector3((float)(r / n / 255.0), (float)(g / n / 255.0), (float)(b / n / 255.0)) : System.Numerics.Vector3.One;
        _means[data] = (data.Version, mean);
        return mean;
    }

    private readonly Dictionary<TextureData, (int Version, System.Numerics.Vector3 Mean)> _means = new(ReferenceEqualityComparer.Instance);

    public Texture2D? Get(Sprite? sprite)
    {
        if (sprite == null)
            return null;
        if (sprite.Texture != null)
            return Get(sprite.Texture);
        string path = sprite.AssetPath!;
        if (_files.TryGetValue(path, out var e))
        {
            _files[path] = e with { LastUsed = _frame };
            return e.Texture.Id == 0 ? null : e.Texture;
        }
        Texture2D tex = default;
        string? full = AssetPaths.Resolve(path, out string? problem);
        if (full == null)
            _log.Write($"Sprite '{sprite.Name}' is not drawn: {problem}");
        else if (!PlainFiles.IsPlain(full))
            _log.Write($"Sprite '{sprite.Name}' is not drawn: {full} does not exist or is not a file");
        else
        {
            tex = Raylib.LoadTexture(full);
            if (tex.Id == 0)
                _log.Write($"Sprite '{sprite.Name}' is not drawn: {full} is not a picture raylib can read");
            else
                Configure(ref tex, smooth: true, repeat: false);
        }
        // A failed load is remembered too, so it is reported once and not retried every frame.
        _files[path] = new Entry(tex, 0, _frame);
        return tex.Id == 0 ? null : tex;
    }

    private static void Configure(ref Texture2D tex, bool smooth, bool repeat)
    {
        if (smooth)
        {
            fixed (Texture2D* t = &tex)
                Raylib.GenTextureMipmaps(t);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var e in _generated.Values)
            Raylib.UnloadTexture(e.Texture);
        foreach (var e in _files.Values)
        {
            if (e.Texture.Id != 0)
                Raylib.UnloadTexture(e.Texture);
        }
        _generated.Clear();
        _files.Clear();
        Raylib.UnloadTexture(White);
    }

    private readonly record struct Entry(Texture2D Texture, int Version, long LastUsed);
}
