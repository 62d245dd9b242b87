using System.Numerics;
using Driftwater.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// One compiled shader with the locations of its per-frame uniforms and of its material uniforms: those
/// whose names start with '_' ("_Color", "_FlowSpeedX"), each with the default written after it in the
/// source (<c>uniform vec4 _Color; // default 1 1 1 1</c>, see <see cref="ShaderSource"/>), used when a
/// material lacks the parameter. Other uniforms a material names (its scroll phase) are looked up by name.
/// A shader may leave parts out under <c>#ifdef</c> names that the loader defines (a cheaper variant for a
/// lower quality).
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly List<int> _phaseLocations = [];

    private ShaderProgram(string name, Shader shader, MaterialUniform[] uniforms)
    {
        Name = name;
        Shader = shader;
        MaterialUniforms = uniforms;
        LightDirection = Rl.GetShaderLocation(shader, "lightDirection");
        LightColor = Rl.GetShaderLocation(shader, "lightColor");
        AmbientColor = Rl.GetShaderLocation(shader, "ambientColor");
        InstanceLocation = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        MvpLocation = Rl.GetShaderLocation(shader, "mvp");
        ViewLocation = Rl.GetShaderLocation(shader, "matView");
        DiffuseLocation = Rl.GetShaderLocation(shader, "colDiffuse");
        TextureLocation = Rl.GetShaderLocation(shader, "texture0");

        // What raylib's DrawMesh sets of its own for each draw: the matrices, the colour, the texture slot.
        foreach (var standard in (ReadOnlySpan<string>)["mvp", "matModel", "matNormal", "matView", "matProjection", "colDiffuse", "texture0"])
        {
            SingleDrawUploads += Rl.GetShaderLocation(shader, standard) >= 0 ? 1 : 0;
        }

        RaylibMaterial = Rl.LoadMaterialDefault();
        RaylibMaterial.Shader = shader;
        unsafe
        {
            DefaultTexture = RaylibMaterial.Maps[0].Texture;
        }
    }

    /// <summary>raylib's 1×1 white texture, drawn when a material has no texture.</summary>
    public Texture2D DefaultTexture { get; }

    public string Name { get; }

    public Shader Shader { get; }

    /// <summary>A raylib material carrying this shader; its texture is set per draw.</summary>
    public Raylib_cs.Material RaylibMaterial;

    public MaterialUniform[] MaterialUniforms { get; }

    public int LightDirection { get; }

    public int LightColor { get; }

    public int AmbientColor { get; }

    /// <summary>The first of the four attribute locations of the per-instance model matrix, −1 in a program drawn one object at a time.</summary>
    public int InstanceLocation { get; }

    public int MvpLocation { get; }

    public int ViewLocation { get; }

    public int DiffuseLocation { get; }

    public int TextureLocation { get; }

    /// <summary>How many uniforms raylib's single draw uploads with this program.</summary>
    public int SingleDrawUploads { get; }

    /// <summary>The location of a uniform by name (−1 when the shader has none), looked up once per name.</summary>
    public int LocationOf(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var location))
        {
            location = Rl.GetShaderLocation(Shader, uniform);
            _locations[uniform] = location;
        }

        return location;
    }

    /// <summary>
    /// The locations of the scroll-phase uniforms that some material bound so far (see
    /// <see cref="PhaseLocationOf"/>): a material that scrolls none of them must set them back to zero,
    /// or it would show the phase the last scrolling material left in the program.
    /// </summary>
    public IReadOnlyList<int> PhaseLocations => _phaseLocations;

    /// <summary>The location of a scroll-phase uniform (as <see cref="LocationOf"/>), remembered among <see cref="PhaseLocations"/>.</summary>
    public int PhaseLocationOf(string uniform)
    {
        var location = LocationOf(uniform);
        if (location >= 0 && !_phaseLocations.Contains(location))
        {
            _phaseLocations.Add(location);
        }

        return location;
    }

    /// <summary>
    /// Compiles a shader read by <see cref="ShaderSource"/> with each of <paramref name="defines"/> defined;
    /// null (and an error in the log) when it does not compile.
    /// </summary>
    public static ShaderProgram? Load(ShaderSource source, Log log, IReadOnlyList<string>? defines = null)
    {
        var shader = defines is { Count: > 0 }
            ? Rl.LoadShaderFromMemory(WithDefines(source.VertexText, defines), WithDefines(source.FragmentText, defines))
            : Rl.LoadShaderFromMemory(source.VertexText, source.FragmentText);
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error($"Shader '{source.Name}' ({source.FragmentFile}) did not compile; see raylib's warnings above.");
            return null;
        }

        var uniforms = new List<MaterialUniform>();
        foreach (var (name, isColor, value) in source.MaterialUniforms)
        {
            var location = Rl.GetShaderLocation(shader, name);
            if (location >= 0)
            {
                uniforms.Add(new MaterialUniform(name, location, isColor, value));
            }
        }

        return new ShaderProgram(source.Name, shader, [.. uniforms]);
    }

    public unsafe void Dispose()
    {
        // The material's maps were allocated by raylib; the shader is unloaded on its own.
        Rl.MemFree(RaylibMaterial.Maps);
        Rl.UnloadShader(Shader);
    }

    /// <summary>The source with <c>#define NAME</c> lines right after its <c>#version</c> line (which must come first).</summary>
    private static string WithDefines(string source, IReadOnlyList<string> defines)
    {
        var lines = string.Concat(defines.Select(d => $"#define {d}\n"));
        var version = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return version <= 0 && source.StartsWith("#version", StringComparison.Ordinal)
            ? source + "\n" + lines
            : source.Insert(version, lines);
    }

    /// <summary>A material uniform of a shader: its name, location, kind and default.</summary>
    internal readonly record struct MaterialUniform(string Name, int Location, bool IsColor, Vector4 Default);
}
