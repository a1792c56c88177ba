/*
 * Checks how resources are found below a root folder by a path without extension, and what happens
 * when they are missing, damaged or outside that folder. The constructor fills a temporary folder
 * with one sample of each kind and points the static Resources.Root at it; Dispose puts the old
 * root back. The tests then load through the direct, asynchronous and record calls, which share
 * one rule: a missing resource gives null, a damaged one raises FormatException.
 */
namespace Oriel.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the root as it was
    /// before the test replaces it.
    /// </summary>
    private readonly string _previousRoot = Resources.Root;

    public ResourcesTests()
    {
        Resources.Root = _temp.Combine("Resources");
        _temp.Write("Resources/AppConfig.json", """{ "ServerHost": "127.0.0.1", "Port": 8080, "Tags": ["a", "b"], "serverhost": "ignored" }""");
        _temp.Write("Resources/UIInit/MessageBox.template", """{ "name": "MessageBox", "children": [ { "name": "Title" } ] }""");
        _temp.Write("Resources/Scenes/Start.scene", """{ "name": "Start", "objects": [ { "name": "Root" } ] }""");
        _temp.Write("Resources/Broken.template", "{ not json");
        // Sits one level above the root, where the paths with ".." in the refusal test would lead.
        _temp.Write("secret.txt", "outside the resource folder");
    }

    public void Dispose()
    {
        Resources.Root = _previousRoot;
        _temp.Dispose();
    }

    public sealed class ConfigRecord
    {
        public string ServerHost = "";
        public int Port;
        public List<string> Tags = new();
    }

    [Fact]
    public void Load_finds_each_kind_by_path_without_extension()
    {
        using var host = new HeadlessHost();

        var config = Resources.Load<TextAsset>("AppConfig");
        var box = Resources.Load<Template>("UIInit/MessageBox");
        var scene = Resources.Load<SceneDocument>("Scenes/Start");

        Assert.Contains("\"Port\": 8080", config!.Text);
        Assert.Equal("AppConfig", config.Name);
        Assert.Equal("Title", SceneObject.Instantiate(box!).Children.Single().Name);
        Assert.Equal("Root", SceneManager.LoadScene(scene!).RootObjects.Single().Name);
        Assert.Null(Resources.Load<Template>("AppConfig")); // there, but of another kind
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("UIInit/Nope")]
    [InlineData("UIInit")] // a folder is not a resource
    [InlineData("AppConfig.json")] // the extension is not part of the path
    public void Load_gives_null_when_nothing_of_the_kind_is_there(string path)
    {
        using var host = new HeadlessHost();

        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_resource_that_is_there_but_unreadable_raises_its_error()
    {
        using var host = new HeadlessHost();

        var error = Assert.Throws<FormatException>(() => Resources.Load<Template>("Broken"));

        Assert.Contains("Broken", error.Message);
    }

    [Theory]
    [InlineData("UIInit/MessageBox", "MessageBox", null)]
    [InlineData("Nope", null, null)]
    [InlineData("Broken", null, typeof(FormatException))]
    public void LoadAsync_reads_on_a_worker_and_completes_on_the_main_thread(string path, string? expectedName, Type? expectedError)
    {
        using var host = new HeadlessHost();
        var completedOn = 0;

        var loading = Resources.LoadAsync<Template>(path);
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // recorded id shows where completion took place.
        loading.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        // The completion is delivered by the host's frames, so the test has to drive them;
        // blocking on the task here would keep those frames from running.
        Assert.True(host.RunUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        if (expectedError is null)
            Assert.Equal(expectedName, loading.Result?.Name);
        else
            Assert.IsType(expectedError, loading.Exception!.InnerException);
    }

    [Fact]
    public void LoadRecord_reads_a_json_record_by_exact_field_names()
    {
        using var host = new HeadlessHost();
        // Valid JSON, but an array cannot fill a record's fields, so this counts as damaged and
        // not as missing.
        _temp.Write("Resources/Bad.json", "[1, 2]");

        var config = Resources.LoadRecord<ConfigRecord>("AppConfig")!;

        Assert.Equal("127.0.0.1", config.ServerHost); // "serverhost" does not count
        Assert.Equal(8080, config.Port);
        Assert.Equal(["a", "b"], config.Tags);
        Assert.Null(Resources.LoadRecord<ConfigRecord>("Nope"));
        Assert.Contains("'Bad'", Assert.Throws<FormatException>(() => Resources.LoadRecord<ConfigRecord>("Bad")).Message);
    }

    /// <summary>
    /// "UIInit/../../secret" goes down one folder and up two, ending above the root although it
    /// starts inside. "UIInit//MessageBox" would stay inside but is refused as well, for its empty
    /// segment.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("UIInit/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("UIInit//MessageBox")]
    [InlineData("")]
    public void Paths_that_could_leave_the_resource_folder_are_refused(string path)
    {
        using var host = new HeadlessHost();

        Assert.ThrowsAny<ArgumentException>(() => Resources.Load<TextAsset>(path));
        Assert.ThrowsAny<ArgumentException>(() => Resources.LoadRecord<ConfigRecord>(path));
        // GetResult rethrows the original exception without an AggregateException around it, so
        // the check holds whether the call throws at once or returns a failed task.
        Assert.ThrowsAny<ArgumentException>(() => Resources.LoadAsync<TextAsset>(path).GetAwaiter().GetResult());
    }
}
