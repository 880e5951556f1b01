using Zelvor.Engine;

namespace Zelvor.Game.Platform;

/// <summary>
/// The screens a stand-in service opens over the game, by the names it announces them with, and where they
/// sit: all the game sees of one is that it is there (its presses go to it, not to what lies beneath).
/// A name's place in <see cref="All"/> is its number in a replay file.
/// </summary>
public static class ServiceScreens
{
    public const string Banner = "banner", Interstitial = "interstitial", RewardedVideo = "rewarded video",
        Leaderboard = "leaderboard", RatingCard = "rating card", ShareSheet = "share sheet", Alert = "alert";

    public static readonly string[] All = [Banner, Interstitial, RewardedVideo, Leaderboard, RatingCard, ShareSheet, Alert];

    /// <summary>The banner strip's canvas order and height: along the bottom edge, under the other screens.</summary>
    public const int BannerOrder = 90;
    public const float BannerHeight = 150;

    /// <summary>The order of every other screen's canvas, which covers the whole screen.</summary>
    public const int ScreenOrder = 200;

    /// <summary>The number of <paramref name="name"/>, or -1 for a name no stand-in announces.</summary>
    public static int Code(string name) => Array.IndexOf(All, name);
}

/// <summary>Names the service screen a canvas is, so closing it tells who listens which one went.</summary>
public sealed class ServiceScreenName : Component
{
    public string Screen { get; set; } = "";
}
