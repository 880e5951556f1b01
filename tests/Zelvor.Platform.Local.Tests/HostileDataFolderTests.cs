using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Replays;
using Zelvor.Tests;

namespace Zelvor.Platform.Local.Tests;

/// <summary>
/// A data folder whose sub-folders or queue files are links that lead out, FIFOs or giants: nothing is
/// written outside it, the game never stops at one, and what it stored is kept.
/// </summary>
public class HostileDataFolderTests : IDisposable
{
    private readonly LocalWorld _world = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("zelvor-outside-").FullName;
    // nothing listens there, so everything stays queued
    private readonly Uri _away = new("http://127.0.0.1:" + LoopbackPort.Free() + "/");

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_outside, true);
    }

    private string QueuePath => Path.Combine(_world.DataDir, Online.AnalyticsQueue.FileName);

    private ReplayRecorder? _recorder;

    private void InstallOnline()
    {
        _world.Install(o => o with { ServerAddress = _away, PlayerName = "ana" }).Start();
        _recorder = ReplayRecorder.Install(_world.Game.Runtime, store: null);
    }

    private void PlayAWhile()
    {
        PlatformServices.GameServices.ManagedInitialization();
        _world.FramesUntil(() => PlatformServices.GameServices.IsInitialized);
        PlatformServices.Analytics.LogEvent("level_start", AnalyticsParameter.Of("level", 3));
        _recorder!.Ended(LoopbackServer.Run(120));
        bool? ok = null;
        PlatformServices.GameServices.ReportScore(120, NativeMobileManager.LeaderboardName, r => ok = r);
        _world.FramesUntil(() => ok is not null);
        _world.Game.Seconds(1.5f); // push polls
    }

    private Dictionary<string, string> Outside() =>
        Directory.GetFileSystemEntries(_outside, "*", SearchOption.AllDirectories).ToDictionary(p => p, p => !File.Exists(p) ? "(folder)" : new FileInfo(p).Length < 4096 ? File.ReadAllText(p) : new FileInfo(p).Length + " bytes");

    [Theory]
    [InlineData("online")]
    [InlineData("online/scores")]
    [InlineData("push")]
    [InlineData("push/inbox")]
    [InlineData("analytics")]
    [InlineData("online/analytics-queue.jsonl")]
    public void A_link_that_leads_out_of_the_data_folder_gets_nothing_written_through_it(string linked)
    {
        var at = Path.Combine(_world.DataDir, linked);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        if (linked.EndsWith(".jsonl", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(_outside, "file.txt"), "keep\n");
            File.CreateSymbolicLink(at, Path.Combine(_outside, "file.txt"));
        }
        else
        {
            // a notification waiting out there is not the game's to take
            File.WriteAllText(Path.Combine(_outside, "news.json"), "{\"body\": \"hello\"}");
            File.SetLastWriteTimeUtc(Path.Combine(_outside, "news.json"), DateTime.UtcNow.AddSeconds(-5));
            // nor is a queue too large to be the game's: it is not even moved aside
            using (var f = File.Create(Path.Combine(_outside, "analytics-queue.jsonl"))) f.SetLength(40L * 1024 * 1024);
            Directory.CreateSymbolicLink(at, _outside);
        }
        var before = Outside();

        InstallOnline();
        PlayAWhile();

        Assert.Equal(before, Outside());
        // the score is kept on this device whatever became of its queue
        Assert.Equal(120, Assert.Single(_world.Platform.GameServices.Entries(NativeMobileManager.LeaderboardName)).Score);
        Assert.Equal(FileKind.Link, FileKinds.Of(at));
    }

    [Fact]
    public async Task A_fifo_as_the_analytics_queue_does_not_stop_the_game()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        SpecialFiles.MakeFifo(QueuePath);
        var play = Task.Run(() =>
        {
            InstallOnline();
            using var scope = _world.Game.Runtime.Enter();
            for (int i = 0; i < 3; i++) PlatformServices.Analytics.LogEvent("level_start", AnalyticsParameter.Of("level", i));
            _world.Game.Seconds(1);
            return _world.Platform.Online!.Analytics.Count;
        });
        Assert.Equal(0, await play.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(FileKind.Special, FileKinds.Of(QueuePath));
        Assert.Contains(_world.Game.Log.Snapshot(), l => l.Message.StartsWith("online: cannot queue an analytics event") && l.Message.Contains("FIFO"));
    }

    [Fact]
    public void A_queue_file_larger_than_the_game_ever_writes_is_set_aside_and_queueing_goes_on()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        const long giant = 200L * 1024 * 1024;
        // sparse: 200 MB of zeros, not one newline
        using (var f = File.Create(QueuePath)) f.SetLength(giant);

        InstallOnline();
        PlatformServices.Analytics.LogEvent("level_start", AnalyticsParameter.Of("level", 3));
        _world.Game.Frames(2);

        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(QueuePath)!, "analytics-queue.jsonl.damaged-*"));
        Assert.Equal(giant, new FileInfo(aside).Length);
        var (events, _) = _world.Platform.Online!.Analytics.Peek(10);
        Assert.Contains("level_start", Assert.Single(events));
        Assert.DoesNotContain(_world.Game.Log.Snapshot(), l => l.Message.Contains("queue is full"));
    }

    [Fact]
    public void An_event_queued_between_a_look_and_its_removal_survives_the_giant_being_set_aside()
    {
        // the sender looks (one damaged giant line), the game then sets the giant aside and queues an event in
        // a new file, and only then does the sender remove what it looked at: that is not the new event
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        using (var f = File.Create(QueuePath)) f.SetLength(200L * 1024 * 1024);
        var queue = new Online.AnalyticsQueue(_world.DataDir);
        var look = queue.Peek(10);
        Assert.Equal((0, 1), (look.Events.Count, look.Lines));
        queue.Enqueue("events", w => w.WriteString("event", "kept"));
        queue.Remove(look);
        Assert.Contains("\"kept\"", Assert.Single(queue.Peek(10).Events));
    }

    [Fact]
    public void An_event_cut_by_the_end_of_a_look_at_the_queue_waits_for_the_next_look()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        // a damaged line nearly as long as a line may be, then an event that ends past the first look's reach
        File.WriteAllText(QueuePath, new string('x', Online.AnalyticsQueue.MaxLineBytes - 100) + "\n");
        var queue = new Online.AnalyticsQueue(_world.DataDir);
        queue.Enqueue("events", w => w.WriteString("event", "kept"));

        var (events, lines) = queue.Peek(1);
        Assert.Equal((0, 1), (events.Count, lines));
        queue.Remove(lines);
        Assert.Contains("\"kept\"", Assert.Single(queue.Peek(1).Events));
        Assert.Equal(1, queue.Count);
    }
}
