using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>The service platform: its dependency check has nothing to ask, so it has finished when it is
/// handed back (or, with a delay set, finishes on a worker thread); offline it never finishes.</summary>
internal sealed class LocalServicePlatform(LocalPlatformOptions options, string installId, AsyncWork work) : IServicePlatform
{
    public object DefaultApp { get; } = new LocalApp("[DEFAULT]");

    public string DeviceUniqueIdentifier => installId;

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        // offline: the platform never becomes usable, which is what a phone without services shows
        if (options.Offline) return new TaskCompletionSource<DependencyStatus>().Task;
        var delay = options.DependencyCheckDelay;
        // answered at once, the configuration's fetch can start in the first frame
        if (delay <= TimeSpan.Zero) return Task.FromResult(DependencyStatus.Available);
        return work.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            return DependencyStatus.Available;
        });
    }

    private sealed record LocalApp(string Name);
}
