using System.Globalization;
using SkiaSharp;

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
/// The fallback chain of fonts: for each character the first font of its script's list that has it. A script's font
/// is the first installed family of its written list (this system's usual families first, then the other systems'),
/// else the one the system's font service matches for the script's letter, else the first installed family that has
/// it; it is opened only when a text first needs that script, so a Korean or English run never opens the Thai,
/// Arabic or CJK fonts. A character none of them has goes to the font service's matcher, the written lists and a
/// scan of the installed families in turn; one that no font has is reported once and drawn as a box.
/// </summary>
public sealed class FontChain : IDisposable
{
    /// <summary>A place in the chain: families in order of preference, a character the font must have and its language.</summary>
    public sealed class Slot
    {
        public readonly string name;
        public readonly int probe;
        /// <summary>The language tag (BCP 47) the font service is asked with for this script.</summary>
        public readonly string language;
        public readonly string[] families;
        internal bool resolved;
        internal FontFace? face;

        public Slot(string name, int probe, string language, params string[] families)
        {
            this.name = name; this.probe = probe; this.language = language; this.families = families;
        }
    }

    public const int Primary = 0, LatinExtended = 1, Japanese = 2, Chinese = 3, Thai = 4, Arabic = 5;

    /// <summary>Each script's families as each system ships them (Linux: the Debian packages the game asks for).</summary>
    private static readonly (string name, int probe, string language, string[] windows, string[] macos, string[] linux)[] Scripts =
    [
        ("Korean and Latin", '가', "ko",
            ["Malgun Gothic"], ["Apple SD Gothic Neo", "AppleGothic"], ["NanumGothic", "NanumBarunGothic", "Noto Sans CJK KR"]),
        ("Latin with diacritics", 'ệ', "vi",
            ["Segoe UI", "Arial", "Tahoma"], ["Helvetica Neue", "Arial", "Lucida Grande"], ["DejaVu Sans", "Noto Sans"]),
        ("Japanese", 'あ', "ja",
            ["Yu Gothic UI", "Yu Gothic", "Meiryo", "MS Gothic"], ["Hiragino Sans", "Hiragino Kaku Gothic ProN"], ["Noto Sans CJK JP", "IPAGothic"]),
        ("Simplified Chinese", '们', "zh-CN",
            ["Microsoft YaHei", "Microsoft YaHei UI", "SimHei", "DengXian"], ["PingFang SC", "Heiti SC", "STHeiti"], ["Noto Sans CJK SC", "WenQuanYi Micro Hei"]),
        ("Thai", 'ก', "th",
            ["Leelawadee UI", "Leelawadee", "Tahoma"], ["Thonburi", "Ayuthaya"], ["Noto Sans Thai UI", "Noto Sans Thai"]),
        ("Arabic", 'ب', "ar",
            ["Segoe UI", "Tahoma", "Arial"], ["Geeza Pro", "SF Arabic", "Arial"], ["Noto Sans Arabic UI", "Noto Sans Arabic", "Noto Naskh Arabic UI"]),
    ];

    /// <summary>
    /// The game's chain: the rounded Korean face first (it also draws Latin), then a Latin face with every diacritic
    /// (Vietnamese, Portuguese, Cyrillic), then Japanese, Simplified Chinese, Thai and Arabic. Each lists the
    /// system's own families first and the other systems' after them (a Windows emulator shows its host's fonts).
    /// </summary>
    public static Slot[] DefaultSlots(SystemKind? system = null)
    {
        var sys = system ?? SystemKinds.Current;
        return Scripts.Select(s =>
        {
            var own = sys switch { SystemKind.Windows => s.windows, SystemKind.MacOS => s.macos, _ => s.linux };
            var families = own.Concat(s.windows).Concat(s.macos).Concat(s.linux).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
            return new Slot(s.name, s.probe, s.language, families);
        }).ToArray();
    }

    private static readonly int[] LatinOrder = [Primary, LatinExtended];
    private static readonly int[] HangulOrder = [Primary, Japanese, Chinese];
    private static readonly int[] JapaneseOrder = [Japanese, Chinese, Primary];
    private static readonly int[] ChineseOrder = [Chinese, Japanese, Primary];
    private static readonly int[] ThaiOrder = [Thai];
    private static readonly int[] ArabicOrder = [Arabic];

    private readonly Slot[] _slots;
    private readonly IFontSource _source;
    private readonly List<FontFace> _opened = new();
    private readonly Dictionary<string, FontFace?> _byKey = new();
    private readonly Dictionary<string, SKTypeface?> _byFamily = new(StringComparer.OrdinalIgnoreCase);
    private IReadOnlyList<string>? _installed;
    private readonly Dictionary<int, FontFace?> _anyFont = new();
    private readonly HashSet<int> _reported = new();
    private readonly object _gate = new();

    public FontChain(Slot[]? slots = null, IFontSource? source = null)
    {
        _slots = slots ?? DefaultSlots();
        _source = source ?? SystemFonts.Shared;
    }

    /// <summary>Han characters take the Japanese face before the Chinese one when no kana says otherwise.</summary>
    public bool preferJapanese;

    /// <summary>The faces opened so far, in the order they were opened.</summary>
    public IReadOnlyList<FontFace> OpenedFaces { get { lock (_gate) return _opened.ToArray(); } }

    /// <summary>Characters met that no installed font has.</summary>
    public int MissingCount { get { lock (_gate) return _reported.Count; } }

    /// <summary>The face of a slot, found on first use; null when no installed font has its script.</summary>
    public FontFace? SlotFace(int slot)
    {
        lock (_gate)
        {
            var s = _slots[slot];
            if (s.resolved) return s.face;
            s.resolved = true;
            string how = "";
            var face = ListedFace(s.families, s.probe);
            if (face == null && (face = MatchedFace(s.probe, s.language)) != null) how = ", chosen by the system's font matcher";
            if (face == null && (face = ScannedFace(s.probe)) != null) how = ", found among the installed families";
            s.face = face;
            if (face != null) Log.Info($"font for {s.name}: {face}{how}");
            else Log.Warn($"no installed font covers {s.name}; its characters are drawn as boxes");
            return face;
        }
    }

    /// <summary>Extra weight drawn on faces that have no bold style, so they sit with the bold faces of the chain.</summary>
    public const float SyntheticBoldEm = 0.022f;

    /// <summary>The bold (or nearest) style of an installed family, asked of the font service once; null when it has no such family.</summary>
    private SKTypeface? Family(string family)
    {
        if (_byFamily.TryGetValue(family, out var known)) return known;
        var tf = Plain(_source.MatchFamily(family, SKFontStyle.Bold));
        // a font service may answer a family it does not have with another one: only the family asked for counts
        if (tf != null && !string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) tf = null;
        _byFamily[family] = tf;
        return tf;
    }

    /// <summary>
    /// The typeface as its font is: a family without a bold style may come back as its regular font to be thickened
    /// when drawn; that one is asked for again in its own style, and the chain draws it heavier itself.
    /// </summary>
    private SKTypeface? Plain(SKTypeface? tf)
    {
        if (tf == null) return null;
        if (FontFace.IsBold(tf) || tf.FontWeight < (int)SKFontStyleWeight.SemiBold) return tf;
        var plain = _source.MatchFamily(tf.FamilyName, SKFontStyle.Normal);
        return plain ?? tf;
    }

    /// <summary>The face of a typeface, opened once (null when it cannot be read, which is logged when first met).</summary>
    private FontFace? Open(SKTypeface tf)
    {
        var key = $"{tf.FamilyName}|{tf.FontWeight}|{tf.FontWidth}|{tf.FontSlant}";
        if (_byKey.TryGetValue(key, out var known)) return known;
        var face = FontFace.Open(_opened.Count, tf, FontFace.IsBold(tf) ? 0f : SyntheticBoldEm, ownsTypeface: false);
        _byKey[key] = face;
        if (face != null) _opened.Add(face);
        return face;
    }

    private FontFace? Covering(SKTypeface? tf, int codepoint)
    {
        if (tf == null) return null;
        using (var probe = tf.ToFont())
            if (!probe.ContainsGlyph(codepoint)) return null;
        var face = Open(tf);
        return face != null && face.Has(codepoint) ? face : null;
    }

    /// <summary>The first installed family of a list whose font has the character.</summary>
    private FontFace? ListedFace(string[] families, int codepoint)
    {
        foreach (var family in families)
            if (Covering(Family(family), codepoint) is { } face) return face;
        return null;
    }

    /// <summary>The font the system's font service matches for a character (many systems answer nothing here).</summary>
    private FontFace? MatchedFace(int codepoint, string? language)
    {
        return Covering(Plain(_source.MatchCharacter(codepoint, language, SKFontStyle.Bold)), codepoint);
    }

    /// <summary>The first installed family, in the font service's order, whose font has the character.</summary>
    private FontFace? ScannedFace(int codepoint)
    {
        _installed ??= _source.Families();
        foreach (var family in _installed)
            if (Covering(Family(family), codepoint) is { } face) return face;
        return null;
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

    /// <summary>
    /// Any installed font with the character (looked for once per character): the font service's matcher first, then
    /// every family of the written lists, then a scan of the installed families; logs once when there is none.
    /// </summary>
    public FontFace? AnyFontWith(int codepoint)
    {
        lock (_gate)
        {
            if (_anyFont.TryGetValue(codepoint, out var known)) return known;
            var face = MatchedFace(codepoint, LanguageOf(Classify(codepoint)));
            if (face == null)
                foreach (var s in _slots)
                    if ((face = ListedFace(s.families, codepoint)) != null) break;
            face ??= ScannedFace(codepoint);
            _anyFont[codepoint] = face;
            // a script with no font at all was reported once by its name; other characters one by one
            if (face == null && _reported.Add(codepoint) && !ScriptHasNoFont(Classify(codepoint)))
                Log.Warn($"text: no installed font has U+{codepoint:X4}; it is drawn as a box");
            return face;
        }
    }

    /// <summary>True when every slot of a script was looked for and none has a font.</summary>
    private bool ScriptHasNoFont(ScriptClass script)
    {
        if (script is ScriptClass.Common or ScriptClass.Latin) return false;
        foreach (var slot in Order(script, false))
            if (!_slots[slot].resolved || _slots[slot].face != null) return false;
        return true;
    }

    /// <summary>The language tag a character's script is matched with.</summary>
    private string? LanguageOf(ScriptClass script) => script switch
    {
        ScriptClass.Hangul => "ko",
        ScriptClass.Kana => "ja",
        ScriptClass.Han => preferJapanese ? "ja" : "zh-CN",
        ScriptClass.Thai => "th",
        ScriptClass.Arabic => "ar",
        _ => null,
    };

    /// <summary>True when the system's language is Japanese (Han characters then take the Japanese face).</summary>
    public static bool SystemPrefersJapanese() => PrefersJapanese(SystemLanguage.Current.Languages);

    /// <summary>
    /// True when, of the preferred languages (most preferred first), Japanese comes before Chinese: Han characters
    /// then take the Japanese forms.
    /// </summary>
    public static bool PrefersJapanese(IEnumerable<string> languages)
    {
        foreach (var name in languages)
        {
            var cut = name.IndexOfAny(['-', '_', '.', '@']);
            var code = (cut < 0 ? name : name[..cut]).Trim().ToLowerInvariant();
            if (code == "ja") return true;
            if (code == "zh") return false;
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
            _byKey.Clear();
            // the font service keeps one typeface per font for the whole process and hands the same one to every
            // asker, so the chain lets go of its typefaces without disposing them
            _byFamily.Clear();
            _anyFont.Clear();
            _installed = null;
            foreach (var s in _slots) { s.resolved = false; s.face = null; }
        }
    }
}

/// <summary>Where the chain's fonts come from: the system's font service, or a stand-in for it in tests.</summary>
public interface IFontSource
{
    /// <summary>The typeface of an installed family nearest the style; null when there is no such family.</summary>
    SKTypeface? MatchFamily(string family, SKFontStyle style);
    /// <summary>The typeface the service picks for a character in a language; null when it answers nothing.</summary>
    SKTypeface? MatchCharacter(int codepoint, string? language, SKFontStyle style);
    /// <summary>The installed families, in the service's order.</summary>
    IReadOnlyList<string> Families();
}

/// <summary>
/// The system's own font service through SkiaSharp's font manager (fontconfig on Linux, DirectWrite on Windows,
/// Core Text on macOS). Without SkiaSharp's native library it says so once and has no fonts, so every character is
/// drawn as a box.
/// </summary>
public sealed class SystemFonts : IFontSource
{
    private static readonly Lazy<SystemFonts> Lazy = new(() => new SystemFonts());
    public static SystemFonts Shared => Lazy.Value;

    private readonly SKFontManager? _manager;
    private readonly object _gate = new();

    /// <summary>Why there are no fonts (null when the font service answers).</summary>
    public string? Unavailable { get; }

    private SystemFonts() : this(() => SKFontManager.Default) { }

    /// <summary>Opens the font service through <paramref name="manager"/>, reporting a native library that cannot be loaded.</summary>
    public SystemFonts(Func<SKFontManager> manager)
    {
        try { _manager = manager(); }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            Unavailable = NativeLibraries.Describe(e);
            Log.Warn($"the system's fonts cannot be reached: {Unavailable}; every character is drawn as a box");
        }
    }

    public SKTypeface? MatchFamily(string family, SKFontStyle style)
    {
        if (_manager == null) return null;
        lock (_gate) return _manager.MatchFamily(family, style);
    }

    public SKTypeface? MatchCharacter(int codepoint, string? language, SKFontStyle style)
    {
        if (_manager == null) return null;
        lock (_gate) return _manager.MatchCharacter(null, style, language == null ? [] : [language], codepoint);
    }

    public IReadOnlyList<string> Families()
    {
        if (_manager == null) return [];
        lock (_gate) return _manager.GetFontFamilies();
    }
}

/// <summary>Words for a native library that could not be loaded, naming it.</summary>
public static class NativeLibraries
{
    public static string Describe(Exception e) => e switch
    {
        TypeInitializationException { InnerException: { } inner } => Describe(inner),
        DllNotFoundException => $"a native library could not be loaded ({e.Message})",
        EntryPointNotFoundException => $"a native library is of another version ({e.Message})",
        _ => e.Message,
    };
}
