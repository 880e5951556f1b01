namespace Zelvor.Engine;

/// <summary>Objects and components to destroy at the end of the frame, destroyed in the order asked.</summary>
internal sealed class DestructionQueue
{
    private readonly List<EngineObject> _pending = new();
    private readonly List<EngineObject> _work = new();

    public void Request(EngineObject target)
    {
        if (target.DestroyRequested) return;
        target.DestroyRequested = true;
        _pending.Add(target);
    }

    /// <summary>Destroys what is queued, and what those destructions queue in turn (a few rounds).</summary>
    public void Run()
    {
        for (int round = 0; round < 16 && _pending.Count > 0; round++)
        {
            _work.Clear();
            _work.AddRange(_pending);
            _pending.Clear();
            for (int i = 0; i < _work.Count; i++) DestroyNow(_work[i]);
        }
        _work.Clear();
    }

    public static void DestroyNow(EngineObject target)
    {
        if (target.DestroyedFlag) return;
        switch (target)
        {
            case SceneObject so:
                so.DestroyTree();
                so.DetachFromScene();
                break;
            case Component c:
                if (c.OwnerObject is { ActiveInHierarchy: true }) c.HierarchyDeactivated();
                c.DestroyingNow();
                c.DestroyedFlag = true;
                Canvas.HitsChanged(c.OwnerObject?.Transform);
                c.OwnerObject?.RemoveComponent(c);
                break;
        }
    }
}
