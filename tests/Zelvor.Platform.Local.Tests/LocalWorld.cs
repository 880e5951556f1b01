/*
 * Provides the surroundings for the platform tests: a game with the local platform over a
 * temporary folder, and a small loopback HTTP server for remote fetches. LocalWorld is used in the
 * order constructor, Install, Start, Dispose; Install only registers the scenes, and Start loads
 * the first one and runs frames until the remote configuration is ready. From then on tests
 * advance the game with FramesUntil and Press and read what the event handlers and the log
 * collected. TestHttpServer listens from its constructor on and passes each request to a
 * replaceable handler on a task of its own.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Game.Tests;

namespace Zelvor.Platform.Local.Tests;

/// <summary>
/// A test game with the local platform installed over a temporary data folder, and a start-up scene
/// holding the popup and the service managers.
/// </summary>
internal sealed class LocalWorld : IDisposable
{
    public TestGame Game { get; } = new();
    public string DataDir { get; } = Directory.CreateTempSubdirectory("zelvor-services-").FullName;
    /// <summary>
    /// Null until Install has run.
    /// </summary>
    public LocalPlatform Platform { get; private set; } = null!;
    public readonly List<string> Dialogs = new();
    public readonly List<string> Overlays = new();

    public LocalWorld()
    {
        // Subscribed before any scene is loaded, so dialogs and overlays of the start-up scene are
        // recorded too.
        Popup.DialogShown += OnDialog;
        PlatformServices.OverlayOpened += OnOverlay;
    }

    private void OnDialog(string title, string message) => Dialogs.Add(title + " / " + message);
    private void OnOverlay(string name) => Overlays.Add(name);

    /// <summary>
    /// The configure function receives the defaults below and returns the options to use. With
    /// allServices false only analytics and remote configuration are added; the latter is needed in
    /// both cases because Start waits for it. The extra callback runs last, when the other objects
    /// exist.
    /// </summary>
    public LocalWorld Install(Func<LocalPlatformOptions, LocalPlatformOptions>? configure = null, bool allServices = true, Action<Scene>? extra = null)
    {
        var options = new LocalPlatformOptions
        {
            DataDir = DataDir,
            ContentRoot = Zelvor.Game.Scenes.GameContent.ContentRoot,
            WaitForServiceWork = true,
            AdLoadDelay = 1f,
            RewardedVideoLength = 3f,
            // generous, so a loaded machine running tests side by side still fetches in time
            FetchTimeout = TimeSpan.FromSeconds(10),
        };
        Platform = LocalPlatform.Install(Game.Runtime, configure?.Invoke(options) ?? options);
        Game.Scene(0, s =>
        {
            new SceneObject("Popup").AddComponent<Popup>();
            if (allServices) ServiceObjects.AddTo(s);
            else
            {
                new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
                new SceneObject("RemoteConfigurationManager").AddComponent<RemoteConfigurationManager>();
            }
            extra?.Invoke(s);
        });
        // Gives every level number up to 51 a scene with one object, so tests can load levels
        // without real content.
        for (int i = 1; i <= 51; i++) Game.Scene(i, _ => new SceneObject("level"));
        return this;
    }

    public void Start()
    {
        // the game is current wherever the test starts it (a test may start it on another thread)
        using var scope = Game.Runtime.Enter();
        Game.Load(0);
        FramesUntil(() => RemoteConfigurationManager.isInitialized, 30);
    }

    /// <summary>
    /// Counts game time at 60 frames a second, so a limit of 10 allows about 600 frames however
    /// long they really take. The condition is tested first: if it already holds, no frame runs.
    /// </summary>
    public void FramesUntil(Func<bool> done, float maxGameSeconds = 60)
    {
        for (float t = 0; !done(); t += 1f / 60f)
        {
            if (t > maxGameSeconds) throw new TimeoutException("condition not reached within " + maxGameSeconds + " game seconds");
            Game.Frames(1);
        }
    }

    public void Press(string caption)
    {
        var b = UI.FindButtonByCaption(caption) ?? throw new InvalidOperationException("no button \"" + caption + "\"");
        b.Press();
        // One frame lets the game act on the press before the test looks at the result.
        Game.Frames(1);
    }

    public List<string> Lines(string prefix) => Game.Log.Messages().Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // The game goes first, so that it is no longer running when its data folder is deleted. A
        // folder that cannot be removed does not fail the test.
        Game.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A real HTTP server on the loopback interface that answers every request with what the test says.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    public string Address { get; }
    /// <summary>
    /// Looked up at each request, so it may be replaced while the server runs. A handler has to
    /// close the response itself.
    /// </summary>
    public Func<HttpListenerContext, Task> Handler { get; set; } = _ => Task.CompletedTask;
    /// <summary>
    /// A field, not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;

    /// <summary>Cancelled when the server stops: a handler that waits for ever waits on this.</summary>
    public CancellationToken Stopping => _stop.Token;

    public TestHttpServer()
    {
        int port = Zelvor.Tests.LoopbackPort.Free();
        Address = "http://127.0.0.1:" + port + "/remote-config.json";
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public static TestHttpServer Answering(int status, string body) => new()
    {
        Handler = async ctx =>
        {
            ctx.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        },
    };

    /// <summary>A server that takes the request and never answers.</summary>
    public static TestHttpServer Hanging()
    {
        var s = new TestHttpServer();
        // Set after construction because it needs this server's own token. On Dispose the delay is
        // cancelled, and Serve answers the exception by aborting the response.
        s.Handler = ctx => Task.Delay(Timeout.Infinite, s._stop.Token);
        return s;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            // Not awaited, so a handler that hangs does not keep the next request from being
            // accepted.
            _ = Task.Run(async () =>
            {
                try { await Handler(ctx); }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
