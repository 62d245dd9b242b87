using System.Numerics;
using Driftwater.Engine.Rendering;
using EngineMaterial = Driftwater.Engine.Rendering.Material;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The opaque renderers of a frame gathered by shader, material and mesh, each group drawn with one
/// instanced draw from the frame's <see cref="InstanceBuffer"/>.
/// </summary>
/// <remarks>
/// Groups are made the first time their shader, material and mesh meet and are kept in that order (by
/// shader name, then the order materials were first met, then mesh), inserted at their place, so a frame
/// only fills them and never sorts.
/// </remarks>
internal sealed class InstanceGroups
{
    private readonly Dictionary<(ShaderProgram, EngineMaterial, PrimitiveMesh), Group> _byKey = [];
    private readonly Dictionary<EngineMaterial, int> _materialOrder = [];
    private readonly List<Group> _groups = [];

    /// <summary>The groups in their drawing order; those with <see cref="Group.Count"/> 0 draw nothing this frame.</summary>
    public IReadOnlyList<Group> Groups => _groups;

    /// <summary>Empties every group for a new frame.</summary>
    public void Begin()
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            _groups[i].Count = 0;
        }
    }

    /// <summary>Adds one renderer's model matrix (OpenGL's space, System.Numerics layout) to its group.</summary>
    public void Add(ShaderProgram program, EngineMaterial material, PrimitiveMesh mesh, in Matrix4x4 model)
    {
        if (!_byKey.TryGetValue((program, material, mesh), out var group))
        {
            group = Insert(program, material, mesh);
        }

        if (group.Count == group.Models.Length)
        {
            Array.Resize(ref group.Models, group.Models.Length * 2);
        }

        group.Models[group.Count++] = model;
    }

    /// <summary>Puts every group's matrices into the frame's instance buffer; each group learns where its own start.</summary>
    public void Place(InstanceBuffer buffer)
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            var group = _groups[i];
            group.First = buffer.Append(group.Models.AsSpan(0, group.Count));
        }
    }

    private Group Insert(ShaderProgram program, EngineMaterial material, PrimitiveMesh mesh)
    {
        if (!_materialOrder.TryGetValue(material, out var order))
        {
            order = _materialOrder.Count;
            _materialOrder[material] = order;
        }

        var group = new Group(program, material, mesh, order);
        var at = _groups.BinarySearch(group, Group.Order);
        _groups.Insert(at < 0 ? ~at : at, group);
        _byKey[(program, material, mesh)] = group;
        return group;
    }

    /// <summary>The renderers of one shader, material and mesh in this frame.</summary>
    internal sealed class Group(ShaderProgram program, EngineMaterial material, PrimitiveMesh mesh, int materialOrder)
    {
        public static readonly IComparer<Group> Order = Comparer<Group>.Create(static (a, b) =>
        {
            var byShader = string.CompareOrdinal(a.Program.Name, b.Program.Name);
            return byShader != 0 ? byShader : a.MaterialOrder != b.MaterialOrder ? a.MaterialOrder.CompareTo(b.MaterialOrder) : a.Mesh.CompareTo(b.Mesh);
        });

        public ShaderProgram Program { get; } = program;

        public EngineMaterial Material { get; } = material;

        public PrimitiveMesh Mesh { get; } = mesh;

        public int MaterialOrder { get; } = materialOrder;

        public Matrix4x4[] Models = new Matrix4x4[8];

        public int Count;

        public int First;
    }
}
