namespace Zelvor.Engine;

public sealed partial class Runtime
{
    /// <summary>Physics steps of one frame are capped so a long frame never spirals.</summary>
    public const int MaxPhysicsStepsPerFrame = 16;

    /// <summary>
    /// Runs one frame. The window, the headless runner and tests all drive the game through this.
    /// Order: input → early systems (UI presses) → first activations → due physics steps (each: physics-step
    /// hooks, world step and contact hooks) → frame hooks → frame systems (tweens) → timed sequences and
    /// delayed calls → late systems (particles, trails) → deferred destructions → a requested scene load →
    /// preference flush.
    /// </summary>
    public void Tick(float frameDelta, InputState input)
    {
        using var scope = Enter();
        if (float.IsNaN(frameDelta) || frameDelta < 0) frameDelta = 0;
        float dt = Math.Min(frameDelta, GameTime.MaxFrameDelta);
        Clock.Delta = dt;
        Clock.Now += dt;
        Clock.Frame++;
        InputModel.Update(input);

        var systems = _systems;
        var p = Profiler;
        p?.Mark(null, "input");
        for (int i = 0; i < systems.Length; i++) { systems[i].EarlyFrame(dt); p?.Mark(systems[i], "early"); }
        RunPendingStarts();
        p?.Mark(null, "starts");

        Clock.Accumulator += dt;
        int steps = 0;
        while (Clock.Accumulator >= GameTime.PhysicsStep - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            PhysicsStepOnce(systems);
            Clock.Accumulator -= GameTime.PhysicsStep;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && Clock.Accumulator >= GameTime.PhysicsStep) Clock.Accumulator = 0;
        if (Clock.Accumulator < 0) Clock.Accumulator = 0;

        RunPendingStarts();
        MergeNewBehaviours();
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.Registered || !b.Started || !b.Wants(Behaviour.HookMask.Frame)) continue;
            if (!b.Enabled || b.DestroyedFlag || b.OwnerObject is not { ActiveInHierarchy: true }) continue;
            b.RunFrame();
            p?.Mark(b, "frame");
        }
        for (int i = 0; i < systems.Length; i++) { systems[i].Frame(dt); p?.Mark(systems[i], "frame"); }

        Sequences.ResumeAll(Clock.Now);
        p?.Mark(null, "sequences");
        Delayed.RunDue(Clock.Now);
        p?.Mark(null, "delayed calls");
        for (int i = 0; i < systems.Length; i++) { systems[i].LateFrame(dt); p?.Mark(systems[i], "late"); }

        RunDestructions();
        p?.Mark(null, "destructions");
        if (_anyUnregistered)
        {
            _behaviours.RemoveAll(static b => !b.Registered);
            _anyUnregistered = false;
        }
        if (_requestedScene >= 0) LoadSceneNow(_requestedScene);
        p?.Mark(null, "scene load");
        try { PreferenceStore.Flush(); }
        catch (Exception e) { Log.Error("Preferences: flush failed: " + e.Message); }
        p?.Mark(null, "preference flush");
    }

    private void PhysicsStepOnce(IRuntimeSystem[] systems)
    {
        Clock.InPhysics = true;
        RunPendingStarts();
        MergeNewBehaviours();
        Profiler?.Mark(null, "starts");
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.Registered || !b.Started || !b.Wants(Behaviour.HookMask.PhysicsStep)) continue;
            if (!b.Enabled || b.DestroyedFlag || b.OwnerObject is not { ActiveInHierarchy: true }) continue;
            b.RunPhysicsStep();
            Profiler?.Mark(b, "physics hook");
        }
        for (int i = 0; i < systems.Length; i++) { systems[i].PhysicsStep(GameTime.PhysicsStep); Profiler?.Mark(systems[i], "physics"); }
        Clock.InPhysics = false;
    }
}
