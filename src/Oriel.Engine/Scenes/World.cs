namespace Oriel.Engine;

/// <summary>
/// The engine's state: loaded scenes, live components, pending starts and destructions, routines,
/// and one frame of the loop. Main thread. Hosts reset it when they start, so each host (and each
/// test) begins with an empty world.
/// </summary>
internal static class World
{
    private static readonly List<Scene> LoadedScenes = new();
    private static readonly List<Component> LiveComponents = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<EngineObject> PendingDestroy = new();
    private static readonly List<EngineObject> DestroyBatch = new();
    private static readonly Predicate<Component> IsDead = static c => !c.IsAlive;
    private static readonly Predicate<Routine> IsFinished = static r => r.IsDone;
    private static Component[] _snapshot = new Component[64];
    private static Routine[] _routineSnapshot = new Routine[16];
    private static Scene? _activeScene;

    public static readonly List<Routine> Routines = new();

    public static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad", null);

    public static Scene? ActiveScene => _activeScene;

    public static IReadOnlyList<Scene> Scenes => LoadedScenes;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Steps of the layers above the world, which the host hooks into the frame:
    /// input before the frame handlers, tweens after routines, layout and mesh rebuild before
    /// drawing. The world knows them only as steps, so it depends on none of those layers.</summary>
    public static Action? BeforeFrame;

    public static Action? AfterRoutines;

    public static Action? BeforeDraw;

    public static void Reset()
    {
        LoadedScenes.Clear();
        LiveComponents.Clear();
        PendingStart.Clear();
        PendingDestroy.Clear();
        Routines.Clear();
        Array.Clear(_snapshot);
        _activeScene = null;
        PersistentScene = new Scene("DontDestroyOnLoad", null);
        BeforeFrame = null;
        AfterRoutines = null;
        BeforeDraw = null;
    }

    public static Scene SceneForNewObjects()
    {
        if (_activeScene is null)
        {
            _activeScene = new Scene("Untitled", null);
            LoadedScenes.Add(_activeScene);
        }

        return _activeScene;
    }

    public static void Register(Component component) => LiveComponents.Add(component);

    public static int LiveComponentCount => LiveComponents.Count;

    /// <summary>Forgets the components registered since a mark: a tree whose build failed. No
    /// handler of theirs has run, so none runs now.</summary>
    public static void DiscardComponentsSince(int mark)
    {
        for (var i = mark; i < LiveComponents.Count; i++)
            LiveComponents[i].IsAlive = false;
        LiveComponents.RemoveRange(mark, LiveComponents.Count - mark);
    }

    /// <summary>Runs <see cref="Component.OnCreated"/> once and enables the component, when its object is active.</summary>
    public static void Awaken(Component component)
    {
        if (!component.IsAlive || !component.SceneObject.ActiveInHierarchy)
            return;
        if (!component.IsCreated)
        {
            component.IsCreated = true;
            Guard(component, static c => c.OnCreated(), "OnCreated");
        }

        if (component.IsAlive && component.Enabled && !component.IsEnabledNotified && component.SceneObject.ActiveInHierarchy)
            Enable(component);
    }

    public static void Enable(Component component)
    {
        if (!component.IsCreated)
        {
            Awaken(component);
            return;
        }

        component.IsEnabledNotified = true;
        Guard(component, static c => c.OnEnabled(), "OnEnabled");
        if (!component.IsStarted && !PendingStart.Contains(component))
            PendingStart.Add(component);
    }

    /// <summary>Puts a built, detached tree at the top level or under a parent and wakes it.</summary>
    public static SceneObject Place(SceneObject root, SceneObject? parent)
    {
        if (parent is null)
        {
            SceneForNewObjects().AddRoot(root);
        }
        else
        {
            if (!parent.IsAlive)
                throw new InvalidOperationException($"cannot place '{root.Name}' under destroyed object '{parent.Name}'");
            parent.AddChildUnchecked(root);
            root.SetSceneRecursive(parent.Scene);
        }

        root.RefreshActiveInHierarchy();
        return root;
    }

    public static void DestroyLater(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        MainThread.Check("Destroy");
        if (!target.IsAlive || target.IsDestroyPending)
            return;
        target.IsDestroyPending = true;
        PendingDestroy.Add(target);
    }

    public static void DestroyNow(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        MainThread.Check("DestroyImmediate");
        switch (target)
        {
            case SceneObject obj:
                DestroyTree(obj);
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    public static T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        foreach (var scene in LoadedScenes)
        {
            var found = FindIn(scene, includeInactive);
            if (found is not null)
                return found;
        }

        return FindIn(PersistentScene, includeInactive);

        static T? FindIn(Scene scene, bool includeInactive)
        {
            foreach (var root in scene.RootList)
            {
                if (!root.IsAlive)
                    continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                    return found;
            }

            return null;
        }
    }

    /// <summary>Builds the document's objects, then, for <see cref="LoadSceneMode.Single"/>,
    /// unloads every other scene (objects kept alive across loads stay). A document that fails
    /// to build changes nothing.</summary>
    public static Scene LoadScene(SceneDocument document, LoadSceneMode mode)
    {
        MainThread.Check("LoadScene");
        var roots = SceneReader.BuildRoots(document);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in LoadedScenes.ToArray())
                UnloadScene(old);
        }

        var scene = new Scene(document.Name, document.Path);
        LoadedScenes.Add(scene);
        if (mode == LoadSceneMode.Single || _activeScene is null)
            _activeScene = scene;
        foreach (var root in roots)
            scene.AddRoot(root);
        foreach (var root in roots)
            root.RefreshActiveInHierarchy();
        return scene;
    }

    public static void UnloadScene(Scene scene)
    {
        if (!LoadedScenes.Remove(scene))
            return;
        foreach (var root in scene.RootList.ToArray())
            DestroyTree(root);
        scene.IsLoaded = false;
        if (ReferenceEquals(_activeScene, scene))
            _activeScene = LoadedScenes.Count > 0 ? LoadedScenes[0] : null;
    }

    /// <summary>One frame of the loop, in the documented order.</summary>
    public static void RunFrame(double realDelta, MainThreadContext context)
    {
        InFrame = true;
        try
        {
            Time.BeginFrame(realDelta);
            context.RunPending();
            RunStarts();
            while (Time.NextFixedStep())
                Pass(static c => c.OnFixedStep(), "OnFixedStep");
            BeforeFrame?.Invoke();
            Pass(static c => c.OnFrame(), "OnFrame");
            StepRoutines();
            AfterRoutines?.Invoke();
            Pass(static c => c.OnAfterFrame(), "OnAfterFrame");
            FlushDestroys();
            BeforeDraw?.Invoke();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Destroys everything, running the destroy handlers (the application is ending).</summary>
    public static void Shutdown()
    {
        FlushDestroys();
        foreach (var scene in LoadedScenes.ToArray())
            UnloadScene(scene);
        foreach (var root in PersistentScene.RootList.ToArray())
            DestroyTree(root);
        _activeScene = null;
    }

    public static void Guard(Component component, Action<Component> handler, string name)
    {
        try
        {
            handler(component);
        }
        catch (Exception e)
        {
            Log.Error($"{name} of {component.GetType().Name} on '{component.SceneObject?.Name}' failed");
            Log.Exception(e);
        }
    }

    private static void RunStarts()
    {
        // Index loop: a start handler may create components that start in this same step.
        for (var i = 0; i < PendingStart.Count; i++)
        {
            var component = PendingStart[i];
            if (component.IsStarted || !component.IsActiveAndEnabled)
                continue;
            component.IsStarted = true;
            Guard(component, static c => c.OnStart(), "OnStart");
        }

        PendingStart.Clear();
    }

    /// <summary>Calls one handler on every started, active and enabled component. Runs over a
    /// snapshot, so handlers may add or destroy components; new ones join next frame.</summary>
    private static void Pass(Action<Component> handler, string name)
    {
        LiveComponents.RemoveAll(IsDead);
        var count = LiveComponents.Count;
        if (_snapshot.Length < count)
            _snapshot = new Component[Math.Max(count, _snapshot.Length * 2)];
        LiveComponents.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var component = _snapshot[i];
            if (component.IsStarted && component.IsActiveAndEnabled)
                Guard(component, handler, name);
        }

        Array.Clear(_snapshot, 0, count);
    }

    private static void StepRoutines()
    {
        Routines.RemoveAll(IsFinished);
        var count = Routines.Count;
        if (_routineSnapshot.Length < count)
            _routineSnapshot = new Routine[Math.Max(count, _routineSnapshot.Length * 2)];
        Routines.CopyTo(_routineSnapshot);
        for (var i = 0; i < count; i++)
        {
            // One started earlier in this frame already took this frame's step when it started.
            if (!_routineSnapshot[i].StartedThisFrame)
                _routineSnapshot[i].Step();
        }

        Array.Clear(_routineSnapshot, 0, count);
    }

    private static void FlushDestroys()
    {
        // Destroy handlers may destroy more; keep going until nothing is pending.
        while (PendingDestroy.Count > 0)
        {
            DestroyBatch.AddRange(PendingDestroy);
            PendingDestroy.Clear();
            foreach (var target in DestroyBatch)
                DestroyNow(target);
            DestroyBatch.Clear();
        }
    }

    private static void DestroyTree(SceneObject root)
    {
        if (!root.IsAlive)
            return;
        var tree = new List<SceneObject>();
        Collect(root, tree);
        foreach (var obj in tree)
        {
            foreach (var component in obj.Components.ToArray())
                component.NotifyDisabledByHierarchy();
        }

        // Children before parents, like unwinding a stack.
        for (var i = tree.Count - 1; i >= 0; i--)
        {
            foreach (var component in tree[i].Components.ToArray())
                FinishComponent(component);
        }

        root.Detach();
        foreach (var obj in tree)
        {
            obj.MarkDestroyed();
            obj.IsDestroyPending = false;
        }

        static void Collect(SceneObject obj, List<SceneObject> into)
        {
            into.Add(obj);
            foreach (var child in obj.ChildrenList)
            {
                if (child.IsAlive)
                    Collect(child, into);
            }
        }
    }

    private static void DestroyComponent(Component component)
    {
        if (!component.IsAlive)
            return;
        component.NotifyDisabled();
        FinishComponent(component);
        component.SceneObject.RemoveComponent(component);
    }

    private static void FinishComponent(Component component)
    {
        if (!component.IsAlive)
            return;
        component.StopAllRoutines();
        if (component.IsCreated)
            Guard(component, static c => c.OnDestroyed(), "OnDestroyed");
        component.IsAlive = false;
        component.IsDestroyPending = false;
    }
}
