namespace Zelvor.Hosting;

/// <summary>Everything the command line can set, already checked.</summary>
public sealed record ZelvorOptions
{
    public string? DataDir { get; init; }

    /// <summary>The game's content folder; null = <see cref="Zelvor.Engine.ContentFolder.Find"/>.</summary>
    public string? ContentRoot { get; init; }
    public bool Offline { get; init; }
    public int? Seed { get; init; }

    /// <summary>Screen size in pixels; null = the mode's default (540×960 window, 1080×1920 headless).</summary>
    public (int Width, int Height)? Screen { get; init; }

    public bool Mute { get; init; }
    public bool Headless { get; init; }

    /// <summary>Game seconds to run before exiting; null = until the window closes.</summary>
    public float? Seconds { get; init; }

    /// <summary>Fixed frames per second of game time, window and headless; null = 60.</summary>
    public int? Fps { get; init; }

    public string? InputFile { get; init; }

    /// <summary>The window prints every log line to the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Pictures of the frames at these game times (--screenshot-at, as often as given), earliest first.</summary>
    public IReadOnlyList<ScheduledShot> Screenshots { get; init; } = [];

    /// <summary>Scene loaded first (the start-up scene unless a test or tool wants another).</summary>
    public int FirstScene { get; init; }

    /// <summary>Record every attempt into replays/ (the bench turns it off to show what it costs).</summary>
    public bool Record { get; init; } = true;

    /// <summary>Fly the best run of a level beside the player.</summary>
    public bool Ghosts { get; init; } = true;

    /// <summary>A recorded attempt to play instead of the game.</summary>
    public string? ReplayFile { get; init; }

    public const int DefaultHeadlessFps = 60;
}

/// <summary>A picture of the frame at game time <paramref name="Time"/> saved to <paramref name="Path"/>.</summary>
public readonly record struct ScheduledShot(float Time, string Path);
