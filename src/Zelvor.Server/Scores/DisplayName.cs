using System.Globalization;
using System.Text;

namespace Zelvor.Server.Scores;

/// <summary>
/// The name a player shows on a board. It is refused, never repaired: control and formatting characters
/// (which could reorder or hide text on other players' screens), line breaks, blank names and names longer
/// than <see cref="MaxLength"/> characters.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 24;

    public static string? Problem(string? name)
    {
        if (name is null) return "missing";
        if (name.Trim().Length == 0) return "blank";
        if (name != name.Trim()) return "has leading or trailing spaces";
        int length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned)
                return "has a control or formatting character";
        }
        if (length > MaxLength) return "longer than " + MaxLength + " characters";
        return null;
    }
}
