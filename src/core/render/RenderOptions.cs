namespace Ridgeline.Core;

/// <summary>
/// How the host draws, in one place: the command line fills it at start and an options screen
/// may change it while the game runs; the host reads it every frame.
/// </summary>
public sealed class RenderOptions
{
    public const int MinRenderScale = 50;
    public const int MaxRenderScale = 100;
    public const float DefaultDetailDistance = 150f;

    /// <summary>Anti-aliasing samples: 0 (off), 2, 4 or 8; null picks for the graphics driver (see <see cref="DefaultSamples"/>).</summary>
    public int? Msaa { get; set; }

    /// <summary>Set by the host when anti-aliasing can be changed while the game runs; otherwise it waits for the next start.</summary>
    public bool LiveMsaa { get; set; }

    /// <summary>What "auto" comes to with this run's renderer, once the host knows it; null before.</summary>
    public int? AutoSamples { get; set; }

    /// <summary>The 3D view's resolution as a percentage of the window's, scaled up to fill it; the UI stays sharp.</summary>
    public int RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, MinRenderScale, MaxRenderScale);
    }

    /// <summary>Small props and soldiers farther than this (metres) are not drawn; fog hides them before.</summary>
    public float DetailDistance { get; set; } = DefaultDetailDistance;

    /// <summary>"World detail": 0 low, 1 medium, 2 high; how thickly a level is dressed when it is built.</summary>
    public int WorldDetail { get; set; } = 2;

    /// <summary>The detail distance each "World detail" step draws small things to.</summary>
    public static float DetailDistanceFor(int worldDetail) => worldDetail switch
    {
        <= 0 => 90f,
        1 => 120f,
        _ => DefaultDetailDistance,
    };

    /// <summary>How moving things cast shadows; the baked light of still things stays whatever this is.</summary>
    public ShadowMode Shadows { get; set; } = ShadowMode.High;

    private int _renderScale = MaxRenderScale;

    public static bool IsValidSamples(int samples) => samples is 0 or 2 or 4 or 8;

    /// <summary>
    /// Anti-aliasing when nothing was asked for: off under a software renderer, where every
    /// sample is paid on the processor, 4× on a graphics card.
    /// </summary>
    public static int DefaultSamples(string? glRenderer) => IsSoftwareRenderer(glRenderer) ? 0 : 4;

    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer))
            return false;
        foreach (var name in (ReadOnlySpan<string>)["llvmpipe", "softpipe", "swrast", "software rasterizer"])
        {
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>The samples to use with this renderer: the asked-for ones, or the default.</summary>
    public int SamplesFor(string? glRenderer) => Msaa ?? DefaultSamples(glRenderer);
}
