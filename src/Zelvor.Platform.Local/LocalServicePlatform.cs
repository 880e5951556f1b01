using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>The service platform: its dependency check finishes on a worker thread, or never when offline.</summary>
internal sealed class LocalServicePlatform(LocalPlatformOptions options, string installId) : IServicePlatform
{
    public object DefaultApp { get; } = new LocalApp("[DEFAULT]");

    public string DeviceUniqueIdentifier => installId;

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        // offline: the platform never becomes usable, which is what a phone without services shows
        if (options.Offline) return new TaskCompletionSource<DependencyStatus>().Task;
        return Task.Run(async () =>
        {
            await Task.Delay(options.DependencyCheckDelay).ConfigureAwait(false);
            return DependencyStatus.Available;
        });
    }

    private sealed record LocalApp(string Name);
}
