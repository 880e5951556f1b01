using System.Numerics;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// Push notifications from an inbox folder: a JSON file {"body": "...", "title": "..."} dropped into
/// push/inbox in the data folder is delivered (as an in-app alert while the game is in front, when
/// that is the chosen in-focus display) and moved to push/delivered; a file that cannot be read is
/// moved to push/rejected with a log line.
/// </summary>
internal sealed class LocalPush(LocalPlatformOptions options) : IPushSdk, IPushInitBuilder, ILocalTicker
{
    public const float PollSeconds = 0.5f;

    /// <summary>A file younger than this may still be being written; it waits for the next poll.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);

    private readonly string _inbox = Path.Combine(options.DataDir, "push", "inbox");
    private Action<PushOpenedResult>? _opened;
    private Action<PushNotification>? _received;
    private PushDisplayType _inFocus = PushDisplayType.InAppAlert;
    private bool _ready;
    private float _untilPoll;
    private Canvas? _alert;

    public string InboxPath => _inbox;
    public PushLogLevel DeviceLogLevel { get; private set; }
    public PushLogLevel VisualLogLevel { get; private set; }
    public bool RequiresConsent { get; private set; } = true;
    public bool ConsentGiven { get; private set; }
    public string? AppId { get; private set; }
    public bool AlertOnScreen => _alert.IsAlive();

    public void SetLogLevel(PushLogLevel deviceLog, PushLogLevel visualAlerts)
    {
        DeviceLogLevel = deviceLog;
        VisualLogLevel = visualAlerts;
    }

    public void SetRequiresUserPrivacyConsent(bool required) => RequiresConsent = required;

    public IPushInitBuilder StartInit(string appId, string? senderProjectNumber)
    {
        // the identifier is a setting; only its form is checked, it is never printed
        if (!ServiceSettings.IsPushAppIdForm(appId)) Log.Error("push: the application identifier does not have the form of a UUID");
        AppId = appId;
        try { Directory.CreateDirectory(_inbox); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("push: inbox " + _inbox + " cannot be made (" + e.Message + ")"); }
        return this;
    }

    public IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler) { _opened = handler; return this; }
    public IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler) { _received = handler; return this; }
    public IPushInitBuilder Settings(bool requiresUserPrivacyConsent) { RequiresConsent = requiresUserPrivacyConsent; return this; }
    public IPushInitBuilder InFocusDisplaying(PushDisplayType display) { _inFocus = display; return this; }
    public void EndInit() => _ready = true;
    public void ProvideUserConsent(bool consent) => ConsentGiven = consent;

    public void Tick(float dt)
    {
        if (!_ready || (RequiresConsent && !ConsentGiven)) return;
        _untilPoll -= dt;
        if (_untilPoll > 0) return;
        _untilPoll = PollSeconds;
        Poll();
    }

    private void Poll()
    {
        string[] files;
        try { files = Directory.Exists(_inbox) ? Directory.GetFiles(_inbox, "*.json") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < SettleTime) continue;
                var payload = Read(file);
                Move(file, payload is null ? "rejected" : "delivered");
                if (payload is not null) Deliver(payload);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("push: " + Path.GetFileName(file) + " cannot be taken from the inbox (" + e.Message + ")");
            }
        }
    }

    private static PushPayload? Read(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("body", out var body) && body.ValueKind == JsonValueKind.String)
            {
                string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                return new PushPayload(body.GetString()!, title);
            }
            Log.Error("push: " + Path.GetFileName(file) + " has no text \"body\"; moved to push/rejected");
        }
        catch (JsonException e)
        {
            Log.Error("push: " + Path.GetFileName(file) + " is not valid JSON (" + e.Message + "); moved to push/rejected");
        }
        return null;
    }

    private void Move(string file, string folder)
    {
        var dir = Path.Combine(Path.GetDirectoryName(_inbox)!, folder);
        Directory.CreateDirectory(dir);
        File.Move(file, Path.Combine(dir, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Hands a notification to the game as the service would (also used by tests).</summary>
    internal void Deliver(PushPayload payload)
    {
        var display = options.InFront ? _inFocus : PushDisplayType.Notification;
        var notification = new PushNotification(display, payload);
        _received?.Invoke(notification);
        if (display == PushDisplayType.InAppAlert) ShowAlert(notification);
    }

    private void ShowAlert(PushNotification n)
    {
        Overlays.Close(_alert);
        _alert = Overlays.OpenScreen("Push Alert", "alert");
        var card = Overlays.CardOn(_alert, new Vector2(880, 600), new Vector2(0, 500));
        Overlays.Label(card, "Title", n.Payload.Title ?? "Zelvor", 60, new Vector2(0, 200), new Vector2(800, 100), Overlays.Accent, bold: true);
        Overlays.Label(card, "Body", n.Payload.Body, 46, new Vector2(0, 40), new Vector2(800, 200));
        Overlays.Button(card, "Open", new Vector2(200, -200), new Vector2(320, 120), () => Open(n));
        Overlays.BackButton(card, "Dismiss", new Vector2(-200, -200), new Vector2(320, 120), CloseAlert, Color.FromHex("#c9c6d6"));
    }

    private void CloseAlert()
    {
        Overlays.Close(_alert);
        _alert = null;
    }

    private void Open(PushNotification n)
    {
        CloseAlert();
        _opened?.Invoke(new PushOpenedResult(new PushNotificationAction { ActionId = "open" }, n));
    }
}
