using System.Globalization;
using System.Text;

namespace Zelvor.Hosting;

/// <summary>A key that edits the text being typed.</summary>
public enum EditKey { Left, Right, Home, End, Backspace, Delete }

/// <summary>
/// The player's name being typed: the text, a caret between its characters (whole ones: an accented
/// letter or an emoji is one), typing, pasting and the editing keys. Nothing typed is a control
/// character, and nothing goes past <see cref="MaxLength"/> code points, the server's limit.
/// </summary>
public sealed class NameEntry(string start, int maxLength)
{
    private readonly List<string> _chars = Split(start);
    private int _caret = Split(start).Count;

    public int MaxLength { get; } = maxLength;

    /// <summary>What the server said is wrong with the last name offered; null when nothing was.</summary>
    public string? Problem { get; set; }

    public string Text => string.Concat(_chars);

    public int Caret => _caret;

    /// <summary>The text with a bar where the caret stands.</summary>
    public string WithCaret => string.Concat(_chars.Take(_caret)) + "|" + string.Concat(_chars.Skip(_caret));

    /// <summary>Typed or pasted text at the caret: control characters and line breaks are left out, and what would run past the limit.</summary>
    public void Type(string text)
    {
        int length = Text.EnumerateRunes().Count();
        foreach (var c in Split(text))
        {
            int n = c.EnumerateRunes().Count();
            if (length + n > MaxLength) break;
            if (c.EnumerateRunes().Any(r => Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)) continue;
            _chars.Insert(_caret++, c);
            length += n;
        }
        Problem = null;
    }

    public void Key(EditKey key)
    {
        switch (key)
        {
            case EditKey.Left: _caret = Math.Max(0, _caret - 1); break;
            case EditKey.Right: _caret = Math.Min(_chars.Count, _caret + 1); break;
            case EditKey.Home: _caret = 0; break;
            case EditKey.End: _caret = _chars.Count; break;
            case EditKey.Backspace when _caret > 0: _chars.RemoveAt(--_caret); Problem = null; break;
            case EditKey.Delete when _caret < _chars.Count: _chars.RemoveAt(_caret); Problem = null; break;
        }
    }

    private static List<string> Split(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add((string)e.Current);
        return list;
    }
}
