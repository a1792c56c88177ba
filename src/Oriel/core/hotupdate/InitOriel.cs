using System.Reflection;
using System.Runtime.Loader;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// Turns the downloaded game module into running code: reads and decrypts it from the main
/// package (in development mode takes the one already loaded), loads it, starts the life-cycle
/// and thread dispatchers and calls <c>AppHotFixMain.InitGame</c>. Who made the module is proved
/// before this runs: its bundle matched the publisher's signed metadata (the package manager's
/// release check). Main thread.
/// </summary>
public static class InitOriel
{
    public const string ModuleName = "A_ZEFA.HotFix";

    private static Assembly? GameAss;

    // A retried entry finds them running; started twice, the thread drain would run twice a frame.
    private static bool _dispatchersStarted;

    /// <summary>True once the module is available, before the dispatchers start.</summary>
    public static bool Success;

    /// <summary>Raised on the main thread when the module's entry method has returned.</summary>
    public static event Action? EntryReturned;

    /// <summary>Raised on the main thread when the entry routine ended with an error instead.</summary>
    public static event Action<Exception>? EntryFailed;

    /// <summary>The configured key of the code files.</summary>
    public static string Key => AppSetting.GetAppConfig().DLL_Key;

    /// <summary>Starts the entry routine and returns at once; an error ends the routine and is
    /// logged as unhandled.</summary>
    public static void LoadHotUpdateCallback() => StartEntry();

    /// <summary>As <see cref="LoadHotUpdateCallback"/>, and gives the routine, for a caller that
    /// tells the player when it fails (the update screen). The error is logged either way.</summary>
    internal static Task StartEntry()
    {
        var entry = RunEntry();
        Unawaited.Observe(entry, "InitOriel.LoadHotUpdateCallback");
        return entry;
    }

    private static async Task RunEntry()
    {
        try
        {
            await EnterModule();
        }
        catch (Exception e)
        {
            EntryFailed?.Invoke(e);
            throw;
        }

        StartupTimeline.End(StartupPhase.Entry);
        EntryReturned?.Invoke();
    }

    private static async Task EnterModule()
    {
        var name = ModuleName;
        if (AppSetting.GetAppConfig().HotUpdateModel == Oriel.Packages.PlayMode.EditorSimulate)
        {
            GameAss = AppDomain.CurrentDomain.GetAssemblies().First(a => a.GetName().Name == name);
            Log.Warning("以开发模式进入游戏！");
        }
        else if (GameAss is not null)
        {
            // An earlier attempt loaded the module and its entry failed; the player retried. A
            // process holds one module of this name, and the package still holds this very one
            // (the update asks for a restart when content it brought up to date changes).
            Log.Warning($"{name}.dll is already loaded in this process; its entry runs again");
        }
        else
        {
            var image = await LoadDLL.GetDllBytes(name + ".dll.bytes");
            var symbols = await LoadDLL.GetDllBytes(name + ".pdb.bytes");
            Log.Info("热更" + name + ".dll加载成功");
            StartupTimeline.Mark(StartupPhase.Decryption);
            if (image is null)
                throw new FileNotFoundException($"the main package has no {AppPackage.HotUpdatePath}/DLL/{name}.dll.bytes");
            if (image.Length == 0)
                throw new BadImageFormatException($"{name}.dll.bytes did not decrypt with the configured key, or is damaged");
            using (var imageStream = new MemoryStream(image, writable: false))
            using (var symbolStream = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null)
            {
                // The default context, so the module binds to the Oriel assemblies the player has
                // loaded. A second module of the same name in one process is refused there.
                GameAss = AssemblyLoadContext.Default.LoadFromStream(imageStream, symbolStream);
            }

            Log.Info("热更" + name + ".dll反射成功");
            StartupTimeline.Mark(StartupPhase.Load);
            image = null;
        }

        Success = true;
        if (!_dispatchersStarted)
        {
            LifeCycleMgr.Initialize();
            ThreadMgr.Initialize();
            _dispatchersStarted = true;
        }

        MethodGameDll("AppHotFixMain", "InitGame");
    }

    private static void MethodGameDll(string type_name, string func_name)
    {
        if (GameAss is null)
        {
            Log.Error("热更dll未加载");
            return;
        }

        var type = GameAss.GetType(type_name, throwOnError: true)!;
        var method = type.GetMethod(func_name, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(type_name, func_name);
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
