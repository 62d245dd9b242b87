using System.Collections;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>
/// Finds a template that would clone itself without end: one that holds a pool (a field marked
/// <see cref="ClonesTemplateAttribute"/>) of itself, directly or through the pools of other templates.
/// </summary>
internal static class TemplateCycles
{
    /// <summary>
    /// The chain of template files from <paramref name="template"/> through pools back to it
    /// ("Prefab/A.json → Prefab/B.json → Prefab/A.json"), or null when there is none.
    /// </summary>
    /// <param name="template">A template just read.</param>
    /// <param name="fileOf">The file of a loaded template, or null for an object that is not one.</param>
    public static string? FindCycle(SceneObject template, Func<SceneObject, string?> fileOf)
    {
        var chain = new List<SceneObject> { template };
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        return Walk(template, template, chain, seen, fileOf)
            ? string.Join(" → ", chain.Select(t => fileOf(t) ?? t.Name))
            : null;
    }

    private static bool Walk(SceneObject start, SceneObject current, List<SceneObject> chain, HashSet<SceneObject> seen, Func<SceneObject, string?> fileOf)
    {
        foreach (var next in PooledTemplates(current))
        {
            chain.Add(next);
            if (ReferenceEquals(next, start))
            {
                return true;
            }

            if (fileOf(next) is not null && seen.Add(next) && Walk(start, next, chain, seen, fileOf))
            {
                return true;
            }

            chain.RemoveAt(chain.Count - 1);
        }

        return false;
    }

    /// <summary>The templates (their top-level objects) that the pools in a template's tree clone.</summary>
    private static IEnumerable<SceneObject> PooledTemplates(SceneObject template)
    {
        var pending = new Stack<SceneObject>();
        pending.Push(template);
        while (pending.Count > 0)
        {
            var item = pending.Pop();
            foreach (var component in item.Components)
            {
                foreach (var field in TypeShape.Of(component.GetType()).Fields)
                {
                    if (field.IsDefined(typeof(ClonesTemplateAttribute), true))
                    {
                        foreach (var cloned in Templates(field.GetValue(component)))
                        {
                            yield return cloned;
                        }
                    }
                }
            }

            foreach (var child in item.Transform.Children)
            {
                pending.Push(child.SceneObject);
            }
        }
    }

    private static IEnumerable<SceneObject> Templates(object? value)
    {
        switch (value)
        {
            case SceneObject o:
                yield return Root(o);
                break;
            case Component c:
                yield return Root(c.SceneObject);
                break;
            case IEnumerable items and not string:
                foreach (var item in items)
                {
                    foreach (var template in Templates(item))
                    {
                        yield return template;
                    }
                }

                break;
        }
    }

    private static SceneObject Root(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t.SceneObject;
    }
}
