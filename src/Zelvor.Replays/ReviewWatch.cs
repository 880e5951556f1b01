using Zelvor.Game.Platform;

namespace Zelvor.Replays;

/// <summary>
/// Passes the review prompt through and notes when it let the game ask its question: the question
/// covers the level as it opens, so a replay must ask it too.
/// </summary>
internal sealed class ReviewWatch(IReviewPrompt inner) : IReviewPrompt
{
    private bool _saidYes;

    public bool CanAsk
    {
        get
        {
            bool yes = inner.CanAsk;
            if (yes) _saidYes = true;
            return yes;
        }
    }

    public void Ask() => inner.Ask();
    public void AskNow() => inner.AskNow();

    /// <summary>Whether it answered yes since the last call.</summary>
    public bool TakeYes()
    {
        bool yes = _saidYes;
        _saidYes = false;
        return yes;
    }
}

/// <summary>The review prompt of a playback: lets the question be asked once when the attempt asked it, and shows nothing.</summary>
internal sealed class ReplayReviewPrompt(bool askOnce) : IReviewPrompt
{
    private bool _left = askOnce;

    public bool CanAsk
    {
        get
        {
            bool yes = _left;
            _left = false;
            return yes;
        }
    }

    public void Ask() { }
    public void AskNow() { }
}
