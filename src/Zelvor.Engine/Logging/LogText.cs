using System.Globalization;
using System.Text;

namespace Zelvor.Engine;

/// <summary>
/// Text from outside (files, scripts, requests, remote documents) made safe to print: no control character
/// reaches a terminal or a log, so such text can neither play tricks on a terminal nor forge a line.
/// </summary>
public static class LogText
{
    /// <summary>Control characters and text that is not printable shown as escapes (<c>\n</c>, <c>\x1B</c>, <c>\u202E</c>), on one line.</summary>
    public static string Escape(string s, bool quoted = false)
    {
        if (!quoted && !NeedsEscape(s)) return s;
        var b = new StringBuilder(s.Length + 8);
        Append(b, s, 0, s.Length, quoted);
        return b.ToString();
    }

    /// <summary>
    /// A log entry as printed lines: escaped as <see cref="Escape"/>, except that a line break the message
    /// holds (a stack trace) stays a break with the next line indented, so nothing after it can pass for a
    /// line of its own.
    /// </summary>
    public static string Printable(string message)
    {
        if (!NeedsEscape(message)) return message;
        var b = new StringBuilder(message.Length + 8);
        int start = 0;
        for (int i = 0; i <= message.Length; i++)
        {
            bool crlf = i + 1 < message.Length && message[i] == '\r' && message[i + 1] == '\n';
            if (i < message.Length && message[i] != '\n' && !crlf) continue;
            Append(b, message, start, i, quoted: false);
            if (i == message.Length) break;
            b.Append('\n').Append(ContinuationIndent);
            if (crlf) i++;
            start = i + 1;
        }
        return b.ToString();
    }

    /// <summary>What starts the lines a log entry continues on.</summary>
    public const string ContinuationIndent = "    ";

    // most lines are plain: they are passed on without a copy
    private static bool NeedsEscape(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c < 0x7F) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (Unprintable(c)) return true;
        }
        return false;
    }

    private static bool Unprintable(char c) =>
        c < 0x20 || c == 0x7F || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse;

    private static void Append(StringBuilder b, string s, int from, int to, bool quoted)
    {
        for (int i = from; i < to; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < to && char.IsLowSurrogate(s[i + 1])) { b.Append(c).Append(s[++i]); continue; }
            switch (c)
            {
                case '\\' when quoted: b.Append(@"\\"); break;
                case '"' when quoted: b.Append("\\\""); break;
                case '\t': b.Append(@"\t"); break;
                case '\r': b.Append(@"\r"); break;
                case '\n': b.Append(@"\n"); break;
                default:
                    if (Unprintable(c)) b.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    else b.Append(c);
                    break;
            }
        }
    }
}
