namespace Zelvor.Game.Platform;

/// <summary>
/// Build settings of the outside services. They are configuration, not code: the host fills them from
/// its settings file. None of them is ever written to the log.
/// </summary>
public sealed record ServiceSettings
{
    /// <summary>Placeholder of the right form (48 lowercase hexadecimal digits); a real key comes from settings.</summary>
    public const string PlaceholderAdAppKey = "000000000000000000000000000000000000000000000000";

    /// <summary>Placeholder of the right form (a UUID); a real identifier comes from settings.</summary>
    public const string PlaceholderPushAppId = "00000000-0000-0000-0000-000000000000";

    public string AdAppKey { get; init; } = PlaceholderAdAppKey;
    public string PushAppId { get; init; } = PlaceholderPushAppId;
    public string ProgressionGameKey { get; init; } = "";
    public string ProgressionSecretKey { get; init; } = "";
    public string LandingPageUrl { get; init; } = "https://zelvor.example.org/zelvor/landing-page/";

    public static bool IsAdAppKeyForm(string? s)
    {
        if (s is null || s.Length != 48) return false;
        foreach (char c in s)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static bool IsPushAppIdForm(string? s)
    {
        if (s is null || s.Length != 36) return false;
        for (int i = 0; i < 36; i++)
        {
            bool hyphen = i is 8 or 13 or 18 or 23;
            char c = s[i];
            if (hyphen ? c != '-' : !Uri.IsHexDigit(c)) return false;
        }
        return true;
    }

    /// <summary>An absolute http(s) address whose path is "/zelvor/landing-page/".</summary>
    public static bool IsLandingPageForm(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
        && u.AbsolutePath == "/zelvor/landing-page/";
}
