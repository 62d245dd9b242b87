using System.Numerics;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed world (+z forward) meets OpenGL's right-handed one:
/// z is mirrored. A model matrix is conjugated by the mirror (S·W·S), so meshes keep their winding and
/// a camera behind the scene looking toward +z shows +x on the right.
/// </summary>
public static class ZMirror
{
    /// <summary>A world point or direction in OpenGL space.</summary>
    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// The model matrix OpenGL needs for a world matrix (System.Numerics, row vectors): S·W·S, still in
    /// System.Numerics' layout.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 world)
    {
        var m = world;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>The mirrored model matrix in the layout raylib reads (transposed), ready for <c>DrawMesh</c>.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(Model(world));
}
