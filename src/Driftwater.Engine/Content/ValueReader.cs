/*
 * Converts parsed JSON into typed .NET values, with the target type's TypeShape choosing the
 * conversion. ReadFields looks up each JSON property among the target's authored fields and calls
 * Read for its value; Read recurses for container elements and goes back to ReadFields for plain
 * objects, so nesting follows the JSON. Object, transform and component fields go through
 * ReadObjectReference, and registered asset types through ReadAsset. Each step down extends the
 * ContentLocation, so an error names the exact spot. The reader keeps no state between calls
 * beyond its two constructor arguments.
 */
using System.Collections;
using System.Text.Json;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>
/// Turns the JSON of a content file into field values: simple values, containers, plain objects,
/// references by id to objects and components of the same file, and assets by path. Runs on the main
/// thread (it loads assets).
/// </summary>
internal sealed class ValueReader
{
    private readonly Resources _resources;
    /// <summary>
    /// Consulted only when a reference is met, so an object or component must be in here before any
    /// field that refers to it is read. Values must be SceneObject or Component instances, because
    /// Adapt casts to them.
    /// </summary>
    private readonly IReadOnlyDictionary<string, object>? _ids;

    /// <param name="resources">Where assets are loaded from.</param>
    /// <param name="ids">The file's objects and components by id; null where references are not allowed.</param>
    public ValueReader(Resources resources, IReadOnlyDictionary<string, object>? ids)
    {
        _resources = resources;
        _ids = ids;
    }

    /// <summary>Sets the authored fields of <paramref name="target"/> named in the JSON object <paramref name="fields"/>.</summary>
    public void ReadFields(object target, JsonElement fields, ContentLocation at)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw at.Fail($"expected an object of fields, found {ContentJson.Describe(fields)}");
        }

        // Uses the runtime type, so fields of derived classes are found too. Fields are set one at
        // a time: a failure partway leaves the earlier ones assigned, and fields the JSON doesn't
        // name keep their current values.
        var shape = TypeShape.Of(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            var fieldAt = at.Child(property.Name);
            var field = shape.Field(property.Name) ?? throw fieldAt.Fail($"{target.GetType().Name} has no authored field of that name");
            var value = Read(property.Value, field.FieldType, fieldAt);
            // Runs before SetValue, so a value it rejects never reaches the target.
            AuthoredLimits.CheckRange(field, value, fieldAt);
            try
            {
                field.SetValue(target, value);
            }
            catch (ArgumentException ex)
            {
                throw fieldAt.Fail($"cannot set a {TypeShape.Describe(field.FieldType)} field: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The value of type <paramref name="type"/> that <paramref name="json"/> describes.</summary>
    public object? Read(JsonElement json, Type type, ContentLocation at)
    {
        var shape = TypeShape.Of(type);
        // Tested before null, so even a null is refused for a field whose type files cannot set. A
        // class without a public parameterless constructor passes only when it is a registered
        // asset type.
        if (shape.Kind == ValueKind.Unsupported || (shape.Kind == ValueKind.Class && !shape.CanCreate && !_resources.IsAssetType(type)))
        {
            throw at.Fail($"a field of type {TypeShape.Describe(type)} cannot be set from a file");
        }

        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null clears a reference-typed field or element, but a value type has no null: null
            // for an int fails with "null is not a Int32".
            return type.IsValueType
                ? throw at.Fail($"null is not a {TypeShape.Describe(type)}")
                : null;
        }

        switch (shape.Kind)
        {
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component:
                return ReadObjectReference(json, shape, at);
            case ValueKind.Array:
                {
                    var items = ExpectArray(json, type, at);
                    var array = Array.CreateInstance(shape.Element!, items.Count);
                    for (var i = 0; i < items.Count; i++)
                    {
                        // The index becomes part of the location: for an int[][] given [[1, 2],
                        // ["x"]], the bad element is reported under [1], then [0].
                        array.SetValue(Read(items[i], shape.Element!, at.Child($"[{i}]")), i);
                    }

                    return array;
                }

            case ValueKind.List:
                {
                    var items = ExpectArray(json, type, at);
                    // The count is only the initial capacity; the list starts empty, hence Add
                    // here where the array case assigns by index.
                    var list = (IList)Activator.CreateInstance(type, items.Count)!;
                    for (var i = 0; i < items.Count; i++)
                    {
                        list.Add(Read(items[i], shape.Element!, at.Child($"[{i}]")));
                    }

                    return list;
                }

            case ValueKind.Dictionary:
                {
                    if (json.ValueKind != JsonValueKind.Object)
                    {
                        throw at.Fail($"expected an object for a {TypeShape.Describe(type)}, found {ContentJson.Describe(json)}");
                    }

                    var dictionary = (IDictionary)Activator.CreateInstance(type)!;
                    foreach (var property in json.EnumerateObject())
                    {
                        // Keys are strings, since TypeShape supports no other key type. Assigning
                        // through the indexer lets a repeated key overwrite the earlier value,
                        // where Add would throw.
                        dictionary[property.Name] = Read(property.Value, shape.Element!, at.Child(property.Name));
                    }

                    return dictionary;
                }

            // Must come before the plain Class case: an asset type that also has a parameterless
            // constructor would otherwise be built from inline fields instead of loaded by path.
            case ValueKind.Class when _resources.IsAssetType(type):
                return ReadAsset(json, type, at);
            case ValueKind.Class:
            case ValueKind.Struct:
                {
                    if (json.ValueKind != JsonValueKind.Object)
                    {
                        throw at.Fail($"expected an object for a {TypeShape.Describe(type)}, found {ContentJson.Describe(json)}");
                    }

                    // A struct is boxed here and stays in the same box while ReadFields fills it.
                    // Unboxing it first would send the writes to a copy.
                    var instance = Activator.CreateInstance(type)!;
                    ReadFields(instance, json, at);
                    return instance;
                }

            default:
                return ContentJson.ReadSimple(json, shape, at);
        }
    }

    private static List<JsonElement> ExpectArray(JsonElement json, Type type, ContentLocation at) =>
        json.ValueKind == JsonValueKind.Array
            ? [.. json.EnumerateArray()]
            : throw at.Fail($"expected an array for a {TypeShape.Describe(type)}, found {ContentJson.Describe(json)}");

    /// <summary>The path of <c>{"asset": path}</c>, the id of <c>{"ref": id}</c>, or the plain string where a path may be written bare.</summary>
    private static bool TryReadLink(JsonElement json, string key, out string value)
    {
        value = "";
        if (json.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        using var properties = json.EnumerateObject();
        // The key must be the first property and hold a string, so {"ref": 5} is no link. A bare
        // string was already turned away above; ReadAsset accepts that form itself.
        if (!properties.MoveNext() || properties.Current.Name != key || properties.Current.Value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = properties.Current.Value.GetString()!;
        // A second property disqualifies the link: {"asset": "A", "x": 1} returns false although
        // value is already "A", so callers may use value only on true.
        return !properties.MoveNext();
    }

    private object ReadAsset(JsonElement json, Type type, ContentLocation at)
    {
        string path;
        if (json.ValueKind == JsonValueKind.String)
        {
            path = json.GetString()!;
        }
        else if (!TryReadLink(json, "asset", out path))
        {
            throw at.Fail($"expected the path of a {type.Name} asset (\"Folder/Name\" or {{\"asset\": \"Folder/Name\"}}), found {ContentJson.Describe(json)}");
        }

        return LoadAsset(type, path, at);
    }

    private object LoadAsset(Type type, string path, ContentLocation at)
    {
        object? asset;
        try
        {
            asset = _resources.LoadAsset(type, path);
        }
        catch (ContentException ex)
        {
            // Rethrown with the location of the referring field, keeping the asset's own error as
            // the inner exception.
            throw at.Fail($"the asset '{path}' was refused: {ex.Message}", ex);
        }

        return asset ?? throw at.Fail($"no {type.Name} asset at '{path}'");
    }

    private object ReadObjectReference(JsonElement json, TypeShape shape, ContentLocation at)
    {
        if (TryReadLink(json, "ref", out var id))
        {
            return Adapt(Find(id, at), id, shape, at);
        }

        if (TryReadLink(json, "asset", out var path))
        {
            var template = (SceneObject)LoadAsset(typeof(SceneObject), path, at);
            return Adapt(template, path, shape, at);
        }

        throw at.Fail($"expected {{\"ref\": \"id\"}} or {{\"asset\": \"Prefab/Name\"}} for a {shape.Type.Name}, found {ContentJson.Describe(json)}");
    }

    private object Find(string id, ContentLocation at)
    {
        if (_ids is null)
        {
            throw at.Fail($"references by id are not allowed in this file (found a reference to '{id}')");
        }

        // Unlike a JSON null, an unknown id is an error and never yields an empty reference.
        return _ids.TryGetValue(id, out var target)
            ? target
            : throw at.Fail($"dangling reference: nothing in this file has the id '{id}'");
    }

    /// <summary>The object, transform or component of the wanted type that a referenced object or component stands for.</summary>
    private static object Adapt(object target, string name, TypeShape shape, ContentLocation at)
    {
        // A reference to a component also leads to its owner, so a SceneObject or Transform field
        // may name either one.
        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        switch (shape.Kind)
        {
            case ValueKind.SceneObject:
                return obj;
            case ValueKind.Transform:
                return obj.Transform;
        }

        // A component named by id must itself have the wanted type; its siblings on the same
        // object are not searched.
        if (target is Component component)
        {
            return shape.Type.IsInstanceOfType(component)
                ? component
                : throw at.Fail($"'{name}' is a {component.GetType().Name}, not a {shape.Type.Name}");
        }

        // For a whole object, the first component of the wanted type or a subclass wins, in
        // Components order. Child objects are not searched.
        foreach (var c in obj.Components)
        {
            if (shape.Type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        throw at.Fail($"'{name}' has no component {shape.Type.Name}");
    }
}
