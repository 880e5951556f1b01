using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvor.Engine;

/// <summary>
/// Base of every game behaviour. Hooks, in the order the frame runs them:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object first becomes active in a loaded scene (for
/// objects of a scene being loaded, after the whole scene is built, by execution order then scene order).</item>
/// <item><see cref="OnFirstActivation"/>: once, before the first physics-step or frame hook, when the
/// behaviour is enabled and its object active.</item>
/// <item>Each frame: due physics steps (<see cref="OnPhysicsStep"/> of all behaviours, the world step, then
/// contact hooks), then <see cref="OnFrame"/>, then timed sequences and delayed calls, then deferred
/// destructions and a requested scene load.</item>
/// </list>
/// Contact hooks reach behaviours of active objects whether or not they are enabled.
/// Timed sequences and delayed calls belong to the behaviour: destruction ends both, deactivation of the
/// object ends its sequences, disabling the behaviour ends neither.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;
    internal bool Registered;
    internal bool PendingStart;
    internal int Order;
    internal int Seq;
    /// <summary>Sleeping far from play (see <see cref="SleepWhileFar"/>); its ticket in the zone.</summary>
    internal object? SleepTicket;
    internal bool Asleep, InFrameList;
    internal HookMask Hooks;

    protected Behaviour() => Seq = Runtime.NextSeq();

    protected virtual void OnCreate() { }
    protected virtual void OnFirstActivation() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerBegin(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerEnd(Collider2D other) { }
    protected internal virtual void OnCollisionBegin(Collision2D collision) { }
    protected virtual void OnFocus(bool focused) { }
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Leaves this behaviour's frame hook unrun while no part of the box (world units) can be seen or touched
    /// (<see cref="ActivityZone"/>); false, and nothing changes, while some part can. When any part comes back
    /// into play, before that frame's work, <see cref="OnWake"/> gets the frames it missed, in order, to catch
    /// up exactly; being turned off or deactivated wakes it too, before the hook it would have run.
    /// </summary>
    protected bool SleepWhileFar(System.Numerics.Vector2 min, System.Numerics.Vector2 max) =>
        RuntimeOf is { } rt && rt.GetSystem<ActivityZone>().Sleep(this, min, max);

    /// <summary>Back from <see cref="SleepWhileFar"/>: the frame times missed, as runs of equal frames.</summary>
    protected virtual void OnWake(ReadOnlySpan<FrameRun> missed) { }

    /// <summary>Starts a timed sequence owned by this behaviour; it runs at once up to its first wait.</summary>
    public TimedSequence StartSequence(IEnumerator routine) => SequenceRunner.Start(RuntimeOf?.Sequences, this, routine);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless this
    /// behaviour is destroyed first. A behaviour outside any scene (a template's) never runs it.</summary>
    public void Invoke(Action action, float seconds) => RuntimeOf?.Delayed.Schedule(this, action, seconds);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float interval) => RuntimeOf?.Delayed.Schedule(this, action, delay, interval);

    /// <summary>When this behaviour's pending call of <paramref name="action"/> is next due (game time), or null when none is.</summary>
    public float? InvokeDue(Action action) => RuntimeOf?.Delayed.DueOf(this, action);

    /// <summary>Moves this behaviour's pending call of <paramref name="action"/> to <paramref name="due"/> (game time),
    /// or drops it when <paramref name="due"/> is null; false when there was none.</summary>
    public bool SetInvokeDue(Action action, float? due) => RuntimeOf?.Delayed.SetDue(this, action, due) ?? false;

    // ---- engine side ----

    internal override void HierarchyActivated()
    {
        // active in the hierarchy means in a scene
        var rt = RuntimeOf!;
        if (!Created)
        {
            if (rt.Scenes.Building) { rt.Scheduler.QueueCreate(this); return; }
            RunCreate(rt);
        }
        if (!Started && Enabled) rt.Scheduler.QueueStart(this);
    }

    internal void RunCreate(Runtime rt)
    {
        if (Created || DestroyedFlag) return;
        Created = true;
        rt.Scheduler.Register(this);
        try { OnCreate(); }
        catch (Exception e) { Runtime.ReportHookError(this, nameof(OnCreate), e); }
        if (!Started && Enabled && SceneObject.ActiveInHierarchy) rt.Scheduler.QueueStart(this);
    }

    internal override void HierarchyDeactivated()
    {
        if (Created) RuntimeOf?.Sequences.StopOwnedBy(this);
        WakeIfAsleep();
    }

    internal override void OnEnabledChanged()
    {
        if (Enabled && Created && !Started && SceneObject.ActiveInHierarchy) RuntimeOf!.Scheduler.QueueStart(this);
        if (!Enabled) WakeIfAsleep();
    }

    private void WakeIfAsleep()
    {
        if (SleepTicket is not null) RuntimeOf?.FindSystem<ActivityZone>()?.WakeNow(this);
    }

    internal void RunWake(ReadOnlySpan<FrameRun> missed)
    {
        try { OnWake(missed); }
        catch (Exception e) { Runtime.ReportHookError(this, nameof(OnWake), e); }
    }

    internal override void DestroyingNow()
    {
        var rt = RuntimeOf;
        rt?.Sequences.StopOwnedBy(this);
        rt?.Delayed.CancelOwnedBy(this);
        if (Created)
        {
            try { OnDestroyed(); }
            catch (Exception e) { Runtime.ReportHookError(this, nameof(OnDestroyed), e); }
        }
        rt?.Scheduler.Unregister(this);
    }

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        Created = false;
        Started = false;
        Registered = false;
        PendingStart = false;
        SleepTicket = null;
        Asleep = InFrameList = false;
        Seq = Runtime.NextSeq();
    }

    internal void RunFirstActivation()
    {
        Started = true;
        try { OnFirstActivation(); }
        catch (Exception e) { Runtime.ReportHookError(this, nameof(OnFirstActivation), e); }
    }

    internal void RunFrame()
    {
        try { OnFrame(); }
        catch (Exception e) { Runtime.ReportHookError(this, nameof(OnFrame), e); }
    }

    internal void RunPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception e) { Runtime.ReportHookError(this, nameof(OnPhysicsStep), e); }
    }

    internal void RunFocus(bool focused)
    {
        try { OnFocus(focused); }
        catch (Exception e) { Runtime.ReportHookError(this, nameof(OnFocus), e); }
    }

    /// <summary>Delivers a contact hook (used by the physics layer); errors are logged, not thrown.</summary>
    internal void Deliver(ContactHook hook, Collider2D? other, Collision2D? collision)
    {
        if (DestroyedFlag || !Created || OwnerObject is not { ActiveInHierarchy: true }) return;
        try
        {
            switch (hook)
            {
                case ContactHook.TriggerBegin: OnTriggerBegin(other!); break;
                case ContactHook.TriggerStay: OnTriggerStay(other!); break;
                case ContactHook.TriggerEnd: OnTriggerEnd(other!); break;
                case ContactHook.CollisionBegin: OnCollisionBegin(collision!); break;
            }
        }
        catch (Exception e) { Runtime.ReportHookError(this, hook.ToString(), e); }
    }

    internal bool Wants(HookMask m) => (Hooks & m) != 0;

    [Flags]
    internal enum HookMask
    {
        None = 0,
        Frame = 1,
        PhysicsStep = 2,
        TriggerStay = 4,
        Focus = 8,
    }

    private static readonly ConcurrentDictionary<Type, (int Order, HookMask Hooks)> TypeInfoCache = new();

    internal static (int Order, HookMask Hooks) InfoOf(Type t) => TypeInfoCache.GetOrAdd(t, static type =>
    {
        int order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HookMask m = HookMask.None;
        if (Overrides(type, nameof(OnFrame))) m |= HookMask.Frame;
        if (Overrides(type, nameof(OnPhysicsStep))) m |= HookMask.PhysicsStep;
        if (Overrides(type, nameof(OnTriggerStay))) m |= HookMask.TriggerStay;
        if (Overrides(type, nameof(OnFocus))) m |= HookMask.Focus;
        return (order, m);
    });

    private static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi is not null && mi.GetBaseDefinition().DeclaringType != mi.DeclaringType;
    }
}

internal enum ContactHook { TriggerBegin, TriggerStay, TriggerEnd, CollisionBegin }

/// <summary><see cref="Frames"/> frames in a row, each <see cref="DeltaTime"/> seconds of game time.</summary>
public readonly record struct FrameRun(float DeltaTime, int Frames);
