namespace Driftwater.Engine.Core;

/// <summary>
/// Marks a non-public field of a component as authored: scene and template files may set it by name, and
/// cloning copies it. Public instance fields are authored without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
