using System.Globalization;
using System.Text;
using Zelvor.Engine;

namespace Zelvor.Hosting;

public enum ScriptAction { Down, Move, Up, Key, Press, KeyDown, KeyUp }

/// <summary>One line of an input script. X and Y are fractions of the screen from the top-left.</summary>
public readonly record struct ScriptEvent(int Line, float Time, ScriptAction Action, float X = 0, float Y = 0, Key Key = Key.None, string Caption = "");

public sealed class ScriptException : Exception
{
    public ScriptException(string source, int line, string problem) : base($"{source} line {line}: {problem}") => LineNumber = line;

    /// <summary>The script as a whole cannot be used (it cannot be read, or is too large).</summary>
    public ScriptException(string message) : base(message) { }

    public int LineNumber { get; }
}

/// <summary>
/// Timed input, one event a line: <c>T down X Y</c>, <c>T move X Y</c>, <c>T up</c>, <c>T key NAME</c>
/// (a press), <c>T keydown NAME</c> / <c>T keyup NAME</c> (hold and release), <c>T press "Caption"</c>. Blank lines and lines starting with # are skipped; events run in time order
/// (lines with the same time keep their order).
/// </summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptEvent> Events { get; }

    private InputScript(List<ScriptEvent> events) => Events = events;

    public static readonly InputScript Empty = new(new List<ScriptEvent>());

    /// <summary>A script is a few kilobytes; a larger file is refused unread.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="ScriptException">The file cannot be read (not a regular file, too large, no access) or a line is bad.</exception>
    public static InputScript Load(string path)
    {
        byte[] bytes;
        try { bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(LogText.Escape(path) + ": cannot be read: " + LogText.Escape(e.Message));
        }
        var source = Path.GetFileName(path);
        var text = new StringBuilder(bytes.Length);
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        for (int n = 1; start <= bytes.Length; n++)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) end = bytes.Length;
            var line = bytes.AsSpan(start, end - start);
            try { text.Append(StrictUtf8.GetString(line)); }
            catch (DecoderFallbackException) { throw new ScriptException(source, n, "is not UTF-8 text: \"" + EscapeBytes(line) + "\""); }
            text.Append('\n');
            start = end + 1;
        }
        return Parse(text.ToString(), source);
    }

    public static InputScript Parse(string text, string source = "input")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            events.Add(ParseLine(line, i + 1, source));
        }
        // a stable sort: OrderBy keeps equal times in file order
        return new InputScript(events.OrderBy(e => e.Time).ToList());
    }

    private static string EscapeBytes(ReadOnlySpan<byte> line)
    {
        var b = new StringBuilder(line.Length);
        foreach (var x in line)
            b.Append(x is >= 0x20 and < 0x7F and not (byte)'\\' and not (byte)'"' ? ((char)x).ToString() : $"\\x{x:X2}");
        return b.ToString();
    }

    private static ScriptEvent ParseLine(string line, int n, string source)
    {
        // the problem and the line quoted, escaped: a script may hold anything
        ScriptException Bad(string problem) => new(source, n, LogText.Escape(problem) + " in \"" + LogText.Escape(line, quoted: true) + "\"");
        var (timeText, rest) = NextWord(line);
        if (!float.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
            throw Bad($"'{timeText}' is not a time in seconds");
        var (verb, args) = NextWord(rest);
        switch (verb.ToLowerInvariant())
        {
            case "down":
            case "move":
            {
                var parts = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw Bad($"'{verb}' needs X and Y (fractions of the screen from the top-left)");
                float x = Fraction(parts[0], "X", Bad), y = Fraction(parts[1], "Y", Bad);
                return new ScriptEvent(n, t, verb.Equals("down", StringComparison.OrdinalIgnoreCase) ? ScriptAction.Down : ScriptAction.Move, x, y);
            }
            case "up":
                if (args.Length != 0) throw Bad("'up' takes nothing after it");
                return new ScriptEvent(n, t, ScriptAction.Up);
            case "key":
            case "keydown":
            case "keyup":
            {
                var v = verb.ToLowerInvariant();
                if (args.Length == 0 || args.Contains(' ')) throw Bad($"'{v}' needs one key name");
                // one name, letters and digits only: the enum parser would also take "Left,Right" or "3"
                if (!args.All(char.IsAsciiLetterOrDigit) || !char.IsAsciiLetter(args[0])
                    || !Enum.TryParse<Key>(args, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw Bad($"unknown key '{args}' (known: {string.Join(", ", Enum.GetNames<Key>().Where(k => k != nameof(Key.None)))})");
                var action = v == "key" ? ScriptAction.Key : v == "keydown" ? ScriptAction.KeyDown : ScriptAction.KeyUp;
                return new ScriptEvent(n, t, action, Key: key);
            }
            case "press":
                return new ScriptEvent(n, t, ScriptAction.Press, Caption: Caption(args, Bad));
            case "":
                throw Bad("missing action after the time");
            default:
                throw Bad($"unknown action '{verb}' (down, move, up, key, keydown, keyup, press)");
        }
    }

    private static float Fraction(string s, string name, Func<string, ScriptException> bad)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw bad($"{name} '{s}' is not a number");
        if (v < 0 || v > 1) throw bad($"{name} {s} is outside 0..1 (a fraction of the screen)");
        return v;
    }

    private static string Caption(string args, Func<string, ScriptException> bad)
    {
        if (args.Length == 0) throw bad("'press' needs a caption, e.g. press \"Ok\"");
        if (args[0] != '"') return args;
        int close = args.LastIndexOf('"');
        if (close == 0) throw bad("the caption's closing quote is missing");
        if (close != args.Length - 1) throw bad("text after the caption's closing quote");
        var caption = args[1..close];
        if (caption.Length == 0) throw bad("empty caption");
        return caption;
    }

    private static (string Word, string Tail) NextWord(string s)
    {
        s = s.TrimStart();
        int sp = s.IndexOfAny([' ', '\t']);
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..].Trim());
    }
}
