namespace Zelvor.Game.Platform;

/// <summary>Remote tuning values with defaults; a fetch brings values that an activation makes current.</summary>
public interface IRemoteConfigService
{
    /// <summary>Values answered for keys that have no activated fetched value.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Asks the backend for values not older than <paramref name="maxCacheAge"/>; the task may
    /// finish on a worker thread, faulted or cancelled.</summary>
    Task FetchAsync(TimeSpan maxCacheAge);

    /// <summary>Makes the last fetched values the active ones; false when nothing new became active.</summary>
    bool ActivateFetched();

    /// <summary>The active value of <paramref name="key"/>, else its default, else 0.</summary>
    long GetLong(string key);

    /// <summary>Why the last fetch failed, as a name.</summary>
    string LastFetchFailureReason { get; }
}
