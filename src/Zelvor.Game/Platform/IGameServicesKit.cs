namespace Zelvor.Game.Platform;

/// <summary>Player login, the leaderboard screen and score reports.</summary>
public interface IGameServicesKit
{
    bool IsRuntimeInitialized { get; }
    void InitializeRuntime();

    event Action? UserLoginSucceeded;
    event Action? UserLoginFailed;

    /// <summary>Makes one login attempt, reported through one of the two login events.</summary>
    void ManagedInitialization();

    /// <summary>True once a login has succeeded.</summary>
    bool IsInitialized { get; }

    void ShowLeaderboardUI();

    void ReportScore(long score, string leaderboardName, Action<bool> completion);
}
