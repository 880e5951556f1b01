using System.Globalization;
using Zelvor.Engine;

namespace Zelvor.Replays;

public enum ReplayOutcome : byte { None = 0, Died = 1, Finished = 2 }

/// <summary>The control the keyboard's focus was on as the level opened: one of the dialog left up, or none
/// that outlives a scene load (a destroyed control counts as none: the focus starts over from either).</summary>
public enum StartFocus : byte { None = 0, DialogOk = 1, DialogCancel = 2 }

/// <summary>How an attempt ended: the frame (1 = the first frame after its scene loaded) and the points then.</summary>
public readonly record struct ReplayResult(ReplayOutcome Outcome, int Frame, int Points)
{
    public override string ToString() => Outcome switch
    {
        ReplayOutcome.Died => string.Create(CultureInfo.InvariantCulture, $"died at frame {Frame}, {Points} points"),
        ReplayOutcome.Finished => string.Create(CultureInfo.InvariantCulture, $"finished at frame {Frame}, {Points} points"),
        _ => string.Create(CultureInfo.InvariantCulture, $"no end by frame {Frame}, {Points} points"),
    };

    /// <summary>Better as a best run: finished beats died, then more points, then fewer frames.</summary>
    public bool BetterThan(ReplayResult other)
    {
        if (Outcome != other.Outcome) return Outcome == ReplayOutcome.Finished || other.Outcome == ReplayOutcome.None;
        if (Points != other.Points) return Points > other.Points;
        return Frame < other.Frame;
    }
}

/// <summary>What made an attempt impossible to re-simulate; recorded so that a verifier refuses it instead of playing it wrong.</summary>
[Flags]
public enum ReplayFlags : byte
{
    None = 0,
    // 1 and 2 said that the review question or a service screen came up; what the services did is in the record now
    /// <summary>The screen changed size during the attempt.</summary>
    ScreenChanged = 4,
    /// <summary>The rocket launched before the remote values were final.</summary>
    EarlyLaunch = 8,
    /// <summary>Fingers were already down as the level opened (see <see cref="ReplayHeader.FingersAtStart"/>).</summary>
    FingersAtStart = 16,
}

/// <summary>Everything besides the inputs that decides an attempt.</summary>
public sealed record ReplayHeader
{
    public required string GameVersion { get; init; }
    public required int Level { get; init; }
    public required int ScreenWidth { get; init; }
    public required int ScreenHeight { get; init; }
    /// <summary>The frame delta most frames had (each frame's own is in the frames).</summary>
    public required float FrameDelta { get; init; }
    /// <summary>The seed the level's scene seeded the random numbers with.</summary>
    public required int Seed { get; init; }
    /// <summary>The random numbers' state just before the scene loaded.</summary>
    public required RandomState Random { get; init; }
    public required ClockState Clock { get; init; }
    /// <summary>Endless block numbers already used before the attempt (they shape its chain).</summary>
    public required int[] UsedBlocks { get; init; }
    /// <summary>The ten remote values the rocket flew with, by key.</summary>
    public required (string Key, int Value)[] Remote { get; init; }
    public required int Skin { get; init; }
    /// <summary>SHA-256 of the level's course file, or of every endless block file.</summary>
    public required byte[] CourseHash { get; init; }
    public required ReplayFlags Flags { get; init; }
    /// <summary>What the game saw of the outside services, frame by frame (see <see cref="ServiceEvent"/>).</summary>
    public ServiceEvent[] Services { get; init; } = [];
    /// <summary>Fingers held down from before the level opened: on the first frame they are no new touch.</summary>
    public (int Id, float X, float Y)[] FingersAtStart { get; init; } = [];
    /// <summary>The skins unlocked as the level opened (bit n: skin n), which decide what the skin panel lets the player pick.</summary>
    public int UnlockedSkins { get; init; }
    /// <summary>The levels open as the level opened (bit n: level n, from 2), which decide what the level pages let
    /// the player pick and where the keyboard's focus goes on them.</summary>
    public ulong OpenLevels { get; init; }
    /// <summary>The game time the ad manager next offers the banner at; null when no offer was pending.</summary>
    public float? NextBannerAt { get; init; }
    /// <summary>Whether the ad manager's next interstitial request shows one.</summary>
    public bool InterstitialNext { get; init; }
    /// <summary>The dialog left up from before the level opened (after a death or a finish), or null.</summary>
    public Zelvor.Game.DialogState? Dialog { get; init; }
    /// <summary>Where the keyboard's focus was as the level opened: whether shown (a key moved it since the last
    /// touch: the arrows may then move it rather than steer), and on which of the dialog's buttons.</summary>
    public bool FocusShown { get; init; }
    public StartFocus Focus { get; init; }
    /// <summary>The deaths counted and the level's record as it opened: only shown ("Deaths: N", "Record: N", the
    /// first-run hint), so a playback looks as the attempt did.</summary>
    public int PlayerDeaths { get; init; }
    public int LevelRecord { get; init; }
    /// <summary>The frame the rocket launched in; 0 when it never did.</summary>
    public required int LaunchFrame { get; init; }
    public required ReplayResult Result { get; init; }
}

/// <summary>One recorded attempt: its header, its frames (delta and input, encoded) and the rocket's path for drawing.</summary>
public sealed class Replay
{
    public const int FormatVersion = 3;
    /// <summary>The oldest format still read: its files say nothing of how the game stood as the level opened
    /// (skins, ad manager, a dialog up), and play from how a fresh game stands.</summary>
    public const int OldestFormat = 2;

    /// <summary>The format the file was written in (<see cref="FormatVersion"/> for a new recording).</summary>
    public int Format { get; init; } = FormatVersion;

    public required ReplayHeader Header { get; init; }
    public required int FrameCount { get; init; }
    /// <summary>The frames as <see cref="FrameCodec"/> wrote them.</summary>
    public required byte[] Frames { get; init; }
    /// <summary>Seconds since launch, position and rotation, a few times a second.</summary>
    public required GhostSample[] Path { get; init; }

    public Zelvor.Game.GhostPath GhostPath()
    {
        var times = new float[Path.Length];
        var positions = new System.Numerics.Vector2[Path.Length];
        var rotations = new float[Path.Length];
        for (int i = 0; i < Path.Length; i++)
        {
            times[i] = Path[i].Time;
            positions[i] = new System.Numerics.Vector2(Path[i].X, Path[i].Y);
            rotations[i] = Path[i].Rotation;
        }
        return new Zelvor.Game.GhostPath(times, positions, rotations);
    }
}

public readonly record struct GhostSample(float Time, float X, float Y, float Rotation);

/// <summary>A replay file that cannot be read: damaged, truncated, or not a replay.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
