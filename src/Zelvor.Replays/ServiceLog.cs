using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Replays;

/// <summary>
/// Writes down, while an attempt is recorded, what the game saw of its services: the screens that came up
/// and went (and those already up as the level opened), the review prompt's answers and the ad network's
/// callbacks, each with its frame. Which screens are up is followed between attempts too.
/// </summary>
internal sealed class ServiceLog
{
    /// <summary>Most events an attempt keeps; an attempt with more is not recorded.</summary>
    public const int MaxEvents = ReplayFile.MaxServiceEvents;

    private readonly List<ServiceEvent> _events = new();
    private readonly List<byte> _up = new();
    private long _start;

    public bool On { get; private set; }
    public bool Full => _events.Count >= MaxEvents;

    /// <summary>An attempt starts: frame 1 is the next one the runtime plays.</summary>
    public void Begin(long frameNow)
    {
        _events.Clear();
        _start = frameNow;
        On = true;
        foreach (var screen in _up) _events.Add(new ServiceEvent(0, ServiceEventKind.Opened, screen));
    }

    public void End() => On = false;

    public void Opened(string name)
    {
        int code = ServiceScreens.Code(name);
        if (code < 0) return;
        _up.Add((byte)code);
        Add(ServiceEventKind.Opened, (byte)code);
    }

    public void Closed(string name)
    {
        int code = ServiceScreens.Code(name);
        if (code < 0 || !_up.Remove((byte)code)) return;
        Add(ServiceEventKind.Closed, (byte)code);
    }

    public void Asked(bool yes) => Add(yes ? ServiceEventKind.AskedYes : ServiceEventKind.AskedNo, 0);

    public void Called(AdCallback callback) => Add(ServiceEventKind.Called, (byte)callback);

    public void LoggedIn(bool yes) => Add(yes ? ServiceEventKind.LoggedInYes : ServiceEventKind.LoggedInNo, 0);

    public void LoginAnswered(bool succeeded) => Add(ServiceEventKind.LoginAnswered, succeeded ? (byte)1 : (byte)0);

    public void Loaded(int adType, bool yes)
    {
        int kind = Array.IndexOf(ServiceEvent.AdKinds, adType);
        if (kind >= 0) Add(yes ? ServiceEventKind.LoadedYes : ServiceEventKind.LoadedNo, (byte)kind);
    }

    private void Add(ServiceEventKind kind, byte what)
    {
        if (!On || Full) return;
        _events.Add(new ServiceEvent((int)(GameTime.FrameCount - _start), kind, what));
    }

    public ServiceEvent[] ToArray() => _events.ToArray();
}
