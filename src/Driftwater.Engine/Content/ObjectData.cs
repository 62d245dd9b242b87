using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>One object of a parsed content file: plain data, built into a scene object on the main thread.</summary>
internal sealed class ObjectData
{
    /// <summary>The object's path in the file's tree ("World/Player"), for messages.</summary>
    public required string Path { get; init; }

    public string? Id { get; init; }

    public required string Name { get; init; }

    public string Tag { get; init; } = "Untagged";

    public string? LayerName { get; init; }

    public int LayerIndex { get; init; }

    public bool Active { get; init; } = true;

    public ProcessMode ProcessMode { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentData> Components { get; } = [];

    public List<ObjectData> Children { get; } = [];
}
