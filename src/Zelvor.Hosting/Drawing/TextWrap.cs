namespace Zelvor.Hosting;

public static class TextWrap
{
    public const string EllipsisMark = "\u2026";

    /// <summary>The lines to draw: wrapped, or with <paramref name="oneLine"/> a single line cut with an ellipsis to fit.</summary>
    public static void Layout(Func<string, float> measure, string text, float width, bool oneLine, List<string> lines)
    {
        if (!oneLine) { Wrap(measure, text, width, lines); return; }
        lines.Clear();
        lines.Add(Ellipsize(measure, text.Replace("\r", "").Replace('\n', ' '), width));
    }

    /// <summary>
    /// The text as it is when it fits <paramref name="width"/>, else its longest start (whole characters,
    /// trailing spaces dropped) followed by "…" that fits.
    /// </summary>
    public static string Ellipsize(Func<string, float> measure, string text, float width)
    {
        if (width <= 0 || measure(text) <= width) return text;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        int lo = 0, hi = starts.Length; // the number of characters kept
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(Cut(text, starts, mid) + EllipsisMark) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Cut(text, starts, lo) + EllipsisMark;
    }

    private static string Cut(string text, int[] starts, int count) =>
        (count >= starts.Length ? text : text[..starts[count]]).TrimEnd();

    /// <summary>Splits at line breaks and between words so no line is wider than <paramref name="width"/> (a single long word stays whole).</summary>
    public static void Wrap(Func<string, float> measure, string text, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (width <= 0 || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
    }
}
