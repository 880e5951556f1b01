using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>What the server made of one of this player's runs; the points are unknown for a queue file without them.</summary>
internal sealed record ScoreVerdict(long? Points, bool OnBoard, string? Reason);

/// <summary>
/// Tells the player what the server made of a run once its answer comes: a short notice over the top of
/// the screen, one verdict after another. It takes no press and announces no service screen, so a run under
/// way is flown and recorded as without it. The session's last refusal stays for the leaderboard screen.
/// </summary>
internal sealed class VerdictNotice : ILocalTicker
{
    /// <summary>Game seconds a notice stays up.</summary>
    public const float ShownSeconds = 4f;

    private const int Order = Overlays.ScreenOrder + 100;

    private readonly ConcurrentQueue<ScoreVerdict> _arrived = new();
    private Canvas? _shown;
    private float _left;

    /// <summary>The session's last refused run (the leaderboard screen shows it).</summary>
    public ScoreVerdict? LastRefused { get; private set; }

    /// <summary>Called from the delivery's thread; shown from the next frame.</summary>
    public void Arrived(ScoreVerdict verdict) => _arrived.Enqueue(verdict);

    /// <summary>"your run of 50 points".</summary>
    public static string Run(ScoreVerdict v) =>
        "your run" + (v.Points is { } p ? " of " + p.ToString(CultureInfo.InvariantCulture) + " points" : "");

    public static string Headline(ScoreVerdict v) =>
        v.OnBoard ? "Your run" + (v.Points is { } p ? " of " + p.ToString(CultureInfo.InvariantCulture) + " points" : "") + " is on the shared board."
            : "The server refused " + Run(v) + ":";

    public void Tick(float dt)
    {
        if (_shown.IsAlive())
        {
            _left -= dt;
            if (_left > 0) return;
            Overlays.Close(_shown);
            _shown = null;
        }
        if (!_arrived.TryDequeue(out var v)) return;
        if (!v.OnBoard) LastRefused = v;
        _shown = UiBuilder.CreateCanvas("Verdict Notice", Order);
        _shown.SceneObject.DontDestroyOnLoad();
        var card = UiBuilder.CreatePanel("Card", _shown.SceneObject, Overlays.Card, UiAnchor.Center, new Vector2(0, 800), new Vector2(1000, v.OnBoard ? 110 : 170));
        card.RaycastTarget = false;
        var color = v.OnBoard ? Overlays.Accent : Color.White;
        Overlays.Label(card.SceneObject, "Headline", Headline(v), 40, new Vector2(0, v.OnBoard ? 0 : 30), new Vector2(940, 60), color, bold: true);
        if (!v.OnBoard) Overlays.Label(card.SceneObject, "Reason", v.Reason ?? "no reason given", 34, new Vector2(0, -35), new Vector2(940, 56)).Ellipsis = true;
        _left = ShownSeconds;
    }
}
