using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>Why the last fetch did not bring values.</summary>
public enum FetchFailureReason { None, NoFetchYet, Offline, Timeout, Network, Malformed }

/// <summary>
/// Remote values from a JSON object of whole numbers at a file:// or http(s):// address. A fetch of a
/// file has finished when it is handed back; one over the network runs on a worker thread with its own time-out; activation makes the last successful fetch the active values
/// and answers false when there was nothing new to activate. A value that is not a whole number is
/// ignored with a log line, so its key keeps answering its default.
/// </summary>
internal sealed class LocalRemoteConfig : IRemoteConfigService
{
    /// <summary>Remote documents are small; anything larger is refused rather than read into memory.</summary>
    public const int MaxDocumentBytes = 64 * 1024;

    private readonly object _gate = new();
    private readonly LocalPlatformOptions _options;
    private readonly Uri? _address;
    private Dictionary<string, object> _defaults = new();
    private Dictionary<string, long> _active = new();
    private Dictionary<string, long>? _fetched;
    private FetchFailureReason _reason = FetchFailureReason.NoFetchYet;

    private readonly AsyncWork _work;

    public LocalRemoteConfig(LocalPlatformOptions options, AsyncWork? work = null)
    {
        _work = work ?? new AsyncWork();
        _options = options;
        _address = ResolveAddress(options);
    }

    public static bool IsSupportedAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.IsFile || u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    private static Uri? ResolveAddress(LocalPlatformOptions o)
    {
        if (o.RemoteConfigAddress is { } a)
        {
            if (IsSupportedAddress(a)) return new Uri(a);
            Log.Error("remote config: address \"" + a + "\" is not a file://, http:// or https:// address; no remote values this run");
            return null;
        }
        // with a server, its document; when it cannot be reached the values cached on the device stay
        if (o.ServerAddress is { } server)
            return new Uri(new Uri(server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/"), "v1/config");
        var root = o.ContentRoot ?? Zelvor.Game.Scenes.GameContent.ContentRoot;
        return new Uri(Path.GetFullPath(Path.Combine(root, "remote-config.json")));
    }

    public string LastFetchFailureReason
    {
        get { lock (_gate) return _reason.ToString(); }
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var copy = new Dictionary<string, object>(defaults);
        lock (_gate) _defaults = copy;
    }

    public long GetLong(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return v;
            if (_defaults.TryGetValue(key, out var d))
            {
                try { return Convert.ToInt64(d, CultureInfo.InvariantCulture); }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
            }
            return 0;
        }
    }

    public bool ActivateFetched()
    {
        lock (_gate)
        {
            if (_fetched is null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    public Task FetchAsync(TimeSpan maxCacheAge)
    {
        // maxCacheAge: there is no cache here, every fetch asks the source
        if (_options.Offline) return Fail(FetchFailureReason.Offline, Web.Offline());
        if (_address is null) return Fail(FetchFailureReason.Network, new InvalidOperationException("no usable remote address"));
        // a local document (small, bounded, never blocking on open) is read in the call, so the values are
        // final in the frame that asked and the first level need not wait frames for them
        if (_address.IsFile) return FetchCore();
        return _work.Run(async () => { await FetchCore().ConfigureAwait(false); return true; });
    }

    private Task Fail(FetchFailureReason reason, Exception e)
    {
        lock (_gate) _reason = reason;
        return Task.FromException(e);
    }

    private async Task FetchCore()
    {
        string text;
        using (var cts = new CancellationTokenSource(_options.FetchTimeout))
        {
            try
            {
                text = await ReadDocument(_address!, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                lock (_gate) _reason = FetchFailureReason.Timeout;
                throw new TimeoutException("remote configuration fetch timed out after " +
                    _options.FetchTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException || Web.IsFault(e))
            {
                lock (_gate) _reason = FetchFailureReason.Network;
                throw;
            }
        }

        Dictionary<string, long> values;
        try
        {
            using var scope = _work.Attribute();
            values = Parse(text);
        }
        catch (JsonException e)
        {
            lock (_gate) _reason = FetchFailureReason.Malformed;
            throw new InvalidDataException("remote configuration document is not a JSON object: " + e.Message);
        }
        lock (_gate)
        {
            _fetched = values;
            _reason = FetchFailureReason.None;
        }
    }

    private static async Task<string> ReadDocument(Uri address, CancellationToken ct)
    {
        // a FIFO or a device at a file address is refused at once: the time-out cannot interrupt a blocked open
        if (address.IsFile) return BoundedFile.ReadAllText(address.LocalPath, MaxDocumentBytes);
        return await Web.Read(address, ct).ConfigureAwait(false);
    }

    /// <summary>The whole numbers of a flat JSON object; other values are logged and left out.</summary>
    internal static Dictionary<string, long> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document's top level is " + doc.RootElement.ValueKind);
        var values = new Dictionary<string, long>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (TryWhole(p.Value, out long v)) values[p.Name] = v;
            else Log.Warning("remote config: value of \"" + p.Name + "\" is not a whole number; ignored");
        }
        return values;
    }

    private static bool TryWhole(JsonElement v, out long value)
    {
        value = 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt64(out value),
            JsonValueKind.String => long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    /// <summary>
    /// The HTTP side, apart so that a game reading its document from a file never loads the HTTP stack
    /// (about 2 MB resident); kept out of line for the same reason.
    /// </summary>
    private static class Web
    {
        private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        // typed as Exception: a caller that named the HTTP type would load it
#pragma warning disable CA1859
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static Exception Offline() => new HttpRequestException("offline");
#pragma warning restore CA1859

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static bool IsFault(Exception e) => e is HttpRequestException;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static async Task<string> Read(Uri address, CancellationToken ct)
        {
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException("remote configuration answered " + (int)response.StatusCode);
            if (response.Content.Headers.ContentLength > MaxDocumentBytes) throw new InvalidDataException("remote configuration document is larger than " + MaxDocumentBytes + " bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxDocumentBytes) throw new InvalidDataException("remote configuration document is larger than " + MaxDocumentBytes + " bytes");
                buffer.Write(chunk, 0, n);
            }
            return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }
}
