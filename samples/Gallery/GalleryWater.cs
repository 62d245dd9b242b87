using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;

/// <summary>
/// The water of the gallery: it lifts every body that has a <see cref="Buoyancy"/> the way the game's
/// water does (a force of 3 × g × the distance between the surface and the body's point, up to the
/// buoyancy's height), with the same gentle wave, carries the bodies slowly down the channel and puts
/// them back upstream when they have passed the camera. Once the bodies have settled it prints the
/// height each kind floats at: the mean, lowest and highest over three seconds of bobbing.
/// </summary>
internal sealed class GalleryWater : Behaviour
{
    private const float FloatPower = 3f;
    private const float Wave = 0.02f;
    private readonly List<(PhysicsBody Body, Buoyancy Buoyancy, string Name)> _bodies = [];
    private readonly Dictionary<string, (double Sum, int Count, float Min, float Max)> _heights = [];
    private float _angle;
    private bool _reported;

    /// <summary>The speed at which the current carries the bodies, units per second.</summary>
    public float Drift { get; set; }

    public void Add(SceneObject obj) => _bodies.Add((obj.GetComponent<PhysicsBody>()!, obj.GetComponent<Buoyancy>()!, obj.Name));

    protected override void OnPhysicsStep()
    {
        _angle = (_angle + 0.1f) % MathF.Tau;
        var surface = -MathF.Sin(_angle) * Wave;
        var gravity = -Host.Physics.Gravity.Y;
        foreach (var (body, buoyancy, _) in _bodies)
        {
            var depth = Math.Clamp(MathF.Abs(surface - (body.Position.Y + buoyancy.offset)), 0f, buoyancy.height);
            var push = Drift * body.Mass * Math.Max(body.LinearDamping, 0.1f);
            body.AddForce(new Vector3(0, FloatPower * gravity * depth, -push));
            if (body.Position.Z < -6f)
            {
                body.Transform.Position = body.Position + new Vector3(0, 0, 30);
            }
        }
    }

    protected override void OnUpdate()
    {
        var t = Host.Time.Time;
        if (_reported || t < 5f)
        {
            return;
        }

        foreach (var (body, _, name) in _bodies)
        {
            var y = body.Position.Y;
            var h = _heights.GetValueOrDefault(name, (0, 0, float.MaxValue, float.MinValue));
            _heights[name] = (h.Sum + y, h.Count + 1, Math.Min(h.Min, y), Math.Max(h.Max, y));
        }

        if (t < 8f)
        {
            return;
        }

        _reported = true;
        foreach (var (name, h) in _heights)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} floats at y = {h.Sum / h.Count:0.000} (bobbing from {h.Min:0.000} to {h.Max:0.000})"));
        }
    }
}
