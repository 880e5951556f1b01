using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// What the server made of one of this player's runs: verified, with its place when the board shows it (a
/// better earlier run of this install holds the line), or refused with the server's reason. The points are
/// unknown for a queue file without them.
/// </summary>
internal sealed record ScoreVerdict(long? Points, bool Verified, string? Reason, long? Place = null);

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
        "The server " + (v.Verified ? "verified " : "refused ") + Run(v) + (Detail(v) is null ? "." : ":");

    /// <summary>The place on the board, or the reason of a refusal.</summary>
    public static string? Detail(ScoreVerdict v) =>
        !v.Verified ? v.Reason ?? "no reason given"
        : v.Place is { } place ? "place " + place.ToString(CultureInfo.InvariantCulture) + " on the shared board" : null;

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
        if (!v.Verified) LastRefused = v;
        _shown = UiBuilder.CreateCanvas("Verdict Notice", Order);
        _shown.SceneObject.DontDestroyOnLoad();
        var detail = Detail(v);
        var card = UiBuilder.CreatePanel("Card", _shown.SceneObject, Overlays.Card, UiAnchor.Center, new Vector2(0, 800), new Vector2(1000, detail is null ? 110 : 170));
        card.RaycastTarget = false;
        Overlays.Label(card.SceneObject, "Headline", Headline(v), 40, new Vector2(0, detail is null ? 0 : 30), new Vector2(940, 60), v.Verified ? Overlays.Accent : Color.White, bold: true);
        if (detail is not null) Overlays.Label(card.SceneObject, "Detail", detail, 34, new Vector2(0, -35), new Vector2(940, 56)).Ellipsis = true;
        _left = ShownSeconds;
    }
}
