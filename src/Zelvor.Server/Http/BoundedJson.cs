using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Zelvor.Server.Http;

/// <summary>Reads a request body of at most a given size as one JSON object; anything else is a refusal.</summary>
public static class BoundedJson
{
    /// <summary>A body a little over the limit is read to its end before the refusal, so the client hears the
    /// answer instead of a reset connection; past this much more it is cut off.</summary>
    public const int DrainBytes = 64 * 1024;

    public static async Task<JsonDocument> ReadObjectAsync(HttpRequest request, int maxBytes)
    {
        var limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = (long)maxBytes + DrainBytes;
        if (request.ContentLength > maxBytes + (long)DrainBytes) throw Refusal.TooLarge("body of " + request.ContentLength + " bytes, more than " + maxBytes);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        long total = 0;
        int n;
        while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            total += n;
            if (total <= maxBytes) buffer.Write(chunk, 0, n);
        }
        if (total > maxBytes) throw Refusal.TooLarge("body of " + total + " bytes, more than " + maxBytes);
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // the parser lets bytes that are no UTF-8 through inside a text, and reading that text later throws
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) throw Refusal.BadRequest("the body is not UTF-8");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException) { throw Refusal.BadRequest("malformed JSON"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw Refusal.BadRequest("the body is not a JSON object");
        }
        return doc;
    }

    public static string Text(JsonElement o, string name, int maxLength)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) throw Refusal.BadRequest("\"" + name + "\" must be a text");
        string s;
        // a lone surrogate (\ud800) is valid JSON and no text at all
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { throw Refusal.BadRequest("\"" + name + "\" is not valid text"); }
        if (s.Length > maxLength) throw Refusal.BadRequest("\"" + name + "\" is longer than " + maxLength);
        return s;
    }

    public static long Integer(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            throw Refusal.BadRequest("\"" + name + "\" must be a whole number");
        return n;
    }

    /// <summary>A client-made id: a GUID in its usual 8-4-4-4-12 form.</summary>
    public static string Id(JsonElement o, string name)
    {
        var s = Text(o, name, 36);
        if (!Guid.TryParseExact(s, "D", out var g)) throw Refusal.BadRequest("\"" + name + "\" must be a GUID");
        return g.ToString("D");
    }
}
