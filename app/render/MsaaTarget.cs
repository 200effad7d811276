using Raylib_cs;

namespace Ridgeline.Desktop;

/// <summary>
/// A multisampled picture of our own that the 3D view is drawn into when anti-aliasing is on,
/// resolved into the window (or the render-scale target) afterwards. Because it is ours and
/// not the window's, anti-aliasing goes on and off while the game runs: the picture is made,
/// remade for a new size or sample count, or dropped.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    private uint _fbo, _colour, _depth;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>Set once the driver refused a target; the view is drawn without from then on.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts drawing into a target of this size and sample count; false when there is none to draw into.</summary>
    public bool Begin(int width, int height, int samples)
    {
        if (Failure != null || !GlProcs.Loaded)
            return false;
        if (_fbo == 0 || width != Width || height != Height || samples != Samples)
        {
            Dispose();
            if (!Make(width, height, samples))
                return false;
        }
        // Raylib's texture mode sets the viewport and projection for a picture of this size;
        // only the framebuffer and the size are read from it.
        var target = new RenderTexture2D { Id = _fbo, Texture = new Texture2D { Width = width, Height = height } };
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Stops drawing and resolves the samples into framebuffer <paramref name="into"/> (0 is the window) of the same size.</summary>
    public void EndInto(uint into)
    {
        Raylib.EndTextureMode();
        GlProcs.BindFramebuffer(GlProcs.ReadFramebuffer, _fbo);
        GlProcs.BindFramebuffer(GlProcs.DrawFramebuffer, into);
        GlProcs.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlProcs.ColorBufferBit, GlProcs.Nearest);
        // Back to the window for the UI.
        GlProcs.BindFramebuffer(GlProcs.ReadFramebuffer, 0);
        GlProcs.BindFramebuffer(GlProcs.DrawFramebuffer, 0);
    }

    private bool Make(int width, int height, int samples)
    {
        int most = GlProcs.MostSamples();
        if (most > 0 && samples > most)
            samples = most;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0)
        {
            Failure = "the driver made no framebuffer";
            return false;
        }
        uint c = 0, d = 0;
        GlProcs.GenRenderbuffers(1, &c);
        GlProcs.GenRenderbuffers(1, &d);
        _colour = c;
        _depth = d;
        GlProcs.BindRenderbuffer(GlProcs.Renderbuffer, c);
        GlProcs.RenderbufferStorageMultisample(GlProcs.Renderbuffer, samples, GlProcs.Rgba8, width, height);
        GlProcs.BindRenderbuffer(GlProcs.Renderbuffer, d);
        GlProcs.RenderbufferStorageMultisample(GlProcs.Renderbuffer, samples, GlProcs.DepthComponent24, width, height);
        GlProcs.BindRenderbuffer(GlProcs.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_fbo, c, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_fbo, d, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Failure = $"the driver refused a {width}x{height} picture with {samples} samples";
            Dispose();
            return false;
        }
        Width = width;
        Height = height;
        Samples = samples;
        return true;
    }

    public void Dispose()
    {
        if (_fbo == 0)
            return;
        uint c = _colour, d = _depth;
        if (c != 0)
            GlProcs.DeleteRenderbuffers(1, &c);
        if (d != 0)
            GlProcs.DeleteRenderbuffers(1, &d);
        Rlgl.UnloadFramebuffer(_fbo);
        _fbo = _colour = _depth = 0;
    }
}
