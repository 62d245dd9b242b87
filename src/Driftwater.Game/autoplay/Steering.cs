using System.Numerics;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;

namespace Driftwater.Game.Autoplay;

/// <summary>
/// Chooses where the autopilot steers: it tries a fan of headings, follows each for a short look-ahead
/// with the piece's own push, drag, turn rate and the forces it can see (the current, the whirlpools' pull,
/// the jets that blow) against where the drift objects will have drifted, and takes the heading that
/// stays clear of what ends a life and takes the most coins and speed items on the way.
/// </summary>
/// <remarks>
/// It sees only what a player sees on the screen, and decides a few times a second, not every frame; it
/// does not know the patterns to come. Headings are (x, z) directions on the water.
/// </remarks>
internal sealed class Steering
{
    private const int Headings = 20;
    private const float Step = 0.1f;
    private const int Steps = 16;
    private const float Death = 1000f;

    private readonly List<Thing> _things = [];
    private readonly bool[] _taken = new bool[256];
    private readonly float _boostScale;

    public Steering(float boostScale) => _boostScale = boostScale;

    private enum Kind
    {
        Log,
        Coin,
        Bomb,
        Speed,
    }

    /// <summary>The heading to steer toward now, given the heading steered toward so far.</summary>
    public Vector2 Choose(ChannelView view, Vector2 current)
    {
        Gather(view);
        var best = current;
        var bestScore = Score(view, current) + 2f;
        for (var i = 0; i < Headings; i++)
        {
            var angle = i * (MathF.Tau / Headings);
            var heading = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            var score = Score(view, heading);
            if (score > bestScore)
            {
                bestScore = score;
                best = heading;
            }
        }

        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Weight(float t) => t < 0.6f ? 1f : 1.6f / (1f + t);

    private void Gather(ChannelView view)
    {
        _things.Clear();
        var drifts = view.Drifts;
        for (var i = 0; i < drifts.Count && _things.Count < _taken.Length; i++)
        {
            var drift = drifts[i];
            var position = drift.Transform.Position;
            if (position.Y < -50f)
            {
                continue;
            }

            var velocity = drift._rigidbody is { } body ? Flat(body.Velocity) : Vector2.Zero;
            var thing = new Thing { Position = Flat(position), Velocity = velocity };
            switch (drift.type)
            {
                case DriftObject.Type.COIN:
                    thing.Kind = Kind.Coin;
                    thing.Reach = view.SenseRadius + 0.45f;
                    break;
                case DriftObject.Type.BOOM:
                    thing.Kind = Kind.Bomb;
                    thing.Reach = view.SenseRadius + 0.45f;
                    break;
                case DriftObject.Type.ITEM_SPEED:
                    thing.Kind = Kind.Speed;
                    thing.Reach = view.SenseRadius + 0.5f;
                    break;
                default:
                    if (drift.GetComponent<BoxCollider>() is not { } box)
                    {
                        continue;
                    }

                    thing.Kind = Kind.Log;
                    var centre = box.Transform.TransformPoint(box.Center);
                    thing.Position = Flat(centre);
                    thing.HalfSize = new Vector2(box.Size.X, box.Size.Z) * 0.5f;
                    break;
            }

            _things.Add(thing);
        }
    }

    /// <summary>How good it is to steer toward <paramref name="heading"/> for the look-ahead: rewards minus dangers.</summary>
    private float Score(ChannelView view, Vector2 heading)
    {
        var piece = view.Piece;
        var body = view.PieceBody;
        var boosting = piece.isSkiling;
        var push = piece.forwordPower * (boosting ? _boostScale : 1f);
        var current = view.Water?.PushPower ?? 0f;
        var mass = body.Mass;
        var drag = body.LinearDamping;
        var maxTurn = piece.angleSpeed * Step * (MathF.PI / 180f);
        var position = Flat(piece.Transform.Position);
        var velocity = Flat(body.Velocity);
        var facing = Flat(piece.Transform.Forward);
        facing = facing == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(facing);
        var radius = view.PieceRadius;
        Array.Clear(_taken, 0, _things.Count);

        var score = 0f;
        for (var k = 1; k <= Steps; k++)
        {
            var t = k * Step;
            var w = Weight(t);
            facing = Turn(facing, heading, maxTurn);

            // The forces the piece will feel: its push, the current, whirlpools pulling, jets blowing.
            var force = facing * push + new Vector2(0f, -current);
            foreach (var whirlpool in view.Whirlpools)
            {
                if (!whirlpool.Turbo.IsWorking)
                {
                    continue;
                }

                var toCentre = Flat(whirlpool.Centre) - position;
                var distance = toCentre.Length();
                if (distance < whirlpool.PullRadius + radius)
                {
                    force += distance > 1e-4f ? toCentre / distance * whirlpool.Turbo.pullingCenterForce : Vector2.Zero;
                    if (distance < whirlpool.EyeRadius + radius + 0.15f && !boosting)
                    {
                        return score - Death * w;
                    }

                    score -= 6f * (1f - distance / (whirlpool.PullRadius + radius)) * w;
                }
            }

            foreach (var jet in view.Jets)
            {
                if (jet.Heatsink.IsSpraying && jet.Covers(position, radius))
                {
                    force.X += jet.Direction * jet.Heatsink.Force;
                    score -= 8f * w;
                }
                else if (jet.IsOpen && jet.Covers(position, radius + 0.3f))
                {
                    score -= 5f * w;
                }
            }

            velocity += (force / mass - velocity * drag) * Step;
            position += velocity * Step;
            if (position.X < view.MinX + radius)
            {
                position.X = view.MinX + radius;
                velocity.X = Math.Max(0f, velocity.X);
            }
            else if (position.X > view.MaxX - radius)
            {
                position.X = view.MaxX - radius;
                velocity.X = Math.Min(0f, velocity.X);
            }

            // Carried over the weir: a boost throws the piece back, anything else ends the life.
            var aboveWeir = position.Y - radius - view.RecycleFrontZ;
            if (aboveWeir < 0f && !boosting)
            {
                return score - Death * w;
            }

            if (aboveWeir < 2.5f)
            {
                score -= (2.5f - aboveWeir) * 4f * w;
            }

            // Stay in the lower middle of the stretch: room to dodge, time to read the rows.
            score -= 0.25f * MathF.Abs(position.Y - 3.5f) * w + 0.04f * MathF.Abs(position.X) * w;

            for (var i = 0; i < _things.Count; i++)
            {
                var thing = _things[i];
                var at = thing.Position + thing.Velocity * t;
                if (thing.Kind == Kind.Log)
                {
                    var gap = Vector2.Abs(position - at) - thing.HalfSize;
                    var outside = Vector2.Max(gap, Vector2.Zero).Length();
                    if (outside < radius + 0.1f)
                    {
                        if (boosting)
                        {
                            score += _taken[i] ? 0f : 6f * w;
                            _taken[i] = true;
                            continue;
                        }

                        // Blocked: the log carries the piece down with it.
                        position.Y = Math.Min(position.Y, at.Y - thing.HalfSize.Y - radius - 0.1f);
                        velocity.Y = Math.Min(velocity.Y, thing.Velocity.Y);
                        score -= 4f * w;
                    }

                    continue;
                }

                if (_taken[i])
                {
                    continue;
                }

                var distance = Vector2.Distance(position, at);
                switch (thing.Kind)
                {
                    case Kind.Bomb when !boosting:
                        if (distance < thing.Reach + 0.1f)
                        {
                            return score - Death * w;
                        }

                        if (distance < thing.Reach + 0.9f)
                        {
                            score -= 10f * (thing.Reach + 0.9f - distance) * w;
                        }

                        break;
                    case Kind.Bomb:
                        if (distance < thing.Reach)
                        {
                            score += 6f * w;
                            _taken[i] = true;
                        }

                        break;
                    case Kind.Coin:
                        if (distance < thing.Reach)
                        {
                            score += 25f * w;
                            _taken[i] = true;
                        }
                        else
                        {
                            score += 1.5f * w / (1f + distance);
                        }

                        break;
                    case Kind.Speed:
                        if (distance < thing.Reach)
                        {
                            score += (boosting ? 25f : 60f) * w;
                            _taken[i] = true;
                        }
                        else
                        {
                            score += 3f * w / (1f + distance);
                        }

                        break;
                }
            }
        }

        return score;
    }

    /// <summary>Turns <paramref name="facing"/> toward <paramref name="target"/> by at most <paramref name="maxTurn"/> radians.</summary>
    private static Vector2 Turn(Vector2 facing, Vector2 target, float maxTurn)
    {
        var angle = MathF.Atan2(facing.X * target.Y - facing.Y * target.X, Vector2.Dot(facing, target));
        if (MathF.Abs(angle) <= maxTurn)
        {
            return target;
        }

        // Screen-style angle: positive turns from +x toward +y; clamp and rotate.
        var step = Math.Clamp(angle, -maxTurn, maxTurn);
        var (sin, cos) = MathF.SinCos(step);
        return new Vector2(facing.X * cos - facing.Y * sin, facing.X * sin + facing.Y * cos);
    }

    private struct Thing
    {
        public Kind Kind;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Reach;
        public Vector2 HalfSize;
    }
}
