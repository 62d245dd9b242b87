namespace Driftwater.Engine.Content;

/// <summary>Where a content path leads (<see cref="ContentPaths.Locate"/>): the resolved file, or why it is refused.</summary>
internal readonly record struct ContentPath(string? File, string? Refusal)
{
    public static ContentPath Refused(string why) => new(null, why);
}
