using System.Collections;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Core;

/// <summary>
/// Deep copies of object trees (templates and live objects). The copy is detached: it belongs to no
/// scene and none of its behaviours has been called; <see cref="Hosting.Host.Instantiate(SceneObject)"/>
/// makes it live.
/// </summary>
/// <remarks>
/// What is copied: names, tags, layers, process modes, active and enabled flags, local transforms (the copy's root
/// takes the original's world position and rotation and its local scale), and each component's
/// authored fields (public instance fields and fields marked <see cref="AuthoredAttribute"/>), set
/// directly without property setters. Values are copied as a file would set them:
/// <list type="bullet">
/// <item>objects, transforms and components of the copied tree are replaced by their copies; those
/// outside it (other objects of the scene, templates) are kept;</item>
/// <item>arrays, lists, dictionaries and plain objects are copied deeply (each copy gets its own);
/// objects shared inside one field graph stay shared in the copy;</item>
/// <item>assets (types with a registered loader, data assets) are shared;</item>
/// <item>fields of types a file cannot set (delegates, interfaces, ...) keep the value the new
/// component's constructor gave them.</item>
/// </list>
/// Nothing is called on the original: cloning a template runs none of its callbacks.
/// </remarks>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original) => Clone(original, out _);

    /// <summary>Copies <paramref name="original"/> and its descendants; <paramref name="map"/> maps each original object, transform and component to its copy.</summary>
    public static SceneObject Clone(SceneObject original, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(original, null, map, components);
        if (original.Transform.Parent is not null)
        {
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }

        var copier = new ValueCopier(original.Host.Resources, map);
        foreach (var (from, to) in components)
        {
            copier.CopyFields(from, to);
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var copy = new SceneObject(original.Host, original.Name) { Tag = original.Tag, Layer = original.Layer, ProcessMode = original.ProcessMode };
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        var from = original.Transform;
        copy.Transform.LocalPosition = from.LocalPosition;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalScale = from.LocalScale;
        copy.SetActive(original.ActiveSelf);
        map[original] = copy;
        map[from] = copy.Transform;

        foreach (var component in original.Components)
        {
            if (component.IsRemoved)
            {
                continue;
            }

            var type = component.GetType();
            var made = type.GetConstructor(Type.EmptyTypes) is not null
                ? (Component)Activator.CreateInstance(type)!
                : throw new InvalidOperationException($"{type.Name} on '{original.Name}' cannot be cloned: it has no public parameterless constructor.");
            copy.AddComponent(made);
            map[component] = made;
            components.Add((component, made));
        }

        foreach (var child in from.Children)
        {
            CopyTree(child.SceneObject, copy, map, components);
        }

        return copy;
    }

    /// <summary>Copies authored values, remapping references into the copied tree.</summary>
    private sealed class ValueCopier(Resources resources, Dictionary<object, object> map)
    {
        private readonly Dictionary<object, object> _plain = new(ReferenceEqualityComparer.Instance);

        public void CopyFields(object from, object to)
        {
            foreach (var field in TypeShape.Of(from.GetType()).Fields)
            {
                var shape = TypeShape.Of(field.FieldType);
                if (shape.Kind != ValueKind.Unsupported && (shape.Kind != ValueKind.Class || shape.CanCreate || resources.IsAssetType(shape.Type)))
                {
                    field.SetValue(to, Copy(field.GetValue(from), shape));
                }
            }
        }

        private object? Copy(object? value, TypeShape declared)
        {
            if (value is null)
            {
                return null;
            }

            // The runtime type decides for plain objects (a field may hold a derived class).
            var shape = declared.Kind is ValueKind.Class ? TypeShape.Of(value.GetType()) : declared;
            switch (shape.Kind)
            {
                case ValueKind.SceneObject:
                case ValueKind.Transform:
                case ValueKind.Component:
                    return map.GetValueOrDefault(value, value);
                case ValueKind.Array:
                    {
                        var source = (Array)value;
                        var element = TypeShape.Of(shape.Element!);
                        var array = Array.CreateInstance(shape.Element!, source.Length);
                        for (var i = 0; i < source.Length; i++)
                        {
                            array.SetValue(Copy(source.GetValue(i), element), i);
                        }

                        return array;
                    }

                case ValueKind.List:
                    {
                        var source = (IList)value;
                        var element = TypeShape.Of(shape.Element!);
                        var list = (IList)Activator.CreateInstance(shape.Type, source.Count)!;
                        foreach (var item in source)
                        {
                            list.Add(Copy(item, element));
                        }

                        return list;
                    }

                case ValueKind.Dictionary:
                    {
                        var source = (IDictionary)value;
                        var element = TypeShape.Of(shape.Element!);
                        var dictionary = (IDictionary)Activator.CreateInstance(shape.Type)!;
                        foreach (DictionaryEntry entry in source)
                        {
                            dictionary[entry.Key] = Copy(entry.Value, element);
                        }

                        return dictionary;
                    }

                case ValueKind.Class when resources.IsAssetType(shape.Type):
                    return value;
                case ValueKind.Class when !shape.CanCreate:
                    // A value of a derived type that cannot be made again: shared, as a file could not have set it.
                    return value;
                case ValueKind.Class:
                    {
                        if (_plain.TryGetValue(value, out var done))
                        {
                            return done;
                        }

                        var copy = Activator.CreateInstance(shape.Type)!;
                        _plain[value] = copy;
                        CopyFields(value, copy);
                        return copy;
                    }

                case ValueKind.Struct:
                    {
                        // Reading the field boxed a copy already; only its authored fields need copying deeper.
                        CopyFields(value, value);
                        return value;
                    }

                default:
                    return value;
            }
        }
    }
}
