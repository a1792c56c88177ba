namespace Oriel.Core;

/// <summary>A handle to a class of the native side, for its static methods and fields.
/// Disposing it releases the handle; on desktop there is nothing to free.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly Type _type;

    public JavaClass(string javaClassName)
    {
        Name = javaClassName;
        _type = JavaClasses.Resolve(javaClassName);
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args) => JavaClasses.Invoke(_type, null, method, args);

    public T CallStatic<T>(string method, params object?[] args) => JavaClasses.As<T>(JavaClasses.Invoke(_type, null, method, args), method);

    public T GetStatic<T>(string field) => JavaClasses.As<T>(JavaClasses.GetStatic(_type, field), field);

    public void Dispose()
    {
    }
}
