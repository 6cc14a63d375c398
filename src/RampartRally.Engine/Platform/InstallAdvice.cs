namespace RampartRally.Engine;

/// <summary>
/// What a player of this system installs or changes when something the game needs is missing, in the words of that
/// system: Debian packages on Linux, the system's settings on Windows and macOS.
/// </summary>
public static class InstallAdvice
{
    /// <summary>How to get fonts for <paramref name="script"/> ("Hangul", "Thai", "Arabic", "Japanese", "Chinese", "Latin").</summary>
    public static string Fonts(string script, SystemKind? os = null) => (os ?? SystemKinds.Current) switch
    {
        SystemKind.Windows => $"add a language written in {script} under Settings > Time & language > Language & region, which installs its fonts",
        SystemKind.MacOS => $"the {script} fonts come with macOS: restore them with Font Book (File > Restore Standard Fonts)",
        _ => $"install {LinuxFontPackage(script)}",
    };

    /// <summary>The Debian package that draws <paramref name="script"/> in the game's reference set of fonts.</summary>
    public static string LinuxFontPackage(string script) => script switch
    {
        "Hangul" => "fonts-nanum",
        "Thai" or "Arabic" => "fonts-noto-ui-core",
        "Japanese" => "fonts-ipafont-gothic",
        "Chinese" => "fonts-wqy-microhei",
        _ => "fonts-dejavu-core",
    };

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
