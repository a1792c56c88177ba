/*
 * Rebuilds a label's mesh so that its shader has room to draw an outline and a shadow around each
 * glyph. OnCreated gives the label its own material, asks the canvas for extra texture channels,
 * sets the uniforms and marks the vertices dirty; later property changes repeat the last two
 * steps. ModifyMesh then takes the label's triangles, once for the text and again for the shadow,
 * enlarges and colours them, and writes them back. The widths go to both mesh and material and
 * must agree, because the ring the shader samples has to fit inside the enlarged triangles.
 */
using System.Numerics;
using Oriel.Engine;

/// <summary>
/// A mesh effect on a text label: an outline, an optional offset shadow with its own outline,
/// and optional vertical gradients. Every glyph triangle is enlarged by the outline width with
/// its texture coordinates carried on at the glyph's own rate, and the glyph's texture
/// rectangle goes to the shader in uv1 (min) and uv2 (max); uv3.x = -1 marks shadow vertices.
/// The shader "TextEffect/Text2D_Outline" draws the outline from these. Main thread.
/// </summary>
public sealed class Text2D_Outline : Component, IMeshModifier
{
    public const string sOutlineShader = Text2D_OutlineShader.Name;

    [Serialized("bUseTextGradient")]
    private bool bUseTextGradient;

    [Serialized("textGradient")]
    private ColorGradient textGradient = new();

    [Serialized("outlineColor")]
    private Color outlineColor = Color.White;

    [Serialized("outlineWidth")]
    private float outlineWidth;

    [Serialized("bUseShadow")]
    private bool bUseShadow;

    [Serialized("bShadowAlphaStand")]
    private bool bShadowAlphaStand;

    [Serialized("bUseShadowGradient")]
    private bool bUseShadowGradient;

    /// <summary>
    /// Starts with one key because ModifyMesh takes the flat shadow colour from the first key even
    /// when bUseShadowGradient is off.
    /// </summary>
    [Serialized("shadowGradient")]
    private ColorGradient shadowGradient = new([new GradientColorKey(Color.Black, 0)]);

    [Serialized("shadowOutlineColor")]
    private Color shadowOutlineColor = Color.White;

    [Serialized("shadowOutlineOffset")]
    private Vector2 shadowOutlineOffset;

    [Serialized("shadowOutlineWidth")]
    private float shadowOutlineWidth;

    /// <summary>
    /// Id of the material made in OnCreated, kept so that OnDestroyed can tell it from one that was
    /// assigned to the label later.
    /// </summary>
    private int iMatHash;

    // Reused from one rebuild to the next, so a rebuild allocates only while they grow.
    private readonly List<MeshVertex> _textVerts = new();
    private readonly List<MeshVertex> _shadowVerts = new();

    /// <summary>
    /// Runs before the first instance exists, so the shader lookup in OnCreated finds the name
    /// registered.
    /// </summary>
    static Text2D_Outline() => Text2D_OutlineShader.Register();

    public bool BUseTextGradient { get => bUseTextGradient; set => Set(ref bUseTextGradient, value); }

    /// <summary>
    /// The refresh comes from assigning the property; changing keys inside the current gradient
    /// does not pass through Set.
    /// </summary>
    public ColorGradient TextGradient { get => textGradient; set => Set(ref textGradient, value); }

    public Color OutlineColor { get => outlineColor; set => Set(ref outlineColor, value); }

    public float OutlineWidth { get => outlineWidth; set => Set(ref outlineWidth, value); }

    public bool BUseShadow { get => bUseShadow; set => Set(ref bUseShadow, value); }

    public bool BShadowAlphaStand { get => bShadowAlphaStand; set => Set(ref bShadowAlphaStand, value); }

    public bool BUseShadowGradient { get => bUseShadowGradient; set => Set(ref bUseShadowGradient, value); }

    public ColorGradient ShadowGradient { get => shadowGradient; set => Set(ref shadowGradient, value); }

    public Color ShadowOutlineColor { get => shadowOutlineColor; set => Set(ref shadowOutlineColor, value); }

    public Vector2 ShadowOutlineOffset { get => shadowOutlineOffset; set => Set(ref shadowOutlineOffset, value); }

    public float ShadowOutlineWidth { get => shadowOutlineWidth; set => Set(ref shadowOutlineWidth, value); }

    private Graphic? Label => GetComponent<Graphic>();

    public void ModifyMesh(MeshBuilder vh)
    {
        vh.GetTriangleStream(_textVerts);
        _ProcessVertices(_textVerts, outlineWidth);
        // The list is added to the mesh below even with the shadow off, so it has to be empty in
        // that case.
        _shadowVerts.Clear();
        if (bUseShadow)
        {
            vh.GetTriangleStream(_shadowVerts);
            _ProcessVertices(_shadowVerts, shadowOutlineWidth);
            if (shadowGradient.colorKeys.Length == 0)
                throw new InvalidOperationException("Text2D_Outline: the shadow needs at least one colour key in shadowGradient");
            ApplayShadow(_shadowVerts, shadowGradient.colorKeys[0].color);
            // Runs after ApplayShadow because the gradient replaces the colour but multiplies the
            // alpha already there, so the first key's alpha still counts.
            if (bUseShadowGradient)
                ApplyGradient(_shadowVerts, shadowGradient);
        }

        if (bUseTextGradient)
            ApplyGradient(_textVerts, textGradient);
        vh.Clear();
        // The shadow goes in first so that the text, later in the triangle order, is drawn over
        // it.
        vh.AddTriangleStream(_shadowVerts);
        vh.AddTriangleStream(_textVerts);
        _shadowVerts.Clear();
        _textVerts.Clear();
    }

    protected override void OnCreated()
    {
        if (Label is { } label && label.material.Id != iMatHash)
        {
            label.material = new Material(Shaders.Find(sOutlineShader)!);
            iMatHash = label.material.Id;
        }

        if (!CheckShader())
            return;
        SetShaderChannels();
        SetShaderParams();
        _Refresh();
    }

    protected override void OnDestroyed()
    {
        // Clears the material only while it is still the one made here; a material set by other
        // code stays in place.
        if (Label is { } label && label.material.Id == iMatHash)
            label.material = null!;
    }

    private bool CheckShader()
    {
        // A graphic always has a material (its own or the default), so "No Material !" cannot arise.
        if (Label is not null)
            return true;
        Log.Error("No Graphic Component !");
        return false;
    }

    private void SetShaderChannels()
    {
        if (Label?.canvas is not { } canvas)
            return;
        // The bits are added with OR, which keeps the channels other graphics on the canvas have
        // asked for.
        canvas.additionalShaderChannels |= ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3;
    }

    private void SetShaderParams()
    {
        if (Label is not { } label)
            return;
        var material = label.material;
        material.SetColor("_OutlineColor", outlineColor);
        material.SetFloat("_OutlineWidth", outlineWidth);
        material.SetVector("_OutlineOffset", new Vector4(shadowOutlineOffset.X, shadowOutlineOffset.Y, 0, 0));
        material.SetColor("_ShadowOutlineColor", shadowOutlineColor);
        material.SetFloat("_ShadowOutlineWidth", shadowOutlineWidth);
    }

    private void _Refresh()
    {
        SetShaderParams();
        Label?.SetVerticesDirty();
    }

    /// <summary>
    /// Stores first, then refreshes, so the uniforms and the rebuild see the new value. There is no
    /// comparison with the old value: assigning an equal one refreshes too. Without a Graphic the
    /// value is only stored.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        field = value;
        if (Label is not null)
            _Refresh();
    }

    /// <summary>
    /// Handles whole triangles only; one or two vertices left over at the end stay as they are. The
    /// first two edges serve as the glyph's horizontal and vertical sides, so the texture rates are
    /// exact when the right angle lies at the second vertex.
    /// </summary>
    private static void _ProcessVertices(List<MeshVertex> lVerts, float outlineWidth)
    {
        for (var i = 0; i <= lVerts.Count - 3; i += 3)
        {
            var (v0, v1, v2) = (lVerts[i], lVerts[i + 1], lVerts[i + 2]);
            var (p0, p1, p2) = (XY(v0.Position), XY(v1.Position), XY(v2.Position));
            var (t0, t1, t2) = (XY(v0.Uv0), XY(v1.Uv0), XY(v2.Uv0));
            var min = _Min(p0, p1, p2);
            var max = _Max(p0, p1, p2);
            // Centre of the bounding box, not of the triangle's area, so both halves of a glyph's
            // rectangle grow away from the same point.
            var centre = (min + max) / 2;
            var e01 = p1 - p0;
            var e12 = p2 - p1;
            Vector2 edgeX, edgeY, uvX, uvY;
            // Compares directions, not lengths, so a long slanted side still counts as vertical:
            // (12, 40) has a normalized X of about 0.29 and loses to (10, 0) with 1.
            if (MathF.Abs(Normalized(e01).X) > MathF.Abs(Normalized(e12).X))
                (edgeX, uvX, edgeY, uvY) = (e01, t1 - t0, e12, t2 - t1);
            else
                (edgeX, uvX, edgeY, uvY) = (e12, t2 - t1, e01, t1 - t0);
            // Taken before the coordinates are shifted, so the shader gets the glyph's own
            // rectangle and can reject the samples that fall in the added margin.
            var uvMin = _Min(t0, t1, t2);
            var uvMax = _Max(t0, t1, t2);
            lVerts[i] = _SetNewPosAndUV(v0, outlineWidth, centre, edgeX, edgeY, uvX, uvY, uvMin, uvMax);
            lVerts[i + 1] = _SetNewPosAndUV(v1, outlineWidth, centre, edgeX, edgeY, uvX, uvY, uvMin, uvMax);
            lVerts[i + 2] = _SetNewPosAndUV(v2, outlineWidth, centre, edgeX, edgeY, uvX, uvY, uvMin, uvMax);
        }
    }

    /// <summary>
    /// Moves one corner outwards by w on both axes and its uv by the matching amount. With w = 2, a
    /// left corner at x = 0 moves to -2; if the horizontal edge is 10 long and spans 0.1 in u, the
    /// rate is 0.01 and u drops by 0.02.
    /// </summary>
    private static MeshVertex _SetNewPosAndUV(MeshVertex vertex, float w, Vector2 centre, Vector2 edgeX, Vector2 edgeY, Vector2 uvX, Vector2 uvY, Vector2 uvMin, Vector2 uvMax)
    {
        var dx = vertex.Position.X > centre.X ? w : -w;
        var dy = vertex.Position.Y > centre.Y ? w : -w;
        vertex.Position.X += dx;
        vertex.Position.Y += dy;
        // The rates follow the direction of the edge. For an edge running right to left the sign
        // turns them round, so a move to the right still shifts the uv to the right.
        var sx = edgeX.X > 0 ? 1 : -1;
        var sy = edgeY.Y > 0 ? 1 : -1;

        // A degenerate edge (zero length) carries no texture rate; the uv stays put on that axis.
        var shift = Per(uvX, edgeX.Length()) * dx * sx + Per(uvY, edgeY.Length()) * dy * sy;
        vertex.Uv0.X += shift.X;
        vertex.Uv0.Y += shift.Y;
        vertex.Uv1 = new Vector4(uvMin.X, uvMin.Y, 0, 0);
        vertex.Uv2 = new Vector4(uvMax.X, uvMax.Y, 0, 0);
        return vertex;

        static Vector2 Per(Vector2 uv, float length) => length > 0 ? uv / length : Vector2.Zero;
    }

    private void ApplayShadow(List<MeshVertex> _lShadowVerts, Color _color)
    {
        for (var i = 0; i < _lShadowVerts.Count; i++)
        {
            var v = _lShadowVerts[i];
            v.Position.X += shadowOutlineOffset.X;
            v.Position.Y += shadowOutlineOffset.Y;
            // Either the shadow colour's alpha alone, or its product with the glyph's: 200 and 128
            // give 200 * 128 / 255 = 100, so a faded label has a faded shadow.
            var alpha = bShadowAlphaStand ? _color.A : (byte)(v.Color.A * _color.A / 255);
            v.Color = _color with { A = alpha };
            v.Uv3.X = -1;
            _lShadowVerts[i] = v;
        }
    }

    /// <summary>
    /// Spreads the gradient over the height of the whole list, not of each line or glyph, with the
    /// start at the top: between heights 0 and 40, a vertex at 10 gets t = 0.75. The outline margin
    /// is part of the height, as the vertices are already enlarged.
    /// </summary>
    private static void ApplyGradient(List<MeshVertex> _verts, ColorGradient _gradient)
    {
        if (_verts.Count == 0)
            return;
        var top = float.MinValue;
        var bottom = float.MaxValue;
        foreach (var v in _verts)
        {
            top = MathF.Max(top, v.Position.Y);
            bottom = MathF.Min(bottom, v.Position.Y);
        }

        // All vertices on one height would divide by zero; they all take the gradient's start.
        var span = top - bottom;
        for (var i = 0; i < _verts.Count; i++)
        {
            var v = _verts[i];
            var t = span > 0 ? (top - v.Position.Y) / span : 0;
            var c = _gradient.Evaluate(t);
            v.Color = c with { A = (byte)(c.A * v.Color.A / 255) };
            _verts[i] = v;
        }
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private static Vector2 XY(Vector4 v) => new(v.X, v.Y);

    /// <summary>
    /// Vector2.Normalize divides by the length and gives NaN for a zero vector; returning zero
    /// keeps the edge comparison meaningful.
    /// </summary>
    private static Vector2 Normalized(Vector2 v) => v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);

    private static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(a, Vector2.Min(b, c));

    private static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(a, Vector2.Max(b, c));
}
