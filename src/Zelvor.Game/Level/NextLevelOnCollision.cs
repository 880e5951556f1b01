using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>The finish line of a numbered level: celebration, record, then the next level.</summary>
public sealed class NextLevelOnCollision : BaseBehaviour
{
    public void LoadNextLevel() => LoadNextLevel(true);

    public void LoadNextLevel(bool showInterstitial) { }
}
