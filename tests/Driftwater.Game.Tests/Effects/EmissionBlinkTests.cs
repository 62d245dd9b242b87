/*
 * Steps a blinking glow through two cycles at a fixed frame time and records its state and the
 * material's version after each frame, then switches the component off and on.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Tests.Effects;

public class EmissionBlinkTests
{
    [Fact]
    public void The_glow_blinks_on_its_own_copy_of_the_material_and_is_written_only_when_it_changes()
    {
        // Eighths of a second are exact in binary, so the phase boundaries are hit exactly.
        using var test = new TestHost(frameTime: 0.125f);
        var shared = new Material("lit", "Fuse");
        // The shared colour starts black, so a write that reached the shared material instead of
        // the copy would show up below.
        shared.SetColor(EmissionBlink.GlowParameter, Color.Black);
        var fuse = test.Host.CreateObject("Fuse");
        var renderer = fuse.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var neighbour = test.Host.CreateObject("Other").AddComponent<MeshRenderer>();
        neighbour.SharedMaterial = shared;

        // The defaults: a cycle of 0.5 s, lit for its first half.
        var blink = fuse.AddComponent<EmissionBlink>();
        var lit = renderer.EffectiveMaterial.GetColor(EmissionBlink.GlowParameter);
        var seen = new List<bool> { blink.IsLit };
        var versions = new List<int> { renderer.EffectiveMaterial.Version };
        for (var i = 0; i < 8; i++)
        {
            test.Frame();
            seen.Add(blink.IsLit);
            versions.Add(renderer.EffectiveMaterial.Version);
        }

        // Sample i is taken at i × 0.125 s. Samples 0 and 1 fall in the lit quarter second, 2 and
        // 3 in the dark one, and sample 4, at 0.5 s, starts the next cycle.
        Assert.Equal([true, true, false, false, true, true, false, false, true], seen);
        Assert.NotSame(shared, renderer.EffectiveMaterial);
        Assert.Same(shared, neighbour.EffectiveMaterial);
        Assert.Equal(Color.Black, shared.GetColor(EmissionBlink.GlowParameter));
        Assert.True(lit.R > 0.5f, "the lit glow is a bright red");
        Assert.Equal(versions[0], versions[1]);
        // Sample 2 is the first dark one, so the material is written there; between samples 0 and
        // 1 nothing changed.
        Assert.NotEqual(versions[1], versions[2]);

        // Sample 8 was lit, so switching off here is a visible change to the dark glow.
        blink.Enabled = false;
        Assert.False(blink.IsLit);
        Assert.NotEqual(lit, renderer.EffectiveMaterial.GetColor(EmissionBlink.GlowParameter));
        blink.Enabled = true;
        Assert.True(blink.IsLit);
        Assert.Equal(lit, renderer.EffectiveMaterial.GetColor(EmissionBlink.GlowParameter));
    }
}
