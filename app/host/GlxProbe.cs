using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ridgeline.Desktop;

/// <summary>
/// Asks the X server, before any window exists, the two things raylib's window needs: a display
/// that answers, and an OpenGL 3.3 core context with a window format like the game's. It makes
/// the context, reads the version and renderer from it and throws it away. X errors are caught
/// by a handler of our own for the time of the check, so a refusal is an answer, not an exit.
/// </summary>
internal static unsafe partial class GlxProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private static int s_xErrors;

    /// <summary>False when the libraries could not be asked at all; else true with the problem (null when all is well).</summary>
    public static bool TryCheck(bool msaa, out string? problem, out string? renderer)
    {
        problem = null;
        renderer = null;
        try
        {
            problem = Check(msaa, out renderer);
            return true;
        }
        catch (DllNotFoundException e)
        {
            problem = $"a library the window needs is missing ({e.Message})";
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static string? Check(bool msaa, out string? renderer)
    {
        renderer = null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "there is no display (DISPLAY is not set)";
        IntPtr dpy = XOpenDisplay(IntPtr.Zero);
        if (dpy == IntPtr.Zero)
            return $"the display '{name}' cannot be reached (DISPLAY names no X server that answers)";
        var previous = XSetErrorHandler(&OnXError);
        try
        {
            int err, ev;
            if (glXQueryExtension(dpy, &err, &ev) == 0)
                return $"the display '{name}' offers no OpenGL (GLX)";
            int* fbAttribs = stackalloc int[]
            {
                0x8012, 1, // X renderable
                0x8010, 1, // drawable: a window
                0x8011, 1, // RGBA
                5, 1, // double-buffered
                8, 8, 9, 8, 10, 8, // red, green, blue
                12, 24, // depth
                100000, msaa ? 1 : 0, // sample buffers
                100001, msaa ? 4 : 0, // samples
                0,
            };
            int count;
            IntPtr* configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), fbAttribs, &count);
            if (configs == null || count == 0)
            {
                if (configs != null)
                    _ = XFree(configs);
                return msaa ? "no multisampled window format" : $"the display '{name}' offers no OpenGL window format the game can use";
            }
            IntPtr config = configs[0];
            _ = XFree(configs);

            IntPtr create;
            fixed (byte* fn = "glXCreateContextAttribsARB\0"u8)
                create = glXGetProcAddressARB(fn);
            if (create == IntPtr.Zero)
                return "the graphics driver does not offer OpenGL 3.3 (it cannot make modern contexts)";
            int* ctxAttribs = stackalloc int[]
            {
                0x2091, 3, // major
                0x2092, 3, // minor
                0x9126, 1, // core profile
                0,
            };
            s_xErrors = 0;
            var ctx = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(dpy, config, IntPtr.Zero, 1, ctxAttribs);
            _ = XSync(dpy, 0);
            if (ctx == IntPtr.Zero || s_xErrors != 0)
                return "the graphics driver does not offer OpenGL 3.3";
            try
            {
                // A 3.x context may be made current with no drawable at all; the version then comes from the context itself.
                if (glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, ctx) != 0)
                {
                    string? version = Marshal.PtrToStringUTF8(glGetString(0x1F02));
                    renderer = Marshal.PtrToStringUTF8(glGetString(0x1F01));
                    _ = glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                    if (version != null && !AtLeast33(version))
                        return $"the graphics driver offers OpenGL {version}, and the game needs 3.3";
                }
            }
            finally
            {
                glXDestroyContext(dpy, ctx);
                _ = XSync(dpy, 0);
            }
            return null;
        }
        finally
        {
            XSetErrorHandler(previous);
            _ = XCloseDisplay(dpy);
        }
    }

    internal static bool AtLeast33(string version)
    {
        // "4.5 (Core Profile) Mesa 22.3.6": major.minor first.
        int dot = version.IndexOf('.', StringComparison.Ordinal);
        if (dot < 1 || dot + 1 >= version.Length || !int.TryParse(version.AsSpan(0, dot), out int major) || !char.IsAsciiDigit(version[dot + 1]))
            return true;
        int minor = version[dot + 1] - '0';
        return major > 3 || (major == 3 && minor >= 3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr ev)
    {
        s_xErrors++;
        return 0;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr dpy);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr dpy);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr dpy, int discard);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(IntPtr dpy, int* errorBase, int* eventBase);

    [LibraryImport(Gl)]
    private static partial IntPtr* glXChooseFBConfig(IntPtr dpy, int screen, int* attribs, int* count);

    [LibraryImport(Gl)]
    private static partial IntPtr glXGetProcAddressARB(byte* name);

    [LibraryImport(Gl)]
    private static partial int glXMakeContextCurrent(IntPtr dpy, IntPtr draw, IntPtr read, IntPtr ctx);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr dpy, IntPtr ctx);

    [LibraryImport(Gl)]
    private static partial IntPtr glGetString(uint name);
}
