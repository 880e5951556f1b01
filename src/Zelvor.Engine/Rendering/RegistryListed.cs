namespace Zelvor.Engine;

/// <summary>
/// A component the render registry lists while it is active and enabled (cameras, force fields), so
/// the host and the particle simulation find them without searching the scene.
/// </summary>
public abstract class RegistryListed : Component
{
    private bool _listed;

    private protected abstract void AddTo(RenderRegistry registry);
    private protected abstract void RemoveFrom(RenderRegistry registry);

    internal override void HierarchyActivated() { if (Enabled) List(); }
    internal override void HierarchyDeactivated() => Unlist();
    internal override void OnEnabledChanged() { if (IsActiveAndEnabled) List(); else Unlist(); }
    internal override void DestroyingNow() => Unlist();

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        _listed = false;
    }

    private void List()
    {
        if (_listed || RuntimeOf is not { } rt) return;
        AddTo(rt.GetSystem<RenderRegistry>());
        _listed = true;
    }

    private void Unlist()
    {
        if (!_listed) return;
        _listed = false;
        if (RuntimeOf?.FindSystem<RenderRegistry>() is { } registry) RemoveFrom(registry);
    }
}
