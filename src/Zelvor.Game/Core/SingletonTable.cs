using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>The singleton instances of one game, one slot for each singleton type.</summary>
internal sealed class SingletonTable : IRuntimeSystem
{
    private static int _slots;
    private Behaviour?[] _instances = new Behaviour?[Volatile.Read(ref _slots)];

    /// <summary>A slot for a new singleton type (numbering types is the same for every game).</summary>
    public static int NewSlot() => Interlocked.Increment(ref _slots) - 1;

    // the last runtime asked about on this thread and its table: the systems list is not searched per call
    [ThreadStatic] private static Runtime? t_runtime;
    [ThreadStatic] private static SingletonTable? t_table;

    public static SingletonTable Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(rt, t_runtime) && t_table is { } known) return known;
            var table = rt.GetSystem<SingletonTable>();
            t_runtime = rt;
            t_table = table;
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
