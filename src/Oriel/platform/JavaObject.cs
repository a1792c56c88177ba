namespace Oriel.Core;

/// <summary>A handle to an object of the native side, as the bridge hands it out.</summary>
public sealed class JavaObject
{
    internal JavaObject(object instance) => Instance = instance;

    /// <summary>Makes an object of the Java class with its constructor without parameters.</summary>
    public JavaObject(string javaClassName)
        : this(JavaClasses.Construct(javaClassName))
    {
    }

    internal object Instance { get; }

    public void Call(string method, params object?[] args) => JavaClasses.Invoke(Instance.GetType(), Instance, method, args);

    public T Call<T>(string method, params object?[] args) => JavaClasses.As<T>(JavaClasses.Invoke(Instance.GetType(), Instance, method, args), method);

    public void CallStatic(string method, params object?[] args) => JavaClasses.Invoke(Instance.GetType(), null, method, args);

    public T CallStatic<T>(string method, params object?[] args) => JavaClasses.As<T>(JavaClasses.Invoke(Instance.GetType(), null, method, args), method);
}
