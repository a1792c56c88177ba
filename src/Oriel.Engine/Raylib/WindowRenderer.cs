using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Oriel.Engine;

/// <summary>Draws a frame into the open window: the background, then the layout step's draw
/// list (<see cref="UISystem.DrawList"/>) in the batches of a <see cref="DrawBatcher"/>, each
/// with its material's shader, texture and values and the opacity of the groups above it.
/// Main thread, between BeginDrawing and EndDrawing.</summary>
internal sealed class WindowRenderer : IDisposable
{
    private readonly MeshDrawer _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly ShaderCache _shaders = new();
    private readonly DrawBatcher _batcher;

    public WindowRenderer()
    {
        _batcher = new DrawBatcher(shader => _shaders.Of(shader).PlacesByVertex);
    }

    /// <summary>False draws as before batching, to compare with: each graphic with a call of its
    /// own, every one blended.</summary>
    public bool Batching
    {
        get => _batcher.Merge;
        set => _batcher.Merge = value;
    }

    /// <summary>Draw calls of the UI in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn => _batcher.GraphicCount;

    public void Draw(Color background)
    {
        Raylib.ClearBackground(new RlColor(background.R, background.G, background.B, background.A));

        // Raylib's own batch goes first; the UI sets its own GL state and leaves it clean.
        Rlgl.DrawRenderBatchActive();
        _batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        _meshes.Sync(_batcher);
        var batches = _batcher.Batches;
        DrawCalls = 0;
        if (batches.Length == 0 || !_meshes.Begin())
            return;
        Rlgl.DisableBackfaceCulling();
        var blending = true;
        for (var i = 0; i < batches.Length; i++)
        {
            var batch = batches[i];
            var opaque = batch.Opaque && Batching;
            if (opaque == blending)
            {
                // Off for opaque batches: the result is the same, and a software rasteriser
                // shades them for less (it need not read back what lies beneath).
                blending = !opaque;
                if (blending)
                    Rlgl.EnableColorBlend();
                else
                    Rlgl.DisableColorBlend();
            }

            DrawBatch(batch);
        }

        MeshDrawer.End();
        if (!blending)
            Rlgl.EnableColorBlend();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        DrawCalls = batches.Length;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }

    private unsafe void DrawBatch(in DrawBatch batch)
    {
        var material = batch.Material;
        var program = _shaders.Of(material.Shader);
        Rlgl.EnableShader(program.Id);
        if (!program.PlacesByVertex)
            Rlgl.SetUniformMatrix(program.Location("mvp"), DrawBatcher.ClipMatrix(batch.ToClip));
        SetFloat(program, "_Opacity", batch.Opacity);

        var unit = 0;
        (uint Id, int Width, int Height) main = batch.Atlas is { } atlas ? (_textures.Of(atlas).Id, atlas.Width, atlas.Height)
            : batch.Texture is { } own ? (_textures.Of(own), own.Width, own.Height)
            : (_textures.Of((Texture?)null), 1, 1);
        BindTexture(program, "_MainTex", main.Id, unit++);
        var texelSize = new Vector4(1f / main.Width, 1f / main.Height, main.Width, main.Height);
        var texelLocation = program.Location("_MainTex_TexelSize");
        if (texelLocation >= 0)
            Rlgl.SetUniform(texelLocation, &texelSize, (int)ShaderUniformDataType.Vec4, 1);
        foreach (var (name, texture) in material.Textures)
        {
            if (name != "_MainTex")
                BindTexture(program, name, _textures.Of(texture), unit++);
        }

        foreach (var (name, value) in material.Floats)
            SetFloat(program, name, value);
        foreach (var (name, value) in material.Vectors)
        {
            var location = program.Location(name);
            if (location >= 0)
                Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }

        MeshDrawer.Draw(batch.First, batch.Count, batch.Channels);
    }

    private static unsafe void SetFloat(GpuProgram program, string name, float value)
    {
        var location = program.Location(name);
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static unsafe void BindTexture(GpuProgram program, string name, uint texture, int unit)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        var location = program.Location(name);
        if (location >= 0)
            Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
    }
}
