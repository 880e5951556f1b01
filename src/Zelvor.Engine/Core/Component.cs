namespace Zelvor.Engine;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Templates are copied by
/// <see cref="object.MemberwiseClone"/>; a component that owns runtime state (engine handles,
/// buffers) drops or rebuilds it in <see cref="OnCloned"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal SceneObject? OwnerObject;

    public SceneObject SceneObject => OwnerObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>The runtime of the scene this component's object is in; null on templates.</summary>
    internal Runtime? RuntimeOf => OwnerObject?.Scene?.Runtime;

    // The screen and main camera of this component's own game (a template has none: the current one's).
    internal int ScreenWidth => RuntimeOf is { } rt ? rt.ScreenWidth : Screen.Width;
    internal int ScreenHeight => RuntimeOf is { } rt ? rt.ScreenHeight : Screen.Height;
    internal Camera? MainCamera => RuntimeOf is { } rt ? rt.FindSystem<RenderRegistry>()?.MainCamera : Camera.Main;

    /// <summary>Disabled components keep their data but stop taking part (hooks, physics, drawing).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is Graphic or Canvas or CanvasGroup) Canvas.HitsChanged(OwnerObject?.Transform);
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && OwnerObject is { ActiveInHierarchy: true } && !DestroyedFlag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal virtual void OnEnabledChanged() { }

    /// <summary>The owner became active in the hierarchy of a live scene (also right after attaching).</summary>
    internal virtual void HierarchyActivated() { }

    /// <summary>The owner stopped being active in the hierarchy (deactivation or before destruction).</summary>
    internal virtual void HierarchyDeactivated() { }

    /// <summary>Called just before the component is marked destroyed.</summary>
    internal virtual void DestroyingNow() { }

    /// <summary>Called on the copy right after a template copy; engine fields are already reset.</summary>
    protected internal virtual void OnCloned() { }

    internal virtual void ResetEngineStateForClone(SceneObject newOwner)
    {
        OwnerObject = newOwner;
        DestroyedFlag = false;
        DestroyRequested = false;
    }

    internal Component CloneRaw() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name}({OwnerObject?.Name})";
}

/// <summary>Hooks of a class run in ascending order of this value; the default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
