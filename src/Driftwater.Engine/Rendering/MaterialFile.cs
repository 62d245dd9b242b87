/*
 * Turns the JSON text of a material into a Material, refusing unknown fields and wrong shapes with
 * an error that names the file and field. Parse walks the root's properties in file order,
 * applying each to a material that starts as "lit", and checks the scroll against the floats once
 * the walk is over. The material loader in RenderWorld calls it with a resolver that loads
 * textures through the same resources. Parse hands colour values to ContentJson, while ParseColor
 * and TryParseHex are public helpers that read one colour on their own.
 */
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
    /// <summary>
    /// Built once and passed with every colour to ContentJson.ReadSimple, whose result Parse casts
    /// back to Color.
    /// </summary>
    private static readonly TypeShape ColorShape = TypeShape.Of(typeof(Color));

    /// <summary>Parses material text; <paramref name="resolveTexture"/> turns a texture path into a texture (or null).</summary>
    /// <exception cref="ContentException">The text is not a valid material; the message names <paramref name="fileName"/> and the field.</exception>
    public static Material Parse(string text, string name, string fileName, Func<string, Texture?>? resolveTexture = null)
    {
        // The document is disposed on return, so only strings, floats and colours read out of it
        // may go into the material, never a JsonElement.
        using var doc = ContentJson.Parse(fileName, text);
        var root = doc.RootElement;
        var at = new ContentLocation(fileName);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"a material is a JSON object, found {ContentJson.Describe(root)}");
        }

        var material = new Material("lit", name);
        foreach (var property in root.EnumerateObject())
        {
            var fieldAt = at.WithField(property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "shader":
                    material.Shader = ContentJson.ReadString(value, fieldAt);
                    break;
                case "texture":
                    // An explicit null is accepted and leaves the material without a texture;
                    // anything else is read as a path.
                    if (value.ValueKind != JsonValueKind.Null)
                    {
                        var path = ContentJson.ReadString(value, fieldAt);
                        // A missing resolver and a resolver that returns null end the same way, so
                        // a caller that passes none can only parse materials that name no texture.
                        material.Texture = resolveTexture?.Invoke(path) ?? throw fieldAt.Fail($"texture '{path}' not found");
                    }

                    break;
                case "colors":
                    foreach (var c in ExpectObject(value, "colours", fieldAt).EnumerateObject())
                    {
                        // Setting "_Color" also decides transparency: [1, 1, 1, 0.5] makes
                        // IsTransparent true, as its alpha is below 1.
                        material.SetColor(c.Name, (Color)ContentJson.ReadSimple(c.Value, ColorShape, fieldAt.Child(c.Name)));
                    }

                    break;
                case "floats":
                    foreach (var f in ExpectObject(value, "numbers", fieldAt).EnumerateObject())
                    {
                        material.SetFloat(f.Name, ContentJson.ReadFloat(f.Value, fieldAt.Child(f.Name)));
                    }

                    break;
                case "scroll":
                    material.Scroll = ParseScroll(value, fieldAt);
                    break;
                default:
                    throw fieldAt.Fail("unknown field (a material has shader, texture, colors, floats, scroll)");
            }
        }

        // This waits until every field is read because "scroll" may stand before "floats" in the
        // file. Material.GetFloat gives 0 for an unknown name, so without the check a misspelled
        // speed would just leave the surface still.
        if (material.Scroll is { } scroll)
        {
            foreach (var speed in (string[])[scroll.SpeedXName, scroll.SpeedYName])
            {
                if (!material.HasFloat(speed))
                {
                    throw at.WithField("scroll").Fail($"the scroll speed '{speed}' is not one of the material's floats");
                }
            }
        }

        return material;
    }

    private static MaterialScroll ParseScroll(JsonElement value, ContentLocation at)
    {
        const string expected = "a scroll is { \"phase\": \"uniform\", \"speed\": [\"x parameter\", \"y parameter\"] }";
        // The order of the tests matters: TryGetProperty throws on a non-object, and
        // GetArrayLength and the indexer throw on a non-array, so each kind is tested before it is
        // used. A null scroll fails here too, unlike a null texture.
        if (value.ValueKind != JsonValueKind.Object
            || !value.TryGetProperty("phase", out var phase) || phase.ValueKind != JsonValueKind.String
            || !value.TryGetProperty("speed", out var speed) || speed.ValueKind != JsonValueKind.Array || speed.GetArrayLength() != 2
            || speed[0].ValueKind != JsonValueKind.String || speed[1].ValueKind != JsonValueKind.String)
        {
            throw at.Fail(expected);
        }

        foreach (var field in value.EnumerateObject())
        {
            if (field.Name is not ("phase" or "speed"))
            {
                throw at.Child(field.Name).Fail($"unknown scroll field ({expected})");
            }
        }

        // GetString cannot return null here, since all three values were tested to be JSON
        // strings.
        return new MaterialScroll(phase.GetString()!, speed[0].GetString()!, speed[1].GetString()!);
    }

    private static JsonElement ExpectObject(JsonElement json, string what, ContentLocation at) =>
        json.ValueKind == JsonValueKind.Object ? json : throw at.Fail($"expected an object of {what} by name, found {ContentJson.Describe(json)}");

    /// <summary>Reads a colour written as [r, g, b(, a)] or "#RRGGBB(AA)".</summary>
    public static Color ParseColor(JsonElement value, string fileName, string field)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            var n = value.GetArrayLength();
            if (n is 3 or 4)
            {
                // Alpha starts at 1, so a three-number colour comes out opaque.
                Span<float> v = stackalloc float[4] { 0, 0, 0, 1 };
                var i = 0;
                foreach (var e in value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number)
                    {
                        // Stopping early leaves i below n, which sends the value to the exception
                        // at the end: [1, "x", 0] stops with i = 1 and n = 3.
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
        // Six or eight digits after the '#' always fit in 32 bits, so the parse cannot overflow.
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Moves RRGGBB up to make room for an opaque alpha: "#203040" becomes 0x203040FF, so
            // both lengths share the unpacking below, giving about (0.125, 0.188, 0.251, 1).
            bits = (bits << 8) | 0xFF;
        }

        color = new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        return true;
    }
}
