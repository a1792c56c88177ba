using System.Buffers;

namespace Oriel.Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a rectangle, components and children. Scene
/// objects and their components are the main thread's.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Makes an active object at the top level of the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, activeSelf: true)
    {
        MainThread.Check("creating a scene object");
        World.SceneForNewObjects().AddRoot(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>Makes a detached object; the builder places it and activates its tree afterwards.</summary>
    internal SceneObject(string name, bool activeSelf)
    {
        Name = name;
        _activeSelf = activeSelf;
    }

    public string Name { get; set; }

    private static readonly Stack<List<SceneObject>> ChangedLists = new();

    private RectTransform _rect = null!;

    public RectTransform Rect
    {
        get => _rect ??= new RectTransform { Owner = this };
        internal set
        {
            _rect = value;
            value.Owner = this;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active, in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object's tree belongs to (null once destroyed).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Slash-separated names from the top-level object down to this one.</summary>
    public string PathInScene => _parent is null ? Name : _parent.PathInScene + "/" + Name;

    public void SetActive(bool active)
    {
        MainThread.Check("SetActive");
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves the object under another parent, or to the top level of its scene for null.</summary>
    public void SetParent(SceneObject? parent)
    {
        MainThread.Check("SetParent");
        if (!IsAlive)
            throw new InvalidOperationException($"scene object '{Name}' was destroyed");
        if (ReferenceEquals(parent, _parent))
            return;
        // Under a destroyed parent the object would belong to no scene and never be destroyed.
        if (parent is { IsAlive: false })
            throw new InvalidOperationException($"cannot parent '{Name}' under destroyed object '{parent.Name}'");
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");
        }

        Detach();
        if (parent is null)
        {
            (Scene ?? World.SceneForNewObjects()).AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            _parent = parent;
            SetSceneRecursive(parent.Scene);
        }

        RefreshActiveInHierarchy();
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Title").
    /// An empty path or "." is this object. Null when no such descendant exists.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.IsAlive && child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
                return null;
            current = next;
        }

        return current;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        MainThread.Check("AddComponent");
        var component = AttachNew(type);
        if (_activeInHierarchy)
            World.Awaken(component);
        return component;
    }

    /// <summary>The first live component of the type (or derived from it), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
                return match;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (component.IsAlive && type.IsInstanceOfType(component))
                return component;
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
                found.Add(match);
        }

        return found;
    }

    /// <summary>The first live component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    /// <summary>Copies a scene object with its components and children, at the top level of the
    /// active scene or under a parent. References inside the copied tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        MainThread.Check("Instantiate");
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
            throw new InvalidOperationException($"cannot copy destroyed scene object '{original.Name}'");
        var copy = SceneObjectCloner.Clone(original);
        return World.Place(copy, parent);
    }

    /// <summary>Makes a new object tree from a template, at the top level or under a parent.</summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        MainThread.Check("Instantiate");
        ArgumentNullException.ThrowIfNull(template);
        var root = SceneReader.BuildObject(template.Root, template.Name);
        return World.Place(root, parent);
    }

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject target) => World.DestroyLater(target);

    /// <summary>Destroys an object or component now: handlers run before this returns.</summary>
    public static void DestroyImmediate(EngineObject target) => World.DestroyNow(target);

    /// <summary>Keeps a top-level object (and its tree) alive when scenes are loaded in place of others.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        MainThread.Check("DontDestroyOnLoad");
        var root = target;
        while (root._parent is not null)
            root = root._parent;
        if (!root.IsAlive)
            return;
        root.Detach();
        World.PersistentScene.AddRoot(root);
        root.RefreshActiveInHierarchy();
    }

    /// <summary>The first live component of a type in the loaded scenes, or null.</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class => World.FindFirst<T>(includeInactive);

    public override string ToString() => $"SceneObject({PathInScene})";

    internal Component AttachNew(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        if (!IsAlive)
            throw new InvalidOperationException($"scene object '{Name}' was destroyed");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        World.Register(component);
        return component;
    }

    internal void AddChildUnchecked(SceneObject child)
    {
        _children.Add(child);
        child._parent = this;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children)
            child.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the cached hierarchy flags of this tree, then runs the created,
    /// enabled and disabled handlers of the objects whose flag changed, parents first, so every
    /// handler sees the final flags of the whole tree.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Pooled buffers: games switch objects on and off every few frames, and a handler may
        // switch others while this runs, so each call takes its own list and snapshot.
        var changed = ChangedLists.Count > 0 ? ChangedLists.Pop() : new List<SceneObject>();
        try
        {
            UpdateFlags(changed);
            for (var c = 0; c < changed.Count; c++)
            {
                var obj = changed[c];
                if (!obj.IsAlive)
                    continue;
                var count = obj._components.Count;
                var snapshot = ArrayPool<Component>.Shared.Rent(Math.Max(count, 1));
                obj._components.CopyTo(snapshot);
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        var component = snapshot[i];
                        if (!component.IsAlive)
                            continue;
                        if (obj._activeInHierarchy)
                            World.Awaken(component);
                        else
                            component.NotifyDisabledByHierarchy();
                    }
                }
                finally
                {
                    Array.Clear(snapshot, 0, count);
                    ArrayPool<Component>.Shared.Return(snapshot);
                }
            }
        }
        finally
        {
            changed.Clear();
            ChangedLists.Push(changed);
        }
    }

    private void UpdateFlags(List<SceneObject> changed)
    {
        var now = IsAlive && _activeSelf && Scene is { IsLoaded: true } && (_parent is null || _parent._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed.Add(this);
        }

        foreach (var child in _children)
            child.UpdateFlags(changed);
    }

    internal void MarkDestroyed()
    {
        _activeInHierarchy = false;
        IsAlive = false;
        Scene = null;
    }

    internal List<SceneObject> ChildrenList => _children;
}
