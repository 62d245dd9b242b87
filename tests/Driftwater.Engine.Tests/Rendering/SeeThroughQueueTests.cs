/*
 * Checks which translucent surfaces and particles a SeeThroughQueue lists, and in what order,
 * after Build. Each test fills a host through Surface, Effect and Drop, then calls Build with a
 * viewing position and direction. Order turns the queue's items into names that can be compared
 * with the expected draw order. Build starts afresh each time, so one queue serves several views
 * in a row.
 */
using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Tests.Rendering;

public class SeeThroughQueueTests
{
    /// <summary>
    /// The alpha of 0.5 makes it see-through. Surfaces made without a material share this one
    /// instance, so a colour change reaches them together.
    /// </summary>
    private readonly Material _glass = new("unlit", "Glass") { Color = new Color(1, 1, 1, 0.5f) };

    private MeshRenderer Surface(Host host, string name, float z, Material? material = null)
    {
        var renderer = host.CreateObject(name).AddComponent<MeshRenderer>();
        renderer.Transform.LocalPosition = new Vector3(0, 0, z);
        renderer.SharedMaterial = material ?? _glass;
        return renderer;
    }

    /// <summary>An effect that emits nothing by itself; <see cref="Drop"/> places still particles one by one.</summary>
    private static ParticleEffect Effect(Host host, string name)
    {
        var effect = host.CreateObject(name).AddComponent<ParticleEffect>();
        effect.Rate = 0;
        effect.Shape = ParticleShape.Point;
        effect.SpeedMin = effect.SpeedMax = 0;
        effect.LifetimeMin = effect.LifetimeMax = 10;
        return effect;
    }

    /// <summary>
    /// Particles already dropped must stay where they were when the effect moves on, since one
    /// effect holds particles at several depths.
    /// </summary>
    private static void Drop(ParticleEffect effect, float z)
    {
        effect.Transform.LocalPosition = new Vector3(0, 0, z);
        effect.Emit(1);
    }

    private static string[] Order(SeeThroughQueue queue)
    {
        var names = new List<string>();
        foreach (var item in queue.Items)
        {
            // An item carries either a renderer or an effect; for an effect, the particle index
            // tells its entries apart.
            names.Add(item.Renderer is { } r ? r.SceneObject.Name : $"{item.Effect!.SceneObject.Name}[{item.Particle}]");
        }

        return [.. names];
    }

    [Fact]
    public void Surfaces_and_particles_are_drawn_together_farthest_first_from_either_side()
    {
        using var test = new TestHost();
        var host = test.Host;
        Surface(host, "far shadow", 10);
        // Opaque, so it must be missing from each expected order below.
        Surface(host, "solid", 9, new Material("lit", "Wood"));
        var smoke = Effect(host, "smoke");
        Drop(smoke, 12);
        Drop(smoke, 3);
        Surface(host, "near glow", 5);
        var sparks = Effect(host, "sparks");
        // Additive particles get no pass of their own: sparks at 7 must land between the surfaces
        // at 10 and 5.
        sparks.Additive = true;
        Drop(sparks, 7);

        var queue = new SeeThroughQueue();
        queue.Build(host.Rendering, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["smoke[0]", "far shadow", "sparks[0]", "near glow", "smoke[1]"], Order(queue));
        // Depth is measured along the view direction, so from the origin looking along +z it
        // equals z.
        Assert.Equal([12f, 10, 7, 5, 3], queue.Items.ToArray().Select(i => i.Depth));

        // Seen from beyond the far end, looking back: the other way round.
        queue.Build(host.Rendering, new Vector3(0, 0, 20), -Vector3.UnitZ);
        // Depth is now 20 − z: smoke[1] at 3 is 17 away and comes first, smoke[0] at 12 is 8 away
        // and comes last.
        Assert.Equal(["smoke[1]", "near glow", "sparks[0]", "far shadow", "smoke[0]"], Order(queue));

        // Either kind alone; a surface that turns see-through joins, one that turns solid leaves.
        queue.Build(host.Rendering, Vector3.Zero, Vector3.UnitZ, particles: false);
        Assert.Equal(["far shadow", "near glow"], Order(queue));
        queue.Build(host.Rendering, Vector3.Zero, Vector3.UnitZ, surfaces: false);
        Assert.Equal(["smoke[0]", "sparks[0]", "smoke[1]"], Order(queue));
        Surface(host, "fading", 8, new Material("lit", "Fade")).Material.Color = new Color(1, 1, 1, 0.3f);
        _glass.Color = Color.White;
        // Both glass surfaces are opaque now, and only the one with alpha 0.3 is left.
        queue.Build(host.Rendering, Vector3.Zero, Vector3.UnitZ, particles: false);
        Assert.Equal(["fading"], Order(queue));
    }

    [Fact]
    public void Equal_depths_keep_creation_order_whatever_order_the_world_lists_them_in()
    {
        using var test = new TestHost();
        var host = test.Host;
        var first = Surface(host, "a", 4);
        var puffs = Effect(host, "puffs");
        Drop(puffs, 4);
        Drop(puffs, 4);
        Surface(host, "b", 4);
        var last = Surface(host, "c", 4);

        // Disabling and enabling again moves an entry in the world's unordered list; the draw order stays.
        first.Enabled = false;
        last.Enabled = false;
        first.Enabled = true;
        last.Enabled = true;
        var queue = new SeeThroughQueue();
        queue.Build(host.Rendering, Vector3.Zero, Vector3.UnitZ);
        // All five have depth 4, so the owner's creation order decides, then the particle index
        // within one effect.
        Assert.Equal(["a", "puffs[0]", "puffs[1]", "b", "c"], Order(queue));

        // More than the queue has ever held, with many ties: it grows and keeps the same order throughout.
        var crowd = Effect(host, "crowd");
        // Raised before emitting, so that all 300 particles can be alive at once.
        crowd.MaxParticles = 300;
        for (var i = 0; i < 300; i++)
        {
            // Depths run from 0 to 6, so about 43 particles tie at each.
            Drop(crowd, i % 7);
        }

        queue.Build(host.Rendering, Vector3.Zero, Vector3.UnitZ);
        // The five entries from before plus 300 particles.
        Assert.Equal(305, queue.Count);
        var sorted = queue.Items.ToArray();
        Assert.Equal(sorted.OrderByDescending(i => i.Depth).ThenBy(i => i.Owner).ThenBy(i => i.Particle), sorted);
    }
}
