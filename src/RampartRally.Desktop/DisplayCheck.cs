using System.Runtime.InteropServices;
using System.Text;
using RampartRally.Engine;

namespace RampartRally.Desktop;

/// <summary>
/// Looks, before the window is opened, whether it can be: Raylib's InitWindow does not come back from a failed
/// start on any of the systems (a display it cannot open, no OpenGL) but takes the process down, so the game asks
/// the system itself first. Linux: the X display opens and has OpenGL (GLX); Windows: a window can be made and
/// given an OpenGL 3.3 context; macOS: the process runs in a user's desktop session. A check that cannot be made
/// (a library missing) is logged and the window is tried all the same.
/// </summary>
public static unsafe partial class DisplayCheck
{
    /// <summary>
    /// Why no window can be opened here and what to do about it, or null when one can (or the check could not tell).
    /// </summary>
    public static string? WhyNoWindow()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            if (OperatingSystem.IsMacOS()) return Mac();
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Warn($"window: the display could not be checked before opening the window ({e.Message})");
        }
        return null;
    }

    private static string NoDisplay(string what) => $"{what}; to play, {InstallAdvice.Display()}";

    // ---------------- X11 ----------------

    private static string? X11()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? NoDisplay("DISPLAY is not set, and the window needs X11 (on Wayland, XWayland)")
                : NoDisplay("DISPLAY is not set");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "libX11.so.6 cannot be loaded; install it (Debian: apt-get install libx11-6)";
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(null);
        if (display == 0) return NoDisplay($"the X display \"{name}\" cannot be opened");
        try
        {
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
                return "no OpenGL library (libGL.so.1) is installed; " + InstallAdvice.OpenGl();
            if (!NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var query))
                return "the OpenGL library has no GLX; " + InstallAdvice.OpenGl();
            int errorBase, eventBase;
            if (((delegate* unmanaged<nint, int*, int*, int>)query)(display, &errorBase, &eventBase) == 0)
                return $"the X display \"{name}\" has no OpenGL (its GLX extension is missing); {InstallAdvice.OpenGl()}";
            return null;
        }
        finally
        {
            close(display);
        }
    }

    // ---------------- Windows ----------------

    private const uint WsPopup = 0x80000000;
    private const uint PfdDrawToWindow = 0x4, PfdSupportOpenGl = 0x20, PfdDoubleBuffer = 0x1;
    private const uint GlVersion = 0x1F02, GlRenderer = 0x1F01;
    private const int WglContextMajorVersion = 0x2091, WglContextMinorVersion = 0x2092;
    private const int WglContextProfileMask = 0x9126, WglContextCoreProfileBit = 0x1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PixelFormatDescriptor
    {
        public ushort nSize, nVersion;
        public uint dwFlags;
        public byte iPixelType, cColorBits, cRedBits, cRedShift, cGreenBits, cGreenShift, cBlueBits, cBlueShift;
        public byte cAlphaBits, cAlphaShift, cAccumBits, cAccumRedBits, cAccumGreenBits, cAccumBlueBits, cAccumAlphaBits;
        public byte cDepthBits, cStencilBits, cAuxBuffers, iLayerType, bReserved;
        public uint dwLayerMask, dwVisibleMask, dwDamageMask;
    }

    /// <summary>What GLFW does when Raylib opens its window: a window, a pixel format with OpenGL, a 3.3 context.</summary>
    private static string? Windows()
    {
        var window = CreateWindowExW(0, "STATIC", "", WsPopup, 0, 0, 16, 16, 0, 0, 0, 0);
        if (window == 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return NoDisplay(error == 0 ? "Windows could not make a window" : $"Windows could not make a window (error {error})");
        }
        var dc = GetDC(window);
        nint context = 0;
        try
        {
            if (dc == 0) return NoDisplay("Windows could not give a window a drawing surface");
            var pfd = new PixelFormatDescriptor
            {
                nSize = (ushort)sizeof(PixelFormatDescriptor),
                nVersion = 1,
                dwFlags = PfdDrawToWindow | PfdSupportOpenGl | PfdDoubleBuffer,
                cColorBits = 24,
                cAlphaBits = 8,
                cDepthBits = 24,
                cStencilBits = 8,
            };
            var format = ChoosePixelFormat(dc, &pfd);
            if (format == 0 || !SetPixelFormat(dc, format, &pfd))
                return "the display offers no OpenGL pixel format; " + InstallAdvice.OpenGl();
            context = wglCreateContext(dc);
            if (context == 0 || !wglMakeCurrent(dc, context))
                return "no OpenGL context can be made; " + InstallAdvice.OpenGl();
            var version = Text(glGetString(GlVersion));
            var renderer = Text(glGetString(GlRenderer));
            if (AtLeast33(version)) return null;
            // an old-style context may report less than the driver can do: ask for 3.3 as GLFW will
            var create = wglGetProcAddress("wglCreateContextAttribsARB");
            if (create != 0)
            {
                int* attributes = stackalloc int[] { WglContextMajorVersion, 3, WglContextMinorVersion, 3, WglContextProfileMask, WglContextCoreProfileBit, 0 };
                var modern = ((delegate* unmanaged<nint, nint, int*, nint>)create)(dc, 0, attributes);
                if (modern != 0)
                {
                    wglDeleteContext(modern);
                    return null;
                }
            }
            return $"the game needs OpenGL 3.3 and this computer's is {version} ({renderer}); " + InstallAdvice.OpenGl();
        }
        finally
        {
            if (context != 0)
            {
                wglMakeCurrent(0, 0);
                wglDeleteContext(context);
            }
            if (dc != 0) ReleaseDC(window, dc);
            DestroyWindow(window);
        }
    }

    /// <summary>True when an OpenGL version text ("4.5.0 NVIDIA 551.23", "3.3 Mesa 22.3.6") is 3.3 or later.</summary>
    public static bool AtLeast33(string version)
    {
        var parts = version.Split([' ', '.'], 3);
        if (parts.Length < 2 || !int.TryParse(parts[0], out var major) || !int.TryParse(parts[1], out var minor)) return false;
        return major > 3 || (major == 3 && minor >= 3);
    }

    private static string Text(byte* p)
    {
        if (p == null) return "unknown";
        var n = 0;
        while (p[n] != 0 && n < 512) n++;
        return Encoding.ASCII.GetString(p, n);
    }

    [LibraryImport("user32", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateWindowExW(uint exStyle, string className, string windowName, uint style,
        int x, int y, int width, int height, nint parent, nint menu, nint instance, nint param);

    [LibraryImport("user32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(nint window);

    [LibraryImport("user32")]
    private static partial nint GetDC(nint window);

    [LibraryImport("user32")]
    private static partial int ReleaseDC(nint window, nint dc);

    [LibraryImport("gdi32")]
    private static partial int ChoosePixelFormat(nint dc, PixelFormatDescriptor* descriptor);

    [LibraryImport("gdi32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetPixelFormat(nint dc, int format, PixelFormatDescriptor* descriptor);

    [LibraryImport("opengl32")]
    private static partial nint wglCreateContext(nint dc);

    [LibraryImport("opengl32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool wglMakeCurrent(nint dc, nint context);

    [LibraryImport("opengl32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool wglDeleteContext(nint context);

    [LibraryImport("opengl32", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint wglGetProcAddress(string name);

    [LibraryImport("opengl32")]
    private static partial byte* glGetString(uint name);

    // ---------------- macOS ----------------

    private const string CoreGraphics = "/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    /// <summary>A process outside any user's desktop session (a remote shell, a service) has no window server.</summary>
    private static string? Mac()
    {
        var session = CGSessionCopyCurrentDictionary();
        if (session == 0) return NoDisplay("the game runs outside a user's desktop session (no window server)");
        CFRelease(session);
        return null;
    }

    [LibraryImport(CoreGraphics)]
    private static partial nint CGSessionCopyCurrentDictionary();

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);
}
