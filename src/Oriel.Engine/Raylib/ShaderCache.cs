using Raylib_cs;

namespace Oriel.Engine;

/// <summary>Compiled <see cref="Shader"/>s. A shader that fails to compile is reported once and
/// drawn with the default shader. Main thread, window open.</summary>
internal sealed class ShaderCache : IDisposable
{
    private readonly Dictionary<Shader, GpuProgram?> _programs = new(ReferenceEqualityComparer.Instance);

    public GpuProgram Of(Shader shader)
    {
        if (!_programs.TryGetValue(shader, out var program))
        {
            program = Compile(shader);
            _programs[shader] = program;
        }

        return program ?? (ReferenceEquals(shader, Shaders.Default)
            ? throw new InvalidOperationException("the default UI shader does not compile on this GPU")
            : Of(Shaders.Default));
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program is not null)
                Raylib.UnloadShader(program.Shader);
        }

        _programs.Clear();
    }

    private static GpuProgram? Compile(Shader shader)
    {
        var compiled = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);

        // Raylib answers a failed compile with its own default shader.
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader '{shader.Name}' does not compile (the GL log above says why); its graphics draw with '{Shaders.DefaultName}'");
            return null;
        }

        return new GpuProgram(compiled);
    }
}
