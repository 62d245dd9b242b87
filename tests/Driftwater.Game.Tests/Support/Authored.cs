using System.Reflection;

namespace Driftwater.Game.Tests.Support;

/// <summary>Sets a component's authored field by name, as a scene file would, for fixtures built in code.</summary>
internal static class Authored
{
    public static T Set<T>(this T component, string field, object? value) where T : class
    {
        for (var type = component.GetType(); type is not null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info is not null)
            {
                info.SetValue(component, value);
                return component;
            }
        }

        throw new MissingFieldException(component.GetType().Name, field);
    }
}
