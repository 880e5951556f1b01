using System.Numerics;

namespace Zelvor.Game.Platform;

public enum ShareResult { Closed }

/// <summary>What a share sheet offers: a text, an address and a picture (a content path, may be null).</summary>
public sealed record ShareContent(string Text, string Url, string? ImagePath);

/// <summary>The system share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Shows the sheet anchored at <paramref name="anchor"/> (screen pixels); <paramref name="finished"/>
    /// is called on the main thread.</summary>
    void Share(ShareContent content, Vector2 anchor, Action<ShareResult> finished);
}
