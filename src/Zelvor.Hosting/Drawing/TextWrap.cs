namespace Zelvor.Hosting;

public static class TextWrap
{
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
