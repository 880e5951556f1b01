using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>What the server answered, reduced to what the queue needs to decide.</summary>
internal enum Delivery { Accepted, Refused, TokenRejected, TryLater }

/// <summary>
/// What a post was answered; for a run the server took, where to ask for its verdict (null when the answer
/// named no address on the server's own origin).
/// </summary>
internal readonly record struct Posted(Delivery Result, string? Reason, Uri? Status = null)
{
    public void Deconstruct(out Delivery result, out string? reason)
    {
        result = Result;
        reason = Reason;
    }
}

/// <summary>Where a run the server took stands, as far as the game can tell.</summary>
internal enum Judged { Waiting, Verified, Refused, Unknown, TokenRejected, TryLater }

/// <summary>A run's status: its place once verified (when the server gives one), the reason once refused.</summary>
internal sealed record RunStatus(Judged State, long? Place = null, string? Reason = null);

/// <summary>One line of a shared board.</summary>
public sealed record OnlineBoardLine(long Rank, string Name, long Score, bool Mine);

/// <summary>One of a level's best runs on the server: who flew it, its points and how long it took.</summary>
public sealed record OnlineGhostLine(long Rank, string Name, long Points, double Seconds, bool Mine);

/// <summary>
/// The game's side of the online server: this install's token (asked for once, kept in the data folder
/// beside the address it belongs to) and the HTTP calls. Every call has its own time-out and never throws
/// for a network fault; the queue decides what to do with the answer. Nothing the server answers is
/// trusted: a token is used only when it is well-formed, no answer is read past <see cref="MaxAnswerBytes"/>,
/// and a server that keeps refusing the tokens it gives is asked for a new install at most once an hour.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    public const string TokenFile = "online/token.json";

    /// <summary>Every answer of the server (a token, a refusal's reason, a board) is far smaller.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    /// <summary>How long after one install was made the next may be asked for.</summary>
    public static readonly TimeSpan NewInstallInterval = TimeSpan.FromHours(1);

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly string _tokenPath;
    private readonly string _dataDir;
    private readonly TimeProvider _clock;
    private readonly Runtime? _runtime;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly object _fileGate = new();
    private string? _token;
    private DateTimeOffset? _asked;
    private string _noToken = "no install token yet";
    private bool _offOrigin;

    public Uri Address { get; }

    public ServerConnection(Uri address, string dataDir, TimeSpan timeout, TimeProvider? clock = null)
    {
        Address = address;
        _dataDir = dataDir;
        _timeout = timeout;
        _clock = clock ?? TimeProvider.System;
        // answers come back on pool threads: their log lines go to the game that made the connection
        _runtime = Runtime.CurrentOrNull;
        _tokenPath = Path.Combine(dataDir, TokenFile);
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            BaseAddress = address,
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        LoadToken();
    }

    private void Say(LogLevel level, string message)
    {
        using var lines = Log.For(_runtime);
        Log.Write(level, message);
    }

    /// <summary>A token sent as it is in a header: 16 to 512 characters of what a bearer credential may hold.</summary>
    internal static bool IsWellFormed(string? token)
    {
        if (token is null || token.Length is < 16 or > 512) return false;
        int end = token.Length;
        while (end > 0 && token[end - 1] == '=') end--;
        for (int i = 0; i < end; i++)
            if (!(char.IsAsciiLetterOrDigit(token[i]) || token[i] is '-' or '.' or '_' or '~' or '+' or '/')) return false;
        return end > 0;
    }

    private void LoadToken()
    {
        try
        {
            if (DataFiles.ReadText(_tokenPath, 4096) is not { } text) return;
            using var doc = KeptJson.Parse(text);
            // a token belongs to the server that made it
            if (doc.RootElement.GetProperty("server").GetString() != Address.ToString()) return;
            if (doc.RootElement.TryGetProperty("asked", out var asked)) _asked = DateTimeOffset.FromUnixTimeMilliseconds(asked.GetInt64());
            if (!doc.RootElement.TryGetProperty("token", out var token)) return;
            if (IsWellFormed(token.GetString())) { _token = token.GetString(); return; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException
                                      or FormatException or ArgumentOutOfRangeException)
        {
            // damaged like a token that is not well-formed
        }
        Say(LogLevel.Error, "online: the install token in " + _tokenPath + " cannot be read; asking the server for a new one");
    }

    /// <summary>Keeps the token (or that there is none) and when the last install was made.</summary>
    private void SaveToken()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("server", Address.ToString());
            if (_token is not null) w.WriteString("token", _token);
            if (_asked is { } asked) w.WriteNumber("asked", asked.ToUnixTimeMilliseconds());
            w.WriteEndObject();
        }
        try
        {
            lock (_fileGate)
            {
                DataFiles.WriteAtomic(_tokenPath, Encoding.UTF8.GetString(buffer.ToArray()), _dataDir);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_tokenPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(LogLevel.Error, "online: the install token cannot be kept in " + _tokenPath + " (" + e.Message + ")");
        }
    }

    /// <summary>This install's token, asking the server for one when there is none and the last install is an hour old.</summary>
    public async Task<string?> TokenAsync(CancellationToken ct)
    {
        if (_token is { } t) return t;
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_token is { } again) return again;
            var now = _clock.GetUtcNow();
            if (_asked is { } last && now >= last && now - last < NewInstallInterval) return null;
            using var cts = Deadline(ct);
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/installs");
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.Created)
            {
                _noToken = "asking for an install token, it answered " + (int)response.StatusCode;
                return null;
            }
            // an install was made, whatever came with it: the next is asked for an hour later at the earliest
            _asked = now;
            var token = TokenIn(await BodyAsync(response, cts.Token).ConfigureAwait(false));
            if (token is null)
            {
                _noToken = "it gave no well-formed install token";
                Say(LogLevel.Warning, "online: the server at " + Address + " gave an install token that is not well-formed; it is not used, and a new install is asked for at most once an hour");
            }
            _token = token;
            SaveToken();
            return token;
        }
        finally { _gate.Release(); }
    }

    private static string? TokenIn(string? body)
    {
        if (body is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t)
                && t.ValueKind == JsonValueKind.String && IsWellFormed(t.GetString()) ? t.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The server no longer knows the token (its store was reset): a new one is asked for, once the last install is an hour old.</summary>
    private void ForgetToken(string rejected)
    {
        if (_token != rejected) return;
        _token = null;
        _noToken = "it does not know this install's token";
        Say(LogLevel.Warning, "online: the server at " + Address + " does not know this install's token; a new install is asked for at most once an hour");
        SaveToken();
    }

    private CancellationTokenSource Deadline(CancellationToken ct)
    {
        // the client's own time-out stops at the headers; the body is read within the same time
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_timeout);
        return cts;
    }

    /// <summary>The answer's text, or null when it is larger than any answer of the server.</summary>
    private async Task<string?> BodyAsync(HttpResponseMessage response, CancellationToken ct) =>
        await BytesAsync(response, ct).ConfigureAwait(false) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The answer's bytes, never read past <see cref="MaxAnswerBytes"/> whatever length it claims; null when larger.</summary>
    private async Task<byte[]?> BytesAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength is > MaxAnswerBytes) return TooLarge();
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        int length = 0, n;
        while (length < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false)) > 0) length += n;
        if (length > MaxAnswerBytes) return TooLarge();
        return buffer[..length];
    }

    private byte[]? TooLarge()
    {
        Say(LogLevel.Warning, "online: an answer of the server at " + Address + " is larger than " + MaxAnswerBytes / 1024 + " KiB; it is not read");
        return null;
    }

    /// <summary>
    /// Posts to the server. Only a definite refusal, a 4xx that carries the server's reason, is
    /// <see cref="Delivery.Refused"/>; redirects, 5xx, 408, 429 and answers the game cannot read are
    /// <see cref="Delivery.TryLater"/> with what happened.
    /// </summary>
    public async Task<Posted> PostAsync(string path, string json, CancellationToken ct)
    {
        var token = await TokenAsync(ct).ConfigureAwait(false);
        if (token is null) return new(Delivery.TryLater, _noToken);
        using var cts = Deadline(ct);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status is 200 or 201 or 202)
            return new(Delivery.Accepted, null, StatusIn(await BodyAsync(response, cts.Token).ConfigureAwait(false), response.Headers.Location));
        if (status == 401) { ForgetToken(token); return new(Delivery.TokenRejected, null); }
        if (status is >= 400 and < 500 and not 408 and not 429 && ReasonIn(await BodyAsync(response, cts.Token).ConfigureAwait(false)) is { } reason)
            return new(Delivery.Refused, status + " " + reason);
        return new(Delivery.TryLater, "it answered " + status);
    }

    /// <summary>Where the answer to a post says to ask for the run's verdict ("url", else Location), when that is on this server.</summary>
    private Uri? StatusIn(string? body, Uri? location)
    {
        string? url = location?.OriginalString;
        if (body is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String)
                    url = u.GetString();
            }
            catch (JsonException) { }
        }
        if (string.IsNullOrEmpty(url)) return null;
        if (OnThisServer(url) is { } own) { _offOrigin = false; return own; }
        // said once while it lasts: the post is tried again and again meanwhile
        if (!_offOrigin) Say(LogLevel.Warning, "online: the server at " + Address + " named a status address that is not on its own origin; it is not followed");
        _offOrigin = true;
        return null;
    }

    /// <summary>
    /// An address the server gave, resolved against it, when it has the server's own scheme, host and port
    /// and no user part: the install's token is never sent anywhere else.
    /// </summary>
    internal Uri? OnThisServer(string url)
    {
        if (url.Length is 0 or > 2048 || !Uri.TryCreate(Address, url, out var u)) return null;
        return u.Scheme == Address.Scheme && string.Equals(u.IdnHost, Address.IdnHost, StringComparison.OrdinalIgnoreCase)
            && u.Port == Address.Port && u.UserInfo.Length == 0 ? u : null;
    }

    /// <summary>
    /// Asks where a run the server took stands. Only the server's own answer ends the wait: a verdict, or
    /// a 404 with its reason (it does not hold the run, which is then sent again); anything else is asked again later.
    /// </summary>
    public async Task<RunStatus> StatusAsync(Uri status, CancellationToken ct)
    {
        // the address was checked when it came; it is checked again, as it has been kept on disk meanwhile
        if (OnThisServer(status.OriginalString) is not { } own) return new(Judged.TryLater, Reason: "the status address is not on this server");
        var token = await TokenAsync(ct).ConfigureAwait(false);
        if (token is null) return new(Judged.TryLater, Reason: _noToken);
        using var cts = Deadline(ct);
        using var request = new HttpRequestMessage(HttpMethod.Get, own);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        if (code == 401) { ForgetToken(token); return new(Judged.TokenRejected); }
        if (code == 404 && ReasonIn(await BodyAsync(response, cts.Token).ConfigureAwait(false)) is { } gone) return new(Judged.Unknown, Reason: gone);
        if (code != 200) return new(Judged.TryLater, Reason: "it answered " + code);
        return StatusOf(await BodyAsync(response, cts.Token).ConfigureAwait(false));
    }

    /// <summary>{"status": "queued" | "verified" | "refused", "place": N, "reason": "…"}; anything else is no answer.</summary>
    private static RunStatus StatusOf(string? body)
    {
        var unreadable = new RunStatus(Judged.TryLater, Reason: "an answer the game cannot read");
        if (body is null) return unreadable;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("status", out var s) || s.ValueKind != JsonValueKind.String) return unreadable;
            switch (s.GetString())
            {
                case "queued": return new(Judged.Waiting);
                case "verified":
                    long? place = root.TryGetProperty("place", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out long at) && at > 0 ? at : null;
                    return new(Judged.Verified, place);
                case "refused":
                    var why = root.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "";
                    return new(Judged.Refused, Reason: why.Length > 200 ? why[..200] : why);
                default: return unreadable;
            }
        }
        catch (JsonException) { return unreadable; }
    }

    /// <summary>The reason of a refusal as the server gives it, {"error": "…"}; null for anything else.</summary>
    private static string? ReasonIn(string? body)
    {
        if (body is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("error", out var e) || e.ValueKind != JsonValueKind.String) return null;
            var s = e.GetString()!;
            return s.Length > 200 ? s[..200] : s;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The top of a board and the lines around this install; null when the server cannot be reached.</summary>
    public async Task<(List<OnlineBoardLine> Top, List<OnlineBoardLine> Around)?> BoardAsync(string board, int top, CancellationToken ct)
    {
        try
        {
            var token = await TokenAsync(ct).ConfigureAwait(false);
            using var cts = Deadline(ct);
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "?top=" + top);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized && token is not null) ForgetToken(token);
            if (!response.IsSuccessStatusCode) return null;
            if (await BodyAsync(response, cts.Token).ConfigureAwait(false) is not { } body) return null;
            using var doc = JsonDocument.Parse(body);
            return (Lines(doc.RootElement.GetProperty("top")), Lines(doc.RootElement.GetProperty("around")));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>A read that needs no token (a level's best runs), with it when asked; null when the server cannot be reached or says no.</summary>
    private async Task<byte[]?> GetAsync(string path, CancellationToken ct, bool withToken = false)
    {
        try
        {
            var token = withToken ? await TokenAsync(ct).ConfigureAwait(false) : null;
            using var cts = Deadline(ct);
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized && token is not null) ForgetToken(token);
            return response.IsSuccessStatusCode ? await BytesAsync(response, cts.Token).ConfigureAwait(false) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException) { return null; }
    }

    /// <summary>The level's best runs, best first (with this install's own marked, for a list the player sees); null when the server cannot be reached or its answer cannot be read.</summary>
    public async Task<List<OnlineGhostLine>?> GhostsAsync(int level, int top, CancellationToken ct, bool markMine = false)
    {
        if (await GetAsync("v1/ghosts/" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "?top=" + top, ct, markMine).ConfigureAwait(false) is not { } body)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.GetProperty("runs").EnumerateArray().Select(l => new OnlineGhostLine(l.GetProperty("rank").GetInt64(),
                l.GetProperty("name").GetString() ?? "?", l.GetProperty("points").GetInt64(), l.GetProperty("seconds").GetDouble(),
                l.TryGetProperty("mine", out var mine) && mine.ValueKind == JsonValueKind.True)).ToList();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>The replay file of the level's run at <paramref name="rank"/>, as the server sent it (not yet read); null when there is none.</summary>
    public Task<byte[]?> GhostReplayAsync(int level, int rank, CancellationToken ct) =>
        GetAsync("v1/ghosts/" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".replay", ct);

    private static List<OnlineBoardLine> Lines(JsonElement list) =>
        list.EnumerateArray().Select(l => new OnlineBoardLine(l.GetProperty("rank").GetInt64(), l.GetProperty("name").GetString() ?? "?",
            l.GetProperty("score").GetInt64(), l.GetProperty("mine").GetBoolean())).ToList();

    public void Dispose()
    {
        _http.Dispose();
        _gate.Dispose();
    }
}
