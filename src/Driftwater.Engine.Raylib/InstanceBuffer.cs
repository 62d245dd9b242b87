using System.Numerics;
using Raylib_cs;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The model matrices of one frame's instanced draws, sent to the GPU in one upload into a vertex buffer
/// that lives as long as the drawer (it grows when a frame needs more); each draw reads its own stretch.
/// </summary>
/// <remarks>
/// The matrices are in OpenGL's space and in System.Numerics' layout, which is the column order a shader's
/// <c>mat4</c> attribute reads.
/// </remarks>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>OpenGL's GL_FLOAT, the type of the matrices' components.</summary>
    private const int GlFloat = 0x1406;

    private Matrix4x4[] _matrices = new Matrix4x4[256];
    private int _count;
    private uint _buffer;
    private int _capacityBytes;

    /// <summary>Empties the buffer for a new frame.</summary>
    public void Begin() => _count = 0;

    /// <summary>Adds matrices and gives the index of the first.</summary>
    public int Append(ReadOnlySpan<Matrix4x4> models)
    {
        if (_count + models.Length > _matrices.Length)
        {
            Array.Resize(ref _matrices, Math.Max(_matrices.Length * 2, _count + models.Length));
        }

        var first = _count;
        models.CopyTo(_matrices.AsSpan(_count));
        _count += models.Length;
        return first;
    }

    /// <summary>Sends the frame's matrices to the GPU in one upload.</summary>
    public void Upload()
    {
        if (_count == 0)
        {
            return;
        }

        var bytes = _count * sizeof(Matrix4x4);
        fixed (Matrix4x4* data = _matrices)
        {
            if (bytes > _capacityBytes)
            {
                if (_buffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(_buffer);
                }

                _capacityBytes = _matrices.Length * sizeof(Matrix4x4);
                _buffer = Rlgl.LoadVertexBuffer(data, _capacityBytes, dynamic: true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
            }
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> whose matrices start at
    /// <paramref name="first"/>, through the program in use, whose model-matrix attribute starts at
    /// <paramref name="location"/>.
    /// </summary>
    public void Draw(int location, in Mesh mesh, int first, int count)
    {
        var at = (uint)location;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute(at + column);
            Rlgl.SetVertexAttribute(at + column, 4, GlFloat, false, sizeof(Matrix4x4), (first * sizeof(Matrix4x4)) + (int)(column * sizeof(Vector4)));
            Rlgl.SetVertexAttributeDivisor(at + column, 1);
        }

        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }

        // The mesh's vertex array serves single draws too: leave it as it was.
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.SetVertexAttributeDivisor(at + column, 0);
            Rlgl.DisableVertexAttribute(at + column);
        }

        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = 0;
        }
    }
}
