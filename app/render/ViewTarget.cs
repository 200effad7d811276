using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Where the 3D view is drawn at a render scale below 100 %: an off-screen picture of that
/// fraction of the window, drawn back over the whole window with smooth filtering before the
/// UI goes on top at full size.
/// </summary>
internal sealed class ViewTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Makes the target the given size (remade only when the size changes) and starts drawing into it.</summary>
    public void Begin(int width, int height)
    {
        Ensure(width, height);
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>The target's framebuffer, for a multisampled view resolved into it.</summary>
    public uint Framebuffer => _target.Id;

    /// <summary>Makes the target the given size; remade only when the size changes.</summary>
    public void Ensure(int width, int height)
    {
        if (!_loaded || width != Width || height != Height)
        {
            Dispose();
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // Repeating would blend the bottom row into the top one when scaled.
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _loaded = true;
            Width = width;
            Height = height;
        }
    }

    /// <summary>Stops drawing into the target and stretches it over the window.</summary>
    public void EndAndPresent(int screenWidth, int screenHeight)
    {
        Raylib.EndTextureMode();
        Present(screenWidth, screenHeight);
    }

    /// <summary>Stretches the target over the window.</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        // Render textures are stored bottom row first.
        var source = new Rectangle(0, 0, Width, -Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, RlColor.White);
    }

    public void Dispose()
    {
        if (!_loaded)
            return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }
}
