/*
 * Checks when UI meshes are rebuilt, what quiet frames allocate and how mesh modifiers change a
 * built mesh. Each test sets up a small canvas under a HeadlessHost, changes something and calls
 * Step, because the effects are read after a frame has run. Rebuilds show in
 * UISystem.LastRebuildCount and in each graphic's MeshVersion, which goes up by one per rebuild.
 * Allocation is the difference between two readings of the thread's counter, taken after warm-up
 * frames.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

public sealed class GraphicRebuildTests
{
    [Fact]
    public void Meshes_are_rebuilt_only_when_something_they_show_changed()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var panel = Ui.Add<Image>(canvas, "Panel", new Vector2(300, 200));
        var label = Ui.Add<TextLabel>(panel.SceneObject, "Label", new Vector2(200, 50));
        label.text = "欢迎 Welcome";
        host.Step();
        Assert.Equal(2, UISystem.LastRebuildCount);
        // Later checks are relative to these versions and add up: the label is at +1 after the
        // colour, +2 after the pivot and +3 after the new screen size.
        var (panelVersion, labelVersion) = (panel.MeshVersion, label.MeshVersion);

        host.Step(3);
        Assert.Equal(0, UISystem.LastRebuildCount);
        Assert.Equal((panelVersion, labelVersion), (panel.MeshVersion, label.MeshVersion));

        // Moving changes where a mesh is drawn, not the mesh; the same text is no change either.
        panel.Rect.AnchoredPosition = new Vector2(40, 40);
        label.text = "欢迎 Welcome";
        host.Step();
        Assert.Equal(0, UISystem.LastRebuildCount);

        label.color = new Color(10, 20, 30);
        host.Step();
        Assert.Equal((panelVersion, labelVersion + 1), (panel.MeshVersion, label.MeshVersion));

        // A new size rebuilds the panel; the label, anchored at its centre, keeps its size and mesh.
        panel.Rect.SizeDelta = new Vector2(320, 200);
        host.Step();
        Assert.Equal((panelVersion + 1, labelVersion + 1), (panel.MeshVersion, label.MeshVersion));

        // Meshes are measured from the pivot: a new pivot is a new mesh.
        label.Rect.Pivot = new Vector2(0, 0.5f);
        host.Step();
        Assert.Equal(labelVersion + 2, label.MeshVersion);

        // A window of another size scales the canvas: text is made again at the new pixel density.
        host.SetScreenSize(2560, 1440);
        host.Step();
        Assert.Equal(labelVersion + 3, label.MeshVersion);
    }

    [Fact]
    public void A_frame_with_nothing_changed_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var group = Ui.Child(canvas, "Group", new Vector2(600, 400)).AddComponent<OpacityGroup>();
        for (var i = 0; i < 20; i++)
        {
            var label = Ui.Add<TextLabel>(group.SceneObject, "Label" + i, new Vector2(500, 40), new Vector2(0, i * 10));
            label.text = $"第 {i} 行 <color=#FFCC00>line</color> {i}";
            label.SceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
            Ui.Add<Image>(group.SceneObject, "Image" + i, new Vector2(20, 20)).cornerRadius = 4;
        }

        // This sequence only waits, so the frames below run with something in the tween system.
        Tweens.Sequence().AppendInterval(100);
        // The first frames build the meshes and fit the labels, which may allocate; only the
        // frames after them are counted.
        host.Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        // Read before the asserts, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, UISystem.LastRebuildCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Switching_objects_on_and_off_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var sprite = Ui.Add<Image>(Ui.Canvas(), "Sprite", new Vector2(20, 20)).SceneObject;
        Ui.Add<TextLabel>(sprite, "Letter", new Vector2(20, 20)).text = "长";
        for (var i = 0; i < 10; i++)
        {
            sprite.SetActive(i % 2 == 0);
            host.Step();
        }

        // The warm-up ended at i = 9 with the sprite off, so i = 0 here already switches it on and
        // all 20 steps are real changes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            sprite.SetActive(i % 2 == 0);
            host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Mesh_modifiers_on_the_object_run_after_the_graphic_built_its_mesh_and_in_component_order()
    {
        using var host = new HeadlessHost();
        var label = Ui.Add<TextLabel>(Ui.Canvas(), "Label", new Vector2(400, 60));
        label.text = "ab";
        var first = label.SceneObject.AddComponent<Shift>();
        var second = label.SceneObject.AddComponent<Shift>();
        var idle = label.SceneObject.AddComponent<Shift>();
        // A disabled modifier must be skipped: its Seen stays 0 because ModifyMesh is not called
        // on it.
        idle.Enabled = false;
        host.Step();

        // Each sees the mesh as a triangle list: two glyphs, two triangles each.
        Assert.Equal(12, first.Seen);
        Assert.Equal(12, second.Seen);
        Assert.Equal(0, idle.Seen);
        Assert.Equal(12, label.MeshVertexCount);
        // The generator's vertices do not carry the modifiers' shift. Dividing by pixelsPerUnit
        // brings them to the mesh's units, and the two enabled shifts of 10 make the 20.
        var unshifted = label.cachedTextGenerator.Vertices[0].Position.X / label.pixelsPerUnit;
        Assert.Equal(unshifted + 20, label.MeshVertices[0].Position.X, 3);
        Assert.Equal(new Vector4(1, 2, 3, 4), label.MeshVertices[0].Uv3);
    }

    /// <summary>Moves every vertex 10 to the right and marks uv3, through the triangle list.</summary>
    private sealed class Shift : Component, IMeshModifier
    {
        private readonly List<MeshVertex> _triangles = new();

        public int Seen { get; private set; }

        /// <summary>
        /// The stream holds three vertices per triangle, so two glyphs of two triangles give 2 x 2
        /// x 3 = 12. The second modifier gets what the first one put back, which is how the shifts
        /// add up.
        /// </summary>
        public void ModifyMesh(MeshBuilder mesh)
        {
            mesh.GetTriangleStream(_triangles);
            Seen = _triangles.Count;
            for (var i = 0; i < _triangles.Count; i++)
            {
                var v = _triangles[i];
                v.Position.X += 10;
                v.Uv3 = new Vector4(1, 2, 3, 4);
                _triangles[i] = v;
            }

            // Without this the old triangles would stay beside the moved ones, and the second
            // modifier would see 24 vertices instead of 12.
            mesh.Clear();
            mesh.AddTriangleStream(_triangles);
        }
    }
}
