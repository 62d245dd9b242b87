/*
 * Measures one frame by subtracting two readings of the host's running cost totals, taken just
 * before and just after it. Spender and SpendingHook allocate arrays of known size in the update,
 * routine and input steps, so each step's byte count can be checked against its own figure. The
 * times have no known values, so they are only compared with each other and with the frame's
 * total.
 */
using System.Collections;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Core;

/// <summary>The host's running totals of where its frames spend time and what each step allocates.</summary>
public class FrameCostTotalsTests
{
    [Fact]
    public void Each_step_counts_its_own_time_and_the_bytes_it_allocated_and_the_steps_add_up_to_the_frame()
    {
        using var test = new TestHost();
        // A body with a collider gives the physics library something to simulate, so its time
        // comes out above zero.
        var body = test.CreateObject("body");
        body.AddComponent<PhysicsBody>();
        body.AddComponent<SphereCollider>();
        var spender = test.CreateObject("spender").AddComponent<Spender>();
        var hook = new SpendingHook();
        test.Host.AddInputHook(hook);
        spender.RunRoutine(spender.EveryFrame());
        // Warm-up also settles the Kept lists. A list's capacity doubles from 4 to 8 to 16, and
        // after five frames neither list has to grow in the measured one. Growing from 8 to 16
        // references would allocate about 150 bytes and break the 100-byte margin below.
        test.Frames(5);

        var before = test.Host.CostTotals;
        test.Frame();
        var after = test.Host.CostTotals;

        // The hook keeps 1,000 bytes, the update 4,000, the routine 2,000 (each an array with its header).
        var bytes = new FrameStepBytes(
            after.Allocated.Input - before.Allocated.Input,
            after.Allocated.Updates - before.Allocated.Updates,
            after.Allocated.Physics - before.Allocated.Physics,
            after.Allocated.Routines - before.Allocated.Routines,
            after.Allocated.Drawing - before.Allocated.Drawing,
            after.Allocated.Other - before.Allocated.Other);
        Assert.InRange(bytes.Input, 1000, 1100);
        Assert.InRange(bytes.Updates, 4000, 4100);
        Assert.InRange(bytes.Routines, 2000, 2100);
        Assert.Equal((0L, 0L), (bytes.Drawing, bytes.Other));

        Assert.Equal(before.Frames + 1, after.Frames);
        Assert.True(after.Physics - before.Physics > 0 && after.PhysicsLibrary - before.PhysicsLibrary > 0);
        // Library time is a part of physics time, and hook time a part of input time, so neither
        // appears as a term in the sum below.
        Assert.True(after.PhysicsLibrary - before.PhysicsLibrary <= after.Physics - before.Physics);
        Assert.True(after.InputHooks - before.InputHooks <= after.Input - before.Input);
        Assert.Equal(
            after.Total - before.Total,
            (after.Input - before.Input) + (after.Updates - before.Updates) + (after.Physics - before.Physics)
            + (after.Routines - before.Routines) + (after.Drawing - before.Drawing) + (after.Other - before.Other));
    }

    private sealed class Spender : Behaviour
    {
        public List<object> Kept { get; } = [];

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                // In a 64-bit process a byte array carries 24 bytes besides its elements, so 1,976
                // elements make 2,000 bytes.
                Kept.Add(new byte[2000 - 24]);
                yield return null;
            }
        }

        protected internal override void OnUpdate() => Kept.Add(new byte[4000 - 24]);
    }

    private sealed class SpendingHook : IInputHook
    {
        public List<object> Kept { get; } = [];

        public void OnInputSampled(Host host) => Kept.Add(new byte[1000 - 24]);
    }
}
