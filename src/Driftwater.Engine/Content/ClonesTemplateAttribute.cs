namespace Driftwater.Engine.Content;

/// <summary>
/// Marks an authored field whose template (or templates) the component clones: a pool. A template that holds
/// such a component whose field leads back to the template itself, directly or through other templates,
/// would clone itself without end; the loader refuses it, naming the chain of files.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ClonesTemplateAttribute : Attribute
{
}
