using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>A stand-in that keeps time with the game and calls back on the main thread.</summary>
internal interface ILocalTicker
{
    void Tick(float dt);
}

/// <summary>Ticks the stand-ins once a frame, after the behaviours' frame hooks.</summary>
internal sealed class LocalServicesSystem(Online.OnlineServices? online = null) : IRuntimeSystem, IDisposable
{
    /// <summary>The online mode's worker stops with the session's runtime; what it had not sent stays queued.</summary>
    public void Dispose() => online?.Dispose();

    private readonly List<ILocalTicker> _tickers = new();

    public int Order => PlatformServiceSet.TickOrder;

    public void Add(ILocalTicker ticker) => _tickers.Add(ticker);

    public void Frame(float dt)
    {
        for (int i = 0; i < _tickers.Count; i++)
        {
            try { _tickers[i].Tick(dt); }
            catch (Exception e) { Log.Error("services: " + _tickers[i].GetType().Name + " failed: " + e.Message); }
        }
    }
}
