using System.Collections;

namespace Zelvor.Engine;

/// <summary>
/// A running multi-frame routine: a stack of enumerators (a nested routine is pushed, its end pops it
/// and the parent continues in the same frame). It belongs to the behaviour that started it.
/// </summary>
public sealed class TimedSequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _resumeAt;
    private Func<bool>? _until;
    private TimedSequence? _waitingFor;
    private bool _waitFrame;
    private long _advancedInFrame;

    private readonly Clock? _clock;

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }

    internal TimedSequence(Behaviour owner, IEnumerator routine, Clock? clock)
    {
        Owner = owner;
        _clock = clock;
        _stack.Push(routine);
    }

    private long Frame => _clock?.Frame ?? 0;

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); } catch { }
            }
        }
    }

    /// <summary>True when the current wait is over.</summary>
    internal bool Ready(float now)
    {
        // "next frame" means a later frame, even for a sequence started earlier in this one
        if (_waitFrame) return Frame > _advancedInFrame;
        if (_waitingFor is not null) return _waitingFor.IsFinished;
        if (_until is not null)
        {
            try { return _until(); }
            catch (Exception e)
            {
                Runtime.ReportHookError(Owner, "wait condition", e);
                Stop();
                return false;
            }
        }
        return now >= _resumeAt;
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(float now)
    {
        _waitFrame = false;
        _advancedInFrame = Frame;
        _until = null;
        _waitingFor = null;
        _resumeAt = 0;
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.ReportHookError(Owner, "timed sequence", e);
                Stop();
                return;
            }
            if (IsFinished) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitNextFrame:
                    _waitFrame = true;
                    return;
                case WaitSeconds ws:
                    _resumeAt = now + ws.Seconds;
                    return;
                case WaitUntil wu:
                    _until = wu.Condition;
                    return;
                case TimedSequence other:
                    if (other.IsFinished) continue;
                    _waitingFor = other;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _waitFrame = true;
                    return;
            }
        }
        if (_stack.Count == 0) IsFinished = true;
    }
}

/// <summary>All running sequences, resumed once per frame after the frame hooks.</summary>
internal sealed class SequenceRunner(Clock clock)
{
    private readonly Clock _clock = clock;
    private readonly List<TimedSequence> _running = new();

    /// <summary>Starts <paramref name="routine"/> in <paramref name="runner"/>; a behaviour that is in no
    /// scene, inactive or destroyed gets a sequence that has already ended.</summary>
    public static TimedSequence Start(SequenceRunner? runner, Behaviour owner, IEnumerator routine)
    {
        var s = new TimedSequence(owner, routine, runner?._clock);
        if (runner is null || owner.DestroyedFlag || owner.OwnerObject is not { ActiveInHierarchy: true })
        {
            s.Stop();
            return s;
        }
        s.Advance(runner._clock.Now);
        if (!s.IsFinished) runner._running.Add(s);
        return s;
    }

    public void StopOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) _running[i].Stop();
    }

    public void ResumeAll(float now)
    {
        int count = _running.Count; // sequences started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsFinished) continue;
            if (s.Ready(now)) s.Advance(now);
        }
        _running.RemoveAll(static s => s.IsFinished);
    }

    public void Clear()
    {
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }

    public int Count => _running.Count;
}
