/*
 * Times two physics queries against a scene that Setup builds once and leaves unchanged. The
 * sphere query depends on the layer mask and reuses one result buffer, while the penetration query
 * takes its poses as arguments.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;

namespace Driftwater.Benchmarks.Physics;

/// <summary>
/// The queries the player's piece runs every physics step: a sphere overlap into a four-slot buffer
/// among 100 colliders, and the penetration of two boxes. Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class QueryBenchmark
{
    private readonly Collider[] _buffer = new Collider[4];
    private TestHost _test = null!;
    private BoxCollider _piece = null!;
    /// <summary>
    /// Setup reassigns this for each obstacle, so it ends as the last of the 100.
    /// </summary>
    private BoxCollider _obstacle = null!;
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        var layers = _test.Host.Physics.Layers;
        layers.SetName(10, "CustomCollision");
        _mask = layers.GetMask("CustomCollision");
        for (var i = 0; i < 100; i++)
        {
            var obj = _test.CreateObject("obstacle");
            // Only even indices go on the masked layer, so the mask admits 50 of the 100
            // obstacles.
            obj.Layer = i % 2 == 0 ? 10 : 0;
            // Integer division picks the row: i = 37 gives x = 2.5, z = -1.5.
            obj.Transform.Position = new Vector3(i % 10 - 4.5f, 0, i / 10 - 4.5f);
            _obstacle = obj.AddComponent<BoxCollider>();
        }

        _piece = _test.CreateObject("piece").AddComponent<BoxCollider>();
        _test.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public int OverlapSphere() => _test.Host.Physics.OverlapSphere(new Vector3(0.2f, 0, 0.3f), 1.5f, _buffer, _mask);

    [Benchmark]
    public float ComputePenetration()
    {
        _test.Host.Physics.ComputePenetration(
            _piece, new Vector3(0.2f, 0, 0.3f), Quaternion.Identity,
            _obstacle, new Vector3(0.9f, 0, 0.3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0),
            out _, out var distance);
        return distance;
    }
}
