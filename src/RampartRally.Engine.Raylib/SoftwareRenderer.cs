using System.Runtime.InteropServices;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts one drawing thread per core and wakes them all for every flush; for
/// a window of the game's size most of that is waking and waiting, and on a busy machine the threads queue behind
/// everything else. Before the window opens — the driver reads <c>LP_NUM_THREADS</c> when it starts — the thread
/// count is chosen for the window's size when llvmpipe is what will draw; once the window is open, the GL renderer
/// is read back and the log says which it is and whether the setting applied. Nothing is set for any other renderer,
/// and a count the user set is left as it is.
/// </summary>
public static partial class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    /// <summary>llvmpipe bins the frame into tiles of this many pixels a side and hands tiles to its threads.</summary>
    private const int TileSide = 64;
    /// <summary>Tiles a thread takes: fewer threads than this leave the big fills waiting, more spend the frame waking up.</summary>
    private const int TilesPerThread = 32;
    private const int MaxThreads = 8;

    /// <summary>What was decided before the window opened.</summary>
    public sealed record Plan(bool softwareExpected, string reason, int? threads, bool setByUser);

    /// <summary>The last plan made by <see cref="Prepare"/>.</summary>
    public static Plan? Last { get; private set; }

    /// <summary>Drawing threads for a window of this size (the tiles it has, a share per thread, within the cores).</summary>
    public static int ThreadsFor(int width, int height, int cores)
    {
        var tiles = (long)((Math.Max(1, width) + TileSide - 1) / TileSide) * ((Math.Max(1, height) + TileSide - 1) / TileSide);
        var wanted = (int)Math.Min(MaxThreads, (tiles + TilesPerThread - 1) / TilesPerThread);
        return Math.Clamp(wanted, 1, Math.Max(1, Math.Min(MaxThreads, cores)));
    }

    /// <summary>
    /// Whether the GL driver will be Mesa's software one, from what the system shows before any window: Mesa told to
    /// draw in software or to use llvmpipe, or no graphics device to draw with (a container, a virtual display).
    /// </summary>
    public static (bool software, string reason) ExpectSoftware(Func<string, string?> env, Func<string, bool> deviceExists)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return (false, "Mesa's software renderer is only foreseen on Linux and FreeBSD");
        var gallium = env("GALLIUM_DRIVER");
        if (!string.IsNullOrEmpty(gallium))
            return gallium.Trim().Equals("llvmpipe", StringComparison.OrdinalIgnoreCase)
                ? (true, "GALLIUM_DRIVER=llvmpipe")
                : (false, "GALLIUM_DRIVER=" + gallium + " is not llvmpipe");
        var software = env("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(software) && software.Trim() is not ("0" or "false" or "no"))
            return (true, "LIBGL_ALWAYS_SOFTWARE is set");
        // a vendor's own driver draws without Mesa's devices
        if (deviceExists("/dev/nvidia0")) return (false, "a graphics card's own driver is present (/dev/nvidia0)");
        foreach (var node in new[] { "/dev/dri/renderD128", "/dev/dri/card0", "/dev/dri/card1", "/dev/drm/0", "/dev/dri/renderD129" })
            if (deviceExists(node)) return (false, "a graphics device is present (" + node + ")");
        return (true, "no graphics device (/dev/dri) to draw with");
    }

    /// <summary>
    /// Before the window opens: when llvmpipe is expected and the user has not chosen, sets its thread count for a
    /// window of this size in the process's environment (where the driver reads it). Returns what was decided.
    /// </summary>
    public static Plan Prepare(int width, int height)
    {
        var (software, reason) = ExpectSoftware(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p));
        Plan plan;
        var user = Environment.GetEnvironmentVariable(ThreadsVariable);
        if (!software) plan = new Plan(false, reason, null, false);
        else if (!string.IsNullOrEmpty(user))
            plan = new Plan(true, reason, int.TryParse(user, out var n) ? n : null, true);
        else
        {
            var threads = ThreadsFor(width, height, Environment.ProcessorCount);
            plan = SetNative(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture))
                ? new Plan(true, reason, threads, false)
                : new Plan(true, reason + "; the environment could not be set", null, false);
        }
        Last = plan;
        return plan;
    }

    /// <summary>
    /// Once the window is open (its GL context current): the log line naming the GL renderer and whether the thread
    /// count applied. A count set for a renderer that turned out not to be llvmpipe is taken back out of the environment.
    /// </summary>
    public static string Report(int width, int height)
    {
        var renderer = GlRenderer() ?? "unknown";
        var plan = Last ?? new Plan(false, "nothing was planned", null, false);
        var llvmpipe = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);
        var line = Describe(renderer, llvmpipe, plan, width, height);
        if (!llvmpipe && plan.threads != null && !plan.setByUser) UnsetNative(ThreadsVariable);
        return line;
    }

    /// <summary>Whether a GL renderer string names one of Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>The log line for a renderer and the plan made before the window opened.</summary>
    public static string Describe(string renderer, bool llvmpipe, Plan plan, int width, int height)
    {
        var head = $"renderer: GL renderer {renderer}; ";
        if (llvmpipe)
        {
            if (plan.setByUser) return head + $"{ThreadsVariable}={plan.threads?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"} was set by the user, left as it is";
            if (plan.threads is { } t) return head + $"{ThreadsVariable}={t} applied for the {width}×{height} window ({plan.reason})";
            return head + $"{ThreadsVariable} not applied: llvmpipe was not foreseen before the window opened ({plan.reason}); it draws with its default of one thread per core";
        }
        if (plan.threads != null && !plan.setByUser)
            return head + $"not llvmpipe: {ThreadsVariable} was set in expectation of it ({plan.reason}) and had no effect; taken back";
        return head + $"not llvmpipe: nothing set ({plan.reason})";
    }

    // ------------------------------------------------------------ the platform's calls

    /// <summary>Sets a variable in the C library's environment, which native libraries read (the runtime keeps its own copy).</summary>
    private static bool SetNative(string name, string value)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())) return false;
        Environment.SetEnvironmentVariable(name, value);
        return setenv(name, value, 1) == 0;
    }

    private static void UnsetNative(string name)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())) return;
        Environment.SetEnvironmentVariable(name, null);
        _ = unsetenv(name);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_VERSION = 0x1F02;

    /// <summary>The current GL context's renderer and version strings (null when they cannot be read).</summary>
    public static unsafe string? GlRenderer()
    {
        var address = FindGlGetString();
        if (address == 0) return null;
        var getString = (delegate* unmanaged<uint, byte*>)address;
        var renderer = getString(GL_RENDERER);
        if (renderer == null) return null;
        var version = getString(GL_VERSION);
        var text = Marshal.PtrToStringUTF8((IntPtr)renderer);
        return version == null ? text : $"{text} (OpenGL {Marshal.PtrToStringUTF8((IntPtr)version)})";
    }

    /// <summary>
    /// glGetString as the window's GL loader found it: the pointer Raylib keeps (its copy of the loader exports it),
    /// so the system's GL library is never opened a second time here (holding it open, or closing it again, upsets
    /// the window library's own load and unload of it when windows come and go). Windows and macOS keep their
    /// system GL library loaded for the process; there it is asked directly.
    /// </summary>
    private static unsafe nint FindGlGetString()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return 0;
            return NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot) ? *(nint*)slot : 0;
        }
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        return NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var address) ? address : 0;
    }
}
