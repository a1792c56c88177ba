using Oriel.Core;

/// <summary>Whether a file is among those installed with the application, asked of the
/// activity once per exact path and remembered. Main thread.</summary>
public static class StreamingAssetsHelper
{
    private static readonly Dictionary<string, bool> _cacheData = new(1000, StringComparer.Ordinal);
    private static JavaClass? _playerClass;
    private static JavaObject? _currentActivity;

    public static JavaClass PlayerClass => _playerClass ??= new JavaClass(JavaClassNames.PlayerClassName);

    public static JavaObject CurrentActivity =>
        _currentActivity ??= PlayerClass.GetStatic<JavaObject>("currentActivity")
            ?? throw new JavaException("the player class reports no current activity");

    /// <summary>The activity's answer for <paramref name="filePath"/>, a path relative to the root
    /// of the installed files; a failed call stores nothing.</summary>
    public static bool FileExists(string filePath)
    {
        if (_cacheData.TryGetValue(filePath, out var known))
            return known;
        var exists = CurrentActivity.Call<bool>("CheckAssetExist", filePath);
        _cacheData[filePath] = exists;
        return exists;
    }

    /// <summary>Forgets the stored answers (tests that install files between runs).</summary>
    internal static void ForgetAnswers() => _cacheData.Clear();
}
