/*
 * Checks that string preferences survive a round trip through their file on disk. The constructor
 * points the static data folder at a temporary folder, and xUnit builds a new instance for each
 * test case, so a case does not read another's file. The tests change values through Preferences,
 * have a headless frame, a quit or Save write them, then read the file directly or call Reload
 * first.
 */
using System.Text.Json;

namespace Oriel.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public PreferencesTests() => DataFolder.Path = _temp.Path;

    private string PreferencesFile => _temp.Combine(Preferences.FileName);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    [InlineData("quotes \" and \\ backslashes")]
    [InlineData("多语言 ünïcødé")]
    [InlineData("line\nbreak")]
    public void A_value_survives_a_reload_from_disk(string value)
    {
        using (var host = new HeadlessHost())
        {
            Assert.Equal("fallback", Preferences.GetString("key", "fallback"));
            Preferences.SetString("key", value);
            Assert.Equal(value, Preferences.GetString("key"));
            host.Step(); // written at the end of the frame
        }

        // Reload makes the reads below come from the file; without it they could be answered from
        // memory.
        Preferences.Reload();
        Assert.True(Preferences.HasKey("key"));
        Assert.Equal(value, Preferences.GetString("key", "fallback"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_atomically_and_deletes_persist()
    {
        using var host = new HeadlessHost();
        Preferences.SetString("keep", "1");
        Preferences.SetString("drop", "2");
        // Setting a value changes memory only; the file appears once the step below ends its
        // frame.
        Assert.False(File.Exists(PreferencesFile));

        host.Step();
        // The preferences file stands alone in the folder, so the write has left no temporary file
        // behind.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_temp.Path).Select(Path.GetFileName));
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PreferencesFile))!;
        Assert.Equal(new Dictionary<string, string> { ["keep"] = "1", ["drop"] = "2" }, onDisk);

        Preferences.DeleteKey("drop");
        host.Step();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("drop"));
        Assert.Equal("1", Preferences.GetString("keep"));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Quitting_writes_pending_changes_at_once()
    {
        using var host = new HeadlessHost();
        Preferences.SetString("volume", "0.5");

        // No step runs between the change and the quit, so Quit itself has to do the write.
        Application.Quit();

        Assert.Contains("\"volume\"", File.ReadAllText(PreferencesFile));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, an array where an object is needed, and an
    /// object whose value is not a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("{ \"key\": 5 }")]
    public void A_corrupt_file_is_reported_kept_as_bad_and_read_as_empty(string damaged)
    {
        File.WriteAllText(PreferencesFile, damaged);
        using var host = new HeadlessHost();
        using var log = new LogCapture();

        Assert.Equal("fallback", Preferences.GetString("key", "fallback"));
        Assert.False(Preferences.HasKey("key"));

        Assert.True(log.Has(LogLevel.Error, PreferencesFile));
        Assert.Equal(damaged, File.ReadAllText(PreferencesFile + ".bad"));

        // A later save writes a new file and must leave the damaged copy as it was.
        Preferences.SetString("key", "fresh");
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("fresh", Preferences.GetString("key"));
        Assert.Equal(damaged, File.ReadAllText(PreferencesFile + ".bad"));
    }
}
