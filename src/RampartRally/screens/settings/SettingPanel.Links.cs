using System.Diagnostics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The two web pages the game links to, fixed when the game is built, and the one way to open them in the
/// player's browser. Only an absolute https address with a host and no user part is ever handed to the system,
/// and it is passed as a single argument to the opener (never through a shell).
/// </summary>
public static class GameLinks
{
    /// <summary>The privacy policy page.</summary>
    public const string PrivacyPolicyUrl = "https://www.quillmoss.com/rampartrally/privacy";
    /// <summary>The game's page in the store.</summary>
    public const string StorePageUrl = "https://www.quillmoss.com/rampartrally/store";

    /// <summary>
    /// Hands a checked address to the system; returns whether it was handed over. Replaceable so tests and headless
    /// runs never start a browser.
    /// </summary>
    public static Func<Uri, bool> opener = OpenWithSystem;

    /// <summary>The last address handed to the opener (for the log and tests).</summary>
    public static Uri? lastOpened { get; private set; }

    /// <summary>An absolute https address with a host, no user name or password, and no spaces or control characters.</summary>
    public static bool TryParseSafe(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address) || address.Length > 2000) return false;
        foreach (var c in address)
            if (c <= ' ' || c == '\u007f' || c == '"' || c == '\'' || c == '\\') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host) || u.UserInfo.Length > 0 || u.IsFile) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens a page in the browser; an address that fails the check is refused and logged.</summary>
    public static bool Open(string address)
    {
        if (!TryParseSafe(address, out var uri))
        {
            Log.Warn("refused to open a web address that is not a plain https page");
            return false;
        }
        lastOpened = uri;
        bool ok;
        try
        {
            ok = opener(uri);
        }
        catch (Exception e)
        {
            Log.Warn("could not open the browser: " + e.Message);
            ok = false;
        }
        Log.Info(ok ? "opened " + uri.AbsoluteUri : "no browser for " + uri.AbsoluteUri);
        return ok;
    }

    /// <summary>The system's own way of showing a web page: xdg-open, open (macOS) or the shell (Windows).</summary>
    private static bool OpenWithSystem(Uri uri)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var p = Process.Start(psi);
        return p != null;
    }
}
