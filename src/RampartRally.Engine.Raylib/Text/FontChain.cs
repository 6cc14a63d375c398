using System.Diagnostics;
using System.Globalization;

namespace RampartRally.Engine.RaylibHost;

/// <summary>The broad writing systems the font chain tells apart when it picks a font for a character.</summary>
public enum ScriptClass
{
    /// <summary>Digits, punctuation, spaces, combining marks: they take the font of the text around them.</summary>
    Common,
    Latin,
    Hangul,
    Kana,
    Han,
    Thai,
    Arabic,
}

/// <summary>
/// The fallback chain of fonts: for each character the first font of its script's list that has it. Fonts are found
/// through fontconfig by a preference list per script and opened only when a text first needs that script, so a
/// Korean or English run never opens the Thai, Arabic or CJK files. A character that no font has is reported once.
/// </summary>
public sealed class FontChain : IDisposable
{
    /// <summary>A place in the chain: fontconfig patterns in order of preference and a character the font must have.</summary>
    public sealed class Slot
    {
        public readonly string name;
        public readonly (string pattern, string? family)[] patterns;
        public readonly int probe;
        internal bool resolved;
        internal FontFace? face;

        public Slot(string name, int probe, params (string pattern, string? family)[] patterns)
        {
            this.name = name; this.probe = probe; this.patterns = patterns;
        }
    }

    public const int Primary = 0, LatinExtended = 1, Japanese = 2, Chinese = 3, Thai = 4, Arabic = 5;

    /// <summary>The game's chain: the rounded Korean face first (it also draws Latin), then a Latin face with every
    /// diacritic (Vietnamese, Portuguese, Cyrillic), then Japanese, Simplified Chinese, Thai and Arabic.</summary>
    public static Slot[] DefaultSlots() =>
    [
        new("Korean and Latin", '가',
            ("NanumGothic:style=Bold", "NanumGothic"), ("NanumGothic", "NanumGothic"), ("NanumBarunGothic", "NanumBarunGothic"),
            ("Noto Sans CJK KR:style=Bold", "Noto Sans CJK KR"), ("sans:lang=ko", null)),
        new("Latin with diacritics", 'ệ',
            ("DejaVu Sans:style=Bold", "DejaVu Sans"), ("Noto Sans:style=Bold", "Noto Sans"), ("sans:lang=vi:style=Bold", null), ("sans:lang=vi", null)),
        new("Japanese", 'あ',
            ("Noto Sans CJK JP:style=Bold", "Noto Sans CJK JP"), ("IPAGothic", "IPAGothic"), ("sans:lang=ja", null)),
        new("Simplified Chinese", '们',
            ("Noto Sans CJK SC:style=Bold", "Noto Sans CJK SC"), ("WenQuanYi Micro Hei", "WenQuanYi Micro Hei"), ("sans:lang=zh-cn", null)),
        new("Thai", 'ก',
            ("Noto Sans Thai UI:style=Bold", "Noto Sans Thai UI"), ("Noto Sans Thai:style=Bold", "Noto Sans Thai"), ("sans:lang=th", null)),
        new("Arabic", 'ب',
            ("Noto Sans Arabic UI:style=Bold", "Noto Sans Arabic UI"), ("Noto Sans Arabic:style=Bold", "Noto Sans Arabic"),
            ("Noto Naskh Arabic UI:style=Bold", "Noto Naskh Arabic UI"), ("sans:lang=ar", null)),
    ];

    private static readonly int[] LatinOrder = [Primary, LatinExtended];
    private static readonly int[] HangulOrder = [Primary, Japanese, Chinese];
    private static readonly int[] JapaneseOrder = [Japanese, Chinese, Primary];
    private static readonly int[] ChineseOrder = [Chinese, Japanese, Primary];
    private static readonly int[] ThaiOrder = [Thai];
    private static readonly int[] ArabicOrder = [Arabic];

    private readonly Slot[] _slots;
    private readonly Func<string, FontMatch> _match;
    private readonly List<FontFace> _opened = new();
    private readonly Dictionary<string, FontFace> _byFile = new();
    private readonly Dictionary<int, FontFace?> _anyFont = new();
    private readonly HashSet<int> _reported = new();
    private readonly object _gate = new();

    public FontChain(Slot[]? slots = null, Func<string, FontMatch>? match = null)
    {
        _slots = slots ?? DefaultSlots();
        _match = match ?? FontConfig.Match;
    }

    /// <summary>Han characters take the Japanese face before the Chinese one when no kana says otherwise.</summary>
    public bool preferJapanese;

    /// <summary>The faces opened so far, in the order they were opened.</summary>
    public IReadOnlyList<FontFace> OpenedFaces { get { lock (_gate) return _opened.ToArray(); } }

    /// <summary>Characters met that no installed font has.</summary>
    public int MissingCount { get { lock (_gate) return _reported.Count; } }

    /// <summary>The face of a slot, resolving it through fontconfig on first use; null when nothing fits.</summary>
    public FontFace? SlotFace(int slot)
    {
        lock (_gate)
        {
            var s = _slots[slot];
            if (s.resolved) return s.face;
            s.resolved = true;
            foreach (var (pattern, family) in s.patterns)
            {
                var m = _match(pattern);
                if (m.file == null) continue;
                if (family != null && !m.family.Contains(family, StringComparison.OrdinalIgnoreCase)) continue;
                var face = OpenFile(m);
                if (face == null || !face.Has(s.probe)) continue;
                s.face = face;
                Log.Info($"font for {s.name}: {face}");
                return face;
            }
            Log.Warn($"no installed font covers {s.name}; its characters are drawn as boxes");
            return null;
        }
    }

    /// <summary>Extra weight drawn on faces that have no bold style, so they sit with the bold faces of the chain.</summary>
    public const float SyntheticBoldEm = 0.022f;

    private FontFace? OpenFile(FontMatch m)
    {
        var key = m.file + "#" + m.index.ToString(CultureInfo.InvariantCulture);
        if (_byFile.TryGetValue(key, out var known)) return known;
        var cut = m.family.IndexOf(',');
        var face = FontFace.Open(_opened.Count, m.file!, m.index, cut < 0 ? m.family : m.family[..cut], m.IsBold ? 0f : SyntheticBoldEm);
        if (face == null) return null;
        _byFile[key] = face;
        _opened.Add(face);
        return face;
    }

    /// <summary>The first face on the list for this script that has the character, else any installed font that has it.</summary>
    public FontFace? FaceFor(int codepoint, ScriptClass script, bool japanese) =>
        ListedFaceFor(codepoint, script, japanese) ?? AnyFontWith(codepoint);

    /// <summary>The first face on the list for this script that has the character; null when none of them has it.</summary>
    public FontFace? ListedFaceFor(int codepoint, ScriptClass script, bool japanese)
    {
        foreach (var slot in Order(script, japanese))
        {
            var f = SlotFace(slot);
            if (f != null && f.Has(codepoint)) return f;
        }
        return null;
    }

    /// <summary>The slots to try, in order, for a script.</summary>
    public ReadOnlySpan<int> Order(ScriptClass script, bool japanese) => script switch
    {
        ScriptClass.Hangul => HangulOrder,
        ScriptClass.Kana => JapaneseOrder,
        ScriptClass.Han => japanese || preferJapanese ? JapaneseOrder : ChineseOrder,
        ScriptClass.Thai => ThaiOrder,
        ScriptClass.Arabic => ArabicOrder,
        _ => LatinOrder,
    };

    /// <summary>Asks fontconfig for any font with the character (once per character); logs once when there is none.</summary>
    public FontFace? AnyFontWith(int codepoint)
    {
        lock (_gate)
        {
            if (_anyFont.TryGetValue(codepoint, out var known)) return known;
            FontFace? face = null;
            var m = _match("sans:charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture));
            if (m.file != null)
            {
                var f = OpenFile(m);
                if (f != null && f.Has(codepoint)) face = f;
            }
            _anyFont[codepoint] = face;
            if (face == null && _reported.Add(codepoint))
                Log.Warn($"text: no installed font has U+{codepoint:X4}; it is drawn as a box");
            return face;
        }
    }

    /// <summary>True when the system's language is Japanese (Han characters then take the Japanese face).</summary>
    public static bool SystemPrefersJapanese()
    {
        var ui = CultureInfo.CurrentUICulture.Name;
        if (!string.IsNullOrEmpty(ui)) return ui.StartsWith("ja", StringComparison.OrdinalIgnoreCase);
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX") return s.StartsWith("ja", StringComparison.OrdinalIgnoreCase);
        }
        return false;
    }

    /// <summary>The script class of a character by its block.</summary>
    public static ScriptClass Classify(int cp)
    {
        if (cp < 0x80) return (cp | 0x20) is >= 'a' and <= 'z' ? ScriptClass.Latin : ScriptClass.Common;
        if (cp is >= 0x0300 and <= 0x036F) return ScriptClass.Common;
        if (cp < 0x0590) return char.IsLetter((char)cp) ? ScriptClass.Latin : ScriptClass.Common;
        if (cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return cp is >= 0x0660 and <= 0x0669 || cp == 0xFEFF ? ScriptClass.Common : ScriptClass.Arabic;
        if (cp is >= 0x0E00 and <= 0x0E7F) return ScriptClass.Thai;
        if (cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF)
            return ScriptClass.Hangul;
        if (cp is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F) return ScriptClass.Kana;
        if (cp is >= 0x2E80 and <= 0x2FDF or >= 0x3000 and <= 0x303F or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF65 or >= 0x20000 and <= 0x3FFFF)
            return ScriptClass.Han;
        if (cp is >= 0x1E00 and <= 0x1EFF) return ScriptClass.Latin;
        return ScriptClass.Common;
    }

    /// <summary>True for characters that shape invisibly whatever the font (joiners, variation selectors, marks of direction).</summary>
    public static bool IsIgnorable(int cp) => cp is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x2064 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or 0x00AD;

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var f in _opened) f.Dispose();
            _opened.Clear();
            _byFile.Clear();
            foreach (var s in _slots) { s.resolved = false; s.face = null; }
        }
    }
}

/// <summary>A font fontconfig chose: file, face index in it, families and styles (comma-separated names).</summary>
public readonly record struct FontMatch(string? file, int index, string family, string style)
{
    public static readonly FontMatch None = new(null, 0, "", "");

    /// <summary>True when one of the style's names is a bold weight.</summary>
    public bool IsBold => style.Contains("bold", StringComparison.OrdinalIgnoreCase) || style.Contains("heavy", StringComparison.OrdinalIgnoreCase)
        || style.Contains("black", StringComparison.OrdinalIgnoreCase);
}

/// <summary>fontconfig's <c>fc-match</c>: the best file, face index, families and styles for a pattern.</summary>
public static class FontConfig
{
    private static bool _missing;

    public static FontMatch Match(string pattern)
    {
        if (_missing) return FontMatch.None;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n%{family}\n%{style}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return FontMatch.None;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return FontMatch.None; }
            if (p.ExitCode != 0) return FontMatch.None;
            var parts = output.Split('\n');
            if (parts.Length < 3 || parts[0].Trim().Length == 0) return FontMatch.None;
            _ = int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index);
            return new FontMatch(parts[0].Trim(), index, parts[2].Trim(), parts.Length > 3 ? parts[3].Trim() : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _missing = true;
            Log.Warn("fontconfig (fc-match) is not installed; texts are drawn as boxes");
            return FontMatch.None;
        }
    }
}
