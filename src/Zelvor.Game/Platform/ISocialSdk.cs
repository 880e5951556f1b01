namespace Zelvor.Game.Platform;

/// <summary>A social network kit the game only initialises.</summary>
public interface ISocialSdk
{
    void Initialize();
}
