using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Driftwater.Engine.Content;

/// <summary>
/// The limits of what a content file may give a field: every number within ±<see cref="MaxMagnitude"/>, and
/// a field's own <see cref="AuthoringRangeAttribute"/>. Checked as the loader reads each field, so a value
/// outside is refused before anything uses it (content/README.md lists the ranges for designers).
/// </summary>
internal static class AuthoredLimits
{
    /// <summary>
    /// The largest magnitude of a number in a scene, a template or a data asset. Sizes, masses, forces and
    /// times beyond it would take the physics (its bounding boxes, its positions) past what a float holds.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>Refuses a number beyond ±<see cref="MaxMagnitude"/>.</summary>
    public static void CheckMagnitude(double value, ContentLocation at)
    {
        if (Math.Abs(value) > MaxMagnitude)
        {
            throw at.Fail($"{Format(value)} is beyond what a content number may be (from {Format(-MaxMagnitude)} to {Format(MaxMagnitude)})");
        }
    }

    /// <summary>Refuses a value outside the field's <see cref="AuthoringRangeAttribute"/>, if it has one.</summary>
    public static void CheckRange(FieldInfo field, object? value, ContentLocation at)
    {
        var range = field.GetCustomAttribute<AuthoringRangeAttribute>();
        if (range is null || value is null)
        {
            return;
        }

        switch (value)
        {
            case Vector2 v:
                InRange(v.X, range, at.Child("x"));
                InRange(v.Y, range, at.Child("y"));
                break;
            case Vector3 v:
                InRange(v.X, range, at.Child("x"));
                InRange(v.Y, range, at.Child("y"));
                InRange(v.Z, range, at.Child("z"));
                break;
            case Vector4 v:
                InRange(v.X, range, at.Child("x"));
                InRange(v.Y, range, at.Child("y"));
                InRange(v.Z, range, at.Child("z"));
                InRange(v.W, range, at.Child("w"));
                break;
            case string s:
                CountInRange(s.Length, "characters", range, at);
                break;
            case ICollection items:
                CountInRange(items.Count, "items", range, at);
                break;
            case IConvertible number when value.GetType().IsPrimitive || value.GetType().IsEnum:
                InRange(number.ToDouble(CultureInfo.InvariantCulture), range, at);
                break;
            default:
                throw new InvalidOperationException($"An authoring range cannot bound a {value.GetType().Name} ({field.DeclaringType?.Name}.{field.Name}).");
        }
    }

    private static void InRange(double value, AuthoringRangeAttribute range, ContentLocation at)
    {
        if (!(value >= range.Min && value <= range.Max))
        {
            throw at.Fail($"{Format(value)} is outside its range, {Format(range.Min)} to {Format(range.Max)}");
        }
    }

    private static void CountInRange(int count, string what, AuthoringRangeAttribute range, ContentLocation at)
    {
        if (count < range.Min || count > range.Max)
        {
            throw at.Fail($"{count} {what} is outside the range of its count, {Format(range.Min)} to {Format(range.Max)}");
        }
    }

    private static string Format(double value) =>
        value.ToString(Math.Abs(value) is 0 or (>= 1e-4 and < 1e15) ? "#,0.######" : "G6", CultureInfo.InvariantCulture);
}
