/*
 * Carries a value's place down through the readers as an immutable struct: each step works on a
 * changed copy, and Fail puts the place before the problem.
 */
namespace Driftwater.Engine.Content;

/// <summary>Where in a content file a value sits, for refusal messages: file, object path, component and field.</summary>
internal readonly record struct ContentLocation(string File, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    public ContentLocation WithField(string field) => this with { Field = field };

    /// <summary>
    /// An index attaches directly and a name after a dot: "items", "[2]", "hp" give "items[2].hp".
    /// </summary>
    public ContentLocation Child(string fieldPart) =>
        this with { Field = Field is null ? fieldPart : fieldPart.StartsWith('[') ? Field + fieldPart : Field + "." + fieldPart };

    /// <summary>
    /// Returns the exception instead of throwing, so callers can write it in a throw expression.
    /// </summary>
    public ContentException Fail(string problem, Exception? inner = null) => new($"{this}: {problem}", inner);

    public override string ToString()
    {
        var text = File;
        if (ObjectPath is not null)
        {
            text += $": object '{ObjectPath}'";
        }

        if (Component is not null)
        {
            text += $", component {Component}";
        }

        if (Field is not null)
        {
            text += ObjectPath is null ? $": field '{Field}'" : $", field '{Field}'";
        }

        return text;
    }
}
