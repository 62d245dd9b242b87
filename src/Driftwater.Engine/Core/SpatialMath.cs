using System.Numerics;

namespace Driftwater.Engine.Core;

/// <summary>
/// Vector and rotation helpers that <c>System.Numerics</c> lacks: a normalisation that never yields a
/// value that is not a number, the angle between two rotations and a turn limited to a number of degrees.
/// </summary>
public static class SpatialMath
{
    /// <summary>Vectors shorter than this have no direction.</summary>
    public const float MinDirectionLength = 1e-5f;

    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>
    /// <paramref name="v"/> scaled to length 1, or zero when it is shorter than
    /// <see cref="MinDirectionLength"/> or not finite: the result is never a value that is not a number.
    /// </summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > MinDirectionLength && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    /// <summary>The angle in degrees, 0 to 180, of the smallest turn that takes rotation <paramref name="a"/> onto <paramref name="b"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var relative = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        var axisLength = new Vector3(relative.X, relative.Y, relative.Z).Length();
        // atan2 stays precise for small angles, where acos of the dot product does not.
        return 2f * MathF.Atan2(axisLength, MathF.Abs(relative.W)) * RadToDeg;
    }

    /// <summary>
    /// <paramref name="from"/> turned toward <paramref name="to"/> along the shortest way by at most
    /// <paramref name="maxDegrees"/>; <paramref name="to"/> itself when it is that close. A step of 0 or less
    /// (or not a number) does not turn.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle <= maxDegrees)
        {
            return Quaternion.Normalize(to);
        }

        if (!(maxDegrees > 0f))
        {
            return Quaternion.Normalize(from);
        }

        return Quaternion.Normalize(Quaternion.Slerp(Quaternion.Normalize(from), Quaternion.Normalize(to), maxDegrees / angle));
    }
}
