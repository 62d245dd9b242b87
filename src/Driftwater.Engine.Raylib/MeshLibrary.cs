using System.Numerics;
using Driftwater.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>The primitive meshes, uploaded once, each with the local offset that centres it.</summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly Matrix4x4[] _offsets;
    private readonly MeshCorner[]?[] _corners;

    public MeshLibrary()
    {
        var count = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[count];
        _offsets = new Matrix4x4[count];
        _corners = new MeshCorner[count][];
        Array.Fill(_offsets, Matrix4x4.Identity);
        _meshes[(int)PrimitiveMesh.Cube] = Rl.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveMesh.Sphere] = Rl.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)PrimitiveMesh.Cylinder] = Rl.GenMeshCylinder(0.5f, 1, 24);
        _meshes[(int)PrimitiveMesh.Cone] = Rl.GenMeshCone(0.5f, 1, 24);
        _meshes[(int)PrimitiveMesh.Plane] = Rl.GenMeshPlane(1, 1, 1, 1);
        // raylib's polygon leaves every texture coordinate at 0, which no material can be drawn across:
        // the disc is a ring without a hole, its coordinates running 0 to 1 across it like the plane's.
        _meshes[(int)PrimitiveMesh.Disc] = MakeRing(0f, 0.5f, 48);
        _meshes[(int)PrimitiveMesh.Ring] = MakeRing(0.35f, 0.5f, 48);

        // raylib's cylinder and cone stand on y = 0; ours are centred.
        _offsets[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _offsets[(int)PrimitiveMesh.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    }

    public ref readonly Mesh Get(PrimitiveMesh mesh) => ref _meshes[(int)mesh];

    public ref readonly Matrix4x4 Offset(PrimitiveMesh mesh) => ref _offsets[(int)mesh];

    /// <summary>
    /// The mesh's triangles, three corners each in drawing order (position and texture coordinates, in raylib's
    /// space before the offset), read once from the copy of its arrays the mesh keeps after uploading.
    /// </summary>
    public unsafe ReadOnlySpan<MeshCorner> Corners(PrimitiveMesh mesh)
    {
        if (_corners[(int)mesh] is { } known)
        {
            return known;
        }

        ref readonly var m = ref _meshes[(int)mesh];
        var count = m.Indices is null ? m.VertexCount : m.TriangleCount * 3;
        var corners = new MeshCorner[count];
        for (var i = 0; i < count; i++)
        {
            var v = m.Indices is null ? i : m.Indices[i];
            var uv = m.TexCoords is null ? Vector2.Zero : new Vector2(m.TexCoords[v * 2], m.TexCoords[(v * 2) + 1]);
            corners[i] = new MeshCorner(new Vector3(m.Vertices[v * 3], m.Vertices[(v * 3) + 1], m.Vertices[(v * 3) + 2]), uv);
        }

        _corners[(int)mesh] = corners;
        return corners;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Rl.UnloadMesh(mesh);
        }
    }

    /// <summary>One corner of a mesh's triangle.</summary>
    internal readonly record struct MeshCorner(Vector3 Position, Vector2 TexCoord);

    /// <summary>
    /// A flat ring in XZ facing +y (in raylib's own space; a disc when <paramref name="inner"/> is 0), its
    /// texture coordinates those of the unit square it lies in, uploaded once.
    /// </summary>
    private static unsafe Mesh MakeRing(float inner, float outer, int segments)
    {
        var mesh = new Mesh
        {
            VertexCount = segments * 2,
            TriangleCount = segments * 2,
        };
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Rl.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (s, c) = MathF.SinCos(a);
            for (var k = 0; k < 2; k++)
            {
                var r = k == 0 ? inner : outer;
                var v = i * 2 + k;
                mesh.Vertices[v * 3] = c * r;
                mesh.Vertices[v * 3 + 1] = 0;
                mesh.Vertices[v * 3 + 2] = s * r;
                mesh.Normals[v * 3] = 0;
                mesh.Normals[v * 3 + 1] = 1;
                mesh.Normals[v * 3 + 2] = 0;
                mesh.TexCoords[v * 2] = 0.5f + c * r;
                mesh.TexCoords[v * 2 + 1] = 0.5f + s * r;
            }

            // Counter-clockwise seen from +y: inner(i), inner(i+1), outer(i) and outer(i), inner(i+1), outer(i+1).
            var n = (i + 1) % segments;
            var t = i * 6;
            mesh.Indices[t] = (ushort)(i * 2);
            mesh.Indices[t + 1] = (ushort)(n * 2);
            mesh.Indices[t + 2] = (ushort)(i * 2 + 1);
            mesh.Indices[t + 3] = (ushort)(i * 2 + 1);
            mesh.Indices[t + 4] = (ushort)(n * 2);
            mesh.Indices[t + 5] = (ushort)(n * 2 + 1);
        }

        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
