using Zelvor.Game.Platform;

namespace Zelvor.Replays;

public enum ServiceEventKind : byte
{
    /// <summary>A service screen came up (<see cref="ServiceEvent.What"/>: its number in <see cref="ServiceScreens.All"/>); at frame 0, it was up as the level opened.</summary>
    Opened = 1,
    /// <summary>A service screen was closed; it is gone at the end of the frame.</summary>
    Closed = 2,
    /// <summary>The review prompt answered the game's "may I ask?" with yes, or with no.</summary>
    AskedYes = 3,
    AskedNo = 4,
    /// <summary>The ad network called the game back (<see cref="ServiceEvent.What"/>: an <see cref="AdCallback"/>).</summary>
    Called = 5,
    /// <summary>The ad network answered the game's "is one ready?" with yes, or with no (<see cref="ServiceEvent.What"/>: the kind, see <see cref="ServiceEvent.AdKinds"/>).</summary>
    LoadedYes = 6,
    LoadedNo = 7,
    /// <summary>The game-services kit answered the game's "is the player logged in?" with yes, or with no.</summary>
    LoggedInYes = 8,
    LoggedInNo = 9,
    /// <summary>The game-services kit called back with a login attempt's outcome (<see cref="ServiceEvent.What"/>: 1 succeeded, 0 failed).</summary>
    LoginAnswered = 10,
}

/// <summary>What the ad network told the game; a flag it passes is part of the name.</summary>
public enum AdCallback : byte
{
    RewardedLoaded, RewardedLoadedPrecache, RewardedFailedToLoad, RewardedShown, RewardedFinished, RewardedClosed, RewardedClosedFinished, RewardedExpired,
    BannerLoaded, BannerLoadedPrecache, BannerFailedToLoad, BannerShown, BannerClicked, BannerExpired,
    InterstitialLoaded, InterstitialLoadedPrecache, InterstitialFailedToLoad, InterstitialShown, InterstitialClosed, InterstitialClicked, InterstitialExpired,
}

/// <summary>
/// One thing the game saw of its outside services during an attempt, in the frame it saw it (1 = the first
/// frame after the level's scene loaded). Playback, which runs with quiet services, shows the game the same:
/// a stand-in screen that takes the presses the real one took, the same answers and the same callbacks.
/// </summary>
/// <param name="What">The screen or the callback; 0 for an answer.</param>
public readonly record struct ServiceEvent(int Frame, ServiceEventKind Kind, byte What = 0)
{
    public static readonly int ScreenCount = ServiceScreens.All.Length;
    public static readonly int CallbackCount = Enum.GetValues<AdCallback>().Length;

    /// <summary>The kinds of ad the game asks about, by their number in a file.</summary>
    public static readonly int[] AdKinds = [AdTypes.Banner, AdTypes.BannerBottom, AdTypes.Interstitial, AdTypes.RewardedVideo];

    /// <summary>Whether the event carries a screen, callback, ad kind or outcome number.</summary>
    public bool HasWhat => Kind is ServiceEventKind.Opened or ServiceEventKind.Closed or ServiceEventKind.Called
        or ServiceEventKind.LoadedYes or ServiceEventKind.LoadedNo or ServiceEventKind.LoginAnswered;

    /// <summary>Whether the event answers a question the game asks of the ad network or the kit, played where it
    /// asks rather than at its frame's turn (the review prompt's answers keep their frame's turn).</summary>
    public bool IsAnswer => Kind is ServiceEventKind.LoadedYes or ServiceEventKind.LoadedNo or ServiceEventKind.LoggedInYes or ServiceEventKind.LoggedInNo;

    /// <summary>Whether this answers the same question as <paramref name="other"/>.</summary>
    public bool SameQuestion(ServiceEvent other) =>
        (Kind is ServiceEventKind.LoadedYes or ServiceEventKind.LoadedNo) == (other.Kind is ServiceEventKind.LoadedYes or ServiceEventKind.LoadedNo)
        && What == other.What;

    /// <summary>Whether the answer is yes.</summary>
    public bool Yes => Kind is ServiceEventKind.LoadedYes or ServiceEventKind.LoggedInYes or ServiceEventKind.AskedYes;

    /// <summary>Whether <see cref="What"/> names a screen or callback that exists (0 for an answer).</summary>
    public bool WhatKnown => Kind switch
    {
        ServiceEventKind.Opened or ServiceEventKind.Closed => What < ScreenCount,
        ServiceEventKind.Called => What < CallbackCount,
        ServiceEventKind.LoadedYes or ServiceEventKind.LoadedNo => What < AdKinds.Length,
        ServiceEventKind.LoggedInYes or ServiceEventKind.LoggedInNo => What == 0,
        ServiceEventKind.LoginAnswered => What <= 1,
        ServiceEventKind.AskedYes or ServiceEventKind.AskedNo => What == 0,
        _ => false,
    };
}
