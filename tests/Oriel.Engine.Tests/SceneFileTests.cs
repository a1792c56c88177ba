/*
 * Checks that scene files are parsed, built into objects and loaded, and that a faulty file is
 * refused without side effects. Most tests pass JSON text through SceneDocument.Parse to
 * SceneManager.LoadScene and inspect the resulting scene or the FormatException; the last two load
 * from disk with LoadSceneAsync. The Holder component receives fields and references, while the
 * Probe component writes its lifecycle events to a shared journal, which shows the order of
 * events. Building comes before handlers: objects, fields and references are complete before a
 * component is told that it exists.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

public class SceneFileTests
{
    /// <summary>
    /// Exercises the format in one document: a comment, a trailing comma, nested children, an
    /// inactive object and a disabled component. Canvas refers to Panel and Title, which come later
    /// in the file, so references can be resolved only once the whole tree exists.
    /// </summary>
    private const string Lobby = """
        {
          "name": "Lobby",
          // files may carry comments and trailing commas
          "objects": [
            {
              "name": "Canvas",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0], "position": [3, 4] },
              "components": [
                {
                  "type": "Oriel.Engine.Tests.Holder",
                  "fields": {
                    "Count": 3, "Label": "main", "Mood": "Loud", "Offset": [1.5, -2], "Tags": ["a", "b"], "_secret": 7,
                    "Target": "Canvas/Panel", "Other": "Canvas/Panel/Title",
                    "Items": ["Canvas", "Hud"], "Holders": ["Canvas/Panel/Title", "Canvas"],
                  }
                }
              ],
              "children": [
                {
                  "name": "Panel",
                  "active": false,
                  "children": [
                    { "name": "Title", "components": [ { "type": "Oriel.Engine.Tests.Holder", "enabled": false, "fields": { "Label": "title" } } ] }
                  ]
                }
              ]
            },
            { "name": "Hud" }
          ]
        }
        """;

    /// <summary>
    /// Lets the test JSON be written without escaped quotes. Every apostrophe is turned into a
    /// quote, so the text cannot hold an apostrophe of its own.
    /// </summary>
    private static string Json(string singleQuoted) => singleQuoted.Replace('\'', '"');

    /// <summary>
    /// Puts the given fields on a Holder of object A. Hud has no components, which gives the bad
    /// reference tests a path that exists but holds no Holder.
    /// </summary>
    private static string OneObject(string fields) =>
        Json("{'objects':[{'name':'A','components':[{'type':'Oriel.Engine.Tests.Holder','fields':{" + fields + "}}]},{'name':'Hud'}]}");

    [Fact]
    public void A_scene_file_builds_objects_rectangles_fields_and_references_before_any_handler_runs()
    {
        using var host = new HeadlessHost();

        var scene = SceneManager.LoadScene(SceneDocument.Parse(Lobby, "Lobby.scene"));

        Assert.Equal("Lobby", scene.Name);
        Assert.Equal("Lobby.scene", scene.Path);
        Assert.Equal(["Canvas", "Hud"], scene.RootObjects.Select(o => o.Name));
        var canvas = scene.Find("Canvas")!;
        var panel = scene.Find("Canvas/Panel")!;
        var title = scene.Find("Canvas/Panel/Title")!;
        var holder = canvas.GetComponent<Holder>()!;
        var titleHolder = title.GetComponent<Holder>()!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(3, 4)), (canvas.Rect.AnchorMin, canvas.Rect.AnchorMax, canvas.Rect.AnchoredPosition));
        // The file gives no pivot, so this is the default, the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), canvas.Rect.Pivot);
        Assert.False(panel.ActiveSelf);
        Assert.False(titleHolder.Enabled);
        Assert.Equal((3, "main", Mood.Loud, new Vector2(1.5f, -2), 7), (holder.Count, holder.Label, holder.Mood, holder.Offset, holder.Secret));
        Assert.Equal(["a", "b"], holder.Tags);
        Assert.Same(panel, holder.Target);
        // Target and Other are both written as paths, but the field's type decides what is stored:
        // the object itself for Target, its Holder component for Other.
        Assert.Same(titleHolder, holder.Other);
        Assert.Equal([canvas, scene.Find("Hud")!], holder.Items);
        // The order follows the file, not the tree, and a component may refer to itself: "Canvas"
        // is the object that this holder sits on.
        Assert.Equal([titleHolder, holder], holder.Holders);
        // Canvas's creation handler could already read the label of the Holder on Title, so the
        // references and the target's own fields were set before it ran.
        Assert.Equal("title", holder.OtherLabelAtCreation);
        Assert.Null(titleHolder.OtherLabelAtCreation); // under an inactive parent: not created yet
        Assert.Equal(0, titleHolder.CreatedOnThread);
    }

    /// <summary>
    /// The cases go from the outside in: JSON syntax, the root, then the shape of each part. A
    /// missing key and a value of the wrong kind are both reported by the key's name; for a bad
    /// child or rectangle size, the message names the object instead.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{'objects':{}}", "\"objects\"")]
    [InlineData("{'objects':[1]}", "\"objects\"")]
    [InlineData("{'objects':[{'active':true}]}", "\"name\"")]
    [InlineData("{'objects':[{'name':5}]}", "\"name\"")]
    [InlineData("{'objects':[{'name':'A','active':'yes'}]}", "\"active\"")]
    [InlineData("{'objects':[{'name':'A','components':{}}]}", "\"components\"")]
    [InlineData("{'objects':[{'name':'A','components':[{'fields':{}}]}]}", "\"type\"")]
    [InlineData("{'objects':[{'name':'A','components':[{'type':5}]}]}", "\"type\"")]
    [InlineData("{'objects':[{'name':'A','components':[{'type':'Oriel.Engine.Tests.Holder','enabled':'no'}]}]}", "\"enabled\"")]
    [InlineData("{'objects':[{'name':'A','components':[{'type':'Oriel.Engine.Tests.Holder','fields':[]}]}]}", "\"fields\"")]
    [InlineData("{'objects':[{'name':'A','children':[1]}]}", "children of 'A'")]
    [InlineData("{'objects':[{'name':'A','rect':{'size':[1]}}]}", "rect of 'A'")]
    [InlineData("{'objects':[{'name':'A','rect':[]}]}", "\"rect\"")]
    public void A_malformed_file_is_refused_with_a_message_naming_the_file_and_the_fault(string json, string fragment)
    {
        using var host = new HeadlessHost();

        // Parsing and loading are both inside the check, so it does not matter which of the two
        // finds the fault. The name given to Parse is what starts the message.
        var error = Assert.Throws<FormatException>(() => SceneManager.LoadScene(SceneDocument.Parse(Json(json), "bad.scene")));

        Assert.StartsWith("bad.scene: ", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    /// <summary>
    /// 'Nope' is not in the file at all, while 'Hud' is there but lacks the component that the
    /// field needs. 'A' is a valid path, but given alone where a list is expected. An offset takes
    /// two numbers, so three are refused.
    /// </summary>
    [Theory]
    [InlineData("'Target':'Nope'", "refers to 'Nope', which is not in the file")]
    [InlineData("'Other':'Hud'", "refers to 'Hud', which has no Holder")]
    [InlineData("'Target':5", "must hold an object path")]
    [InlineData("'Items':'A'", "needs an array of paths")]
    [InlineData("'Count':'many'", "field 'Count'")]
    [InlineData("'Mood':'Sad'", "field 'Mood'")]
    [InlineData("'Offset':[1,2,3]", "field 'Offset'")]
    public void A_field_with_a_bad_value_or_reference_is_refused_by_name(string fields, string fragment)
    {
        using var host = new HeadlessHost();

        var error = Assert.Throws<FormatException>(() => SceneManager.LoadScene(SceneDocument.Parse(OneObject(fields), "bad.scene")));

        Assert.StartsWith("bad.scene: ", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    [Theory]
    [InlineData("No.Such.Component", "which no loaded assembly defines")]
    [InlineData("System.String", "not a concrete component type")]
    public void A_component_type_that_is_not_a_component_fails_the_file_naming_type_and_file(string typeName, string fragment)
    {
        using var host = new HeadlessHost();
        // A valid Holder comes before the faulty type, so that the search below can tell whether
        // part of a failed scene stays behind.
        var json = Json("{'objects':[{'name':'A','components':[{'type':'Oriel.Engine.Tests.Holder'},{'type':'" + typeName + "'}]}]}");

        var error = Assert.Throws<FormatException>(() => SceneManager.LoadScene(SceneDocument.Parse(json, "odd.scene")));
        Assert.StartsWith("odd.scene: ", error.Message);
        Assert.Contains($"'{typeName}'", error.Message);
        Assert.Contains(fragment, error.Message);
        // Inactive objects are searched too, so a leftover Holder could not hide by being switched
        // off.
        Assert.Null(SceneObject.FindFirst<Holder>(includeInactive: true));

        // Parse is outside the check on purpose: a template with a bad component type still
        // parses, and the type is refused only when it is instantiated.
        var template = Template.Parse("Box", Json("{'name':'Box','components':[{'type':'" + typeName + "'}]}"));
        var fromTemplate = Assert.Throws<FormatException>(() => SceneObject.Instantiate(template));
        Assert.StartsWith("Box: ", fromTemplate.Message);
        Assert.Contains($"'{typeName}'", fromTemplate.Message);
    }

    [Fact]
    public void An_unknown_field_is_logged_and_the_rest_is_set()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var json = Json("{'objects':[{'name':'A','components':[{'type':'Oriel.Engine.Tests.Holder','fields':{'Count':2,'Bogus':1}}]}]}");

        var scene = SceneManager.LoadScene(SceneDocument.Parse(json, "odd.scene"));

        // Unlike a bad value, a field name that the component lacks does not fail the file: it is
        // skipped with a warning, and Count is still set.
        Assert.Equal(2, Assert.IsType<Holder>(Assert.Single(scene.Find("A")!.Components)).Count);
        Assert.True(log.Has(LogLevel.Warning, "'Bogus'"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_loaded_scenes_untouched()
    {
        using var host = new HeadlessHost();
        var first = SceneManager.LoadScene(SceneDocument.Parse(Json("{'name':'First','objects':[{'name':'Keep','components':[{'type':'Oriel.Engine.Tests.Probe'}]}]}")));
        // Started after the first load, so that scene's creation events are not in the journal;
        // the entries checked below come from the failed load or the step after it.
        var journal = Probe.StartJournal();
        // The Probe comes before the Holder with the missing target, so it would write to the
        // journal if handlers ran before all references were resolved.
        var broken = Json("{'name':'Broken','objects':[{'name':'B','components':[{'type':'Oriel.Engine.Tests.Probe'},{'type':'Oriel.Engine.Tests.Holder','fields':{'Target':'Missing'}}]}]}");

        // Single mode would replace the first scene, so the new one has to be built in full before
        // the old one is unloaded.
        Assert.Throws<FormatException>(() => SceneManager.LoadScene(SceneDocument.Parse(broken), LoadSceneMode.Single));
        host.Step();

        Assert.Equal([first], SceneManager.LoadedScenes);
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.True(first.Find("Keep")!.IsAlive);
        Assert.Equal(["start", "frame", "after"], journal); // only the first scene's probe ever ran
        Assert.Equal(1, World.LiveComponentCount); // the broken tree's components are not kept
    }

    [Fact]
    public void Single_loading_replaces_the_loaded_scenes_and_additive_loading_joins_them()
    {
        using var host = new HeadlessHost();
        // Doubled braces stand for single ones in an interpolated string. The name also becomes
        // the Probe's Tag, which prefixes its journal entries, as in "A.disabled".
        static SceneDocument Doc(string name) => SceneDocument.Parse(Json($"{{'name':'{name}','objects':[{{'name':'{name}Root','components':[{{'type':'Oriel.Engine.Tests.Probe','fields':{{'Tag':'{name}'}}}}]}}]}}"));
        var journal = Probe.StartJournal();

        var a = SceneManager.LoadScene(Doc("A"));
        var b = SceneManager.LoadScene(Doc("B"), LoadSceneMode.Additive);
        Assert.Equal([a, b], SceneManager.LoadedScenes);
        // Additive loading leaves the active scene as it was, and an object made in code joins the
        // active scene, not the one loaded last.
        Assert.Same(a, SceneManager.ActiveScene);
        Assert.Same(a, new SceneObject("made").Scene);

        // Drops the events from loading A and B, so the journal holds only what the replacement
        // causes.
        journal.Clear();
        var c = SceneManager.LoadScene(Doc("C"), LoadSceneMode.Single);
        Assert.Equal([c], SceneManager.LoadedScenes);
        Assert.Same(c, SceneManager.ActiveScene);
        Assert.False(a.IsLoaded);
        // The old scenes go in the order they were loaded, each component disabled before it is
        // destroyed, and C's handlers run only after both are gone.
        Assert.Equal(["A.disabled", "A.destroyed", "B.disabled", "B.destroyed", "C.created", "C.enabled"], journal);

        SceneManager.UnloadScene(c);
        Assert.Empty(SceneManager.LoadedScenes);
        Assert.Null(SceneManager.ActiveScene);
    }

    [Fact]
    public void LoadSceneAsync_reads_on_a_worker_and_builds_and_completes_on_the_main_thread()
    {
        // Declared before the host and therefore disposed after it, so the folder outlasts the
        // host that reads from it.
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        var file = temp.Write("Lobby.scene", Lobby);
        var completedOn = 0;

        var loading = SceneManager.LoadSceneAsync(file, LoadSceneMode.Additive);
        // Runs on whichever thread completes the task, and so records where the load was
        // completed.
        loading.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        Assert.True(host.RunUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        // The first id check covers the task's completion; this one covers the creation handler,
        // which recorded its own thread while the scene was being built.
        Assert.Equal(Environment.CurrentManagedThreadId, loading.Result.Find("Canvas")!.GetComponent<Holder>()!.CreatedOnThread);
        Assert.Equal([loading.Result], SceneManager.LoadedScenes);
    }

    [Theory]
    [InlineData("Missing.scene", null, typeof(FileNotFoundException))]
    [InlineData("Bad.scene", "{ \"objects\": [ { } ] }", typeof(FormatException))]
    public void LoadSceneAsync_fails_on_the_main_thread_and_loads_nothing(string name, string? content, Type expected)
    {
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        // Without content no file is written and the path leads nowhere. The other case does write
        // a file, whose only object lacks a name.
        var file = content is null ? temp.Combine(name) : temp.Write(name, content);
        var completedOn = 0;

        var loading = SceneManager.LoadSceneAsync(file);
        loading.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        // Failures also travel through the host's frames, so the loop has to run before the task
        // can end.
        Assert.True(host.RunUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.IsType(expected, loading.Exception!.InnerException);
        Assert.Empty(SceneManager.LoadedScenes);
    }
}
