using Oriel.Core;
using Oriel.Engine;

/// <summary>The entry the player calls once the module is loaded.</summary>
public static class AppHotFixMain
{
    public const string Version = "test-1";

    public const string FailVariable = "ORIEL_TEST_MODULE_FAIL";

    public const string SaveFile = "test-module-save.bin";

    public static void InitGame()
    {
        Log.Info("A_ZEFA.HotFix test module: InitGame ran, version " + Version);
        // A save and a preference, written as a game writes them, so a run leaves both in the data folder.
        if (!FileMgr.BytesToFile([1, 2, 3], DataFolder.Combine(SaveFile)))
            throw new InvalidOperationException("A_ZEFA.HotFix test module: the save was not written");
        Preferences.SetString("test-module", Version);
        Preferences.Save();
        // A module whose entry fails, for the player's answer to it.
        if (Environment.GetEnvironmentVariable(FailVariable) == "1")
            throw new InvalidOperationException("A_ZEFA.HotFix test module: InitGame fails, as " + FailVariable + " asks");
        var manager = LifeCycleMgr.Instance
            ?? throw new InvalidOperationException("A_ZEFA.HotFix test module: the player started no LifeCycleMgr before InitGame");
        // A once task runs in the first frame pass after registration: the module's first frame.
        manager.AddTask(static () => Log.Info("A_ZEFA.HotFix test module: first frame"));
    }
}
