namespace Zelvor.Engine;

/// <summary>
/// An engine service that the frame driver calls at fixed points of the frame (physics world, tweens,
/// UI events, particles, trails). Systems run in ascending <see cref="Order"/>. A system is also the
/// home of anything else that belongs to one game (<see cref="Runtime.GetSystem{T}"/> makes it on first
/// use); one that is <see cref="IDisposable"/> is disposed with its runtime.
/// </summary>
public interface IRuntimeSystem
{
    int Order => 0;

    /// <summary>The system joined <paramref name="runtime"/>; the runtime it serves from now on.</summary>
    void Added(Runtime runtime) { }

    /// <summary>Start of the frame, after input is updated and before first activations (UI presses).</summary>
    void EarlyFrame(float dt) { }

    /// <summary>Once per physics step, after every behaviour's physics-step hook.</summary>
    void PhysicsStep(float dt) { }

    /// <summary>After the frame hooks, before timed sequences resume (tweens).</summary>
    void Frame(float dt) { }

    /// <summary>After timed sequences and delayed calls (particles, trails).</summary>
    void LateFrame(float dt) { }

    /// <summary>The active scene is about to be torn down.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>The active scene's objects are destroyed; the next scene is not built yet.</summary>
    void SceneTornDown() { }

    /// <summary>A new scene was built and its creation hooks ran.</summary>
    void SceneLoaded(Scene scene) { }
}
