/*
 * Exercises calls to registered Java-style classes by name through NativeBridgeAndroid, the file
 * lookup of StreamingAssetsHelper, and the single iOS holder. The constructor registers the two
 * nested classes, zeroes their counters, points DesktopActivity.InstalledRoot at a temporary
 * folder and resets StartupState. All of that is static state which outlives a test, so Dispose
 * puts the old root back before it deletes the folder.
 */
using Oriel.Core;
using Oriel.Player;

namespace Oriel.Tests;

/// <summary>The native bridge over the desktop's registered Java classes.</summary>
public sealed class NativeBridgeTests : IDisposable
{
    private readonly TempFolder _installed = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string _rootBefore = DesktopActivity.InstalledRoot;
    private readonly string _counting = "com.example.tests.CountingTools" + Guid.NewGuid().ToString("N");

    public NativeBridgeTests()
    {
        // The counters are static while xUnit makes a new test object per test, so counts from an
        // earlier test would otherwise carry over.
        CountingTools.Made = 0;
        CountingTools.Calls = 0;
        // A name of its own per test: the bridge keeps its objects for the whole process.
        JavaClasses.Register<CountingTools>(_counting);
        JavaClasses.Register<FailingTools>(FailingTools.Name);
        DesktopActivity.InstalledRoot = _installed.Path;
        StartupState.Reset();
    }

    public void Dispose()
    {
        DesktopActivity.InstalledRoot = _rootBefore;
        StartupState.Reset();
        _installed.Dispose();
    }

    [Fact]
    public void The_static_and_instance_forms_share_one_object_per_class_and_convert_arguments()
    {
        NativeBridgeAndroid.CallAndroidStatic(_counting, "reset");
        // The int 2 has to be widened to fit the long parameter of Add; 3L already fits.
        var sum = NativeBridgeAndroid.CallAndroid<long>(_counting, "add", 2, 3L);

        Assert.Equal(1, CountingTools.Made);
        Assert.Equal(5L, sum);
        // One call comes from Reset and one from Add, although only one object was made for both.
        Assert.Equal(2, CountingTools.Calls);
    }

    [Theory]
    [InlineData("com.example.Missing", "noSuch", "ClassNotFoundException")]
    [InlineData(JavaClassNames.CommonToolsClassName, "noSuch", "NoSuchMethodError")]
    [InlineData(FailingTools.Name, "anything", "<init>() failed: no native library")]
    public void A_missing_class_or_method_or_a_failing_constructor_reaches_the_caller(string className, string method, string expected)
    {
        var error = Assert.Throws<JavaException>(() => NativeBridgeAndroid.CallAndroid(className, method));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_failed_construction_keeps_no_object_so_a_later_call_tries_again()
    {
        // Compared with a count taken beforehand, not with zero, because objects kept by other
        // tests in the process are counted too.
        var before = NativeBridgeAndroid.KeptObjects;
        Assert.Throws<JavaException>(() => NativeBridgeAndroid.CallAndroidStatic(FailingTools.Name, "anything"));
        Assert.Equal(before, NativeBridgeAndroid.KeptObjects);
    }

    [Fact]
    public void FileExists_asks_the_activity_once_per_exact_path_and_never_outside_the_installed_files()
    {
        Directory.CreateDirectory(_installed.Combine("BuiltinPackages", "Main"));
        File.WriteAllText(_installed.Combine("BuiltinPackages", "Main", "Main.version"), "1.0.0");
        // This file really exists beside the root, so the two False answers for it below show a
        // refusal and not mere absence.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_installed.Path)!, "outside.txt"), "x");

        Assert.True(StreamingAssetsHelper.FileExists("BuiltinPackages/Main/Main.version"));

        // The answer is remembered: the file going away does not change it.
        File.Delete(_installed.Combine("BuiltinPackages", "Main", "Main.version"));
        Assert.True(StreamingAssetsHelper.FileExists("BuiltinPackages/Main/Main.version"));
        // Differs from the remembered path only in case, so an answer store that ignored case
        // would return True here.
        Assert.False(StreamingAssetsHelper.FileExists("BuiltinPackages/main/Main.version"));
        Assert.False(StreamingAssetsHelper.FileExists("../outside.txt"));
        Assert.False(StreamingAssetsHelper.FileExists(Path.Combine(Path.GetDirectoryName(_installed.Path)!, "outside.txt")));
    }

    [Fact]
    public void The_iOS_holder_is_one_instance()
    {
        Assert.Same(NativeBridgeIOS.Instance, NativeBridgeIOS.Instance);
    }

    public sealed class CountingTools
    {
        public static int Made;
        public static int Calls;

        public CountingTools() => Made++;

        [JavaName("reset")]
        public static void Reset() => Calls++;

        [JavaName("add")]
        public long Add(long a, long b)
        {
            Calls++;
            return a + b;
        }
    }

    public sealed class FailingTools
    {
        public const string Name = "com.example.tests.FailingTools";

        public FailingTools() => throw new InvalidOperationException("no native library");
    }
}
