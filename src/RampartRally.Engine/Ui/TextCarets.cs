using System.Globalization;

namespace RampartRally.Engine;

/// <summary>
/// Where a caret can stand in a one-line text and where it is drawn there. It stands only between text elements (a
/// letter with its marks, a Thai consonant with its vowel and tone mark, the two halves of a character beyond the first
/// plane, a joined emoji), at the edge of the element that follows it in reading order: its left edge when that element
/// reads left to right, its right edge when it reads right to left (so the first stop of an Arabic line is on its right).
/// </summary>
public sealed class TextCarets
{
    /// <summary>The caret's x at each position of the text (UTF-16), from the line's left edge; NaN inside an element.</summary>
    private readonly float[] _x;

    public readonly string text;
    /// <summary>Width of the line as drawn.</summary>
    public readonly float width;
    /// <summary>True when the line reads right to left (a left-aligned one is then set against the right edge).</summary>
    public readonly bool rightToLeft;

    public TextCarets(string text, float[] x, float width, bool rightToLeft)
    {
        if (x.Length != text.Length + 1) throw new ArgumentException($"{x.Length} caret places for a text of {text.Length}");
        this.text = text; _x = x; this.width = width; this.rightToLeft = rightToLeft;
    }

    /// <summary>True when the caret can stand at <paramref name="i"/>.</summary>
    public bool IsStop(int i) => i >= 0 && i <= text.Length && !float.IsNaN(_x[i]);

    /// <summary>The caret's x at a position (a position inside an element is taken back to the element's start).</summary>
    public float X(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        while (i > 0 && float.IsNaN(_x[i])) i--;
        return float.IsNaN(_x[i]) ? 0f : _x[i];
    }

    /// <summary>The stop nearest to <paramref name="x"/> (a click on the line).</summary>
    public int Nearest(float x)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i <= text.Length; i++)
        {
            if (float.IsNaN(_x[i])) continue;
            var d = MathF.Abs(_x[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The stop one step to the left (<paramref name="direction"/> −1) or right (+1) of <paramref name="from"/> on
    /// screen, whatever the direction the text reads in; <paramref name="from"/> itself at the end of the line.
    /// </summary>
    public int Step(int from, int direction)
    {
        var x0 = X(from);
        var best = from;
        var bestD = float.MaxValue;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == from || float.IsNaN(_x[i])) continue;
            var d = (_x[i] - x0) * direction;
            if (d <= 0.01f) continue;
            // the nearest on that side; of two at one place the one nearer in the text
            if (d < bestD - 0.01f || (MathF.Abs(d - bestD) <= 0.01f && Math.Abs(i - from) < Math.Abs(best - from)))
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The text element boundaries of a text, 0 and its length included.</summary>
    public static List<int> Boundaries(string text)
    {
        var list = new List<int> { 0 };
        for (var i = 0; i < text.Length;)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            list.Add(Math.Min(i, text.Length));
        }
        return list;
    }

    /// <summary>The boundary after <paramref name="i"/> (the end of the element at <paramref name="i"/>).</summary>
    public static int NextBoundary(string text, int i) =>
        i >= text.Length ? text.Length : Math.Min(text.Length, i + Math.Max(1, StringInfo.GetNextTextElementLength(text, i)));

    /// <summary>The boundary before <paramref name="i"/> (the start of the element that ends at or holds <paramref name="i"/> - 1).</summary>
    public static int PreviousBoundary(string text, int i)
    {
        var last = 0;
        for (var b = 0; b < text.Length;)
        {
            var next = NextBoundary(text, b);
            if (next >= i) return b;
            last = b = next;
        }
        return last;
    }

    /// <summary>The nearest boundary at or before <paramref name="i"/>.</summary>
    public static int Snap(string text, int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        var b = 0;
        while (b < i)
        {
            var next = NextBoundary(text, b);
            if (next > i) break;
            b = next;
        }
        return b;
    }

    /// <summary>Caret places of a text read left to right, from the widths of its first elements (what a plain measurer can tell).</summary>
    public static TextCarets LeftToRight(ITextMeasurer measurer, string text, float fontSize)
    {
        var x = new float[text.Length + 1];
        Array.Fill(x, float.NaN);
        foreach (var b in Boundaries(text)) x[b] = b == 0 ? 0f : measurer.Measure(text[..b], fontSize).X;
        return new TextCarets(text, x, text.Length == 0 ? 0f : measurer.Measure(text, fontSize).X, false);
    }
}
