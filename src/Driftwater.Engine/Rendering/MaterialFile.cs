using System.Globalization;
using System.Text.Json;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// Reads a material file (JSON, comments and trailing commas allowed):
/// <code>
/// {
///   "shader": "water",
///   "texture": "Textures/Foam",           // optional, a content path
///   "colors": { "_Color": [0.2, 0.5, 0.8, 1], "_BMaskEmissionColor": "#203040" },
///   "floats": { "_FlowSpeedX": 0.0, "_FlowSpeedY": 0.4 },
///   "scroll": { "phase": "flowOffset", "speed": ["_FlowSpeedX", "_FlowSpeedY"] }   // optional
/// }
/// </code>
/// A colour is an array of three or four floats or a "#RRGGBB" / "#RRGGBBAA" string. A scroll names the
/// shader uniform of the offset and the two float parameters of the speed (<see cref="MaterialScroll"/>).
/// </summary>
public static class MaterialFile
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses material text; <paramref name="resolveTexture"/> turns a texture path into a texture (or null).</summary>
    /// <exception cref="ContentException">The text is not a valid material; the message names <paramref name="fileName"/>.</exception>
    public static Material Parse(string text, string name, string fileName, Func<string, Texture?>? resolveTexture = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{fileName}: not valid JSON: {ex.Message}", ex);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{fileName}: a material is a JSON object.");
            }

            var material = new Material("lit", name);
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "shader":
                        material.Shader = property.Value.GetString() ?? "lit";
                        break;
                    case "texture":
                        var path = property.Value.GetString();
                        if (path is not null)
                        {
                            material.Texture = resolveTexture?.Invoke(path)
                                ?? throw new ContentException($"{fileName}: texture '{path}' not found.");
                        }

                        break;
                    case "colors":
                        foreach (var c in property.Value.EnumerateObject())
                        {
                            material.SetColor(c.Name, ParseColor(c.Value, fileName, c.Name));
                        }

                        break;
                    case "floats":
                        foreach (var f in property.Value.EnumerateObject())
                        {
                            if (f.Value.ValueKind != JsonValueKind.Number)
                            {
                                throw new ContentException($"{fileName}: float '{f.Name}' is not a number.");
                            }

                            material.SetFloat(f.Name, f.Value.GetSingle());
                        }

                        break;
                    case "scroll":
                        material.Scroll = ParseScroll(property.Value, fileName);
                        break;
                    default:
                        throw new ContentException($"{fileName}: unknown field '{property.Name}' (expected shader, texture, colors, floats, scroll).");
                }
            }

            if (material.Scroll is { } scroll)
            {
                foreach (var speed in (string[])[scroll.SpeedXName, scroll.SpeedYName])
                {
                    if (!material.HasFloat(speed))
                    {
                        throw new ContentException($"{fileName}: the scroll speed '{speed}' is not one of the material's floats.");
                    }
                }
            }

            return material;
        }
    }

    private static MaterialScroll ParseScroll(JsonElement value, string fileName)
    {
        const string expected = "a scroll is { \"phase\": \"uniform\", \"speed\": [\"x parameter\", \"y parameter\"] }";
        if (value.ValueKind != JsonValueKind.Object
            || !value.TryGetProperty("phase", out var phase) || phase.ValueKind != JsonValueKind.String
            || !value.TryGetProperty("speed", out var speed) || speed.ValueKind != JsonValueKind.Array || speed.GetArrayLength() != 2
            || speed[0].ValueKind != JsonValueKind.String || speed[1].ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"{fileName}: {expected}.");
        }

        foreach (var field in value.EnumerateObject())
        {
            if (field.Name is not ("phase" or "speed"))
            {
                throw new ContentException($"{fileName}: unknown scroll field '{field.Name}' ({expected}).");
            }
        }

        return new MaterialScroll(phase.GetString()!, speed[0].GetString()!, speed[1].GetString()!);
    }

    /// <summary>Reads a colour written as [r, g, b(, a)] or "#RRGGBB(AA)".</summary>
    public static Color ParseColor(JsonElement value, string fileName, string field)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            var n = value.GetArrayLength();
            if (n is 3 or 4)
            {
                Span<float> v = stackalloc float[4] { 0, 0, 0, 1 };
                var i = 0;
                foreach (var e in value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number)
                    {
                        break;
                    }

                    v[i++] = e.GetSingle();
                }

                if (i == n)
                {
                    return new Color(v[0], v[1], v[2], v[3]);
                }
            }
        }
        else if (value.ValueKind == JsonValueKind.String && TryParseHex(value.GetString()!, out var c))
        {
            return c;
        }

        throw new ContentException($"{fileName}: colour '{field}' must be [r, g, b] or [r, g, b, a] numbers, or \"#RRGGBB\".");
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }

        if (text.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }

        color = new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        return true;
    }
}
