using System.Reflection;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Content;

/// <summary>
/// Makes the detached object trees of a parsed file on the main thread: first every object and
/// component in file order (depth first, so creation order follows the file), then the authored
/// fields, once every id of the file can be resolved; last, the check that every required reference is set.
/// </summary>
internal static class ContentBuilder
{
    /// <param name="host">The host the objects belong to.</param>
    /// <param name="document">The parsed file.</param>
    /// <param name="created">Called with the top-level objects before any field is read (templates cache themselves here, so that they may refer to themselves).</param>
    public static List<SceneObject> Build(Host host, ContentDocument document, Action<IReadOnlyList<SceneObject>>? created = null)
    {
        DeclareLayers(host, document);
        SetLayerCollisions(host, document);
        var ids = new Dictionary<string, object>(StringComparer.Ordinal);
        var fields = new List<(Component Component, ComponentData Data, ContentLocation At)>();
        var made = new List<(Component Component, ContentLocation At)>();
        var roots = new List<SceneObject>(document.Roots.Count);
        foreach (var data in document.Roots)
        {
            roots.Add(Make(host, document, data, null, ids, fields, made));
        }

        created?.Invoke(roots);
        var reader = new ValueReader(host.Resources, ids);
        foreach (var (component, data, at) in fields)
        {
            reader.ReadFields(component, data.Fields!.Value, at);
        }

        foreach (var (component, at) in made)
        {
            RequiredReferences.Check(component, at);
        }

        return roots;
    }

    private static void DeclareLayers(Host host, ContentDocument document)
    {
        var layers = host.Physics.Layers;
        foreach (var (name, layer) in document.Layers)
        {
            var at = new ContentLocation(document.File, Field: "layers." + name);
            var current = layers.LayerToName(layer);
            var existing = layers.NameToLayer(name);
            if (current == name)
            {
                continue;
            }

            if (existing >= 0)
            {
                throw at.Fail($"the layer '{name}' is already layer {existing}");
            }

            if (current is not null)
            {
                throw at.Fail($"layer {layer} is already named '{current}'");
            }

            layers.SetName(layer, name);
        }
    }

    /// <summary>
    /// Sets the collision-matrix rows the file lists: each listed layer collides with the layers of its list
    /// and no other. Two listed layers must agree about each other, so the file reads the same whichever
    /// row one looks at; a layer the file does not list keeps its pairs with the other unlisted layers.
    /// </summary>
    private static void SetLayerCollisions(Host host, ContentDocument document)
    {
        if (document.LayerCollisions.Count == 0)
        {
            return;
        }

        var layers = host.Physics.Layers;
        var rows = new Dictionary<int, (uint With, string Name, ContentLocation At)>();
        foreach (var (name, collidesWith, at) in document.LayerCollisions)
        {
            var layer = Resolve(name, at);
            var mask = 0u;
            foreach (var other in collidesWith)
            {
                mask |= 1u << Resolve(other, at);
            }

            if (!rows.TryAdd(layer, (mask, name, at)))
            {
                throw at.Fail($"the layer '{name}' is listed twice");
            }
        }

        foreach (var (layer, row) in rows)
        {
            foreach (var (other, otherRow) in rows)
            {
                var says = (row.With & (1u << other)) != 0;
                var answers = (otherRow.With & (1u << layer)) != 0;
                if (says != answers)
                {
                    throw row.At.Fail(
                        $"'{row.Name}' {(says ? "collides" : "does not collide")} with '{otherRow.Name}', but the list of '{otherRow.Name}' says otherwise");
                }
            }
        }

        foreach (var (layer, row) in rows)
        {
            for (var other = 0; other < Physics.PhysicsLayers.Count; other++)
            {
                layers.SetCollision(layer, other, (row.With & (1u << other)) != 0);
            }
        }

        int Resolve(string name, ContentLocation at)
        {
            var layer = layers.NameToLayer(name);
            return layer >= 0 ? layer : throw at.Fail($"unknown layer '{name}' (name it under \"layers\" in the file, or in code)");
        }
    }

    private static SceneObject Make(
        Host host,
        ContentDocument document,
        ObjectData data,
        SceneObject? parent,
        Dictionary<string, object> ids,
        List<(Component, ComponentData, ContentLocation)> fields,
        List<(Component, ContentLocation)> made)
    {
        var at = new ContentLocation(document.File, data.Path);
        var obj = new SceneObject(host, data.Name) { Tag = data.Tag, ProcessMode = data.ProcessMode };
        if (data.LayerName is not null)
        {
            var layer = host.Physics.Layers.NameToLayer(data.LayerName);
            obj.Layer = layer >= 0
                ? layer
                : throw at.WithField("layer").Fail($"unknown layer '{data.LayerName}' (name it under \"layers\" in the file, or in code)");
        }
        else
        {
            obj.Layer = data.LayerIndex;
        }

        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        obj.Transform.LocalPosition = data.Position;
        obj.Transform.LocalEulerAngles = data.Rotation;
        obj.Transform.LocalScale = data.Scale;
        obj.SetActive(data.Active);
        if (data.Id is not null)
        {
            ids[data.Id] = obj;
        }

        foreach (var componentData in data.Components)
        {
            var componentAt = at with { Component = componentData.Type.Name };
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(componentData.Type)!;
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                throw componentAt.Fail($"cannot be made: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}", ex);
            }

            obj.AddComponent(component);
            made.Add((component, componentAt));
            if (componentData.Id is not null)
            {
                ids[componentData.Id] = component;
            }

            if (componentData.Fields is not null)
            {
                fields.Add((component, componentData, componentAt));
            }
        }

        foreach (var child in data.Children)
        {
            Make(host, document, child, obj, ids, fields, made);
        }

        return obj;
    }
}
