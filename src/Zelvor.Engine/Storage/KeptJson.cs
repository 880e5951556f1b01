using System.Text.Json;

namespace Zelvor.Engine;

/// <summary>
/// How every JSON file the game keeps (preferences, boards, queued scores, settings) is read: a key
/// repeated anywhere in it is damage, never a silent choice of one copy over the other.
/// </summary>
public static class KeptJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { AllowDuplicateProperties = false };

    /// <exception cref="JsonException">Not JSON, or a key is repeated.</exception>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes) => JsonDocument.Parse(bytes, DocumentOptions);

    /// <exception cref="JsonException">Not JSON, or a key is repeated.</exception>
    public static JsonDocument Parse(string text) => JsonDocument.Parse(text, DocumentOptions);
}
