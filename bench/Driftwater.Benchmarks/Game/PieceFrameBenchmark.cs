using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;
using Driftwater.Game;
using Driftwater.Game.Drift;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// One headless frame of the piece in play, steered by a held drag and pushing itself into a row of six
/// solid drift objects, so that its overlap resolution finds colliders and pushes out of some of them every
/// physics step. Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PieceFrameBenchmark
{
    private TestHost _test = null!;
    private int _contacts;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        var host = _test.Host;
        host.Physics.Gravity = Vector3.Zero;
        host.Physics.Layers.SetName(8, Character.CustomCollisionLayer);
        host.Physics.Layers.SetCollision(8, 9, false);

        for (var i = 0; i < 6; i++)
        {
            var log = new SceneObject(host, $"log{i}") { Layer = 8 };
            log.Transform.Position = new Vector3(-2.5f + i, 0, 1.2f);
            log.AddComponent<BoxCollider>();
            log.AddComponent<PhysicsBody>().IsKinematic = true;
            log.AddComponent<DriftObject>();
            host.Scenes.Current.Add(log);
        }

        var piece = new SceneObject(host, "piece") { Layer = 9 };
        var body = piece.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.LinearDamping = 2f;
        var collider = piece.AddComponent<BoxCollider>();
        var look = piece.AddComponent<CharacterAction>();
        var character = piece.AddComponent<Character>();
        Set(character, "_rigidbody", body);
        Set(character, "_collider", collider);
        Set(character, "_action", look);
        character.OnTriggerDrift += _ => _contacts++;
        host.Scenes.Current.Add(piece);

        var joystick = _test.CreateObject("joystick").AddComponent<VirtualJoystick>();
        joystick.OnJoystickSendValue += character.SetRotateDirection;
        character.StartGame();
        _test.PointerDown(new Vector2(300, 300));
        _test.Frame();
        _test.PointerMove(new Vector2(310, 400));

        // Warm up: the piece reaches the row and the lists and pools reach their steady size.
        _test.Frames(240);
        var before = _contacts;
        _test.Frames(60);
        if (_contacts - before < 60)
        {
            throw new InvalidOperationException($"The piece pushed out of the row {_contacts - before} times in 60 frames, not at every step.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public void Frame() => _test.Frame();

    private static void Set(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
