using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Oriel.Engine;

/// <summary>Draws a frame into the open window: the background, then the layout step's draw
/// list (<see cref="UISystem.DrawList"/>), each graphic's mesh with its material's shader,
/// texture and values, and the opacity of the groups above it. Main thread, between
/// BeginDrawing and EndDrawing.</summary>
internal sealed class WindowRenderer : IDisposable
{
    private readonly MeshDrawer _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly ShaderCache _shaders = new();

    public unsafe void Draw(Color background)
    {
        Raylib.ClearBackground(new RlColor(background.R, background.G, background.B, background.A));

        // Raylib's own batch goes first; the UI sets its own GL state and leaves it clean.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var list = UISystem.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var graphic = list[i];
            if (graphic.IsAlive && graphic.MeshVertexCount > 0)
                DrawGraphic(graphic);
        }

        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        _meshes.Collect();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }

    private unsafe void DrawGraphic(Graphic graphic)
    {
        var opacity = OpacityGroup.OpacityOf(graphic.SceneObject);
        if (opacity <= 0)
            return;
        var mesh = _meshes.Sync(graphic);
        if (mesh is null)
            return;
        var material = graphic.material;
        var program = _shaders.Of(material.Shader);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Location("mvp"), MeshDrawer.LocalToClip(RectLayout.MappingOf(graphic.SceneObject), Screen.Width, Screen.Height));
        SetFloat(program, "_Opacity", opacity);

        var unit = 0;
        (uint Id, int Width, int Height) main = graphic.mainFontAtlas is { } atlas ? (_textures.Of(atlas).Id, atlas.Width, atlas.Height)
            : graphic.mainTexture is { } own ? (_textures.Of(own), own.Width, own.Height)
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

        var channels = Canvas.Of(graphic.SceneObject)?.additionalShaderChannels ?? ShaderChannels.None;
        MeshDrawer.Draw(mesh, channels);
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
