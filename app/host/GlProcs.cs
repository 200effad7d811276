using System.Runtime.InteropServices;

namespace Ridgeline.Desktop;

/// <summary>
/// The few OpenGL calls raylib's own layer does not offer, for drawing the 3D view into a
/// multisampled picture of our own: renderbuffers with samples, and the blit that resolves
/// them. Looked up from the system's OpenGL once a context is current; when any is missing
/// the host keeps the window's own anti-aliasing, which needs a restart to change.
/// </summary>
internal static unsafe class GlProcs
{
    public const int Renderbuffer = 0x8D41;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int MaxSamples = 0x8D57;

    public static delegate* unmanaged[Stdcall]<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged[Stdcall]<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged[Stdcall]<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged[Stdcall]<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged[Stdcall]<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged[Stdcall]<int, int*, void> GetIntegerv;

    public static bool Loaded { get; private set; }

    /// <summary>Finds every call; false with the first one missing (or why none could be asked).</summary>
    public static bool TryLoad(out string? missing)
    {
        missing = null;
        Func<string, IntPtr>? find;
        try
        {
            find = Finder();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            missing = e.Message;
            return false;
        }
        if (find == null)
        {
            missing = "no way to ask this system's OpenGL";
            return false;
        }
        string? lacking = null;
        IntPtr Get(string name)
        {
            IntPtr p = find(name);
            // Some drivers answer small numbers for what they lack.
            if ((nint)p is >= -1 and <= 3)
            {
                lacking ??= name;
                return IntPtr.Zero;
            }
            return p;
        }
        var gen = Get("glGenRenderbuffers");
        var del = Get("glDeleteRenderbuffers");
        var bind = Get("glBindRenderbuffer");
        var storage = Get("glRenderbufferStorageMultisample");
        var blit = Get("glBlitFramebuffer");
        var bindFb = Get("glBindFramebuffer");
        var getInt = Get("glGetIntegerv");
        if (lacking != null)
        {
            missing = lacking;
            return false;
        }
        GenRenderbuffers = (delegate* unmanaged[Stdcall]<int, uint*, void>)gen;
        DeleteRenderbuffers = (delegate* unmanaged[Stdcall]<int, uint*, void>)del;
        BindRenderbuffer = (delegate* unmanaged[Stdcall]<int, uint, void>)bind;
        RenderbufferStorageMultisample = (delegate* unmanaged[Stdcall]<int, int, int, int, int, void>)storage;
        BlitFramebuffer = (delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, int, int, void>)blit;
        BindFramebuffer = (delegate* unmanaged[Stdcall]<int, uint, void>)bindFb;
        GetIntegerv = (delegate* unmanaged[Stdcall]<int, int*, void>)getInt;
        Loaded = true;
        return true;
    }

    // Each system's own way to the current context's calls.
    private static Func<string, IntPtr>? Finder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var gl = NativeLibrary.Load("libGL.so.1");
            var proc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
            return name => Ask(proc, name);
        }
        if (OperatingSystem.IsWindows())
        {
            var gl = NativeLibrary.Load("opengl32.dll");
            var proc = (delegate* unmanaged[Stdcall]<byte*, IntPtr>)NativeLibrary.GetExport(gl, "wglGetProcAddress");
            return name => AskWgl(proc, gl, name);
        }
        if (OperatingSystem.IsMacOS())
        {
            var gl = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            return name => NativeLibrary.TryGetExport(gl, name, out var p) ? p : IntPtr.Zero;
        }
        return null;
    }

    private static IntPtr Ask(delegate* unmanaged<byte*, IntPtr> proc, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes)
            return proc(b);
    }

    // The calls of OpenGL 1.1 (glGetIntegerv) come from the library itself, the rest from the driver.
    private static IntPtr AskWgl(delegate* unmanaged[Stdcall]<byte*, IntPtr> proc, IntPtr gl, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        IntPtr p;
        fixed (byte* b = bytes)
            p = proc(b);
        if ((nint)p is >= -1 and <= 3 && NativeLibrary.TryGetExport(gl, name, out var own))
            p = own;
        return p;
    }

    /// <summary>The most samples a multisampled renderbuffer may have here.</summary>
    public static int MostSamples()
    {
        int n = 0;
        GetIntegerv(MaxSamples, &n);
        return n;
    }
}
