using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// The online mode of one session: the server connection, the queues on disk and their delivery, the
/// server's verdicts on the player's runs, and the player's display name. Made only when "services.json" names a server; the local files stay the
/// record on this device and the fallback whenever the server cannot be reached.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    internal ServerConnection Server { get; }
    internal AnalyticsQueue Analytics { get; }
    internal ScoreQueue Scores { get; }
    internal ScoreQueue Ghosts { get; }
    internal SentScores Sent { get; }
    internal OnlineDelivery Delivery { get; }
    internal DisplayNames Names { get; }
    internal VerdictNotice Verdicts { get; }

    internal OnlineServices(LocalPlatformOptions options, DisplayNames names)
    {
        var address = options.ServerAddress!;
        if (!address.AbsolutePath.EndsWith('/')) address = new Uri(address + "/");
        Server = new ServerConnection(address, options.DataDir, TimeSpan.FromSeconds(10));
        Analytics = new AnalyticsQueue(options.DataDir);
        Scores = new ScoreQueue(options.DataDir);
        Ghosts = ScoreQueue.ForGhosts(options.DataDir);
        Sent = new SentScores(options.DataDir, Scores);
        Names = names;
        Verdicts = new VerdictNotice();
        Delivery = new OnlineDelivery(Server, Analytics, Scores, Sent, Runtime.CurrentOrNull, Verdicts.Arrived, Ghosts);
        Log.Info("online: using the server at " + address);
    }

    public Uri Address => Server.Address;

    /// <summary>The remote configuration document on the server.</summary>
    public Uri ConfigAddress => new(Server.Address, "v1/config");

    /// <summary>The name shown on shared boards.</summary>
    public string DisplayName => Names.Current;

    /// <summary>Everything queued has reached the server.</summary>
    public bool Drained => Delivery.Drained;

    /// <summary>The server has judged every run it took.</summary>
    public bool AllJudged => Delivery.AllJudged;

    public void Dispose()
    {
        Delivery.Dispose();
        Server.Dispose();
    }
}
