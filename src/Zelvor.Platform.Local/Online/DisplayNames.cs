using System.Globalization;
using System.Text;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// The name this player shows on the boards, this device's and the shared one. It starts as the
/// "player_name" setting (else the OS user), and the player can type another (the window's name entry);
/// it is kept in the data folder. The rules match the server's, so a name the game takes is never refused there.
/// </summary>
public sealed class DisplayNames
{
    public const int MaxLength = 24;
    public const string FileName = "online/display-name";

    private readonly string _path;
    private readonly string _dataDir;
    private readonly string _fallback;

    public DisplayNames(string dataDir, string fallback)
    {
        _dataDir = dataDir;
        _path = Path.Combine(dataDir, FileName);
        _fallback = Problem(fallback) is null ? fallback : "Player";
        Current = Load() ?? _fallback;
    }

    public string Current { get; private set; }

    /// <summary>Why the server would refuse <paramref name="name"/> ("blank", "too long", …); null when it would take it.</summary>
    public static string? Problem(string name)
    {
        if (name.Trim().Length == 0) return "blank";
        if (name != name.Trim()) return "padded";
        int length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return "control character";
        }
        return length > MaxLength ? "too long" : null;
    }

    /// <summary>Takes the player's own name and keeps it; what is wrong with it (and nothing changed) when the server would refuse it.</summary>
    public string? Rename(string name)
    {
        if (Problem(name) is { } problem) return problem;
        if (name == Current) return null;
        Current = name;
        Save();
        Log.Info("zelvor: the player's name is now \"" + LogText.Escape(name) + "\" (shown with the next score)");
        return null;
    }

    private string? Load()
    {
        try
        {
            var text = DataFiles.ReadText(_path, 256)?.Trim('\n');
            return text is not null && Problem(text) is null ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void Save()
    {
        try { DataFiles.WriteAtomic(_path, Current + "\n", _dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { Log.Error("online: the display name cannot be kept in " + _path + " (" + e.Message + ")"); }
    }
}
