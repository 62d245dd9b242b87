namespace Driftwater.Engine.Physics;

/// <summary>
/// The 32 physics layers of one world: their names and which pairs collide. Layer 0 is "Default"; every
/// pair collides until <see cref="SetCollision"/> says otherwise. An object's layer is
/// <c>SceneObject.Layer</c>; a collider uses the layer of its own object.
/// </summary>
/// <remarks>
/// The matrix governs contacts and trigger reports alike; queries take a layer mask (bit n for layer n)
/// instead. Changes take effect from the next physics step.
/// </remarks>
public sealed class PhysicsLayers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    /// <summary>A query mask that selects every layer.</summary>
    public const int Everything = -1;

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _collides = new uint[Count];

    internal PhysicsLayers()
    {
        _names[0] = "Default";
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>The layer's name, or null for an unnamed layer.</summary>
    public string? LayerToName(int layer) => (uint)layer < Count ? _names[layer] : null;

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(_names, name);

    /// <summary>Names a layer (null clears the name). A name belongs to one layer at a time.</summary>
    public void SetName(int layer, string? name)
    {
        CheckLayer(layer);
        if (!string.IsNullOrEmpty(name))
        {
            var existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
            {
                throw new ArgumentException($"The layer name '{name}' is already layer {existing}.", nameof(name));
            }
        }

        _names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The bit mask of the named layers (for queries); unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Sets whether two layers collide (symmetric).</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>True when colliders on the two layers collide (and meet in trigger volumes).</summary>
    public bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>The mask of the layers that <paramref name="layer"/> collides with.</summary>
    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_collides[layer]);
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        }
    }
}
