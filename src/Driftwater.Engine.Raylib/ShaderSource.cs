using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The text of one shader (a vertex and a fragment file read through the content folder's rule) and
/// its material uniforms with their defaults, read before any window opens.
/// </summary>
internal sealed partial record ShaderSource(string Name, string VertexFile, string VertexText, string FragmentFile, string FragmentText)
{
    /// <summary>The shaders the backend draws with; the lit one is needed, the others fall back to it.</summary>
    public static readonly string[] Names = ["lit", "water", "unlit", "particle"];

    /// <summary>Material uniforms declared in the source ('_' names), each with its default.</summary>
    public List<(string Name, bool IsColor, Vector4 Default)> MaterialUniforms { get; } = [];

    /// <summary>
    /// Reads the shaders of <c>{folder}/</c> under the content folder. A shader without its files is
    /// left out with an error in the log; a missing folder or a missing lit shader throws.
    /// </summary>
    /// <exception cref="ContentException">The folder or the lit shader is missing, or a file is refused.</exception>
    public static Dictionary<string, ShaderSource> ReadAll(Resources resources, string folder, Log log)
    {
        var dir = resources.FullPath(folder);
        if (dir is null || !Directory.Exists(dir))
        {
            throw new ContentException(
                $"{dir ?? folder}: no shader folder; drawing needs at least the lit shader ({folder}/lit.vs and {folder}/lit.fs)");
        }

        var sources = new Dictionary<string, ShaderSource>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            var source = Read(resources, folder, name, log);
            if (source is not null)
            {
                sources[name] = source;
            }
            else if (name == "lit")
            {
                throw new ContentException($"{dir}: the lit shader (lit.vs and lit.fs) is missing; drawing needs it");
            }
        }

        return sources;
    }

    private static ShaderSource? Read(Resources resources, string folder, string name, Log log)
    {
        // A shader without a vertex file of its own uses the lit one.
        var vertexName = $"{folder}/{name}.vs";
        var vertex = resources.ReadFileText(vertexName);
        if (vertex is null)
        {
            vertexName = $"{folder}/lit.vs";
            vertex = resources.ReadFileText(vertexName);
        }

        var fragmentName = $"{folder}/{name}.fs";
        var fragment = resources.ReadFileText(fragmentName);
        if (vertex is null || fragment is null)
        {
            log.Error($"Shader '{name}': {resources.FullPath(fragmentName) ?? fragmentName} or {resources.FullPath(vertexName) ?? vertexName} is missing.");
            return null;
        }

        var source = new ShaderSource(name, resources.FullPath(vertexName)!, vertex, resources.FullPath(fragmentName)!, fragment);
        source.ReadUniforms(source.VertexFile, vertex, log);
        source.ReadUniforms(source.FragmentFile, fragment, log);
        return source;
    }

    /// <summary>
    /// Finds <c>uniform vec4 _Name; // default 1 1 1 1</c> lines. Any other comment is the author's
    /// own; a default that is not numbers is reported with its file and line and reads as zero.
    /// </summary>
    private void ReadUniforms(string file, string text, Log log)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var m = UniformPattern().Match(lines[i]);
            if (!m.Success)
            {
                continue;
            }

            var name = m.Groups["name"].Value;
            if (MaterialUniforms.Exists(u => u.Name == name))
            {
                continue;
            }

            var isColor = m.Groups["type"].Value == "vec4";
            var value = Vector4.Zero;
            if (m.Groups["default"].Success && !TryReadDefault(m.Groups["default"].Value, isColor ? 4 : 1, out value))
            {
                log.Error($"{file}: line {i + 1}: the default of {name} must be {(isColor ? "one to four numbers" : "a number")}, "
                    + $"found '{m.Groups["default"].Value.Trim()}'; it reads as 0.");
                value = Vector4.Zero;
            }

            MaterialUniforms.Add((name, isColor, value));
        }
    }

    private static bool TryReadDefault(string text, int most, out Vector4 value)
    {
        value = Vector4.Zero;
        var parts = text.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is 0 || parts.Length > most)
        {
            return false;
        }

        Span<float> v = stackalloc float[4];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                return false;
            }
        }

        value = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    [GeneratedRegex(@"^\s*uniform\s+(?<type>vec4|float)\s+(?<name>_\w+)\s*;\s*(?://\s*default\b(?<default>.*))?")]
    private static partial Regex UniformPattern();
}
