using System.Numerics;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// A part of the screen that holds everything a see-through thing may cover, in any coordinates the caller
/// keeps to (the backend's are OpenGL's normalised device coordinates): the points between a least and a
/// greatest x, y, x + y and x − y, so that a long thin thing lying on a slant is held closely, not by the
/// whole square around it. Edges that touch overlap.
/// </summary>
/// <param name="Min">The least x, y, x + y and x − y.</param>
/// <param name="Max">The greatest x, y, x + y and x − y.</param>
public readonly record struct ScreenArea(Vector4 Min, Vector4 Max)
{
    /// <summary>The whole plane: what may cover any pixel (a thing reaching behind the eye, say).</summary>
    public static ScreenArea Everywhere { get; } = new(new Vector4(float.NegativeInfinity), new Vector4(float.PositiveInfinity));

    /// <summary>An area that holds nothing, to start from with <see cref="Including"/>.</summary>
    public static ScreenArea Nowhere { get; } = new(new Vector4(float.PositiveInfinity), new Vector4(float.NegativeInfinity));

    /// <summary>The area of the rectangle from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ScreenArea Rectangle(Vector2 min, Vector2 max) => Nowhere.Including(min).Including(max).Including(new Vector2(min.X, max.Y)).Including(new Vector2(max.X, min.Y));

    /// <summary>True when a coordinate is not a number (then nothing can be said about where it lies).</summary>
    public bool IsUnknown => HasNaN(Min) || HasNaN(Max);

    /// <summary>True when the area holds no point (<see cref="Nowhere"/>, or two areas that did not overlap made <see cref="Within"/> each other).</summary>
    public bool IsEmpty => !(Min.X <= Max.X && Min.Y <= Max.Y && Min.Z <= Max.Z && Min.W <= Max.W);

    /// <summary>The area grown to hold <paramref name="point"/> as well.</summary>
    public ScreenArea Including(Vector2 point)
    {
        var p = new Vector4(point.X, point.Y, point.X + point.Y, point.X - point.Y);
        return new ScreenArea(Vector4.Min(Min, p), Vector4.Max(Max, p));
    }

    /// <summary>The area grown by <paramref name="margin"/> on every side.</summary>
    public ScreenArea Widened(float margin)
    {
        var by = new Vector4(margin, margin, 2 * margin, 2 * margin);
        return new ScreenArea(Min - by, Max + by);
    }

    /// <summary>True when the two areas may share a point.</summary>
    public bool Overlaps(in ScreenArea other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y
        && Min.Z <= other.Max.Z && other.Min.Z <= Max.Z && Min.W <= other.Max.W && other.Min.W <= Max.W;

    /// <summary>The part of this area inside <paramref name="other"/> (an area that overlaps nothing when they do not overlap).</summary>
    public ScreenArea Within(in ScreenArea other) => new(Vector4.Max(Min, other.Min), Vector4.Min(Max, other.Max));

    /// <summary>The smallest area that holds both.</summary>
    public ScreenArea Union(in ScreenArea other) => new(Vector4.Min(Min, other.Min), Vector4.Max(Max, other.Max));

    private static bool HasNaN(Vector4 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z) || float.IsNaN(v.W);
}
