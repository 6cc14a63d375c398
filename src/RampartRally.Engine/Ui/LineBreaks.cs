using System.Globalization;

namespace RampartRally.Engine;

/// <summary>
/// Where a line may break: after a space, and between two characters of Chinese or Japanese (which write no spaces),
/// except before closing punctuation and small kana or after opening brackets. Thai and Korean break at their spaces.
/// Never inside a character cluster (before a combining mark, a joiner or the low half of a surrogate pair).
/// </summary>
public static class LineBreaks
{
    private const string NoLineStart = "、。，．,.!?！？:;：；）)」』】〕〉》］｝ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ・…々〜";
    private const string NoLineEnd = "（(「『【〔〈《［｛";

    /// <summary>True when a line may break between <paramref name="prev"/> and <paramref name="next"/> (codepoints).</summary>
    public static bool CanBreakBefore(int prev, int next)
    {
        if (next == ' ' || IsMark(next)) return false;
        if (prev == ' ') return true;
        if (!IsIdeographic(prev) && !IsIdeographic(next)) return false;
        if (next < 0x10000 && NoLineStart.Contains((char)next)) return false;
        if (prev < 0x10000 && NoLineEnd.Contains((char)prev)) return false;
        return true;
    }

    /// <summary>Han, kana and the CJK punctuation and full-width forms.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FDF or >= 0x3000 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF9F or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Combining marks, joiners and variation selectors: they belong to the character before them.</summary>
    public static bool IsMark(int cp)
    {
        if (cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F) return true;
        if (cp < 0x300 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return false;
        return CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;
    }

    /// <summary>The codepoint at a UTF-16 index (the whole pair at a high surrogate; the lone half otherwise).</summary>
    public static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    /// <summary>The codepoint that ends just before a UTF-16 index.</summary>
    public static int CodepointBefore(string s, int i) =>
        i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? char.ConvertToUtf32(s[i - 2], s[i - 1]) : s[i - 1];

    /// <summary>True when a line may break before the UTF-16 index <paramref name="i"/> of <paramref name="s"/>.</summary>
    public static bool CanBreakAt(string s, int i) =>
        i > 0 && i < s.Length && !char.IsLowSurrogate(s[i]) && CanBreakBefore(CodepointBefore(s, i), CodepointAt(s, i));

    /// <summary>True when <paramref name="i"/> starts a character cluster (a place a word too long for its line may be cut).</summary>
    public static bool IsClusterStart(string s, int i) =>
        i <= 0 || i >= s.Length || (!char.IsLowSurrogate(s[i]) && !IsMark(CodepointAt(s, i)));
}
