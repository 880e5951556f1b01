using Zelvor.Game;

namespace Zelvor.Replays;

/// <summary>
/// Runs a recording's build once before any attempt ends, so the first end does not meet cold code in its
/// frame (3 ms in the crash frame); it waits for the remote configuration the build reads.
/// </summary>
internal sealed class BuildWarmup
{
    private bool _done;

    public void Once(Action build)
    {
        if (_done || !RemoteConfigurationManager.HasInstance) return;
        _done = true;
        build();
    }
}
