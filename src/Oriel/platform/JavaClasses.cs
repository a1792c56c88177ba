using System.Reflection;

namespace Oriel.Core;

/// <summary>
/// The desktop native side: C# classes registered under the Java class names the start-up layer
/// and the game module call. The player registers its classes before the first scene; a game
/// module may register its own. Main thread.
/// </summary>
public static class JavaClasses
{
    private static readonly Dictionary<string, Type> _classes = new(StringComparer.Ordinal);

    /// <summary>Serves the Java class <paramref name="javaClassName"/> with <typeparamref name="T"/>;
    /// a later registration of the same name replaces the earlier one.</summary>
    public static void Register<T>(string javaClassName) => _classes[javaClassName] = typeof(T);

    internal static Type Resolve(string javaClassName) =>
        _classes.TryGetValue(javaClassName, out var type)
            ? type
            : throw new JavaException($"java.lang.ClassNotFoundException: {javaClassName}");

    /// <summary>A new instance through the constructor without parameters; the native side's own
    /// errors keep their cause.</summary>
    internal static object Construct(string javaClassName)
    {
        var type = Resolve(javaClassName);
        if (type.GetConstructor(Type.EmptyTypes) is not { } constructor)
            throw new JavaException($"java.lang.NoSuchMethodException: {javaClassName}.<init>()");
        try
        {
            return constructor.Invoke(null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new JavaException($"{javaClassName}.<init>() failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    /// <summary>Calls <paramref name="method"/> by its Java name, on <paramref name="target"/> or,
    /// when it is null, as a static method of <paramref name="type"/>. Arguments are matched by
    /// count and converted to the parameter types; bridge handles are unwrapped.</summary>
    internal static object? Invoke(Type type, object? target, string method, object?[] args)
    {
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        var candidate = type.GetMethods(flags)
            .FirstOrDefault(m => JavaName(m) == method && m.GetParameters().Length == args.Length)
            ?? throw new JavaException($"java.lang.NoSuchMethodError: {(target is null ? "static " : "")}{method} with {args.Length} argument(s) in {type.Name}");
        var parameters = candidate.GetParameters();
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            converted[i] = Convert(Unwrap(args[i]), parameters[i].ParameterType, method);
        try
        {
            return candidate.Invoke(target, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new JavaException($"{method} failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    internal static object? GetStatic(Type type, string field)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        if (type.GetFields(flags).FirstOrDefault(f => JavaName(f) == field) is { } found)
            return found.GetValue(null);
        if (type.GetProperties(flags).FirstOrDefault(p => JavaName(p) == field) is { } property)
            return property.GetValue(null);
        throw new JavaException($"java.lang.NoSuchFieldError: {field} in {type.Name}");
    }

    /// <summary>A native result as the caller's type: objects travel as bridge handles.</summary>
    internal static T As<T>(object? result, string method)
    {
        if (typeof(T) == typeof(JavaObject))
            return (T)(object)(result is null ? null! : result as JavaObject ?? new JavaObject(result));
        return (T)Convert(result, typeof(T), method)!;
    }

    private static object? Unwrap(object? value) => value is JavaObject handle ? handle.Instance : value;

    private static object? Convert(object? value, Type to, string method)
    {
        if (value is null || to.IsInstanceOfType(value))
            return value;
        try
        {
            return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException($"{method}: a {value.GetType().Name} cannot pass as {to.Name}", e);
        }
    }

    private static string JavaName(MemberInfo member) =>
        member.GetCustomAttribute<JavaNameAttribute>()?.Name ?? member.Name;
}
