/*
 * Turns the JSON text of a scene or template into lists and records from which ContentBuilder
 * later makes live objects. Read loads the text and hands it to Parse, which walks the JSON from
 * ParseRoot down through ParseObject and ParseComponent and stops at the first problem it finds.
 * The walk shares one set of ids and two counters per document, so uniqueness and size limits hold
 * across the whole file, not per object. Component field values stay as JsonElement views into the
 * JSON document held here, so an instance must not be disposed before ContentBuilder has read
 * them.
 */
using System.Text.Json;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>
/// A scene or template file parsed into plain data: its layer declarations and its tree of objects with
/// their component types resolved and their field names checked. Parsing touches no host, so a scene can
/// be parsed off the main thread; <see cref="ContentBuilder"/> then makes the objects.
/// </summary>
/// <remarks>
/// The file is a JSON object with <c>"objects"</c> (the top-level objects) and, optionally,
/// <c>"layers"</c> (layer names by number) and <c>"layerCollisions"</c> (for a layer, every layer it
/// collides with). See <c>content/README.md</c> for the whole format.
/// </remarks>
internal sealed class ContentDocument : IDisposable
{
    /// <summary>
    /// Serves the text of the unknown-key error; the switch in ParseObject decides what is
    /// accepted, so a new key has to be added in both places.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "processMode", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "id", "fields"];

    /// <summary>
    /// Owned by this instance. The Fields of each parsed component point into it, and reading them
    /// after Dispose throws ObjectDisposedException.
    /// </summary>
    private readonly JsonDocument _json;
    /// <summary>
    /// Objects and components share this one set, because ContentBuilder resolves references to
    /// both through a single dictionary, where a second use of an id would replace the first.
    /// </summary>
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Running total over the whole recursion, children included, so deep and wide trees count
    /// alike against MaxObjects.
    /// </summary>
    private int _objectCount;
    private int _componentCount;

    /// <summary>The most objects one scene or template file may hold (children included).</summary>
    public const int MaxObjects = 100_000;

    /// <summary>The most components one scene or template file may hold.</summary>
    public const int MaxComponents = 200_000;

    private ContentDocument(string file, JsonDocument json)
    {
        File = file;
        _json = json;
    }

    /// <summary>The file, as named in messages.</summary>
    public string File { get; }

    /// <summary>Layer names the file declares, with their numbers.</summary>
    public List<(string Name, int Layer)> Layers { get; } = [];

    /// <summary>
    /// Layers whose row of the collision matrix the file sets: each named layer collides with the layers
    /// of its list and with no other, in file order.
    /// </summary>
    public List<(string Layer, List<string> CollidesWith, ContentLocation At)> LayerCollisions { get; } = [];

    /// <summary>The top-level objects in file order.</summary>
    public List<ObjectData> Roots { get; } = [];

    /// <summary>Parses a file's text; throws <see cref="ContentException"/> for anything it refuses.</summary>
    public static ContentDocument Parse(string file, string text)
    {
        // If the text is not acceptable JSON, this throws before a document exists, so the cleanup
        // below covers only failures of the walk.
        var document = new ContentDocument(file, ContentJson.Parse(file, text));
        try
        {
            document.ParseRoot(document._json.RootElement);
            return document;
        }
        catch
        {
            // The caller never receives the instance when parsing fails and so could not dispose
            // it; the rethrow keeps the original exception and its stack trace.
            document.Dispose();
            throw;
        }
    }

    /// <summary>Reads and parses a file.</summary>
    public static ContentDocument Read(string file)
    {
        string text;
        try
        {
            text = Resources.ReadText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // File system failures become ContentException, so callers handle an unreadable file
            // the same way as a malformed one; the cause is kept as the inner exception.
            throw new ContentException($"{file}: cannot be read: {ex.Message}", ex);
        }

        return Parse(file, text);
    }

    /// <inheritdoc/>
    public void Dispose() => _json.Dispose();

    /// <summary>
    /// Handles the top-level keys in whatever order the file has them. That works because layer
    /// names are only collected here and are resolved by ContentBuilder, which declares the layers
    /// first.
    /// </summary>
    private void ParseRoot(JsonElement root)
    {
        var at = new ContentLocation(File);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected an object with \"objects\", found {ContentJson.Describe(root)}");
        }

        foreach (var property in root.EnumerateObject())
        {
            var keyAt = at.WithField(property.Name);
            switch (property.Name)
            {
                case "layers":
                    ParseLayers(property.Value, keyAt);
                    break;
                case "layerCollisions":
                    ParseLayerCollisions(property.Value, keyAt);
                    break;
                case "objects":
                    if (property.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw keyAt.Fail($"expected an array of objects, found {ContentJson.Describe(property.Value)}");
                    }

                    foreach (var item in property.Value.EnumerateArray())
                    {
                        Roots.Add(ParseObject(item, parentPath: null));
                    }

                    break;
                default:
                    throw keyAt.Fail("unknown key (a file has \"objects\" and, optionally, \"layers\" and \"layerCollisions\")");
            }
        }
    }

    private void ParseLayers(JsonElement json, ContentLocation at)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected an object of layer names and numbers, found {ContentJson.Describe(json)}");
        }

        foreach (var property in json.EnumerateObject())
        {
            var layerAt = at.Child(property.Name);
            var layer = (int)ContentJson.ReadInteger(property.Value, typeof(int), layerAt);
            // The cast to uint folds both bounds into one test: -1 becomes 4294967295 and fails
            // just as 32 does. The range matches the 32 bits of the collision masks ContentBuilder
            // builds with 1u << layer.
            if ((uint)layer > 31)
            {
                throw layerAt.Fail($"a layer is 0 to 31, found {layer}");
            }

            Layers.Add((property.Name, layer));
        }
    }

    /// <summary>
    /// Checks only the shape of each row. Whether the names exist, a layer is listed twice or two
    /// rows disagree is checked by ContentBuilder, which has the host's layer table. An empty list
    /// is valid and means the layer collides with nothing.
    /// </summary>
    private void ParseLayerCollisions(JsonElement json, ContentLocation at)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected an object of layer names and the lists of layers they collide with, found {ContentJson.Describe(json)}");
        }

        foreach (var property in json.EnumerateObject())
        {
            var layerAt = at.Child(property.Name);
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                throw layerAt.Fail($"expected an array of layer names, found {ContentJson.Describe(property.Value)}");
            }

            var names = new List<string>();
            foreach (var item in property.Value.EnumerateArray())
            {
                names.Add(ContentJson.ReadString(item, layerAt));
            }

            LayerCollisions.Add((property.Name, names, layerAt));
        }
    }

    /// <summary>
    /// Parses one object and, by recursion, its children, depth first in file order. The parent
    /// path is null for a top-level object.
    /// </summary>
    private ObjectData ParseObject(JsonElement json, string? parentPath)
    {
        // The name is not known yet, so errors up to that point show a placeholder: "?" at the top
        // level, or "Boat/?" under an object named Boat.
        var at = new ContentLocation(File, parentPath is null ? "?" : parentPath + "/?");
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected an object, found {ContentJson.Describe(json)}");
        }

        // Counted before anything is stored, so exactly MaxObjects objects pass and the next one
        // stops the parse.
        if (++_objectCount > MaxObjects)
        {
            throw new ContentException($"{File}: holds more than {MaxObjects:N0} objects, more than a scene may make at once");
        }

        // Looked up ahead of the loop because JSON keys may come in any order, and errors about
        // the other keys should already carry the object's path. A child Mast of Boat gets
        // "Boat/Mast"; siblings with the same name share a path, so it serves messages, not
        // identity.
        var name = json.TryGetProperty("name", out var nameJson) ? ContentJson.ReadString(nameJson, at.WithField("name")) : "Object";
        var path = parentPath is null ? name : parentPath + "/" + name;
        at = at with { ObjectPath = path };

        string? id = null, tag = null, layerName = null;
        int layerIndex = 0;
        bool active = true;
        var processMode = ProcessMode.Inherit;
        // An object without a scale key must keep its size, so scale starts at one, while position
        // and rotation start at zero.
        System.Numerics.Vector3 position = default, rotation = default, scale = System.Numerics.Vector3.One;
        // A default JsonElement has the kind Undefined, so an absent key fails the Array tests
        // further down and leaves the list empty.
        JsonElement components = default, children = default;
        foreach (var property in json.EnumerateObject())
        {
            var keyAt = at.WithField(property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "id":
                    id = ReadId(value, keyAt);
                    break;
                case "tag":
                    tag = ContentJson.ReadString(value, keyAt);
                    break;
                case "layer":
                    if (value.ValueKind == JsonValueKind.String)
                    {
                        // Kept as a name because the number belongs to the host's layer table,
                        // which parsing does not touch. ContentBuilder resolves it, and uses
                        // LayerIndex only when this is null.
                        layerName = value.GetString();
                    }
                    else
                    {
                        layerIndex = (int)ContentJson.ReadInteger(value, typeof(int), keyAt);
                        if ((uint)layerIndex > 31)
                        {
                            throw keyAt.Fail($"a layer is a name or a number from 0 to 31, found {layerIndex}");
                        }
                    }

                    break;
                case "active":
                    active = ContentJson.ReadBool(value, keyAt);
                    break;
                case "processMode":
                    processMode = (ProcessMode)ContentJson.ReadEnum(value, typeof(ProcessMode), keyAt);
                    break;
                case "position":
                    position = ContentJson.ReadVector3(value, keyAt);
                    break;
                case "rotation":
                    rotation = ContentJson.ReadVector3(value, keyAt);
                    break;
                case "scale":
                    scale = ContentJson.ReadScale(value, keyAt);
                    break;
                case "components":
                    // Only remembered here and parsed after the loop, so the object's own keys are
                    // checked before its components and children.
                    components = ExpectArray(value, keyAt);
                    break;
                case "children":
                    children = ExpectArray(value, keyAt);
                    break;
                // Already read before the loop; the case keeps it from being refused as unknown.
                case "name":
                    break;
                default:
                    throw keyAt.Fail($"unknown key (an object has {string.Join(", ", ObjectKeys)})");
            }
        }

        var data = new ObjectData
        {
            Path = path,
            Id = id,
            Name = name,
            Tag = tag ?? "Untagged",
            LayerName = layerName,
            LayerIndex = layerIndex,
            Active = active,
            ProcessMode = processMode,
            Position = position,
            Rotation = rotation,
            Scale = scale,
        };

        if (components.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in components.EnumerateArray())
            {
                data.Components.Add(ParseComponent(item, at.WithField("components")));
            }
        }

        if (children.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in children.EnumerateArray())
            {
                // Passes this object's path down, so a nested error shows the full chain of names.
                data.Children.Add(ParseObject(item, path));
            }
        }

        return data;
    }

    private ComponentData ParseComponent(JsonElement json, ContentLocation at)
    {
        if (++_componentCount > MaxComponents)
        {
            throw new ContentException($"{File}: holds more than {MaxComponents:N0} components, more than a scene may make at once");
        }

        if (json.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected a component object with \"type\", found {ContentJson.Describe(json)}");
        }

        // Looked up before the other keys because the field names can only be checked against a
        // known type, and "type" may come last in the JSON.
        if (!json.TryGetProperty("type", out var typeJson))
        {
            throw at.Fail("a component needs a \"type\"");
        }

        var typeName = ContentJson.ReadString(typeJson, at.WithField("type"));
        // Find sets a problem whenever it returns null, which is what makes the null-forgiving
        // operator valid here.
        var type = ComponentTypes.Find(typeName, out var problem) ?? throw at.WithField("type").Fail(problem!);
        at = at with { Component = type.Name, Field = null };

        string? id = null;
        JsonElement? fields = null;
        foreach (var property in json.EnumerateObject())
        {
            var keyAt = at.WithField(property.Name);
            switch (property.Name)
            {
                case "type":
                    break;
                case "id":
                    id = ReadId(property.Value, keyAt);
                    break;
                case "fields":
                    fields = property.Value;
                    // Only the names are checked now. The values are converted later by
                    // ContentBuilder, once the objects and ids they may refer to exist.
                    CheckFieldNames(property.Value, type, at);
                    break;
                default:
                    throw keyAt.Fail($"unknown key (a component has {string.Join(", ", ComponentKeys)})");
            }
        }

        return new ComponentData(type, id, fields);
    }

    /// <summary>Refuses unknown field names early, before anything is built.</summary>
    private static void CheckFieldNames(JsonElement fields, Type type, ContentLocation at)
    {
        // An explicit null is refused too; a component without authored values leaves the key out.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw at.WithField("fields").Fail($"expected an object of fields, found {ContentJson.Describe(fields)}");
        }

        var shape = TypeShape.Of(type);
        foreach (var property in fields.EnumerateObject())
        {
            if (shape.Field(property.Name) is null)
            {
                throw at.WithField(property.Name).Fail($"{type.Name} has no authored field of that name");
            }
        }
    }

    private string ReadId(JsonElement json, ContentLocation at)
    {
        var id = ContentJson.ReadString(json, at);
        // Add returns false for an id already seen on an object or a component. The comparison is
        // ordinal, so "Door" and "door" are two ids.
        return _ids.Add(id) ? id : throw at.Fail($"the id '{id}' is used twice in this file");
    }

    private static JsonElement ExpectArray(JsonElement json, ContentLocation at) =>
        json.ValueKind == JsonValueKind.Array ? json : throw at.Fail($"expected an array, found {ContentJson.Describe(json)}");
}
