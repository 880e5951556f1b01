using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// What the server made of one of this player's runs: verified, with the install's place on the board when
/// the server gives it (a better earlier run may hold that line), or refused with the server's reason. The
/// points are unknown for a queue file without them.
/// </summary>
internal sealed record ScoreVerdict(long? Points, bool Verified, string? Reason, long? Place = null);

/// <summary>
/// Tells the player what the server made of a run once its answer comes: a short notice over the top of
/// the screen, one verdict after another. It takes no press and announces no service screen, so a run under
/// way is flown and recorded as without it. The session's last verdict stays for the leaderboard screen.
/// </summary>
internal sealed class VerdictNotice : ILocalTicker
{
    /// <summary>Game seconds a notice stays up.</summary>
    public const float ShownSeconds = 4f;

    private const int Order = Overlays.ScreenOrder + 100;

    private readonly ConcurrentQueue<ScoreVerdict> _arrived = new();
    private Canvas? _shown;
    private float _left;

    /// <summary>The session's last verdict (the leaderboard screen shows it).</summary>
    public ScoreVerdict? Last { get; private set; }

    /// <summary>Called from the delivery's thread; shown from the next frame.</summary>
    public void Arrived(ScoreVerdict verdict) => _arrived.Enqueue(verdict);

    /// <summary>"your run of 50 points".</summary>
    public static string Run(ScoreVerdict v) =>
        "your run" + (v.Points is { } p ? " of " + p.ToString(CultureInfo.InvariantCulture) + " points" : "");

    public static string Headline(ScoreVerdict v) =>
        "The server " + (v.Verified ? "verified " : "refused ") + Run(v) + (Detail(v) is null ? "." : ":");

    /// <summary>The place on the board, or the reason of a refusal (after "refused", the server's "replay refused:" says nothing more).</summary>
    public static string? Detail(ScoreVerdict v) =>
        !v.Verified ? (v.Reason is { Length: > 0 } why ? (why.StartsWith(Repeated, StringComparison.Ordinal) ? why[Repeated.Length..] : why) : "no reason given")
        : v.Place is { } place ? "you are on the shared board at place " + place.ToString(CultureInfo.InvariantCulture) : null;

    private const string Repeated = "replay refused: ";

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
        Last = v;
        _shown = UiBuilder.CreateCanvas("Verdict Notice", Order);
        _shown.SceneObject.DontDestroyOnLoad();
        var detail = Detail(v);
        var card = UiBuilder.CreatePanel("Card", _shown.SceneObject, Overlays.Card, UiAnchor.Center, new Vector2(0, 800), new Vector2(1000, detail is null ? 110 : 170));
        card.RaycastTarget = false;
        Overlays.Label(card.SceneObject, "Headline", Headline(v), 40, new Vector2(0, detail is null ? 0 : 30), new Vector2(940, 60), v.Verified ? Overlays.Accent : Color.White, bold: true);
        if (detail is not null) Overlays.Label(card.SceneObject, "Detail", detail, 30, new Vector2(0, -35), new Vector2(940, 56)).Ellipsis = true;
        _left = ShownSeconds;
    }
}
