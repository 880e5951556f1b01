using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>The service platform: its dependency check finishes on a worker thread, or never when offline.</summary>
internal sealed class LocalServicePlatform(LocalPlatformOptions options, string installId, AsyncWork work) : IServicePlatform
{
    public object DefaultApp { get; } = new LocalApp("[DEFAULT]");

    public string DeviceUniqueIdentifier => installId;

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        // offline: the platform never becomes usable, which is what a phone without services shows
        if (options.Offline) return new TaskCompletionSource<DependencyStatus>().Task;
        var delay = options.DependencyCheckDelay;
        return work.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            return DependencyStatus.Available;
        });
    }

    private sealed record LocalApp(string Name);
}
