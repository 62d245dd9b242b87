using System.Reflection;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>
/// Finds component types by the names content files give them: the full name ("Driftwater.Game.Coin",
/// nested types with '+' or '.') or the short name ("Coin"), over the engine and every loaded assembly
/// that references it.
/// </summary>
/// <remarks>Thread-safe: scenes are parsed in the background.</remarks>
internal static class ComponentTypes
{
    // An index of facts about loaded assemblies, not game state: safe to share between hosts.
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Indexed = [];
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static bool _entryReferencesLoaded;

    /// <summary>The component type of that name; otherwise null and why not.</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (Gate)
        {
            var type = Lookup(name, out problem);
            if (type is null && problem is null && IndexNewAssemblies())
            {
                type = Lookup(name, out problem);
            }

            if (type is null && problem is null)
            {
                problem = $"unknown component type '{name}'";
            }

            return type;
        }
    }

    private static Type? Lookup(string name, out string? problem)
    {
        problem = null;
        if (ByFullName.TryGetValue(name, out var full))
        {
            return full;
        }

        if (ByShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                return candidates[0];
            }

            problem = $"the component type name '{name}' is ambiguous: "
                + string.Join(" or ", candidates.Select(t => t.FullName).Order(StringComparer.Ordinal))
                + "; write the full name";
        }

        return null;
    }

    /// <summary>Indexes assemblies loaded since the last call; true when there were any.</summary>
    private static bool IndexNewAssemblies()
    {
        if (!_entryReferencesLoaded)
        {
            // The game's assembly may not be loaded yet when the first scene is read.
            _entryReferencesLoaded = true;
            foreach (var reference in Assembly.GetEntryAssembly()?.GetReferencedAssemblies() ?? [])
            {
                try
                {
                    Assembly.Load(reference);
                }
                catch (Exception ex) when (ex is IOException or BadImageFormatException)
                {
                    // Not loadable here: its types cannot be in a scene either.
                }
            }
        }

        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Indexed.Add(assembly))
            {
                continue;
            }

            if (assembly != engine && assembly.GetReferencedAssemblies().All(r => r.Name != engineName))
            {
                continue;
            }

            added = true;
            foreach (var type in TypesOf(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
                {
                    continue;
                }

                var fullName = type.FullName!;
                ByFullName[fullName] = type;
                ByFullName[fullName.Replace('+', '.')] = type;
                if (!ByShortName.TryGetValue(type.Name, out var list))
                {
                    ByShortName[type.Name] = list = [];
                }

                list.Add(type);
            }
        }

        return added;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.Where(t => t is not null)!];
        }
    }
}
