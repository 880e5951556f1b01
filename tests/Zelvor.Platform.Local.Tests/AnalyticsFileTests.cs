/*
 * Checks what analytics calls leave in the data folder: an events file, a progression file and the
 * install id. PlaySession sends a fixed run of calls, and the two Describe helpers turn each JSON
 * record into a short string, so a whole file is compared with an expected list in order. The
 * remaining tests work on the folder itself, with a damaged id, a link and a FIFO put in place
 * before the code under test meets them.
 */
using System.Text.Json;
using Zelvor.Game;

namespace Zelvor.Platform.Local.Tests;

public class AnalyticsFileTests : IDisposable
{
    private readonly LocalWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Needs a loaded game, since it goes through AnalyticsManager.Instance. Level 3 is started
    /// twice, once to die and once to finish, so that both success values appear in the events
    /// file.
    /// </summary>
    private static void PlaySession()
    {
        var a = AnalyticsManager.Instance;
        a.SendStartLevel(3);
        a.SendDieLevel(3);
        a.SendStartLevel(3);
        a.SendFinishedLevel(3);
        a.SendLevelUnlockedByRV(4);
        a.SendChangeSkin("Player4");
        a.SendOpenShare();
        a.SendScore(1200);
        a.SendRateOffered();
        a.SendRateAccepted();
    }

    /// <summary>
    /// Numbers get a "#" so that a number written as a string does not pass: success 1 gives
    /// "success=#1", while "1" would give "success=1". GetInt64 throws on a fraction.
    /// </summary>
    private static string Describe(JsonElement e)
    {
        var parts = e.GetProperty("params").EnumerateObject()
            .Select(p => p.Name + "=" + (p.Value.ValueKind == JsonValueKind.Number ? "#" + p.Value.GetInt64() : p.Value.GetString()));
        return e.GetProperty("event").GetString() + "(" + string.Join(",", parts) + ")";
    }

    /// <summary>
    /// Design records give their event name alone. Others give status and progression, plus the
    /// score if the record has one: "Complete Level_3 0" against "Start Level_3".
    /// </summary>
    private static string DescribeProgression(JsonElement e) => e.GetProperty("kind").GetString() == "design"
        ? e.GetProperty("event").GetString()!
        : e.GetProperty("status").GetString() + " " + e.GetProperty("progression").GetString()
          + (e.TryGetProperty("score", out var s) ? " " + s.GetInt32() : "");

    /// <summary>
    /// Ten calls leave seven records: the death, the level unlock and the skin change have no entry
    /// here.
    /// </summary>
    private static readonly string[] ProgressionStory =
        ["Start Level_3", "Start Level_3", "Complete Level_3 0", "UI:Share", "Gameplay:ScoreSent", "UI:Rate:Offered", "UI:Rate:Offered:Accepted"];

    [Fact]
    public void A_session_writes_exactly_the_catalogue_events_with_typed_values_and_the_install_id()
    {
        _world.Install(allServices: false).Start();
        PlaySession();

        var events = AnalyticsFiles.Read(AnalyticsFiles.EventsPath(_world.DataDir));
        Assert.Equal(
            ["level_start(level_name=Level_3)", "level_end(level_name=Level_3,success=#0)", "level_start(level_name=Level_3)",
             "level_end(level_name=Level_3,success=#1)", "LevelUnlockByRV(level_name=Level_4)", "SetSkin(SkinName=Player4)",
             "ShareOpened()", "post_score(score=#1200)", "RateOffered()", "RateAccepted()"],
            events.Select(Describe));

        // The id is read from its own file, so the loop below ties the user field of each event to
        // what is stored on disk.
        var installId = File.ReadAllText(Path.Combine(_world.DataDir, "install-id")).Trim();
        Assert.True(Guid.TryParse(installId, out _));
        Assert.All(events, e =>
        {
            Assert.Equal(installId, e.GetProperty("user").GetString());
            Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _));
        });
        Assert.Equal(ProgressionStory, AnalyticsFiles.Read(AnalyticsFiles.ProgressionPath(_world.DataDir)).Select(DescribeProgression));
        Assert.Contains("[AnalyticsManager] SendFinishedLevel Level_3", _world.Game.Log.Messages());
    }

    [Fact]
    public void Before_the_platform_is_usable_only_the_progression_service_hears_anything()
    {
        _world.Install(o => o with { Offline = true }, allServices: false);
        _world.Game.Load(0);
        _world.Game.Frames(5);
        PlaySession();

        // The events file must not exist at all; an empty one would fail too.
        Assert.False(File.Exists(AnalyticsFiles.EventsPath(_world.DataDir)));
        Assert.Equal(ProgressionStory, AnalyticsFiles.Read(AnalyticsFiles.ProgressionPath(_world.DataDir)).Select(DescribeProgression));
        Assert.DoesNotContain(_world.Game.Log.Messages(), l => l.StartsWith("[AnalyticsManager] Send", StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_id_survives_restarts_and_a_damaged_one_is_kept_aside()
    {
        var first = InstallId.Load(_world.DataDir);
        Assert.Equal(first, InstallId.Load(_world.DataDir));
        Assert.DoesNotContain(Environment.MachineName, first, StringComparison.OrdinalIgnoreCase);

        // Text that is no valid id makes Load hand out a new one, and the old file stays under a
        // "damaged" name instead of being lost.
        File.WriteAllText(Path.Combine(_world.DataDir, "install-id"), "garbage");
        var second = InstallId.Load(_world.DataDir);
        Assert.NotEqual(first, second);
        Assert.Single(Directory.GetFiles(_world.DataDir, "install-id.damaged-*"));
    }

    [Fact]
    public void Data_files_behind_links_or_unreadable_are_neither_followed_nor_replaced()
    {
        string outside = Directory.CreateTempSubdirectory("zelvor-outside-").FullName;
        try
        {
            // a link at analytics/ leads out: no event is written there
            Directory.CreateSymbolicLink(Path.Combine(_world.DataDir, "analytics"), outside);
            // a leaderboard that is there but cannot be read is not written over by the next score
            var board = Path.Combine(_world.DataDir, LeaderboardStore.FileName);
            // A FIFO exists but holds no stored scores: Load returns an empty result, Save throws
            // instead of replacing it, and the kind check afterwards shows that it is still there.
            Zelvor.Tests.SpecialFiles.MakeFifo(board);
            var store = new LeaderboardStore(_world.DataDir);
            Assert.Empty(store.Load());
            Assert.Throws<IOException>(() => store.Save(new() { ["b"] = [new LeaderboardEntry("ana", 1, DateTime.UtcNow)] }));
            Assert.Equal(Zelvor.Engine.FileKind.Special, Zelvor.Engine.FileKinds.Of(board));

            // Started only now, so that the services meet the link and the FIFO already in place.
            _world.Install().Start();
            AnalyticsManager.Instance.SendStartLevel(3);
            _world.Game.Frames(2);
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            Assert.Contains(_world.Game.Log.Snapshot(), l => l.Message.StartsWith("analytics: cannot write") && l.Message.Contains("leads outside"));
        }
        finally { Directory.Delete(outside, true); }
    }
}
