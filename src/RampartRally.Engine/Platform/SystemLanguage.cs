using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace RampartRally.Engine;

/// <summary>
/// The languages the person at the computer asked the operating system for, most preferred first, as names such
/// as "ko-KR", "zh-Hans-CN" or "pt_BR.UTF-8". The game runs without the system's locale data (invariant
/// globalization), so the culture says nothing: each system is asked in its own way. Windows: the user interface
/// languages (GetUserPreferredUILanguages, else GetUserDefaultUILanguage); macOS: the preferred languages of the
/// user's settings (CFLocaleCopyPreferredLanguages), which an app started from the Finder has without any locale
/// variable; Linux and the rest: the locale variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG). When a system's own
/// call fails, one log line says why and the locale variables are read instead.
/// </summary>
public static partial class SystemLanguage
{
    /// <summary>What the system said and where it came from ("Windows user interface languages"…).</summary>
    public sealed record Reading(IReadOnlyList<string> Languages, string Source);

    private static Reading? s_current;

    /// <summary>The system's languages, read once per process.</summary>
    public static Reading Current => s_current ??= Read(Environment.GetEnvironmentVariable);

    /// <summary>Asks the system (its own call first, then the locale variables of <paramref name="env"/>).</summary>
    public static Reading Read(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            var names = FromWindows(out var why);
            if (names.Count > 0) return new Reading(names, "Windows user interface languages");
            Log.Warn($"system language: the Windows user interface language could not be read ({why}); using the locale variables");
        }
        else if (OperatingSystem.IsMacOS())
        {
            var names = FromMac(out var why);
            if (names.Count > 0) return new Reading(names, "macOS preferred languages");
            Log.Warn($"system language: the macOS preferred languages could not be read ({why}); using the locale variables");
        }
        return new Reading(FromLocaleVariables(env), "locale variables");
    }

    /// <summary>
    /// The languages of the POSIX locale variables, as gettext reads them: the locale in effect is the first set of
    /// LC_ALL, LC_MESSAGES and LANG; unless it is "C" or "POSIX", the list of LANGUAGE ("ko:en") comes before it.
    /// Empty when no variable names a language.
    /// </summary>
    public static IReadOnlyList<string> FromLocaleVariables(Func<string, string?> env)
    {
        string? locale = null;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = env(v)?.Trim();
            if (!string.IsNullOrEmpty(s)) { locale = s; break; }
        }
        var list = new List<string>();
        if (locale is null || IsPosixDefault(locale)) return list;
        foreach (var part in (env("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IsPosixDefault(part)) list.Add(part);
        list.Add(locale);
        return list;
    }

    /// <summary>"C", "POSIX" and their encodings ("C.UTF-8"): the locale of no language.</summary>
    private static bool IsPosixDefault(string locale)
    {
        var cut = locale.IndexOfAny(['.', '@']);
        var name = cut < 0 ? locale : locale[..cut];
        return name is "C" or "POSIX" or "";
    }

    /// <summary>
    /// The language name of a Windows language id (LANGID, e.g. 0x0412) by its primary language, for the
    /// languages of the game and English; null for the others.
    /// </summary>
    public static string? WindowsLanguageName(int languageId) => (languageId & 0x3FF) switch
    {
        0x01 => "ar",
        // Chinese of the mainland and Singapore is written in simplified characters, of Taiwan, Hong Kong and Macao in traditional
        0x04 => (languageId >> 10) is 0x02 or 0x04 ? "zh-Hans" : "zh-Hant",
        0x09 => "en",
        0x0A => "es",
        0x0C => "fr",
        0x11 => "ja",
        0x12 => "ko",
        0x16 => "pt",
        0x19 => "ru",
        0x1E => "th",
        0x21 => "id",
        0x2A => "vi",
        _ => null,
    };

    // ---------------- Windows ----------------

    private const uint MuiLanguageName = 0x8;

    private static unsafe List<string> FromWindows(out string why)
    {
        why = "";
        var names = new List<string>();
        try
        {
            uint size = 0;
            // the names come as one list of zero-ended strings, ended by an empty one
            if (GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref size) && size is > 0 and < 4096)
            {
                var buffer = new char[size];
                fixed (char* p = buffer)
                {
                    if (GetUserPreferredUILanguages(MuiLanguageName, out _, p, ref size))
                        names.AddRange(new string(buffer, 0, (int)Math.Min(size, (uint)buffer.Length)).Split('\0', StringSplitOptions.RemoveEmptyEntries));
                }
            }
            if (names.Count > 0) return names;
            var id = GetUserDefaultUILanguage();
            if (WindowsLanguageName(id) is { } name) names.Add(name);
            else why = $"language id 0x{id.ToString("X4", CultureInfo.InvariantCulture)} is none the game knows";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
        }
        return names;
    }

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetUserPreferredUILanguages(uint flags, out uint count, char* buffer, ref uint size);

    [LibraryImport("kernel32")]
    private static partial ushort GetUserDefaultUILanguage();

    // ---------------- macOS ----------------

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint CFStringEncodingUtf8 = 0x08000100;

    private static List<string> FromMac(out string why)
    {
        why = "";
        var names = new List<string>();
        try
        {
            var array = CFLocaleCopyPreferredLanguages();
            if (array == 0)
            {
                why = "the list is empty";
                return names;
            }
            try
            {
                var n = CFArrayGetCount(array);
                var buffer = new byte[256];
                for (nint i = 0; i < n; i++)
                {
                    var s = CFArrayGetValueAtIndex(array, i);
                    if (s == 0 || !CFStringGetCString(s, buffer, buffer.Length, CFStringEncodingUtf8)) continue;
                    var len = Array.IndexOf(buffer, (byte)0);
                    names.Add(Encoding.UTF8.GetString(buffer, 0, len < 0 ? buffer.Length : len));
                }
            }
            finally
            {
                CFRelease(array);
            }
            if (names.Count == 0) why = "the list is empty";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
        }
        return names;
    }

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFStringGetCString(nint text, [Out] byte[] buffer, nint bufferSize, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);
}
