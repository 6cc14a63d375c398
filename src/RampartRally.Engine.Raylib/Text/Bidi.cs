using System.Globalization;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// The bidirectional levels of one line, after the Unicode bidirectional algorithm without explicit embeddings (the
/// game's texts carry none): the paragraph takes the direction of its first strong letter, Arabic and Hebrew letters
/// run right to left, numbers and Latin words inside them keep their own left-to-right order, and neutral characters
/// between two runs of one direction take it. Levels are even for left to right, odd for right to left.
/// </summary>
public static class Bidi
{
    private enum T : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>True when the first strong letter of the text is right to left.</summary>
    public static bool IsRightToLeft(ReadOnlySpan<int> cps)
    {
        foreach (var cp in cps)
        {
            var t = TypeOf(cp);
            if (t == T.L) return false;
            if (t is T.R or T.AL) return true;
        }
        return false;
    }

    /// <summary>Fills <paramref name="levels"/> (one per character); returns the paragraph level (0 or 1).</summary>
    public static int Levels(ReadOnlySpan<int> cps, Span<byte> levels)
    {
        var n = cps.Length;
        var para = IsRightToLeft(cps) ? 1 : 0;
        if (n == 0) return para;
        var sos = para == 1 ? T.R : T.L;
        Span<T> t = n <= 512 ? stackalloc T[n] : new T[n];
        for (var i = 0; i < n; i++) t[i] = TypeOf(cps[i]);

        // W1: marks take the type of what they sit on
        for (var i = 0; i < n; i++)
            if (t[i] == T.NSM) t[i] = i == 0 ? sos : t[i - 1];
        // W2: European digits after an Arabic letter are Arabic numbers; W3: Arabic letters are right to left
        var lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is T.L or T.R or T.AL) lastStrong = t[i];
            else if (t[i] == T.EN && lastStrong == T.AL) t[i] = T.AN;
        }
        for (var i = 0; i < n; i++) if (t[i] == T.AL) t[i] = T.R;
        // W4: one separator between two numbers of a kind joins them
        for (var i = 1; i + 1 < n; i++)
        {
            if (t[i] == T.ES && t[i - 1] == T.EN && t[i + 1] == T.EN) t[i] = T.EN;
            else if (t[i] == T.CS && t[i - 1] == T.EN && t[i + 1] == T.EN) t[i] = T.EN;
            else if (t[i] == T.CS && t[i - 1] == T.AN && t[i + 1] == T.AN) t[i] = T.AN;
        }
        // W5: terminators (%, $, °) next to European numbers belong to them
        for (var i = 0; i < n; i++)
        {
            if (t[i] != T.ET) continue;
            var j = i;
            while (j < n && t[j] == T.ET) j++;
            var touches = (i > 0 && t[i - 1] == T.EN) || (j < n && t[j] == T.EN);
            for (var k = i; k < j; k++) t[k] = touches ? T.EN : T.ON;
            i = j - 1;
        }
        // W6: other separators are neutral; W7: European numbers in a left-to-right context are left to right
        for (var i = 0; i < n; i++) if (t[i] is T.ES or T.CS or T.ET) t[i] = T.ON;
        lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is T.L or T.R) lastStrong = t[i];
            else if (t[i] == T.EN && lastStrong == T.L) t[i] = T.L;
        }
        // N1/N2: neutrals between two strong sides of one direction take it, others the paragraph's
        for (var i = 0; i < n; i++)
        {
            if (t[i] is not (T.ON or T.WS)) continue;
            var j = i;
            while (j < n && t[j] is T.ON or T.WS) j++;
            var before = i == 0 ? sos : Strong(t[i - 1]);
            var after = j == n ? sos : Strong(t[j]);
            var dir = before == after ? before : sos;
            for (var k = i; k < j; k++) t[k] = dir;
            i = j - 1;
        }
        // I1/I2
        for (var i = 0; i < n; i++)
        {
            levels[i] = (byte)(para == 0
                ? t[i] switch { T.R => 1, T.AN or T.EN => 2, _ => 0 }
                : t[i] switch { T.L or T.AN or T.EN => 2, _ => 1 });
        }
        // L1: spaces at the end of the line go back to the paragraph level
        for (var i = n - 1; i >= 0 && TypeOf(cps[i]) == T.WS; i--) levels[i] = (byte)para;
        return para;
    }

    private static T Strong(T t) => t is T.EN or T.AN ? T.R : t;

    /// <summary>
    /// The visual order of items with these levels (rule L2): from the highest level down to the lowest odd one, every
    /// run of items at that level or above is reversed. <paramref name="order"/> receives item indices left to right.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        var n = levels.Length;
        byte max = 0, minOdd = byte.MaxValue;
        for (var i = 0; i < n; i++)
        {
            order[i] = i;
            if (levels[i] > max) max = levels[i];
            if ((levels[i] & 1) == 1 && levels[i] < minOdd) minOdd = levels[i];
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = max; level >= minOdd; level--)
        {
            for (var i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                var j = i;
                while (j < n && levels[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }

    private static T TypeOf(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x06F0 and <= 0x06F9 or >= 0xFF10 and <= 0xFF19) return T.EN;
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return T.AN;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F) return IsMark(cp) ? T.NSM : T.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE)
            return IsMark(cp) ? T.NSM : T.AL;
        switch (cp)
        {
            case ' ' or '\t' or 0x3000 or >= 0x2000 and <= 0x200A: return T.WS;
            case '+' or '-' or 0x2212: return T.ES;
            case '#' or '$' or '%' or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1 or 0x2030 or 0x20AC or 0x066A: return T.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C: return T.CS;
            case 0x200E: return T.L;
            case 0x200F: return T.R;
        }
        if (cp > 0xFFFF) return T.L;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => T.NSM,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => T.L,
            _ => T.ON,
        };
    }

    private static bool IsMark(int cp) => CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
}
