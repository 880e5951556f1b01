/*
 * Only remembers that initialisation was requested; repeated calls leave the flag set.
 */
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>The social kit: initialisation only.</summary>
internal sealed class LocalSocialSdk : ISocialSdk
{
    public bool Initialized { get; private set; }
    public void Initialize() => Initialized = true;
}
