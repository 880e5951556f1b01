/*
 * Separates game code from the analytics kit behind it; a score travels only through the
 * three-argument overload, whichever status is given.
 */
namespace Zelvor.Game.Platform;

public enum ProgressionStatus { Start, Complete }

/// <summary>Level progression and hierarchical design events ("UI:Rate:Offered").</summary>
public interface IProgressionAnalytics
{
    void Initialize();
    void AddProgressionEvent(ProgressionStatus status, string progression);
    void AddProgressionEvent(ProgressionStatus status, string progression, int score);
    void AddDesignEvent(string eventId);
}
