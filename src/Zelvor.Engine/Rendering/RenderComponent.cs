namespace Zelvor.Engine;

/// <summary>
/// Base of everything the host draws in the world (sprites, shapes, particles, trails). A renderer is
/// listed in the runtime's <see cref="RenderRegistry"/> while it is enabled on an active object.
/// Draw order: <see cref="SortingOrder"/> ascending, then farther from the camera (larger world z) first,
/// then the order in which renderers were first listed.
/// </summary>
public abstract class RenderComponent : Component
{
    private int _sortingOrder;
    internal RenderRegistry? ListedIn;
    internal long ListSeq;
    internal float SortZ;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            ListedIn?.MarkUnsorted();
        }
    }

    internal override void HierarchyActivated()
    {
        if (Enabled && List()) OnShown();
    }

    internal override void HierarchyDeactivated()
    {
        if (Unlist()) OnHidden();
    }

    internal override void OnEnabledChanged()
    {
        if (IsActiveAndEnabled) { if (List()) OnShown(); }
        else if (Unlist()) OnHidden();
    }

    internal override void DestroyingNow()
    {
        if (Unlist()) OnHidden();
    }

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        ListedIn = null;
        ListSeq = 0;
    }

    /// <summary>Became drawn (activated or enabled while active).</summary>
    private protected virtual void OnShown() { }

    /// <summary>Stopped being drawn (deactivated, disabled or destroyed).</summary>
    private protected virtual void OnHidden() { }

    private bool List()
    {
        if (ListedIn is not null || !IsActiveAndEnabled) return false;
        var rt = RuntimeOf;
        if (rt is null) return false;
        rt.GetSystem<RenderRegistry>().Add(this);
        return true;
    }

    private bool Unlist()
    {
        if (ListedIn is null) return false;
        ListedIn.Remove(this);
        return true;
    }
}
