using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>What the server answered, reduced to what the queue needs to decide.</summary>
internal enum Delivery { Accepted, Refused, TokenRejected, TryLater }

/// <summary>One line of a shared board.</summary>
public sealed record OnlineBoardLine(long Rank, string Name, long Score, bool Mine);

/// <summary>
/// The game's side of the online server: this install's token (asked for once, kept in the data folder
/// beside the address it belongs to) and the HTTP calls. Every call has its own time-out and never throws
/// for a network fault; the queue decides what to do with the answer.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    public const string TokenFile = "online/token.json";

    private readonly HttpClient _http;
    private readonly string _tokenPath;
    private readonly string _dataDir;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _token;

    public Uri Address { get; }

    public ServerConnection(Uri address, string dataDir, TimeSpan timeout)
    {
        Address = address;
        _dataDir = dataDir;
        _tokenPath = Path.Combine(dataDir, TokenFile);
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            BaseAddress = address,
            Timeout = timeout,
        };
        _token = LoadToken();
    }

    private string? LoadToken()
    {
        try
        {
            if (DataFiles.ReadText(_tokenPath, 4096) is not { } text) return null;
            using var doc = JsonDocument.Parse(text);
            // a token belongs to the server that made it
            if (doc.RootElement.GetProperty("server").GetString() != Address.ToString()) return null;
            return doc.RootElement.GetProperty("token").GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("online: the install token in " + _tokenPath + " cannot be read; asking the server for a new one");
            return null;
        }
    }

    /// <summary>This install's token, asking the server for one the first time.</summary>
    public async Task<string?> TokenAsync(CancellationToken ct)
    {
        if (_token is { } t) return t;
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_token is { } again) return again;
            using var response = await _http.PostAsync("v1/installs", null, ct).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.Created) return null;
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
            var token = doc.RootElement.GetProperty("token").GetString();
            if (token is null) return null;
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("server", Address.ToString());
                w.WriteString("token", token);
                w.WriteEndObject();
            }
            DataFiles.WriteAtomic(_tokenPath, Encoding.UTF8.GetString(buffer.ToArray()), _dataDir);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_tokenPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            _token = token;
            return token;
        }
        finally { _gate.Release(); }
    }

    /// <summary>The server no longer knows the token (its store was reset): the next call asks for a new one.</summary>
    public void ForgetToken()
    {
        _token = null;
        try { File.Delete(_tokenPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Posts to the server; a refusal comes with the server's reason.</summary>
    public async Task<(Delivery Result, string? Reason)> PostAsync(string path, string json, CancellationToken ct)
    {
        var token = await TokenAsync(ct).ConfigureAwait(false);
        if (token is null) return (Delivery.TryLater, null);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status is 200 or 201) return (Delivery.Accepted, null);
        if (status == 401) { ForgetToken(); return (Delivery.TokenRejected, null); }
        if (status is 408 or 429 || status >= 500) return (Delivery.TryLater, null);
        return (Delivery.Refused, status + " " + await ReadError(response, ct).ConfigureAwait(false));
    }

    private static async Task<string> ReadError(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
            var s = doc.RootElement.GetProperty("error").GetString() ?? "";
            return s.Length > 200 ? s[..200] : s;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return "no reason given"; }
    }

    /// <summary>The top of a board and the lines around this install; null when the server cannot be reached.</summary>
    public async Task<(List<OnlineBoardLine> Top, List<OnlineBoardLine> Around)?> BoardAsync(string board, int top, CancellationToken ct)
    {
        try
        {
            var token = await TokenAsync(ct).ConfigureAwait(false);
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "?top=" + top);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized) ForgetToken();
            if (!response.IsSuccessStatusCode) return null;
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
            return (Lines(doc.RootElement.GetProperty("top")), Lines(doc.RootElement.GetProperty("around")));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static List<OnlineBoardLine> Lines(JsonElement list) =>
        list.EnumerateArray().Select(l => new OnlineBoardLine(l.GetProperty("rank").GetInt64(), l.GetProperty("name").GetString() ?? "?",
            l.GetProperty("score").GetInt64(), l.GetProperty("mine").GetBoolean())).ToList();

    public void Dispose()
    {
        _http.Dispose();
        _gate.Dispose();
    }
}
