namespace Driftwater.Engine.Core;

/// <summary>
/// Marks an authored reference that the component cannot do without: a scene or template file that leaves it
/// unset (no value, or an empty list, or a list with an unset entry) is refused when it loads, naming the
/// object, the component and the field. Objects built in code are not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
}
