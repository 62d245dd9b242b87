namespace Driftwater.Engine.Content;

/// <summary>
/// The values a content file may give an authored field; the loader refuses any other, naming the file, the
/// field and the range. For a number it bounds the value, for a vector each of its components, for a list,
/// an array, a dictionary or a string the number of its items.
/// </summary>
/// <remarks>
/// Every number that the loader reads (scenes, templates, data assets) also stays within
/// ±<see cref="AuthoredLimits.MaxMagnitude"/>, whether or not its field carries a range.
/// </remarks>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class AuthoringRangeAttribute(double min, double max) : Attribute
{
    /// <summary>The smallest value (or count) allowed.</summary>
    public double Min { get; } = min;

    /// <summary>The largest value (or count) allowed.</summary>
    public double Max { get; } = max;
}
