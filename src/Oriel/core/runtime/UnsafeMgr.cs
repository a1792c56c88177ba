using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// Turns objects into addresses and back, so that unmanaged records (the life-cycle pool) can
/// refer to managed objects. The collector moves objects, so an address is a stable handle
/// token: the same object always gives the same address. The token does not keep its object
/// alive, so whoever stores an address keeps the object referenced while the address is in use.
/// Any thread.
/// </summary>
public sealed unsafe class UnsafeMgr
{
    private delegate void* ObjectToVoidPtrDelegate(object? obj);

    private delegate object? VoidPtrToObjectDelegate(void* ptr);

    public static UnsafeMgr Instance { get; } = new();

    // The classic trick lays these three fields over one storage location, so that calling the
    // identity function through the pointer-typed views reinterprets a reference as its address.
    // .NET forbids overlapping references with other fields and moves objects anyway, so the two
    // views are real functions over the engine's object handles instead.
    private readonly ObjectToVoidPtrDelegate _objectToVoidPtr;
    private readonly VoidPtrToObjectDelegate _voidPtrToObject;
    private readonly Func<object, object> func;

    private UnsafeMgr()
    {
        func = Out;
        _objectToVoidPtr = AddressOf;
        _voidPtrToObject = Resolve;
    }

    /// <summary>
    /// The address of <paramref name="obj"/>; null for null. A value is boxed first, so each
    /// call gives a new address; nothing else holds that box, so its address is good only until
    /// the next collection.
    /// </summary>
    public void* GetPtr<T>(T obj) => obj is null ? null : _objectToVoidPtr(func(obj));

    /// <summary>The object at <paramref name="ptr"/> as a <typeparamref name="T"/>; default for a null address.</summary>
    /// <exception cref="InvalidCastException">The object there is not a <typeparamref name="T"/>.</exception>
    public T? FromPtr<T>(void* ptr)
    {
        var obj = _voidPtrToObject(ptr);
        return obj is null ? default : (T)obj;
    }

    private static object Out(object o) => o;

    private static void* AddressOf(object? obj) => obj is null ? null : (void*)ObjectHandles.AddressOf(obj);

    private static object? Resolve(void* ptr) => ObjectHandles.Resolve((nint)ptr);
}
