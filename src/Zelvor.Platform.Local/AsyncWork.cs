using Zelvor.Engine;

namespace Zelvor.Platform.Local;

/// <summary>
/// Service work on worker threads (dependency check, remote fetch). In a window the work finishes on its
/// worker thread. A headless run instead waits for it at the next frame and finishes it on the main
/// thread, so a run's game-time story does not depend on how fast the machine is.
/// </summary>
internal sealed class AsyncWork : ILocalTicker
{
    private readonly object _gate = new();
    private readonly List<(Task Inner, Action Finish)> _pending = new();
    // how many wait, readable without the lock: nearly every frame has none
    private int _waiting;

    public bool WaitEachFrame { get; init; }

    /// <summary>The game the work is done for; lines a worker logs belong to it.</summary>
    public Runtime? Game { get; init; }

    /// <summary>Makes <see cref="Game"/> current on a worker thread while it logs.</summary>
    public Runtime.Scope? Attribute() => Game?.Enter();

    /// <summary>Longest a frame waits for one piece of work (a fetch has its own, shorter time-out).</summary>
    public TimeSpan MaxWait { get; init; } = TimeSpan.FromSeconds(60);

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        var inner = Task.Run(work);
        if (!WaitEachFrame) return inner;
        // continuations attached by the game run inline where this source is completed: on the main thread
        var outer = new TaskCompletionSource<T>();
        lock (_gate)
        {
            _pending.Add((inner, () => Transfer(inner, outer)));
            Volatile.Write(ref _waiting, _pending.Count);
        }
        return outer.Task;
    }

    private static void Transfer<T>(Task<T> inner, TaskCompletionSource<T> outer)
    {
        if (inner.IsCanceled) outer.TrySetCanceled();
        else if (inner.IsFaulted) outer.TrySetException(inner.Exception!.InnerExceptions);
        else if (inner.IsCompleted) outer.TrySetResult(inner.Result);
    }

    public void Tick(float dt)
    {
        if (!WaitEachFrame || Volatile.Read(ref _waiting) == 0) return;
        (Task Inner, Action Finish)[] pending;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            pending = _pending.ToArray();
            _pending.Clear();
            Volatile.Write(ref _waiting, 0);
        }
        foreach (var (inner, finish) in pending)
        {
            try { inner.Wait(MaxWait); }
            catch (AggregateException) { /* the fault goes to the game through the outer task */ }
            if (inner.IsCompleted) finish();
            else
            {
                lock (_gate)
                {
                    _pending.Add((inner, finish));
                    Volatile.Write(ref _waiting, _pending.Count);
                }
            }
        }
    }
}
