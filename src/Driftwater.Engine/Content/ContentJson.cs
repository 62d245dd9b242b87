/*
 * Turns the text of a content file into a JSON document and its elements into typed values,
 * refusing whatever does not fit with a ContentException. Parse comes first; the readers then take
 * one element each, with the ContentLocation that their refusals are raised through. ReadSimple
 * picks the reader from a TypeShape and returns the value boxed, while the vector, rotation and
 * array colour paths all go through ReadFloats and so through ReadBoundedFloat. No state is kept
 * between calls apart from the fixed parser options.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Content;

/// <summary>Parsing content files as JSON (comments and trailing commas allowed) and reading the simple values that need no host.</summary>
internal static class ContentJson
{
    /// <summary>
    /// Duplicate keys are turned off so that a key written twice fails the parse; otherwise one of
    /// the two values would be dropped without a word.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses a file's text; malformed JSON and a key written twice in one object are refused naming the file and the line.</summary>
    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            // The document is disposable and belongs to the caller, who must finish with its
            // elements before disposing of it.
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            // The parser reports a duplicate key without its place: find it ourselves.
            if (ex.LineNumber is null && FindDuplicateKey(text) is { } duplicate)
            {
                throw new ContentException($"{file}: {duplicate}", ex);
            }

            // The parser counts lines and columns from 0 and repeats them at the end of its message.
            var where = ex.LineNumber is { } line ? $"line {line + 1}, column {ex.BytePositionInLine + 1}" : "unknown line";
            var detail = ex.Message;
            var cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
            throw new ContentException($"{file}: {where}: malformed JSON: {(cut >= 0 ? detail[..cut] : detail)}", ex);
        }
    }

    /// <summary>"line 7, column 5: the key 'x' appears twice in one object (first on line 6)", or null.</summary>
    private static string? FindDuplicateKey(string text)
    {
        // The reader gives its positions as byte offsets, so the text is encoded once and
        // LineAndColumn counts over the same array.
        var bytes = Encoding.UTF8.GetBytes(text);
        // Comments and trailing commas must be accepted here just as in Options; otherwise this
        // second pass would stop at the first one and return null before it reached the duplicate.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One dictionary per object still open, innermost on top, mapping each key to the offset
        // where it was first seen. The same key in a parent and its child, or in two siblings,
        // therefore does not clash.
        var open = new Stack<Dictionary<string, long>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Push(new Dictionary<string, long>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        open.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        var key = reader.GetString()!;
                        // A failed TryAdd leaves the first offset in place, which is what lets the
                        // message name both positions.
                        if (!open.Peek().TryAdd(key, reader.TokenStartIndex))
                        {
                            var (firstLine, _) = LineAndColumn(bytes, open.Peek()[key]);
                            var (line, column) = LineAndColumn(bytes, reader.TokenStartIndex);
                            return $"line {line}, column {column}: the key '{key}' appears twice in one object (first on line {firstLine})";
                        }

                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Some other fault: the parser's own message says where.
        }

        return null;
    }

    private static (long Line, long Column) LineAndColumn(byte[] bytes, long index)
    {
        var line = 1L;
        var lineStart = 0L;
        for (var i = 0; i < index; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return (line, index - lineStart + 1);
    }

    /// <summary>A short description of a JSON value for messages ("a string", "an array").</summary>
    public static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {json.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// Nothing is converted: the string "true" and the number 1 are refused.
    /// </summary>
    public static bool ReadBool(JsonElement json, ContentLocation at) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw at.Fail($"expected true or false, found {Describe(json)}"),
    };

    /// <summary>
    /// A JSON null is refused too, so the result is never null.
    /// </summary>
    public static string ReadString(JsonElement json, ContentLocation at) =>
        json.ValueKind == JsonValueKind.String ? json.GetString()! : throw at.Fail($"expected a string, found {Describe(json)}");

    public static double ReadNumber(JsonElement json, ContentLocation at)
    {
        // The finite test catches a literal such as 1e999, which can parse successfully as
        // infinity.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw at.Fail($"expected a number, found {Describe(json)}");
        }

        return d;
    }

    /// <summary>A number that fits a float; one too large for it is refused rather than read as infinity.</summary>
    public static float ReadFloat(JsonElement json, ContentLocation at)
    {
        var d = ReadNumber(json, at);
        return Math.Abs(d) <= float.MaxValue
            ? (float)d
            : throw at.Fail($"{json.GetRawText()} is too large for a float (at most ±{float.MaxValue:G3})");
    }

    /// <summary>A float of a scene, a template or a data asset: also within ±<see cref="AuthoredLimits.MaxMagnitude"/>.</summary>
    public static float ReadBoundedFloat(JsonElement json, ContentLocation at)
    {
        var f = ReadFloat(json, at);
        AuthoredLimits.CheckMagnitude(f, at);
        return f;
    }

    /// <summary>
    /// Returns the number boxed as the requested type itself, so a short field gets a short and not
    /// a long. Fractions are refused, and so is 1.0, because the integer parse must consume the
    /// whole literal.
    /// </summary>
    public static object ReadInteger(JsonElement json, Type type, ContentLocation at)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw at.Fail($"expected a whole number, found {Describe(json)}");
        }

        // Values above long.MaxValue do not fit the long that the other types go through, so ulong
        // is read on its own.
        if (type == typeof(ulong))
        {
            return json.TryGetUInt64(out var u) ? u : throw at.Fail($"expected a whole number from 0 to {ulong.MaxValue}, found {Describe(json)}");
        }

        if (!json.TryGetInt64(out var l))
        {
            throw at.Fail($"expected a whole number, found {Describe(json)}");
        }

        try
        {
            // ChangeType checks the range while converting: 300 for a byte overflows and becomes a
            // refusal instead of wrapping to 44.
            return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw at.Fail($"{l} is out of range for {type.Name}");
        }
    }

    /// <summary>
    /// Accepts a member name in its exact case, or a whole number. An enum without FlagsAttribute
    /// must end at a declared value; a flags enum may also hold a combination that has no name of
    /// its own.
    /// </summary>
    public static object ReadEnum(JsonElement json, Type type, ContentLocation at)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Enum.TryParse also accepts numbers written as text, so a string that starts with a
            // digit or a minus sign is turned away first. For a flags enum it reads a
            // comma-separated list of names as their combination.
            if (text.Length > 0 && !char.IsAsciiDigit(text[0]) && text[0] != '-'
                && Enum.TryParse(type, text, ignoreCase: false, out var named) && (flags || Enum.IsDefined(type, named)))
            {
                return named;
            }

            throw at.Fail($"'{text}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }

        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
        {
            object value;
            try
            {
                value = Enum.ToObject(type, number);
            }
            catch (ArgumentException)
            {
                throw at.Fail($"{number} is not a {type.Name}");
            }

            if (flags || Enum.IsDefined(type, value))
            {
                return value;
            }

            throw at.Fail($"{number} is not a value of {type.Name}");
        }

        throw at.Fail($"expected a {type.Name} name or number, found {Describe(json)}");
    }

    /// <summary>Reads an array of exactly <paramref name="count"/> numbers.</summary>
    public static float[] ReadFloats(JsonElement json, int count, string what, ContentLocation at)
    {
        // The length is checked before anything is read, so the index below cannot run past the
        // array and callers can index up to count without checking.
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            throw at.Fail($"expected {what} as an array of {count} numbers, found {Describe(json)}");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The child location carries the index, so a bad second entry is reported at [1] and
            // not just at the array.
            result[i] = ReadBoundedFloat(item, at.Child($"[{i}]"));
            i++;
        }

        return result;
    }

    public static Vector3 ReadVector3(JsonElement json, ContentLocation at)
    {
        var f = ReadFloats(json, 3, "a vector", at);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A scale: three numbers, or one number for a uniform scale.</summary>
    public static Vector3 ReadScale(JsonElement json, ContentLocation at) =>
        json.ValueKind == JsonValueKind.Number ? new Vector3(ReadBoundedFloat(json, at)) : ReadVector3(json, at);

    /// <summary>A value of the kinds that need no host (everything but references, assets and containers).</summary>
    public static object ReadSimple(JsonElement json, TypeShape shape, ContentLocation at)
    {
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return ReadBool(json, at);
            case ValueKind.Integer:
                return ReadInteger(json, shape.Type, at);
            case ValueKind.Float:
                return ReadBoundedFloat(json, at);
            case ValueKind.Double:
                {
                    // Read as a double without passing through ReadFloat, which keeps its full
                    // precision; the magnitude limit then has to be applied here.
                    var d = ReadNumber(json, at);
                    AuthoredLimits.CheckMagnitude(d, at);
                    return d;
                }

            case ValueKind.String:
                return ReadString(json, at);
            case ValueKind.Enum:
                return ReadEnum(json, shape.Type, at);
            case ValueKind.Vector2:
                {
                    var f = ReadFloats(json, 2, "a vector", at);
                    return new Vector2(f[0], f[1]);
                }

            case ValueKind.Vector3:
                return ReadVector3(json, at);
            case ValueKind.Vector4:
                {
                    var f = ReadFloats(json, 4, "a vector", at);
                    return new Vector4(f[0], f[1], f[2], f[3]);
                }

            case ValueKind.Quaternion:
                {
                    // The file holds three angles, not the four components of a quaternion; an
                    // array of four is refused by the count.
                    var e = ReadFloats(json, 3, "a rotation (Euler angles in degrees)", at);
                    return EulerAngles.ToQuaternion(new Vector3(e[0], e[1], e[2]));
                }

            case ValueKind.Color:
                return ReadColor(json, at);
            default:
                // A different exception from the refusals: the caller passed a kind that does not
                // belong here, and the content file is not at fault.
                throw new InvalidOperationException($"{shape.Kind} is not a simple value.");
        }
    }

    private static Color ReadColor(JsonElement json, ContentLocation at)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Without the leading '#' the digits are taken as empty, so the length test fails and
            // the string is refused.
            var hex = text.StartsWith('#') ? text[1..] : "";
            // AllowHexSpecifier permits neither signs nor spaces, and eight hex digits exactly
            // fill a uint, so the parse cannot overflow.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                if (hex.Length == 6)
                {
                    // Six digits are moved up one byte and given full alpha, so both forms unpack
                    // alike: #FF8000 becomes FF8000FF, which gives red 1, green 128/255 (about
                    // 0.5), blue 0 and alpha 1.
                    v = (v << 8) | 0xFF;
                }

                return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }

            throw at.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(json)}");
        }

        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(json, json.GetArrayLength(), "a colour", at);
            // Components in an array are used as written, not divided by 255 or clamped to 0..1; a
            // missing fourth one means opaque.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        throw at.Fail($"expected a colour [r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\", found {Describe(json)}");
    }
}
