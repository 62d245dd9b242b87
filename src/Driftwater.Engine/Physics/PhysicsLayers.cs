namespace Driftwater.Engine.Physics;

/// <summary>The 32 physics layers of one world: their names and which pairs collide.</summary>
public sealed class PhysicsLayers
{
    private readonly string?[] _names = new string?[32];
    private readonly uint[] _collides = new uint[32];

    internal PhysicsLayers()
    {
        _names[0] = "Default";
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>The layer's name, or null for an unnamed layer.</summary>
    public string? LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : null;

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    /// <summary>Names a layer.</summary>
    public void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layer, 31u, nameof(layer));
        _names[layer] = name;
    }

    /// <summary>The bit mask of the named layers (for queries).</summary>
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

    /// <summary>True when bodies on the two layers collide.</summary>
    public bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;
}
