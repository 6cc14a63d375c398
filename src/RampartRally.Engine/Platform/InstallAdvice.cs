namespace RampartRally.Engine;

/// <summary>
/// What a player of this system does when the window cannot open, in the words of that system: Debian packages on
/// Linux, the system's own ways on Windows and macOS. (The fonts' advice is the text path's own.)
/// </summary>
public static class InstallAdvice
{
    /// <summary>What to do when there is no display to open a window on.</summary>
    public static string Display(SystemKind? os = null) => (os ?? SystemKinds.Current) switch
    {
        SystemKind.Windows => "start it on the desktop of a signed-in user, or with --headless",
        SystemKind.MacOS => "start it from the Finder or a Terminal of the Mac's own desktop session, or with --headless",
        _ => "run it on a desktop, under xvfb-run (Debian: apt-get install xvfb xauth), or with --headless",
    };

    /// <summary>What to do when the system's graphics offer no OpenGL 3.3.</summary>
    public static string OpenGl(SystemKind? os = null) => (os ?? SystemKinds.Current) switch
    {
        SystemKind.Windows => "install the graphics card maker's driver (Windows' basic display driver has no OpenGL 3.3)",
        SystemKind.MacOS => "OpenGL 3.3 comes with macOS 10.9 and later",
        _ => "install Mesa's OpenGL (Debian: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri) or the graphics card maker's driver",
    };
}
