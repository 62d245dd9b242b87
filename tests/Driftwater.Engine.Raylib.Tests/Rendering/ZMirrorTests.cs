using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Raylib;

namespace Driftwater.Engine.Raylib.Tests.Rendering;

public class ZMirrorTests
{
    /// <summary>Reads a matrix in raylib's layout as OpenGL does (column vectors) and applies it to a point.</summary>
    private static Vector3 ApplyAsOpenGL(Matrix4x4 raylib, Vector3 p) => new(
        raylib.M11 * p.X + raylib.M12 * p.Y + raylib.M13 * p.Z + raylib.M14,
        raylib.M21 * p.X + raylib.M22 * p.Y + raylib.M23 * p.Z + raylib.M24,
        raylib.M31 * p.X + raylib.M32 * p.Y + raylib.M33 * p.Z + raylib.M34);

    [Fact]
    public void A_world_pose_becomes_the_mirrored_OpenGL_model_matrix()
    {
        // An object at (1, 2, 3), yawed 90°: its forward (+z) points along world +x.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(new Vector3(0, 90, 0)))
            * Matrix4x4.CreateTranslation(1, 2, 3);
        var gl = ZMirror.ToRaylib(world);

        // The translation column holds the mirrored position.
        Assert.Equal(1f, gl.M14, 5);
        Assert.Equal(2f, gl.M24, 5);
        Assert.Equal(-3f, gl.M34, 5);

        // A mesh point one unit ahead of the object (OpenGL local (0, 0, −1)) lands at world (3, 2, 3),
        // which OpenGL sees at (3, 2, −3); one unit up lands at world (1, 4, 3).
        AssertNear(new Vector3(3, 2, -3), ApplyAsOpenGL(gl, new Vector3(0, 0, -1)));
        AssertNear(new Vector3(1, 4, -3), ApplyAsOpenGL(gl, new Vector3(0, 1, 0)));

        // Conjugating by the mirror keeps the handedness, so triangles keep their winding.
        Assert.True(Matrix4x4.Transpose(gl).GetDeterminant() > 0);
    }

    [Fact]
    public void Mirrored_points_and_matrices_agree()
    {
        var world = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateTranslation(-4, 0.5f, 9);
        var local = new Vector3(0.2f, -0.4f, 0.9f);
        var expected = ZMirror.Point(Vector3.Transform(local, world));
        AssertNear(expected, ApplyAsOpenGL(ZMirror.ToRaylib(world), ZMirror.Point(local)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
