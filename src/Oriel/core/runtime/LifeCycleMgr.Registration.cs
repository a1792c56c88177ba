using System.Reflection;
using System.Runtime.ExceptionServices;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>The registry side: adding and removing items. Main thread.</summary>
public sealed unsafe partial class LifeCycleMgr
{
    // One always-true condition shared by every registration, so a pass can tell it by address
    // and skip calling it.
    private static readonly Func<bool> AlwaysTrue = static () => true;
    internal static readonly void* AlwaysTrueAddress = UnsafeMgr.Instance.GetPtr(AlwaysTrue);
    private static readonly Action Nothing = static () => { };

    public void AddAwakeItem<T>(T instance, MethodInfo? method)
    {
        var key = AddWithInstance(_awakeItems, instance, MethodAction(instance, method), AlwaysTrue);
        _awakeObjs.Add(key);
    }

    public void AddStartItem<T>(T instance, MethodInfo? method)
    {
        var key = AddWithInstance(_startItems, instance, MethodAction(instance, method), AlwaysTrue);
        _startObjs.Add(key);
    }

    /// <summary>A frame item that runs while the instance, a scene object, is active in the hierarchy.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method) =>
        AddWithInstance(_updateItems, instance, MethodAction(instance, method), SelfActive(instance));

    /// <summary>A frame item that runs while parent is active in the hierarchy and cond (if any) holds.</summary>
    public void AddUpdateItem<T>(T instance, MethodInfo? method, SceneObject? parent, Func<bool>? cond = null) =>
        AddWithInstance(_updateItems, instance, MethodAction(instance, method), ParentActive(parent, cond));

    public void AddLateUpdateItem(object instance, MethodInfo? method) =>
        AddWithInstance(_lateUpdateItems, instance, MethodAction(instance, method), SelfActive(instance));

    public void AddLateUpdateItem<T>(T instance, MethodInfo? method, SceneObject? parent, Func<bool>? cond = null) =>
        AddWithInstance(_lateUpdateItems, instance, MethodAction(instance, method), ParentActive(parent, cond));

    public void AddFixedUpdateItem(object instance, MethodInfo? method) =>
        AddWithInstance(_fixedUpdateItems, instance, MethodAction(instance, method), SelfActive(instance));

    public void AddFixedUpdateItem<T>(T instance, MethodInfo? method, SceneObject? parent, Func<bool>? cond = null) =>
        AddWithInstance(_fixedUpdateItems, instance, MethodAction(instance, method), ParentActive(parent, cond));

    /// <summary>A frame task without instance; returns the GUID that removes it through <see cref="RemoveUpdateItem{T}"/>.</summary>
    public Guid AddUpdateTask(Action action) => AddTaskItem(_updateItems, action, AlwaysTrue);

    public Guid AddUpdateTask(Action action, Func<bool>? condition) => AddTaskItem(_updateItems, action, condition ?? AlwaysTrue);

    /// <summary>A task that runs once, in the first frame pass in which its condition holds.</summary>
    public Guid AddTask(Action action) => AddTaskItem(_onceTaskItems, action, AlwaysTrue);

    public Guid AddTask(Action action, Func<bool>? condition) => AddTaskItem(_onceTaskItems, action, condition ?? AlwaysTrue);

    public void AddTask<T>(T instance, Action action) =>
        AddWithInstance(_onceTaskItems, instance, action ?? Nothing, AlwaysTrue);

    public void AddTask<T>(T instance, Action action, Func<bool>? condition) =>
        AddWithInstance(_onceTaskItems, instance, action ?? Nothing, condition ?? AlwaysTrue);

    /// <summary>A task that runs once when the manager is destroyed, if its condition holds then.</summary>
    public Guid AddOnDestroyTask(Action action) => AddTaskItem(_onDestroyTaskItems, action, AlwaysTrue);

    public Guid AddOnDestroyTask(Action action, Func<bool>? condition) => AddTaskItem(_onDestroyTaskItems, action, condition ?? AlwaysTrue);

    public void AddOnDestroyTask<T>(T instance, Action action) =>
        AddWithInstance(_onDestroyTaskItems, instance, action ?? Nothing, AlwaysTrue);

    public void AddOnDestroyTask<T>(T instance, Action action, Func<bool>? condition) =>
        AddWithInstance(_onDestroyTaskItems, instance, action ?? Nothing, condition ?? AlwaysTrue);

    /// <summary>Removes the instance's frame items; for a value (a GUID) the update task registered under it.</summary>
    public void RemoveUpdateItem<T>(T instance) =>
        RemoveKey(_updateItems, typeof(T).IsValueType ? HashKey(instance) : AddressKey(instance));

    public void RemoveLateUpdateItem<T>(T instance) => RemoveKey(_lateUpdateItems, AddressKey(instance));

    public void RemoveFixedUpdateItem<T>(T instance) => RemoveKey(_fixedUpdateItems, AddressKey(instance));

    /// <summary>Removes the once task registered under the GUID.</summary>
    public void RemoveTask(in Guid guid) => RemoveKey(_onceTaskItems, TaskIdentity(guid));

    public void RemoveTask<T>(T instance) => RemoveKey(_onceTaskItems, AddressKey(instance));

    /// <summary>The task identity of a GUID: its 32-bit hash widened with sign extension.</summary>
    internal static nint TaskIdentity(in Guid guid) => guid.GetHashCode();

    private static nint HashKey<T>(T value) => value is null ? 0 : value.GetHashCode();

    private static nint AddressKey<T>(T instance) => instance is null ? 0 : (nint)UnsafeMgr.Instance.GetPtr(instance);

    private nint AddWithInstance<T>(LifeCycleList list, T instance, Action action, Func<bool> cond)
    {
        ArgumentNullException.ThrowIfNull(instance);
        // A value is boxed here once: its key is the address of this private copy.
        object holder = instance;
        var key = (nint)UnsafeMgr.Instance.GetPtr(holder);
        var handle = ObjectHandles.Hold(holder);
        nint item;
        try
        {
            item = GetLifeCycleItem(key, handle, action, cond);
        }
        catch
        {
            ObjectHandles.Release(handle);
            throw;
        }

        list.Add(item);
        return key;
    }

    private Guid AddTaskItem(LifeCycleList list, Action action, Func<bool> cond)
    {
        ArgumentNullException.ThrowIfNull(action);
        Guid guid;
        nint key;
        do
        {
            guid = Guid.NewGuid();
            key = TaskIdentity(guid);
        }
        while (list.ContainsKey(key));

        list.Add(GetLifeCycleItem(key, 0, action, cond));
        return guid;
    }

    private static void RemoveKey(LifeCycleList list, nint key)
    {
        // From the end, and only until every entry with the key is gone: the usual removal is
        // of something registered lately, so it costs the same however long the list is.
        var left = key == 0 ? 0 : list.CountOf(key);
        for (var i = list.Count - 1; i >= 0 && left > 0; i--)
        {
            var item = (LifeCycleItem*)list[i];
            if (item->InstancePtr != key)
                continue;
            item->Dispose();
            list.RemoveAt(i);
            left--;
        }
    }

    private static Action MethodAction(object? instance, MethodInfo? method)
    {
        if (method is null)
            return Nothing;

        // A parameterless method bound straight to its instance is called as any delegate, not
        // through reflection's invoke, which costs several times a frame item's whole check.
        if (Delegate.CreateDelegate(typeof(Action), method.IsStatic ? null : instance, method, throwOnBindFailure: false) is Action bound)
            return bound;
        return () =>
        {
            try
            {
                method.Invoke(instance, ConstMgr.NullObjects);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Log the method's own error, not reflection's wrapper.
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
        };
    }

    private static Func<bool> SelfActive(object instance) =>
        () => ActiveChecked((SceneObject)instance);

    private static Func<bool> ParentActive(SceneObject? parent, Func<bool>? cond) => new ParentGate(parent, cond).Holds;

    internal static bool ActiveChecked(SceneObject? obj)
    {
        if (obj is null)
            throw new NullReferenceException("LifeCycleMgr: the scene object is missing");
        if (!obj.IsAlive)
            throw new InvalidOperationException($"LifeCycleMgr: scene object '{obj.Name}' was destroyed");
        return obj.ActiveInHierarchy;
    }
}
