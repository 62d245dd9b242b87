namespace Driftwater.Engine.UI;

/// <summary>One row of an image's outline (see <see cref="Image.Outline"/>): a height and the shape's left and right ends there, in window pixels.</summary>
/// <param name="Y">The height.</param>
/// <param name="Left">The left end.</param>
/// <param name="Right">The right end.</param>
public readonly record struct OutlineRow(float Y, float Left, float Right);
