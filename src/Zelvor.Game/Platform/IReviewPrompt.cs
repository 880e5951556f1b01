namespace Zelvor.Game.Platform;

/// <summary>The store's review prompt.</summary>
public interface IReviewPrompt
{
    /// <summary>Whether the prompt's own schedule lets the game ask now.</summary>
    bool CanAsk { get; }

    /// <summary>Presents the prompt only if its schedule allows.</summary>
    void Ask();

    /// <summary>Presents the prompt at once.</summary>
    void AskNow();
}
