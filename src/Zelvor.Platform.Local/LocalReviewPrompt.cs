using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// The review prompt: an in-window rating card. Its own schedule lets it appear at most
/// <see cref="MaxPerYear"/> times in any 365 days (kept in the data folder); asking "now" shows it anyway.
/// </summary>
internal sealed class LocalReviewPrompt(LocalPlatformOptions options, Func<DateTime>? clock = null) : IReviewPrompt
{
    public const string FileName = "review.json";
    public const int MaxPerYear = 3;

    private readonly string _path = Path.Combine(options.DataDir, FileName);
    private readonly Func<DateTime> _now = clock ?? (() => DateTime.UtcNow);
    private Canvas? _card;

    public bool CardOnScreen => _card.IsAlive();

    public bool CanAsk
    {
        get
        {
            var (shown, _) = Load();
            var since = _now().AddDays(-365);
            return shown.Count(d => d > since) < MaxPerYear;
        }
    }

    public void Ask()
    {
        if (CanAsk) Present();
    }

    public void AskNow() => Present();

    private void Present()
    {
        if (CardOnScreen) return;
        var (shown, rating) = Load();
        shown.Add(_now());
        Save(shown, rating);

        _card = Overlays.OpenScreen("Rating Card", "rating card");
        var card = Overlays.CardOn(_card, new Vector2(900, 760));
        Overlays.Label(card, "Title", "Enjoying Zelvor?", 66, new Vector2(0, 260), new Vector2(820, 110), Overlays.Accent, bold: true);
        Overlays.Label(card, "Copy", "Tap a star to rate it.", 46, new Vector2(0, 150), new Vector2(820, 90));
        for (int i = 1; i <= 5; i++)
        {
            int stars = i;
            var b = UiBuilder.CreateButton("Star " + i.ToString(CultureInfo.InvariantCulture), card, "★", new Vector2(-320 + (i - 1) * 160, 10),
                new Vector2(140, 140), () => Rate(stars), UiAnchor.Center, null, Card, 90f, Overlays.Accent);
            b.TargetGraphic!.RaycastTarget = true;
        }
        Overlays.Button(card, "Not now", new Vector2(0, -260), new Vector2(440, 120), Dismiss);
    }

    private static readonly Color Card = Color.FromHex("#3b3670");

    private void Rate(int stars)
    {
        var (shown, _) = Load();
        Save(shown, stars);
        Log.Info("review: rated " + stars.ToString(CultureInfo.InvariantCulture) + " of 5");
        Dismiss();
    }

    private void Dismiss()
    {
        Overlays.Close(_card);
        _card = null;
    }

    private (List<DateTime> Shown, int? Rating) Load()
    {
        var shown = new List<DateTime>();
        if (!File.Exists(_path)) return (shown, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            foreach (var d in doc.RootElement.GetProperty("shown").EnumerateArray()) shown.Add(d.GetDateTime().ToUniversalTime());
            int? rating = doc.RootElement.TryGetProperty("rating", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : null;
            return (shown, rating);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            DataFiles.KeepAside(_path, "the rating schedule");
            return (new List<DateTime>(), null);
        }
        catch (IOException) { return (shown, null); }
    }

    private void Save(List<DateTime> shown, int? rating)
    {
        try
        {
            var since = _now().AddDays(-365);
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteStartArray("shown");
                foreach (var d in shown) if (d > since) w.WriteStringValue(d.ToString("o", CultureInfo.InvariantCulture));
                w.WriteEndArray();
                if (rating is { } r) w.WriteNumber("rating", r);
                w.WriteEndObject();
            }
            DataFiles.WriteAtomic(_path, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("review: the rating schedule cannot be saved (" + e.Message + ")");
        }
    }
}
