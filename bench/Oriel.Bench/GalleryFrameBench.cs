using BenchmarkDotNet.Attributes;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// One frame of the player's widget gallery (message box, hyperlink and rich-text labels,
/// outlined text, debug console, status line) in the headless host with nothing changed,
/// against a frame of an empty world. The frame runs everything but the GPU: handlers,
/// routines, tweens, layout and the mesh check of every graphic. Clean-up fails the run when
/// any graphic's mesh was rebuilt during the measured frames.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBench
{
    private const double FrameSeconds = 1.0 / 60;

    private HeadlessHost? _host;
    private Graphic[] _graphics = [];
    private int[] _versions = [];
    private int _setupThread;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        UiBenchFiles.UseTempDataFolder();
        _host = new HeadlessHost(FrameSeconds);
        _host.SetScreenSize(1280, 720);
        _host.Step(2);
    }

    [GlobalSetup(Target = nameof(GalleryFrame))]
    public void SetupGallery()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        UiBenchFiles.UseTempDataFolder();
        UiBenchFiles.UsePlayer();
        _host = new HeadlessHost(FrameSeconds);
        _host.SetScreenSize(1280, 720);
        var gallery = Resources.Load<SceneDocument>("Scenes/Gallery")
            ?? throw new FileNotFoundException($"the gallery scene is missing from {Resources.Root}");
        SceneManager.LoadScene(gallery);

        // Two seconds: the message box has faded in and every text has its glyphs.
        _host.Step(120);
        _graphics = AllGraphics();
        _versions = Versions();
        var texts = _graphics.Count(g => g is TextLabel { text.Length: > 0 });
        Console.WriteLine($"// gallery: {_graphics.Length} graphics, {texts} of them non-empty text labels, {_graphics.Sum(g => g.MeshVertexCount)} mesh vertices");
        if (texts < 5 || DebugConsole.Instance is null)
            throw new InvalidOperationException("the gallery did not come up: too few texts or no debug console");
    }

    [Benchmark(Baseline = true, Description = "empty world, one frame")]
    public void EmptyFrame() => _host!.RunFrame(FrameSeconds);

    [Benchmark(Description = "gallery, one frame, nothing changed")]
    public void GalleryFrame() => _host!.RunFrame(FrameSeconds);

    [GlobalCleanup]
    public void Cleanup()
    {
        UiBenchFiles.CheckSameThread(_setupThread, nameof(GalleryFrameBench));
        try
        {
            if (_graphics.Length > 0)
            {
                var now = Versions();
                var rebuilt = Enumerable.Range(0, _graphics.Length).Where(i => now[i] != _versions[i]).ToArray();
                Console.WriteLine($"// gallery: {_host!.FrameCount} frames run, {rebuilt.Length} meshes rebuilt during the measured frames");
                if (rebuilt.Length > 0)
                    throw new InvalidOperationException("meshes rebuilt in unchanged frames: " + string.Join(", ", rebuilt.Select(i => $"{_graphics[i].SceneObject.Name} ({_graphics[i].GetType().Name}, {now[i] - _versions[i]} times)")));
            }
        }
        finally
        {
            if (_graphics.Length > 0)
                MessageBox.Dispose();
            _host?.Dispose();
            UiBenchFiles.RemoveTempDataFolder();
        }
    }

    private int[] Versions() => _graphics.Select(g => g.MeshVersion).ToArray();

    /// <summary>Every graphic of the loaded scenes and of the persistent one (the console), inactive ones too.</summary>
    private static Graphic[] AllGraphics()
    {
        var scenes = SceneManager.LoadedScenes.ToList();
        if (DebugConsole.Instance?.SceneObject.Scene is { } persistent && !scenes.Contains(persistent))
            scenes.Add(persistent);
        var found = new List<Graphic>();
        var pending = new Stack<SceneObject>(scenes.SelectMany(s => s.RootObjects));
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            found.AddRange(obj.GetComponents<Graphic>());
            foreach (var child in obj.Children)
                pending.Push(child);
        }

        return found.ToArray();
    }
}
