using System.Numerics;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// Push notifications from an inbox folder: a JSON file {"body": "...", "title": "..."} dropped into
/// push/inbox in the data folder is delivered (as an in-app alert while the game has the focus, when
/// that is the chosen in-focus display) and moved to push/delivered; a file that cannot be read (not a
/// regular file, too large, not JSON, not valid Unicode) is moved to push/rejected with one log line,
/// and the files after it are still delivered.
/// </summary>
internal sealed class LocalPush(LocalPlatformOptions options) : IPushSdk, IPushInitBuilder, ILocalTicker
{
    public const float PollSeconds = 0.5f;

    /// <summary>A file younger than this may still be being written; it waits for the next poll.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);

    /// <summary>A notification is a few hundred bytes; a larger file is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Whether the game is in front; the host's focus by default (a window that is not focused or is minimised is not).</summary>
    internal Func<bool> InFront { get; set; } = () => Runtime.CurrentOrNull?.HasFocus ?? true;

    private readonly HashSet<string> _stuck = new(StringComparer.Ordinal);

    private readonly string _inbox = Path.Combine(options.DataDir, "push", "inbox");
    private DirectoryInfo? _inboxInfo;
    // a folder time of whole seconds may come from a file system that keeps two-second times; one with a
    // fraction is kept to a clock tick or 10 ms at the coarsest, so a listing 20 ms after it covers every
    // change since
    private static readonly TimeSpan SettledCoarse = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan SettledFine = TimeSpan.FromMilliseconds(20);
    private DateTime _listedAt, _listedWhen;
    private bool _settling;
    private string? _unlisted;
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
        try { ContainedFolder.Create(_inbox, options.DataDir); }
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
        // listing the folder costs a frame's garbage; an inbox unchanged since a listing that left nothing
        // waiting to settle has nothing new. Folder times are coarse (a clock tick, seconds on some file
        // systems), so only a listing made well after the last change vouches for what came after it.
        DateTime changed;
        try
        {
            // the folder's own info, refreshed: a look at its time without working the path out again each poll
            _inboxInfo ??= new DirectoryInfo(_inbox);
            _inboxInfo.Refresh();
            changed = _inboxInfo.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { changed = default; }
        var settled = changed.Ticks % TimeSpan.TicksPerSecond == 0 ? SettledCoarse : SettledFine;
        if (!_settling && changed == _listedAt && changed != default && _listedWhen - changed > settled) return;
        var listing = DateTime.UtcNow;
        string[] files;
        try { files = ContainedFolder.Existing(_inbox, options.DataDir) is { } inbox ? Directory.GetFiles(inbox, "*.json") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an inbox that leads out of the data folder is not the game's: nothing in it is taken, said once
            if (_unlisted != e.Message) Log.Error("push: the inbox cannot be listed (" + e.Message + ")");
            _unlisted = e.Message;
            return;
        }
        _unlisted = null;
        _listedAt = changed;
        _listedWhen = listing;
        _settling = false;
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (_stuck.Contains(file)) continue;
            // only a regular file may still be being written; links and the like are judged at once
            if (FileKinds.Of(file) == FileKind.Regular && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < SettleTime) { _settling = true; continue; }
            var payload = Read(file, out string? why);
            try
            {
                Move(file, payload is null ? "rejected" : "delivered");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // said once; the file stays where it is and the rest of the inbox goes on
                _stuck.Add(file);
                Log.Error("push: " + Path.GetFileName(file) + (why is null ? "" : " " + why + ";") + " cannot be taken from the inbox (" + e.Message + "); left there");
                continue;
            }
            if (payload is not null) Deliver(payload);
            else Log.Error("push: " + Path.GetFileName(file) + " " + why + "; moved to push/rejected");
        }
    }

    /// <summary>The notification in <paramref name="file"/>, or null with the reason it is refused.</summary>
    private static PushPayload? Read(string file, out string? why)
    {
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllBytes(file, MaxFileBytes));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("body", out var body) && body.ValueKind == JsonValueKind.String)
            {
                string? title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                return new PushPayload(body.GetString()!, title);
            }
            why = "has no text \"body\"";
        }
        catch (JsonException e) { why = "is not valid JSON (" + e.Message + ")"; }
        // a text that is not valid Unicode (an unpaired surrogate) cannot become a string
        catch (InvalidOperationException e) { why = "holds a text that is not valid Unicode (" + e.Message + ")"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "cannot be read (" + e.Message + ")"; }
        return null;
    }

    private void Move(string file, string folder)
    {
        var dir = ContainedFolder.Create(Path.Combine(Path.GetDirectoryName(_inbox)!, folder), options.DataDir);
        string name = Path.GetFileNameWithoutExtension(file), ext = Path.GetExtension(file);
        for (int n = 1; ; n++)
        {
            // an earlier notification of the same name stays
            var target = Path.Combine(dir, n == 1 ? name + ext : name + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext);
            if (FileKinds.Of(target) != FileKind.Missing) continue;
            File.Move(file, target, overwrite: false);
            return;
        }
    }

    /// <summary>Hands a notification to the game as the service would (also used by tests).</summary>
    internal void Deliver(PushPayload payload)
    {
        var display = InFront() ? _inFocus : PushDisplayType.Notification;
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
