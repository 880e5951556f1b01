/*
 * Runs one frame of a game in a fixed order, with this runtime current on the thread throughout.
 * Tick advances the clock first because later phases read it, then updates input and walks through
 * the phases. Physics runs zero or more fixed steps, paid from time carried in Clock.Accumulator,
 * while the frame hooks run once. Queued destructions and a requested scene load wait until the
 * hooks and systems are done.
 */
namespace Zelvor.Engine;

public sealed partial class Runtime
{
    /// <summary>Physics steps of one frame are capped so a long frame never spirals.</summary>
    public const int MaxPhysicsStepsPerFrame = 16;

    /// <summary>
    /// Runs one frame. The window, the headless runner and tests all drive the game through this.
    /// </summary>
    public void Tick(float frameDelta, InputState input)
    {
        using var scope = Enter();
        var systems = _phases; // a system added during the frame joins at the next one
        Profiler?.Begin();
        float dt = AdvanceClock(frameDelta);
        InputModel.Update(input);
        Profiler?.Mark(null, "input");
        EarlySystems(systems, dt);           // UI presses
        FirstActivations();
        DuePhysicsSteps(systems, dt);        // each: physics-step hooks, world step, contact hooks
        FrameHooks();
        FrameSystems(systems, dt);           // tweens
        TimedSequences();
        DelayedCalls();
        LateSystems(systems, dt);            // particles, trails
        DeferredDestructions();
        RequestedSceneLoad();
        PreferenceFlush();
    }

    private float AdvanceClock(float frameDelta)
    {
        // NaN has to be caught here: Math.Min would pass it on, and Clock.Now would stay NaN from
        // then on.
        if (float.IsNaN(frameDelta) || frameDelta < 0) frameDelta = 0;
        float dt = Math.Min(frameDelta, GameTime.MaxFrameDelta);
        Clock.Delta = dt;
        Clock.Now += dt;
        Clock.Frame++;
        return dt;
    }

    private void EarlySystems(SystemPhases phases, float dt)
    {
        var systems = phases.Early;
        for (int i = 0; i < systems.Length; i++) { systems[i].EarlyFrame(dt); Profiler?.Mark(systems[i], "early"); }
    }

    private void FirstActivations()
    {
        Scheduler.RunPendingStarts();
        Profiler?.Mark(null, "starts");
    }

    private void DuePhysicsSteps(SystemPhases systems, float dt)
    {
        Clock.Accumulator += dt;
        int steps = 0;
        // With 0.4 of a step carried over and 1.7 steps of new time, two steps run and 0.1 stays
        // for the next frame. The tolerance lets a step run when rounding leaves the sum just
        // short.
        while (Clock.Accumulator >= GameTime.PhysicsStep - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            PhysicsStep(systems);
            Clock.Accumulator -= GameTime.PhysicsStep;
            steps++;
        }
        // After the cap, a debt of a whole step or more is dropped; a smaller remainder carries
        // over.
        if (steps == MaxPhysicsStepsPerFrame && Clock.Accumulator >= GameTime.PhysicsStep) Clock.Accumulator = 0;
        // A step taken within the tolerance can leave a tiny negative debt.
        if (Clock.Accumulator < 0) Clock.Accumulator = 0;
    }

    private void PhysicsStep(SystemPhases phases)
    {
        var systems = phases.Step;
        Clock.InPhysics = true;
        Scheduler.RunPendingStarts();
        // First activations may create behaviours, so the merge follows them and precedes the
        // pass, which takes its count once.
        Scheduler.MergeNew();
        Profiler?.Mark(null, "starts");
        Scheduler.RunPhysicsStepHooks(Profiler);
        for (int i = 0; i < systems.Length; i++) { systems[i].PhysicsStep(GameTime.PhysicsStep); Profiler?.Mark(systems[i], "physics"); }
        Clock.InPhysics = false;
    }

    private void FrameHooks()
    {
        // Physics steps may have queued starts, and the frame pass skips a behaviour that has not
        // started.
        Scheduler.RunPendingStarts();
        Scheduler.MergeNew();
        Scheduler.RunFrameHooks(Profiler, Clock.Frame);
    }

    private void FrameSystems(SystemPhases phases, float dt)
    {
        var systems = phases.Frame;
        for (int i = 0; i < systems.Length; i++) { systems[i].Frame(dt); Profiler?.Mark(systems[i], "frame"); }
    }

    private void TimedSequences()
    {
        Sequences.ResumeAll(Clock.Now);
        Profiler?.Mark(null, "sequences");
    }

    private void DelayedCalls()
    {
        Delayed.RunDue(Clock.Now);
        Profiler?.Mark(null, "delayed calls");
    }

    private void LateSystems(SystemPhases phases, float dt)
    {
        var systems = phases.Late;
        for (int i = 0; i < systems.Length; i++) { systems[i].LateFrame(dt); Profiler?.Mark(systems[i], "late"); }
    }

    private void DeferredDestructions()
    {
        Destructions.Run();
        Profiler?.Mark(null, "destructions");
        // Unregistering only flags a behaviour; the lists shrink here, after the passes that index
        // them.
        Scheduler.RemoveUnregistered();
    }

    private void RequestedSceneLoad()
    {
        int next = Scenes.TakeRequest();
        // First activations queued while the new scene is built wait for the next Tick.
        if (next >= 0) LoadSceneNow(next);
        Profiler?.Mark(null, "scene load");
    }

    private void PreferenceFlush()
    {
        // A failed flush is logged and the frame still completes.
        try { PreferenceStore.Flush(); }
        catch (Exception e) { Log.Error("Preferences: flush failed: " + e.Message); }
        Profiler?.Mark(null, "preference flush");
    }
}
