/*
 * Decides when the player may be asked for a rating, shows the card and keeps the answer in a JSON
 * file. Ask checks the yearly limit and AskNow skips it; both open the card through Present, whose
 * buttons lead to Rate or Dismiss. The schedule is not held in memory: each step loads the state,
 * changes it and saves it whole.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// The review prompt: an in-window rating card. Its own schedule (kept in the data folder) lets it appear
/// at most <see cref="MaxPerYear"/> times in any 365 days, and answers "yes, ask" at most once every
/// <see cref="DaysBetweenOffers"/> days, so a game that asks at every level start asks rarely.
/// Asking "now" shows the card anyway.
/// </summary>
internal sealed class LocalReviewPrompt(LocalPlatformOptions options, Func<DateTime>? clock = null) : IReviewPrompt
{
    public const string FileName = "review.json";
    public const int MaxPerYear = 3;
    public const int DaysBetweenOffers = 3;

    private readonly string _path = Path.Combine(options.DataDir, FileName);
    private readonly string _dataDir = options.DataDir;
    // set when the file was there but could not be read: it is never written over
    private string? _unreadable;
    private readonly Func<DateTime> _now = clock ?? (() => DateTime.UtcNow);
    private Canvas? _card;

    public bool CardOnScreen => _card.IsAlive();

    /// <summary>
    /// Reading this has a side effect: a true answer is saved as an offer, so a second read
    /// straight after gives false once that save has succeeded.
    /// </summary>
    public bool CanAsk
    {
        get
        {
            var s = Load();
            var now = _now();
            // The comparison is strict: an offer made exactly three days ago no longer blocks.
            if (!ScheduleAllows(s, now) || s.Offered > now.AddDays(-DaysBetweenOffers)) return false;
            Save(s with { Offered = now });
            return true;
        }
    }

    /// <summary>
    /// Cards shown 400, 200 and 10 days ago count as two, so a third is allowed.
    /// </summary>
    private static bool ScheduleAllows(State s, DateTime now) => s.Shown.Count(d => d > now.AddDays(-365)) < MaxPerYear;

    public void Ask()
    {
        if (ScheduleAllows(Load(), _now())) Present();
    }

    public void AskNow() => Present();

    private void Present()
    {
        if (CardOnScreen) return;
        var state = Load();
        // Saved before the card opens, so a showing counts even if the player never answers. Load
        // builds a new list each time, so adding to it touches no shared state.
        state.Shown.Add(_now());
        Save(state);

        _card = Overlays.OpenScreen("Rating Card", "rating card");
        var card = Overlays.CardOn(_card, new Vector2(900, 760));
        Overlays.Label(card, "Title", "Enjoying Zelvor?", 66, new Vector2(0, 260), new Vector2(820, 110), Overlays.Accent, bold: true);
        Overlays.Label(card, "Copy", "Tap a star to rate it.", 46, new Vector2(0, 150), new Vector2(820, 90));
        for (int i = 1; i <= 5; i++)
        {
            // Each button needs its own copy: the lambdas would share i, which is 6 once the loop
            // ends.
            int stars = i;
            var b = UiBuilder.CreateButton("Star " + i.ToString(CultureInfo.InvariantCulture), card, "★", new Vector2(-320 + (i - 1) * 160, 10),
                new Vector2(140, 140), () => Rate(stars), UiAnchor.Center, null, Card, 90f, Overlays.Accent);
            b.TargetGraphic!.RaycastTarget = true;
        }
        Overlays.BackButton(card, "Not now", new Vector2(0, -260), new Vector2(440, 120), Dismiss);
    }

    private static readonly Color Card = Color.FromHex("#3b3670");

    private void Rate(int stars)
    {
        // Loads again so that the date Present saved is kept beside the rating.
        Save(Load() with { Rating = stars });
        Log.Info("review: rated " + stars.ToString(CultureInfo.InvariantCulture) + " of 5");
        Dismiss();
    }

    private void Dismiss()
    {
        Overlays.Close(_card);
        _card = null;
    }

    private sealed record State(List<DateTime> Shown, int? Rating, DateTime Offered);

    private State Load()
    {
        // MinValue means never offered, which lets the first CanAsk pass the three-day check.
        var empty = new State(new List<DateTime>(), null, DateTime.MinValue);
        string? text;
        try { text = DataFiles.ReadText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_unreadable is null) Log.Error("review: " + _path + " cannot be read (" + e.Message + "); it is left untouched and the schedule is not kept this run");
            // Nothing clears this, so Save writes nothing for the rest of this object's life.
            _unreadable = e.Message;
            return empty;
        }
        if (text is null) return empty;
        try
        {
            using var doc = KeptJson.Parse(text);
            var root = doc.RootElement;
            var shown = new List<DateTime>();
            // "shown" is required: without it GetProperty throws and the file is set aside.
            // "rating" and "offered" may be missing or of another kind and then count as unset.
            foreach (var d in root.GetProperty("shown").EnumerateArray()) shown.Add(d.GetDateTime().ToUniversalTime());
            int? rating = root.TryGetProperty("rating", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : null;
            var offered = root.TryGetProperty("offered", out var o) && o.ValueKind == JsonValueKind.String ? o.GetDateTime().ToUniversalTime() : DateTime.MinValue;
            return new State(shown, rating, offered);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            DataFiles.KeepAside(_path, "the rating schedule");
            return empty;
        }
    }

    private void Save(State s)
    {
        if (_unreadable is not null) return;
        try
        {
            var since = _now().AddDays(-365);
            var buffer = new MemoryStream();
            // The writer must be disposed before the buffer is read, since that flushes its last
            // bytes.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteStartArray("shown");
                // Drops dates by the same cut-off ScheduleAllows uses, so the list stays short and
                // no date that still counts is lost.
                foreach (var d in s.Shown) if (d > since) w.WriteStringValue(d.ToString("o", CultureInfo.InvariantCulture));
                w.WriteEndArray();
                if (s.Rating is { } r) w.WriteNumber("rating", r);
                if (s.Offered != DateTime.MinValue) w.WriteString("offered", s.Offered.ToString("o", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            DataFiles.WriteAtomic(_path, System.Text.Encoding.UTF8.GetString(buffer.ToArray()), _dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("review: the rating schedule cannot be saved (" + e.Message + ")");
        }
    }
}
