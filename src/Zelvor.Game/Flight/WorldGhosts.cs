using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>One of the world's best runs of a level, ready to fly: its path and the name of the player who flew it.</summary>
public sealed record WorldGhost(GhostPath Path, string Holder);

/// <summary>
/// The world's best runs of the numbered levels, where the game plays online (a runtime system of the
/// online services; absent otherwise).
/// </summary>
public interface IWorldGhosts : IRuntimeSystem
{
    /// <summary>
    /// The level's best run when it is at hand and fit to fly on this build and course; null otherwise
    /// (asked of the server meanwhile, for a later attempt).
    /// </summary>
    WorldGhost? Best(int level);

    /// <summary>Asks for the level's best run ahead of its attempt.</summary>
    void Prefetch(int level);

    /// <summary>Opens the list of the level's best runs.</summary>
    void ShowList(int level);
}

/// <summary>
/// Whether a level's ghost is the world's best run ("race the best", chosen on the level screen) or the
/// player's own best; kept in the preference store under "race_the_best".
/// </summary>
public static class RaceTheBest
{
    public const string Key = PlayerData.RaceTheBestKey;

    public static bool On
    {
        get => PlayerData.ParseBool(Preferences.GetString(Key, "false"));
        set => Preferences.SetString(Key, value ? "true" : "false");
    }
}
