using System.Globalization;
using System.Text;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// The name this player shows on shared boards. It starts as the "player_name" setting (else the OS
/// user), and the player can pick another from the leaderboard screen; the pick is kept in the data
/// folder. The rules match the server's, so a name the game offers is never refused there.
/// </summary>
internal sealed class DisplayNames
{
    public const int MaxLength = 24;
    public const string FileName = "online/display-name";

    private static readonly string[] Adjectives = ["Swift", "Bright", "Quiet", "Bold", "Lucky", "Steady", "Wild", "Clever", "Brave", "Calm"];
    private static readonly string[] Nouns = ["Comet", "Rocket", "Spark", "Falcon", "Orbit", "Meteor", "Pilot", "Nova", "Arrow", "Lynx"];

    private readonly string _path;
    private readonly string _dataDir;
    private readonly string _fallback;
    private int _pick;

    public DisplayNames(string dataDir, string fallback)
    {
        _dataDir = dataDir;
        _path = Path.Combine(dataDir, FileName);
        _fallback = Problem(fallback) is null ? fallback : "Player";
        Current = Load() ?? _fallback;
    }

    public string Current { get; private set; }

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

    /// <summary>The next name of the picker's round: the player's own first, then made-up ones.</summary>
    public string PickNext()
    {
        _pick++;
        var rng = new Random(_pick * 7919 + _fallback.Length);
        Current = _pick % 12 == 0 ? _fallback
            : Adjectives[rng.Next(Adjectives.Length)] + " " + Nouns[rng.Next(Nouns.Length)] + " " + rng.Next(10, 100).ToString(CultureInfo.InvariantCulture);
        Save();
        return Current;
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
