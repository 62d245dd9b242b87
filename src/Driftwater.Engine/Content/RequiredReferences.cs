using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>
/// The check, once a file's fields are read, that every authored field marked <see cref="RequiredAttribute"/>
/// of the file's components is set. It asks only whether a reference is there, not whether a value is in range.
/// </summary>
internal static class RequiredReferences
{
    // A cache of facts about types, not game state: safe to share between hosts.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Required = new();

    /// <summary>Throws a <see cref="ContentException"/> naming the first required field of <paramref name="component"/> that is unset.</summary>
    public static void Check(Component component, ContentLocation at)
    {
        foreach (var field in Of(component.GetType()))
        {
            var problem = field.GetValue(component) switch
            {
                null => "is required and not set",
                IList { Count: 0 } => "is required and empty",
                IList list when HasUnsetEntry(list, out var index) => $"is required and its entry {index} is not set",
                _ => null,
            };
            if (problem is not null)
            {
                throw at.WithField(field.Name).Fail(problem);
            }
        }
    }

    private static FieldInfo[] Of(Type type) =>
        Required.GetOrAdd(type, static t => TypeShape.Of(t).Fields.Where(f => f.IsDefined(typeof(RequiredAttribute), inherit: true)).ToArray());

    private static bool HasUnsetEntry(IList list, out int index)
    {
        for (index = 0; index < list.Count; index++)
        {
            if (list[index] is null)
            {
                return true;
            }
        }

        return false;
    }
}
