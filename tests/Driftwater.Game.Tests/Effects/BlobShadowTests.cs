using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Tests.Effects;

public class BlobShadowTests
{
    [Fact]
    public void The_shadow_lies_on_the_water_under_its_parent_in_the_frame_the_parent_moves()
    {
        using var test = new TestHost();
        var body = test.Host.CreateObject("Bomb");
        body.Transform.LocalPosition = new Vector3(2, 0.3f, 5);
        var shadow = test.Host.CreateObject("Shadow", body);
        shadow.Transform.LocalPosition = new Vector3(0.5f, -0.2f, 0);
        var renderer = shadow.AddComponent<MeshRenderer>();
        shadow.AddComponent<BlobShadow>();

        // Made after the shadow, so its frame update runs after the shadow's would.
        var mover = test.Host.CreateObject("Mover").AddComponent<MoveInUpdate>();
        mover.Target = body.Transform;

        AssertNear(new Vector3(2.5f, 0.02f, 5), shadow.Transform.Position);

        mover.Next = new Vector3(-1, 3, 8);
        test.Frame();
        AssertNear(new Vector3(-0.5f, 0.02f, 8), shadow.Transform.Position);

        // Tilted and turned a quarter to the right: only the heading turns the shadow, which stays flat.
        body.Transform.LocalEulerAngles = new Vector3(30, 90, 0);
        test.Frame();
        AssertNear(Vector3.UnitY, shadow.Transform.Up);
        AssertNear(Vector3.UnitX, shadow.Transform.Forward);
        Assert.Equal(0.02f, shadow.Transform.Position.Y, 4);

        // Parked far below the channel the shadow is hidden, and back in play it shows again.
        mover.Next = new Vector3(0, -100, 0);
        test.Frame();
        Assert.False(renderer.Enabled);
        mover.Next = new Vector3(1, 0.2f, 4);
        test.Frame();
        Assert.True(renderer.Enabled);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class MoveInUpdate : Behaviour
    {
        public Transform? Target;
        public Vector3? Next;

        protected override void OnUpdate()
        {
            if (Next is { } next && Target is not null)
            {
                Target.Position = next;
                Next = null;
            }
        }
    }
}
