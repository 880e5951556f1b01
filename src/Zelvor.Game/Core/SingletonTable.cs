using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>The singleton instances of one game, one slot for each singleton type.</summary>
internal sealed class SingletonTable : IRuntimeSystem
{
    private static int _slots;
    private Behaviour?[] _instances = new Behaviour?[Volatile.Read(ref _slots)];

    /// <summary>A slot for a new singleton type (numbering types is the same for every game).</summary>
    public static int NewSlot() => Interlocked.Increment(ref _slots) - 1;

    private Runtime? _runtime;

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    // the table asked for last on this thread, so the systems list is not searched per call; held weakly,
    // so a game ended and dropped is not kept alive by the thread that last read it
    [ThreadStatic] private static WeakReference<SingletonTable>? t_last;

    public static SingletonTable Current
    {
        get
        {
            var rt = Runtime.Current;
            if (t_last is { } last && last.TryGetTarget(out var known) && ReferenceEquals(known._runtime, rt)) return known;
            var table = rt.GetSystem<SingletonTable>();
            if (t_last is null) t_last = new WeakReference<SingletonTable>(table);
            else t_last.SetTarget(table);
            return table;
        }
    }

    public Behaviour? this[int slot]
    {
        get => slot < _instances.Length ? _instances[slot] : null;
        set
        {
            if (slot >= _instances.Length) Array.Resize(ref _instances, Math.Max(slot + 1, Volatile.Read(ref _slots)));
            _instances[slot] = value;
        }
    }
}
