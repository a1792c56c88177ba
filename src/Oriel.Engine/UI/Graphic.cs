using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// Something drawn in a rectangle: it builds its mesh through a <see cref="MeshBuilder"/>
/// (<see cref="OnPopulateMesh"/>), then every mesh modifier on its object changes it
/// (<see cref="IMeshModifier.ModifyMesh"/>); the renderer draws the result with
/// <see cref="material"/>, tinted by the opacity groups above. A mesh is rebuilt only when it
/// was marked dirty or its rectangle (size, pivot) or pixel density changed, in the frame's layout
/// step (after <see cref="Component.OnAfterFrame"/>, before drawing); moving a rectangle
/// only moves where its mesh is drawn. Main thread.
/// </summary>
public abstract class Graphic : Component
{
    private static Material? _defaultMaterial;

    [Serialized("color")]
    private Color _color = Color.White;

    [Serialized("raycastTarget")]
    private bool _raycastTarget = true;

    private Material? _material;
    private MeshVertex[] _meshVertices = [];
    private int[] _meshIndices = [];
    private bool _verticesDirty = true;
    private bool _layoutDirty = true;
    private LocalRect _builtRect = new(float.NaN, 0, 0, 0);
    private float _builtPixelsPerUnit = float.NaN;

    /// <summary>The material of graphics that have none of their own: the default UI shader.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Shaders.Default);

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with; reading gives <see cref="DefaultMaterial"/> when none is set,
    /// setting null goes back to it.</summary>
    public Material material
    {
        get => _material ?? DefaultMaterial;
        set => _material = value;
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The texture uv0 samples; null draws with plain white.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>A font atlas that uv0 samples instead of <see cref="mainTexture"/> (text).</summary>
    public virtual FontAtlas? mainFontAtlas => null;

    /// <summary>The canvas this graphic is drawn on, or null.</summary>
    public Canvas? canvas => Canvas.Of(SceneObject);

    /// <summary>The rectangle in the object's own space (origin at the pivot), as last laid out.</summary>
    public LocalRect rect => RectLayout.LocalRectOf(SceneObject);

    /// <summary>The mesh built last, in the object's own space.</summary>
    public ReadOnlySpan<MeshVertex> MeshVertices => _meshVertices.AsSpan(0, MeshVertexCount);

    public ReadOnlySpan<int> MeshIndices => _meshIndices.AsSpan(0, MeshIndexCount);

    public int MeshVertexCount { get; private set; }

    public int MeshIndexCount { get; private set; }

    /// <summary>How many times the mesh was built; renderers upload it again when it changes.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>True when the mesh will be rebuilt in the next layout step.</summary>
    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Asks for the mesh to be rebuilt in this frame's layout step.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Asks for sizes to be measured again (preferred sizes, content-size fitters).</summary>
    public virtual void SetLayoutDirty() => _layoutDirty = true;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>A point of the object's space moved onto the nearest screen pixel, so edges stay sharp.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var mapping = RectLayout.MappingOf(SceneObject);
        var screen = mapping.ToScreen(point);
        var snapped = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        return mapping.TryToLocal(snapped, out var local) ? local : point;
    }

    /// <summary>Whether the graphic takes a pointer at this screen point; by default anywhere in its rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => RectLayout.Contains(SceneObject, screenPoint);

    /// <summary>Fills the mesh; the default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = rect;
        Span<MeshVertex> quad =
        [
            new MeshVertex(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(0, 1)),
            new MeshVertex(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(0, 0)),
            new MeshVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(1, 0)),
            new MeshVertex(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(1, 1)),
        ];
        mesh.AddQuad(quad);
    }

    /// <summary>Called in the layout step before the mesh check, when sizes were marked dirty.</summary>
    protected virtual void OnLayout()
    {
    }

    /// <summary>Whether something outside the graphic's own fields makes its mesh stale (a grown font atlas).</summary>
    protected virtual bool IsMeshStale() => false;

    /// <summary>Marks the graphic for measuring and rebuilding; an override calls this base.</summary>
    protected internal override void OnEnabled() => SetAllDirty();

    /// <summary>The layout step for this graphic: rebuilds the mesh when needed. True when it did.</summary>
    internal bool UpdateMesh(MeshBuilder builder, float pixelsPerUnit)
    {
        if (_layoutDirty)
        {
            _layoutDirty = false;
            OnLayout();
        }

        // The mesh is measured from the pivot, so a new pivot changes it as a new size does.
        var current = rect;
        if (current != _builtRect || pixelsPerUnit != _builtPixelsPerUnit || IsMeshStale())
            _verticesDirty = true;
        if (!_verticesDirty)
            return false;
        _verticesDirty = false;
        _builtRect = current;
        _builtPixelsPerUnit = pixelsPerUnit;
        builder.Clear();
        OnPopulateMesh(builder);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].IsActiveAndEnabled)
                modifier.ModifyMesh(builder);
        }

        Store(builder);
        return true;
    }

    private void Store(MeshBuilder builder)
    {
        if (_meshVertices.Length < builder.VertexCount)
            _meshVertices = new MeshVertex[Math.Max(builder.VertexCount, _meshVertices.Length * 2)];
        if (_meshIndices.Length < builder.IndexCount)
            _meshIndices = new int[Math.Max(builder.IndexCount, _meshIndices.Length * 2)];
        builder.Vertices.CopyTo(_meshVertices);
        builder.Indices.CopyTo(_meshIndices);
        MeshVertexCount = builder.VertexCount;
        MeshIndexCount = builder.IndexCount;
        MeshVersion++;
    }
}
