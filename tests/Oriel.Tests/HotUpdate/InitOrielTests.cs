using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;
using Oriel.Tests.Assets;

namespace Oriel.Tests.HotUpdate;

/// <summary>
/// The entry routine up to the point where a module would be loaded. A process can hold only one
/// assembly named A_ZEFA.HotFix, so a real module is never loaded here: every case ends before or
/// in the load, and none starts the dispatchers.
/// </summary>
public class InitOrielTests
{
    private const string Key = "0123456789abcdef";
    private const string Dll = InitOriel.ModuleName + ".dll.bytes";
    private const string Read = "热更A_ZEFA.HotFix.dll加载成功";
    private const string Loaded = "热更A_ZEFA.HotFix.dll反射成功";

    public static TheoryData<string, Type, string, bool> Cases => new()
    {
        // situation, error, part of its message, whether both files were read
        { "module file missing", typeof(FileNotFoundException), "has no Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes", true },
        { "wrong key", typeof(BadImageFormatException), "did not decrypt with the configured key", true },
        { "key not 16 characters", typeof(InvalidOperationException), "key to encrypt has to be length of 16", false },
        // It decrypts, but it is no assembly: the load itself refuses it.
        { "no assembly", typeof(BadImageFormatException), "", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_module_that_cannot_be_read_or_decrypted_is_not_entered(string situation, Type expected, string message, bool bothRead)
    {
        using var log = new LogCapture();
        using var world = new AssetWorld();
        world.Config.DLL_Key = situation switch
        {
            "wrong key" => "fedcba9876543210",
            "key not 16 characters" => "short",
            _ => Key,
        };
        world.WriteConfig();
        var dll = world.Temp.Combine("game", AppPackage.HotUpdatePath, "DLL", Dll);
        if (situation == "module file missing")
        {
            // The code folder keeps a file, so the package still has its code bundle.
            File.Move(dll, Path.ChangeExtension(dll, null) + ".pdb.bytes");
        }
        else
        {
            File.WriteAllBytes(dll, CryptoMgr.AesEncrypt(world.DllBytes, Key));
        }

        world.Publish("Main", "1.0.1");
        world.Ready();

        var error = RunEntry(world);

        Assert.IsType(expected, error);
        Assert.Contains(message, error.Message);
        var texts = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(bothRead, texts.Contains(Read));
        Assert.DoesNotContain(Loaded, texts);
        if (situation == "wrong key")
            Assert.Contains(log.Of(LogLevel.Exception), l => l.Text.Contains("CryptographicException", StringComparison.Ordinal));
        Assert.Contains("unhandled error in InitOriel.LoadHotUpdateCallback", texts);
    }

    [Fact]
    public void Development_mode_without_a_loaded_module_reads_no_package_and_fails()
    {
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == InitOriel.ModuleName);
        using var log = new LogCapture();
        using var world = new AssetWorld(mode: PlayMode.EditorSimulate);

        var error = RunEntry(world);

        Assert.IsType<InvalidOperationException>(error);
        Assert.Empty(world.Served);
        Assert.DoesNotContain(log.Of(LogLevel.Warning), l => l.Text == "以开发模式进入游戏！");
    }

    /// <summary>Runs the entry routine to its end; checks that it failed without starting the
    /// dispatchers or changing <see cref="InitOriel.Success"/>, and gives the error.</summary>
    private static Exception RunEntry(AssetWorld world)
    {
        var successBefore = InitOriel.Success;
        var failures = new List<Exception>();
        var returned = false;
        void OnFailed(Exception e) => failures.Add(e);
        void OnReturned() => returned = true;
        InitOriel.EntryFailed += OnFailed;
        InitOriel.EntryReturned += OnReturned;
        try
        {
            InitOriel.LoadHotUpdateCallback();
            Assert.True(world.Host.RunUntil(() => failures.Count > 0 || returned, TimeSpan.FromSeconds(60)), "the entry routine did not end");
            world.Host.Step(2);
        }
        finally
        {
            InitOriel.EntryFailed -= OnFailed;
            InitOriel.EntryReturned -= OnReturned;
        }

        Assert.False(returned);
        Assert.Equal(successBefore, InitOriel.Success);
        Assert.False(EngineObject.Exists(LifeCycleMgr.Instance), "the life-cycle dispatcher was started");
        return Assert.Single(failures);
    }
}
