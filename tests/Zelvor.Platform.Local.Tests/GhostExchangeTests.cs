using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Platform.Local.Tests;

public class GhostExchangeTests : IDisposable
{
    private readonly LocalWorld _world = new();
    private readonly LoopbackServer _server = new();

    // the game's runtime is current on the test's own thread, so the test waits for the server instead of awaiting it
    public void Dispose()
    {
        _world.Dispose();
        Wait(_server.DisposeAsync().AsTask());
    }

    private static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();
    private static void Wait(Task t) => t.GetAwaiter().GetResult();

    /// <summary>A run of <paramref name="level"/> as this build records it on this course: fit to fly unless told otherwise.</summary>
    private static Replay Run(int level, int points, int frame, ReplayOutcome outcome = ReplayOutcome.Finished, string? version = null, byte[]? course = null,
        GhostSample[]? path = null) => new()
    {
        Header = new ReplayHeader
        {
            GameVersion = version ?? ReplayPlayback.CurrentGameVersion, Level = level, ScreenWidth = 1080, ScreenHeight = 1920, FrameDelta = 1f / 60,
            Seed = Random.Shared.Next(), Random = default, Clock = default, UsedBlocks = [], Remote = [], Skin = 0,
            CourseHash = course ?? CourseHash.Of(level), Flags = ReplayFlags.None, LaunchFrame = 1, Result = new ReplayResult(outcome, frame, points),
        },
        // a frame with nothing in it is one byte
        FrameCount = frame, Frames = new byte[frame], Path = path ?? [new GhostSample(0, 0, -3, 0), new GhostSample(1, 0.5f, 2, 0.1f)],
    };

    private void FramesUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("not reached within 60 s");
            Thread.Sleep(20);
            _world.Game.Frames(1);
        }
    }

    [Fact]
    public void A_levels_new_best_is_offered_to_the_server_while_scores_are_sent_and_comes_back_as_the_worlds_best_to_race()
    {
        Wait(_server.StartAsync());
        _world.Install(o => o with { ServerAddress = _server.Address, PlayerName = "Ana" }).Start();
        var online = _world.Platform.Online!;
        var store = ReplayStore.InDataFolder(_world.DataDir);
        _world.Platform.WatchReplays(store);

        store.Keep(Run(4, 12, 700));
        // a death is a level's best while nothing finished it, but never a ghost; the endless mode's runs are scores
        store.Keep(Run(5, 30, 400, ReplayOutcome.Died));
        store.Keep(Run(PlayerData.EndlessLevel, 50, 900, ReplayOutcome.Died));
        // queued at the next frame, where the setting is read
        _world.Game.Frames(1);
        Assert.Single(_world.Lines("online: the best run of level 4 (12 points) is queued"));
        FramesUntil(() => online.Drained);
        Wait(_server.AllJudgedAsync());
        Assert.True(1 == Wait(_server.CountAsync("ghost_runs")), string.Join("\n", _world.Game.Log.Messages()));

        // automatic sending off: a better run stays on this device
        Preferences.SetString(PlayerData.SendScoreKey, "false");
        store.Keep(Run(4, 15, 650));
        _world.Game.Frames(3);
        Assert.Empty(online.Ghosts.Pending());

        var world = _world.Game.Runtime.FindSystem<IWorldGhosts>()!;
        Assert.Null(world.Best(4)); // asked for now, at hand at the next attempt
        FramesUntil(() => world.Best(4) is not null);
        Assert.Equal("Ana", world.Best(4)!.Holder);
        Assert.Single(_world.Lines("online: the ghost of level 4 is the world's best run: Ana, 12 points"));
        Assert.Null(world.Best(6));
    }

    [Fact]
    public void A_best_run_from_the_server_unfit_for_this_build_or_course_or_held_under_a_hostile_name_is_refused()
    {
        _world.Install().Start();
        var good = ReplayFile.Write(Run(7, 20, 800));
        Assert.True(Online.WorldGhosts.Accept(7, new("Bea", 20, good))?.Holder == "Bea", string.Join("\n", _world.Game.Log.Messages()));

        var cases = new (string Why, string Holder, byte[] File)[]
        {
            ("damaged", "Bea", good[..^5]),
            ("not a replay at all", "Bea", "<html>hello</html>"u8.ToArray()),
            ("another level's run", "Bea", ReplayFile.Write(Run(8, 20, 800))),
            ("another build", "Bea", ReplayFile.Write(Run(7, 20, 800, version: "0.0.1-old"))),
            ("another course", "Bea", ReplayFile.Write(Run(7, 20, 800, course: new byte[32]))),
            ("a run that died", "Bea", ReplayFile.Write(Run(7, 20, 800, ReplayOutcome.Died))),
            ("a name that reorders text", "Bea\u202e", good),
            ("a name with a line break", "Bea\nmallory", good),
            ("a name longer than the server takes", new string('x', 40), good),
        };
        foreach (var (why, holder, file) in cases)
            Assert.True(Online.WorldGhosts.Accept(7, new(holder, 20, file)) is null, why);
        var refusals = _world.Game.Log.Messages().Where(l => l.Contains("from the server is refused", StringComparison.Ordinal)).ToList();
        Assert.Equal(cases.Length, refusals.Count);
        // what the server sent is said escaped, on one line
        Assert.All(refusals, l => Assert.DoesNotContain("\n", l));
    }
}
