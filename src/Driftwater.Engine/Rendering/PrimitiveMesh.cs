namespace Driftwater.Engine.Rendering;

/// <summary>
/// The built-in meshes, each centred on its object's origin and one unit across: a cube of side 1, a
/// sphere, cylinder and cone of diameter 1 (the cylinder and cone 1 high, along y), and a plane, a disc
/// and a ring lying flat in XZ and facing +y.
/// </summary>
public enum PrimitiveMesh
{
    /// <summary>A cube of side 1.</summary>
    Cube,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 1, centred, along y.</summary>
    Cylinder,

    /// <summary>A cone of base diameter 1 and height 1, centred, its tip toward +y.</summary>
    Cone,

    /// <summary>A square of side 1 in XZ, facing +y.</summary>
    Plane,

    /// <summary>A disc of diameter 1 in XZ, facing +y.</summary>
    Disc,

    /// <summary>A flat ring in XZ, facing +y: outer diameter 1, inner diameter 0.7.</summary>
    Ring,
}
