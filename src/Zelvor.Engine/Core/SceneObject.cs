using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// A node of the scene graph: name, tag, active flag, a transform, children and components.
/// A new object joins the scene being built or, at run time, the active scene. Templates are
/// detached objects (<see cref="CreateTemplate"/>): they never run hooks and are copied by
/// <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    /// <summary>The runtime of this object's scene; null on templates.</summary>
    public Runtime? Runtime => Scene?.Runtime;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as a list, for hot walks that would pay for the interface on every read.</summary>
    internal List<Component> ComponentList => _components;
    internal int CreationSeq;

    public SceneObject(string name = "SceneObject") : this(name, Runtime.CurrentOrNull?.Scenes.Target) { }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        CreationSeq = Runtime.NextSeq();
        if (scene is not null)
        {
            Scene = scene;
            scene.RootList.Add(this);
            RefreshHierarchy(true);
        }
    }

    /// <summary>A detached object for templates: part of no scene, never active, runs no hooks.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates a child object under <paramref name="parent"/> (local pose zero).</summary>
    public static SceneObject CreateChild(string name, SceneObject parent)
    {
        var o = new SceneObject(name, null);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        bool parentActive = Transform.Parent is null ? true : Transform.Parent.SceneObject._activeInHierarchy;
        RefreshHierarchy(parentActive);
        Canvas.HitsChanged(Transform);
    }

    internal void RefreshHierarchy(bool parentActiveInHierarchy)
    {
        if (DestroyedFlag) return;
        bool now = parentActiveInHierarchy && _activeSelf && Scene is not null;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (now)
            {
                for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActivated();
            }
            else
            {
                for (int i = 0; i < _components.Count; i++) _components[i].HierarchyDeactivated();
            }
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshHierarchy(_activeInHierarchy);
    }

    internal void OnParentChanged(Scene? newScene)
    {
        SetSceneRecursive(Transform.Parent?.SceneObject.Scene ?? newScene);
        bool parentActive = Transform.Parent is null ? true : Transform.Parent.SceneObject._activeInHierarchy;
        RefreshHierarchy(parentActive);
        Canvas.HitsChanged(Transform);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    internal int RootIndex() => Scene?.RootList.IndexOf(this) ?? 0;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type) => Attach((Component)Activator.CreateInstance(type)!);

    private Component Attach(Component c)
    {
        c.OwnerObject = this;
        _components.Add(c);
        if (c is RectTransform) Transform.IsRect = true;
        Canvas.HitsChanged(Transform);
        if (_activeInHierarchy) c.HierarchyActivated();
        return c;
    }

    internal void AttachCloned(Component c)
    {
        _components.Add(c);
        if (c is RectTransform) Transform.IsRect = true;
        Canvas.HitsChanged(Transform);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Canvas.HitsChanged(Transform);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].DestroyedFlag) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].DestroyedFlag) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends matches depth-first in hierarchy order, this object first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- lifetime ----

    /// <summary>Keeps this root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        if (Scene is null || Scene.IsPersistent) return;
        var persistent = Scene.Runtime.PersistentScene;
        Scene.RootList.Remove(this);
        SetSceneRecursive(persistent);
        persistent.RootList.Add(this);
    }

    /// <summary>Deferred destruction: the object (or component) goes at the end of the frame,
    /// or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0)
    {
        if (target is null || target.DestroyedFlag) return;
        if (target is Transform t) target = t.SceneObject;
        // a template belongs to no game: the current one takes care of it
        var rt = (target is SceneObject so ? so.Runtime : ((Component)target).RuntimeOf) ?? Runtime.CurrentOrNull;
        if (rt is null) return;
        if (delay > 0) rt.Delayed.ScheduleDestroy(target, delay);
        else rt.Destructions.Request(target);
    }

    // ---- instantiation ----

    /// <summary>Copies <paramref name="source"/> (a template or a live object) with its components and
    /// children. The copy keeps the source's local pose under <paramref name="parent"/> (or at the root).</summary>
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null)
        => TemplateCloner.Instantiate(source, InstantiatingRuntime(parent).Scenes.Target, parent, null, null);

    /// <summary>Copies <paramref name="source"/> and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject source, Vector3 position, float rotation, Transform? parent = null)
        => TemplateCloner.Instantiate(source, InstantiatingRuntime(parent).Scenes.Target, parent, position, rotation);

    /// <summary>A copy joins its parent's game, or at the root the current one.</summary>
    private static Runtime InstantiatingRuntime(Transform? parent) => parent?.SceneObject.Runtime ?? Runtime.Current;

    public static T Instantiate<T>(T sourceComponent, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(sourceComponent.SceneObject, parent);
        return (T)copy.Components[sourceComponent.SceneObject._components.IndexOf(sourceComponent)];
    }

    internal SceneObject CloneDetached(Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(Name, null) { Tag = Tag };
        copy._activeSelf = _activeSelf;
        copy.Transform.CopyLocalFrom(Transform);
        map[this] = copy;
        map[Transform] = copy.Transform;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.DestroyedFlag) continue;
            var cc = c.CloneRaw();
            cc.ResetEngineStateForClone(copy);
            copy.AttachCloned(cc);
            map[c] = cc;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var childCopy = children[i].SceneObject.CloneDetached(map);
            childCopy.Transform.SetParentRaw(copy.Transform);
        }
        return copy;
    }

    internal void PlaceAsRoot(Scene scene)
    {
        SetSceneRecursive(scene);
        scene.RootList.Add(this);
        Canvas.HitsChanged(Transform);
    }

    internal void DestroyTree()
    {
        if (DestroyedFlag) return;
        Canvas.HitsChanged(Transform);
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyDeactivated();
        }
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyTree();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.DestroyedFlag) continue;
            c.DestroyingNow();
            c.DestroyedFlag = true;
        }
        DestroyedFlag = true;
        Transform.DestroyedFlag = true;
    }

    internal void DetachFromScene()
    {
        if (Transform.Parent is not null) Transform.DetachForDestroy();
        else Scene?.RootList.Remove(this);
    }

    // ---- lookups ----

    /// <summary>First component of type T on an active object in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return null;
        foreach (var scene in rt.Scenes.Loaded)
        {
            var roots = scene.RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>();
                if (found is not null) return found;
            }
        }
        return null;
    }

    public static void FindObjectsOfType<T>(List<T> results) where T : class
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return;
        foreach (var scene in rt.Scenes.Loaded)
        {
            var roots = scene.RootList;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results);
        }
    }

    /// <summary>Active objects with the tag, in hierarchy order.</summary>
    public static void FindWithTag(string tag, List<SceneObject> results)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return;
        foreach (var scene in rt.Scenes.Loaded)
        {
            var roots = scene.RootList;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectTagged(tag, results);
        }
    }

    private void CollectTagged(string tag, List<SceneObject> results)
    {
        if (!_activeInHierarchy) return;
        if (Tag == tag) results.Add(this);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectTagged(tag, results);
    }

    /// <summary>An active object by name anywhere in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return null;
        foreach (var scene in rt.Scenes.Loaded)
            foreach (var root in scene.RootList)
            {
                var f = root.FindInTree(name);
                if (f is not null) return f;
            }
        return null;
    }

    private SceneObject? FindInTree(string name)
    {
        if (!_activeInHierarchy) return null;
        if (Name == name) return this;
        foreach (var c in Transform.ChildList)
        {
            var f = c.SceneObject.FindInTree(name);
            if (f is not null) return f;
        }
        return null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
