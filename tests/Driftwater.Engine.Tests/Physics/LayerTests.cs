/*
 * Checks the layer table through a fresh scene's world: names, masks built from them, and which
 * pairs collide.
 */
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layers_have_names_masks_and_a_symmetric_collision_matrix()
    {
        using var scene = new PhysicsScene();
        var layers = scene.World.Layers;
        layers.SetName(10, "CustomCollision");
        layers.SetName(11, "Water");

        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(10, layers.NameToLayer("CustomCollision"));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        // An unknown name adds no bit instead of failing: 1024 + 2048 = 3072.
        Assert.Equal((1 << 10) | (1 << 11), layers.GetMask("CustomCollision", "Water", "Nope"));
        Assert.Throws<ArgumentException>(() => layers.SetName(12, "Water"));
        // Layers are bits of an int mask, so 31 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetCollision(0, 32, false));

        layers.SetCollision(10, 11, false);
        // Asked in the opposite order to the one set, to prove symmetry.
        Assert.False(layers.Collide(11, 10));
        Assert.True(layers.Collide(10, 10));
        Assert.Equal(~(1 << 11), layers.GetCollisionMask(10));
    }
}
