/*
 * Exercises the scene tree: parenting, activity, path lookup, copying, destruction and survival
 * through a scene load. Each test first opens a HeadlessHost, after which new objects land in the
 * active scene by themselves. Tests that check handler order put Probe components on the objects
 * and call StartJournal once the setup is done, which drops the created and enabled entries
 * written while components were added. They then act, run frames with host.Step where the effect
 * waits for one, and compare the static journal shared by the probes.
 */
namespace Oriel.Engine.Tests;

public class SceneObjectTests
{
    [Fact]
    public void Active_in_hierarchy_needs_the_object_and_every_ancestor_active()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.SetParent(root);
        var leaf = new SceneObject("Leaf");
        leaf.SetParent(mid);

        // Switching an ancestor off must not touch the flags below it: the leaf's own ActiveSelf
        // stays true while its ActiveInHierarchy turns false through two levels.
        root.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);

        // The leaf is switched off while it is already inactive through root, so its own flag must
        // be remembered: once root is back on, mid recovers and the leaf does not.
        leaf.SetActive(false);
        root.SetActive(true);
        Assert.True(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);

        leaf.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // Activity must also follow a change of parent, with no SetActive call on the leaf itself.
        // Going under an inactive object turns it off, and leaving for the top level turns it on
        // again.
        var off = new SceneObject("Off");
        off.SetActive(false);
        leaf.SetParent(off);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void SetParent_moves_objects_between_parents_and_the_top_level()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.SetParent(root);
        b.SetParent(a);
        // No scene was named above, so this is the scene the constructor chose. It is kept to
        // check the list of top-level objects as they move in and out.
        var scene = root.Scene!;

        // Gaining a parent takes an object off the top-level list, so only root is left of the
        // three.
        Assert.Equal([root], scene.RootObjects);
        Assert.Equal("Root/A/B", b.PathInScene);

        // A move straight from one parent to another must drop the object from the old child list
        // and append it to the new one, which gives a before b.
        b.SetParent(root);
        Assert.Same(root, b.Parent);
        Assert.Empty(a.Children);
        Assert.Equal([a, b], root.Children);

        // A null parent means the top level. The object joins the end of the scene's list, after
        // root, and brings no siblings along: b stays under root.
        a.SetParent(null);
        Assert.Null(a.Parent);
        Assert.Equal([root, a], scene.RootObjects);
        Assert.Equal([b], root.Children);
    }

    [Fact]
    public void SetParent_refuses_cycles_and_destroyed_objects_and_leaves_the_tree_as_it_was()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);
        var grandchild = new SceneObject("Grandchild");
        grandchild.SetParent(child);
        var gone = new SceneObject("Gone");
        SceneObject.DestroyImmediate(gone);

        // The four refused cases are a descendant as parent, the object itself as parent, a
        // destroyed object being moved, and a destroyed object as the new parent.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Throws<InvalidOperationException>(() => gone.SetParent(root));
        Assert.Throws<InvalidOperationException>(() => child.SetParent(gone));

        // A refusal has to come before any link changes. If child were detached from root before
        // gone was found to be destroyed, its parent here would no longer be root.
        Assert.Null(root.Parent);
        Assert.Same(root, child.Parent);
        Assert.Equal([root], root.Scene!.RootObjects);
        Assert.True(child.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/Panel/Title", "Title")]
    [InlineData("/Canvas/Panel", "Panel")]
    [InlineData("Canvas/Missing", null)]
    [InlineData("Panel", null)] // not a top-level object
    [InlineData("Canvas/Panel/Title/Deeper", null)]
    public void A_scene_finds_objects_by_slash_path_from_a_top_level_object(string path, string? expected)
    {
        // Builds the chain Canvas, Panel, Title. The first path segment is matched against
        // top-level objects only and a leading slash changes nothing, so "/Canvas/Panel" finds the
        // panel while "Panel" alone finds nothing.
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.SetParent(canvas);
        new SceneObject("Title").SetParent(panel);

        // The conditional access turns a failed lookup into null, so found and missing paths share
        // one assertion.
        Assert.Equal(expected, canvas.Scene!.Find(path)?.Name);
    }

    [Fact]
    public void An_object_finds_descendants_by_relative_path_and_skips_destroyed_ones()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        // Two siblings share the name "Item", and only the second has a child, so the results show
        // which one a path goes through.
        var first = new SceneObject("Item");
        first.SetParent(canvas);
        var second = new SceneObject("Item");
        second.SetParent(canvas);
        var label = new SceneObject("Label");
        label.SetParent(second);

        // Both "." and the empty path stand for the object the search starts from.
        Assert.Same(canvas, canvas.Find("."));
        Assert.Same(canvas, canvas.Find(""));
        Assert.Same(first, canvas.Find("Item"));
        Assert.Null(canvas.Find("Item/Label")); // the first "Item" has no label

        // With the first "Item" gone, the same two paths resolve through the second one. Before
        // that, "Item/Label" failed because the search settles on the first match for a segment
        // and does not go back to try its sibling.
        SceneObject.DestroyImmediate(first);
        Assert.Same(second, canvas.Find("Item"));
        Assert.Same(label, canvas.Find("Item/Label"));
    }

    [Fact]
    public void Instantiate_copies_components_and_fields_deeply_and_remaps_references_inside_the_copy()
    {
        using var host = new HeadlessHost();
        // This object lies outside the tree being copied. References to it must come through
        // unchanged, while references to objects inside the tree must point at their copies.
        var outside = new SceneObject("Outside");
        var outsideCarrier = outside.AddComponent<Carrier>();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);
        child.SetActive(false);
        var a = root.AddComponent<Carrier>();
        var b = child.AddComponent<Carrier>();
        b.Enabled = false;
        a.Number = 4;
        a.Text = "four";
        a.Numbers = [1, 2];
        a.Inner = new Carrier.Nested { Names = ["x"], Value = 9 };
        a.Target = child;
        a.Peer = b;
        // Each collection mixes one reference from inside the tree with one from outside, so
        // remapping has to be decided per element. One is a list of objects, the other an array of
        // components.
        a.Targets = [child, outside];
        a.Peers = [b, outsideCarrier];
        a.Hidden = 11;
        a.NotCarried = 12;
        root.Rect.SizeDelta = new(30, 40);

        var copy = SceneObject.Instantiate(root);

        var copyA = copy.GetComponent<Carrier>()!;
        // The copied child is switched off like its source, and Find still returns it: a path
        // lookup does not skip inactive objects.
        var copyChild = copy.Find("Child")!;
        var copyB = copyChild.GetComponent<Carrier>()!;
        Assert.NotSame(root, copy);
        Assert.NotSame(a, copyA);
        // Hidden arrives through a private field marked Serialized, so 11 is carried. NotCarried
        // is marked NonSerialized, so the copy has the default 0 instead of 12.
        Assert.Equal((4, "four", 11, 0), (copyA.Number, copyA.Text, copyA.Hidden, copyA.NotCarried));
        // OnCreated on the copy must run after its fields are filled. The 4 cannot have been
        // copied from the source: NumberAtCreation is not serialized, and the source's component
        // was created before its Number was set.
        Assert.Equal(4, copyA.NumberAtCreation);
        Assert.Equal([1, 2], copyA.Numbers);
        Assert.NotSame(a.Numbers, copyA.Numbers);
        Assert.NotSame(a.Inner, copyA.Inner);
        Assert.NotSame(a.Inner.Names, copyA.Inner.Names);
        Assert.Equal(9, copyA.Inner.Value);
        // References into the tree lead to the copy's own child and component; if they still led
        // to the source, changing the copy would reach back into it.
        Assert.Same(copyChild, copyA.Target);
        Assert.Same(copyB, copyA.Peer);
        Assert.Equal([copyChild, outside], copyA.Targets);
        Assert.Equal([copyB, outsideCarrier], copyA.Peers);
        Assert.NotSame(a.Targets, copyA.Targets);
        Assert.False(copyChild.ActiveSelf);
        Assert.False(copyB.Enabled);
        Assert.Equal(new(30, 40), copy.Rect.SizeDelta);
        Assert.NotSame(root.Rect, copy.Rect);

        // Changing the source afterwards proves that nothing mutable is shared. The source list
        // becomes 1, 2, 3 while the copy keeps 1, 2, and the same holds for the nested names and
        // the rectangle.
        a.Numbers.Add(3);
        a.Inner.Names.Add("y");
        root.Rect.SizeDelta = new(1, 1);
        Assert.Equal([1, 2], copyA.Numbers);
        Assert.Equal(["x"], copyA.Inner.Names);
        Assert.Equal(new(30, 40), copy.Rect.SizeDelta);
    }

    [Fact]
    public void Instantiate_copies_a_field_of_declared_type_object_by_the_values_own_type()
    {
        using var host = new HeadlessHost();
        var original = new SceneObject("Original").AddComponent<Holder>();
        // The field is declared as object, so its declared type says nothing of the content. The
        // copy has to go by the runtime type, List<int>, and still make a new list.
        original.Anything = new List<int> { 1, 2 };

        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<Holder>()!;

        var list = Assert.IsType<List<int>>(copy.Anything);
        Assert.Equal([1, 2], list);
        Assert.NotSame(original.Anything, list);
    }

    [Fact]
    public void Instantiate_places_the_copy_at_the_top_level_or_under_a_parent()
    {
        using var host = new HeadlessHost();
        var original = new SceneObject("Item");
        var list = new SceneObject("List");
        // The target parent is inactive, so the nested copy shows that a copy takes its activity
        // in the hierarchy from where it is placed, not from the source.
        list.SetActive(false);

        var top = SceneObject.Instantiate(original);
        var nested = SceneObject.Instantiate(original, list);

        Assert.Null(top.Parent);
        // Without a parent the copy goes to the active scene's top level. With one, it must appear
        // only in that parent's child list and never among the root objects, as the last assertion
        // checks.
        Assert.Contains(top, SceneManager.ActiveScene!.RootObjects);
        Assert.True(top.ActiveInHierarchy);
        Assert.Same(list, nested.Parent);
        Assert.Equal([nested], list.Children);
        Assert.Same(list.Scene, nested.Scene);
        Assert.False(nested.ActiveInHierarchy);
        Assert.DoesNotContain(nested, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Instantiate_from_a_template_builds_independent_trees_with_their_own_references()
    {
        using var host = new HeadlessHost();
        var template = Template.Parse("Box", """
            {
              "name": "Box",
              "rect": { "size": [200, 50] },
              "components": [ { "type": "Oriel.Engine.Tests.Carrier", "fields": { "Number": 7, "Target": ".", "Peer": "Label" } } ],
              "children": [ { "name": "Label", "components": [ { "type": "Oriel.Engine.Tests.Carrier" } ] } ]
            }
            """);
        // The template's references are paths relative to the object that owns the component: "."
        // is the box itself and "Label" its child. Peer is of type Carrier, so its path ends at
        // the Carrier on that child rather than at the child.
        var parent = new SceneObject("Parent");

        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template, parent);

        Assert.NotSame(first, second);
        Assert.Null(first.Parent);
        Assert.Same(parent, second.Parent);
        // Both trees go through the same checks, each against its own objects. If references were
        // resolved once and kept in the template, the second box would point into the first.
        foreach (var box in new[] { first, second })
        {
            var carrier = box.GetComponent<Carrier>()!;
            Assert.Equal("Box", box.Name);
            Assert.Equal(new(200, 50), box.Rect.SizeDelta);
            // The template's field values must be in place before OnCreated runs, just as for a
            // copied object; otherwise this would be 0.
            Assert.Equal(7, carrier.NumberAtCreation);
            Assert.Same(box, carrier.Target);
            Assert.Same(box.Find("Label")!.GetComponent<Carrier>(), carrier.Peer);
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_and_destroys_the_whole_tree()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        parent.AddComponent<Probe>().Tag = "parent";
        var childProbe = child.AddComponent<Probe>();
        childProbe.Tag = "child";
        var scene = parent.Scene!;
        var journal = Probe.StartJournal();

        // Destroy only marks the tree. Until the frame ends, the objects and their components
        // still exist and no handler has run.
        SceneObject.Destroy(parent);

        Assert.True(parent.IsDestroyPending);
        Assert.True(EngineObject.Exists(parent));
        Assert.True(EngineObject.Exists(childProbe));
        Assert.Empty(journal);

        // One step runs start, frame and after, each for the parent before the child. Tear-down
        // then disables from the parent downwards and destroys from the child upwards, so a
        // child's OnDestroyed runs before its parent's.
        host.Step();

        // The frame still runs for them; the tear-down comes last.
        Assert.Equal(
            ["parent.start", "child.start", "parent.frame", "child.frame", "parent.after", "child.after",
             "parent.disabled", "child.disabled", "child.destroyed", "parent.destroyed"],
            journal);
        Assert.False(EngineObject.Exists(parent));
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(childProbe));
        Assert.Null(parent.Scene);
        Assert.DoesNotContain(parent, scene.RootObjects);

        journal.Clear();
        // A further frame must call nothing, which shows that the destroyed components have left
        // the update lists too.
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void DestroyImmediate_runs_the_handlers_before_returning()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        parent.AddComponent<Probe>().Tag = "parent";
        child.AddComponent<Probe>().Tag = "child";
        var sleeping = new SceneObject("Sleeping");
        // Switched off before it gets a parent or a component, so the probe added below is never
        // created or enabled and has nothing to undo.
        sleeping.SetActive(false);
        sleeping.SetParent(child);
        sleeping.AddComponent<Probe>().Tag = "sleeping";
        var journal = Probe.StartJournal();

        // No frame has run, so the probes were enabled but never started. They still get both
        // tear-down handlers, in the same order as a deferred Destroy gives.
        SceneObject.DestroyImmediate(parent);

        // A component that never woke up gets no handlers at all.
        Assert.Equal(["parent.disabled", "child.disabled", "child.destroyed", "parent.destroyed"], journal);
        Assert.False(parent.IsAlive);
        Assert.False(sleeping.IsAlive);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_other_components()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Obj");
        var doomed = obj.AddComponent<Probe>();
        doomed.Tag = "doomed";
        var counter = obj.AddComponent<Counter>();
        var journal = Probe.StartJournal();

        // Passing a component instead of an object limits the destruction to that component.
        SceneObject.Destroy(doomed);
        // Two frames tell the two components apart: the doomed probe lives through the first only,
        // so each of its handlers appears once, while the counter records both frames.
        host.Step(2);

        Assert.Equal(["doomed.start", "doomed.frame", "doomed.after", "doomed.disabled", "doomed.destroyed"], journal);
        Assert.True(obj.IsAlive);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal([counter], obj.Components);
        Assert.Equal(2, counter.FramesSeen.Count);
    }

    [Fact]
    public void Exists_is_false_for_null_and_destroyed_engine_objects_only()
    {
        using var host = new HeadlessHost();
        var live = new SceneObject("Live");
        var dead = new SceneObject("Dead");
        SceneObject.DestroyImmediate(dead);

        Assert.False(EngineObject.Exists(null));
        Assert.False(EngineObject.Exists(dead));
        Assert.True(EngineObject.Exists(live));
        // Exists accepts any object. One that is not an engine object has no destroyed state, so
        // being non-null is enough.
        Assert.True(EngineObject.Exists(new object()));
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_a_tree_alive_through_a_single_scene_load()
    {
        using var host = new HeadlessHost();
        var keeper = new SceneObject("Keeper");
        var keptChild = new SceneObject("Kept");
        keptChild.SetParent(keeper);
        keptChild.AddComponent<Probe>().Tag = "kept";
        new SceneObject("Doomed").AddComponent<Probe>().Tag = "doomed";
        SceneObject.DontDestroyOnLoad(keptChild); // the whole top-level tree goes
        var journal = Probe.StartJournal();

        // A single load replaces the scenes loaded so far. Only the doomed probe is torn down, and
        // the kept one gets no handler, not even a disable.
        SceneManager.LoadScene(SceneDocument.Parse("""{ "name": "Next", "objects": [ { "name": "Fresh" } ] }"""));

        Assert.Equal(["doomed.disabled", "doomed.destroyed"], journal);
        Assert.True(keeper.IsAlive);
        Assert.True(keptChild.ActiveInHierarchy);
        Assert.Equal("DontDestroyOnLoad", keeper.Scene!.Name);
        // The scene holding the kept tree is left out of LoadedScenes, yet FindFirst below still
        // searches it: the doomed probe is gone, so the one found can only be the kept one.
        Assert.Equal(["Next"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(SceneObject.FindFirst<Probe>());
    }

    [Fact]
    public void FindFirst_searches_the_loaded_scenes_and_skips_inactive_objects_unless_asked()
    {
        using var host = new HeadlessHost();
        Assert.Null(SceneObject.FindFirst<Counter>());
        var hidden = new SceneObject("Hidden");
        var inner = new SceneObject("Inner");
        inner.SetParent(hidden);
        var hiddenCounter = inner.AddComponent<Counter>();
        // The counter's own object stays switched on. It is skipped because its ancestor is off,
        // so the search goes by activity in the hierarchy.
        hidden.SetActive(false);

        Assert.Null(SceneObject.FindFirst<Counter>());
        Assert.Same(hiddenCounter, SceneObject.FindFirst<Counter>(includeInactive: true));

        var shown = new SceneObject("Shown").AddComponent<Counter>();
        // The hidden counter was created earlier but is passed over, so the first match means the
        // first active one.
        Assert.Same(shown, SceneObject.FindFirst<Counter>());

        // Here shown is the component, so its object stays in the scene without a counter. The
        // hidden counter still does not count, which leaves null.
        SceneObject.DestroyImmediate(shown);
        Assert.Null(SceneObject.FindFirst<Counter>());
    }
}
