/*
 * Reaches fields through reflection, private ones included; With returns its target so that calls
 * can be chained, and both accessors share one lookup that throws when the name is unknown.
 */
using System.Reflection;

namespace Driftwater.Game.Tests.Support;

/// <summary>Sets and reads a component's authored fields by name, as a scene file does.</summary>
internal static class Fields
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static T With<T>(this T target, string name, object? value) where T : class
    {
        Find(target.GetType(), name).SetValue(target, value);
        return target;
    }

    public static TValue Read<TValue>(this object target, string name) => (TValue)Find(target.GetType(), name).GetValue(target)!;

    private static FieldInfo Find(Type type, string name)
    {
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is searched, the most derived first.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, Flags) is { } field)
            {
                return field;
            }
        }

        throw new MissingFieldException(type.Name, name);
    }
}
