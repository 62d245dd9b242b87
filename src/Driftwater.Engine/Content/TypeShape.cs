using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Content;

/// <summary>
/// What content files and cloning need to know about a type: how its values are written and, for
/// components and plain objects, its authored fields (public instance fields and fields marked
/// <see cref="AuthoredAttribute"/>, base classes included, in declaration order from the base down).
/// </summary>
internal sealed class TypeShape
{
    // A cache of facts about types, not game state: safe to share between hosts.
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private static readonly Dictionary<Type, ValueKind> Simple = new()
    {
        [typeof(bool)] = ValueKind.Bool,
        [typeof(sbyte)] = ValueKind.Integer,
        [typeof(byte)] = ValueKind.Integer,
        [typeof(short)] = ValueKind.Integer,
        [typeof(ushort)] = ValueKind.Integer,
        [typeof(int)] = ValueKind.Integer,
        [typeof(uint)] = ValueKind.Integer,
        [typeof(long)] = ValueKind.Integer,
        [typeof(ulong)] = ValueKind.Integer,
        [typeof(float)] = ValueKind.Float,
        [typeof(double)] = ValueKind.Double,
        [typeof(string)] = ValueKind.String,
        [typeof(Vector2)] = ValueKind.Vector2,
        [typeof(Vector3)] = ValueKind.Vector3,
        [typeof(Vector4)] = ValueKind.Vector4,
        [typeof(Quaternion)] = ValueKind.Quaternion,
        [typeof(Color)] = ValueKind.Color,
        [typeof(SceneObject)] = ValueKind.SceneObject,
        [typeof(Transform)] = ValueKind.Transform,
    };

    private readonly Lazy<FieldInfo[]> _fields;
    private readonly Lazy<Dictionary<string, FieldInfo>> _byName;

    private TypeShape(Type type)
    {
        Type = type;
        Kind = KindOf(type, out var element);
        Element = element;
        CanCreate = Kind is ValueKind.Struct || (Kind is ValueKind.Class && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null);
        _fields = new Lazy<FieldInfo[]>(() => CollectFields(type));
        _byName = new Lazy<Dictionary<string, FieldInfo>>(() => _fields.Value.ToDictionary(f => f.Name, StringComparer.Ordinal));
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The element type of an array or list, the value type of a dictionary.</summary>
    public Type? Element { get; }

    /// <summary>True for structs and for classes with a public parameterless constructor: plain objects can be made of them.</summary>
    public bool CanCreate { get; }

    /// <summary>The authored fields (components, plain classes and structs).</summary>
    public IReadOnlyList<FieldInfo> Fields => _fields.Value;

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, static t => new TypeShape(t));

    public FieldInfo? Field(string name) => _byName.Value.GetValueOrDefault(name);

    /// <summary>A readable type name for messages ("List&lt;Int32&gt;").</summary>
    public static string Describe(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.IsArray ? Describe(type.GetElementType()!) + "[]" : type.Name;
        }

        var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>";
    }

    private static ValueKind KindOf(Type type, out Type? element)
    {
        element = null;
        if (Simple.TryGetValue(type, out var simple))
        {
            return simple;
        }

        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            return ValueKind.Component;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType();
            return ValueKind.Array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return ValueKind.List;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            if (args[0] == typeof(string))
            {
                element = args[1];
                return ValueKind.Dictionary;
            }

            return ValueKind.Unsupported;
        }

        if (type.IsValueType && !type.IsPrimitive && !type.IsPointer && Nullable.GetUnderlyingType(type) is null)
        {
            return ValueKind.Struct;
        }

        if (type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && !type.ContainsGenericParameters && type != typeof(object))
        {
            return ValueKind.Class;
        }

        return ValueKind.Unsupported;
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var fields = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))
                    || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))
                    || !(f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))))
                {
                    continue;
                }

                // A derived class's field hides a base field of the same name.
                if (byName.TryGetValue(f.Name, out var at))
                {
                    fields[at] = f;
                }
                else
                {
                    byName[f.Name] = fields.Count;
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}
