using Oriel.Core;

/// <summary>Calls into the native side by Java class and method name, with one object kept per
/// class and shared by the instance and static forms. Main thread.</summary>
public static class NativeBridgeAndroid
{
    private static readonly Dictionary<string, JavaObject> _ajc = new(StringComparer.Ordinal);

    public static void CallAndroid(string class_name, string func_name, params object?[] args) =>
        ObjectOf(class_name).Call(func_name, args);

    public static T CallAndroid<T>(string class_name, string func_name, params object?[] args) =>
        ObjectOf(class_name).Call<T>(func_name, args);

    public static void CallAndroidStatic(string class_name, string func_name, params object?[] args) =>
        ObjectOf(class_name).CallStatic(func_name, args);

    public static T CallAndroidStatic<T>(string class_name, string func_name, params object?[] args) =>
        ObjectOf(class_name).CallStatic<T>(func_name, args);

    /// <summary>Asks the application's own tools class to end the game.</summary>
    public static void ExitGame() => CallAndroidStatic(JavaClassNames.CommonToolsClassName, "ExitGame");

    /// <summary>The kept object of the class, made on first use; a failed construction keeps nothing.</summary>
    private static JavaObject ObjectOf(string class_name)
    {
        if (!_ajc.TryGetValue(class_name, out var instance))
        {
            instance = new JavaObject(class_name);
            _ajc[class_name] = instance;
        }

        return instance;
    }

    /// <summary>How many class objects are kept (tests).</summary>
    internal static int KeptObjects => _ajc.Count;
}
