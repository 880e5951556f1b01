using System.Runtime.ExceptionServices;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// The game as the window starts it: the sound device, the session, its first scene and first frame, the fonts. Built on a worker
/// thread while the main thread opens the window and its GL context (a tenth of a second spent in native
/// code), so the first frame only waits for whatever of it is not done yet. The runtime is then made
/// current on the window's thread; what the build threw is thrown there.
/// </summary>
internal sealed class SessionStart
{
    public sealed record Built(GameSession Session, Narrator Narrator, MonoGameAudioBackend? Audio, Fonts Fonts) : IDisposable
    {
        public void Dispose()
        {
            Narrator.Dispose();
            Session.Dispose();
            Audio?.Dispose();
        }
    }

    private readonly Thread _worker;
    private Built? _built;
    private ExceptionDispatchInfo? _failure;
    private bool _taken;

    private SessionStart(Func<Built> build)
    {
        _worker = new Thread(() =>
        {
            try { _built = build(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "session start" };
    }

    public static SessionStart Begin(Func<Built> build)
    {
        var start = new SessionStart(build);
        start._worker.Start();
        return start;
    }

    /// <summary>Waits for the build; the caller owns what it returns.</summary>
    public Built Take()
    {
        _worker.Join();
        _taken = true;
        _failure?.Throw();
        return _built!;
    }

    /// <summary>A build nobody took (the window never opened) is closed here.</summary>
    public void Abandon()
    {
        if (_taken) return;
        _taken = true;
        _worker.Join();
        _built?.Dispose();
    }
}
