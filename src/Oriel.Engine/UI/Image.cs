using System.Numerics;

namespace Oriel.Engine;

/// <summary>A rectangle filled with a colour, or with a texture tinted by it, optionally with
/// rounded corners. Scene files name the texture by resource path ("texture": "UI/Icon"), loaded
/// when the image is created.</summary>
public sealed class Image : Graphic
{
    private const int CornerSegments = 6;

    [Serialized("texture")]
    private string _texturePath = "";

    [Serialized("cornerRadius")]
    private float _cornerRadius;

    private Texture? _texture;

    public Texture? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Radius of the corners in canvas units (0: square corners).</summary>
    public float cornerRadius
    {
        get => _cornerRadius;
        set
        {
            _cornerRadius = Math.Max(0, value);
            SetVerticesDirty();
        }
    }

    public override Texture? mainTexture => _texture;

    protected internal override void OnCreated()
    {
        if (_texture is null && _texturePath.Length > 0)
        {
            _texture = Resources.Load<Texture>(_texturePath);
            if (_texture is null)
                Log.Error($"image on '{SceneObject.PathInScene}': no texture resource '{_texturePath}'");
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = rect;
        var radius = MathF.Min(_cornerRadius, MathF.Min(r.Width, r.Height) / 2);
        if (radius <= 0)
        {
            base.OnPopulateMesh(mesh);
            return;
        }

        // A fan around the centre; each corner an arc, so edges stay smooth at any size.
        mesh.Clear();
        mesh.AddVertex(Vertex(r, r.Center));
        Span<Vector2> centres = [new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius), new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius)];
        for (var corner = 0; corner < 4; corner++)
        {
            for (var s = 0; s <= CornerSegments; s++)
            {
                var angle = (corner + (s / (float)CornerSegments)) * MathF.PI / 2;
                mesh.AddVertex(Vertex(r, centres[corner] + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)))));
            }
        }

        var rim = mesh.VertexCount - 1;
        for (var i = 1; i <= rim; i++)
            mesh.AddTriangle(0, i, i == rim ? 1 : i + 1);
    }

    private MeshVertex Vertex(LocalRect r, Vector2 p) =>
        new(new Vector3(p, 0), color, new Vector2((p.X - r.XMin) / r.Width, 1 - ((p.Y - r.YMin) / r.Height)));
}
