/*
 * Holds the listeners in an array that is replaced, not edited, on every change, so an Invoke
 * under way or a Copy keeps the set it started with. Both event classes rely on UiEventList for
 * removal and error logging.
 */
namespace Zelvor.Engine;

/// <summary>
/// Listeners of a UI control, called in the order they were added. Listeners are removed by delegate
/// equality; a failing listener is logged and the others still run; raising with no listeners does nothing.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener) => _listeners = UiEventList.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // If the first of two listeners removes the second, the second still runs this time;
        // changes show from the next Invoke.
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { UiEventList.Report(e); }
        }
    }

    internal UiEvent Copy() => new() { _listeners = _listeners };
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener) => _listeners = UiEventList.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { UiEventList.Report(e); }
        }
    }

    /// <summary>
    /// Sharing the array is enough: a later add or removal on either event gives that event its
    /// own.
    /// </summary>
    internal UiEvent<T> Copy() => new() { _listeners = _listeners };
}

internal static class UiEventList
{
    /// <summary>
    /// Drops only the first match, so a listener added twice needs two removals.
    /// </summary>
    public static TD[] Without<TD>(TD[] list, TD listener) where TD : Delegate
    {
        int idx = Array.IndexOf(list, listener);
        if (idx < 0) return list;
        var copy = new TD[list.Length - 1];
        Array.Copy(list, 0, copy, 0, idx);
        // Closes the gap: removing index 1 of 4 moves two items from index 2 to index 1.
        Array.Copy(list, idx + 1, copy, idx, list.Length - idx - 1);
        return copy;
    }

    /// <summary>
    /// Does not rethrow, which lets the calling loop continue.
    /// </summary>
    public static void Report(Exception e) =>
        Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
