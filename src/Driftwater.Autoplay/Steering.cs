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
    private const int SecondHeadings = 8;
    private const int SwitchSteps = 5;
    private const float Step = 0.12f;
    private const int Steps = 24;
    private const float Death = 1000f;

    /// <summary>How hard a bank grips a piece pushed into it (a share of the push), as the physics makes it.</summary>
    private const float BankFriction = 0.1f;

    private readonly List<Thing> _things = [];
    private readonly List<(float Min, float Max)> _blocked = [];
    private readonly List<(float Min, float Max)> _gaps = [];
    private readonly bool[] _taken = new bool[256];
    private readonly float _boostScale;
    private float _gapWeight;

    public Steering(float boostScale) => _boostScale = boostScale;

    private enum Kind
    {
        Log,
        Coin,
        Bomb,
        Speed,
    }

    /// <summary>The heading to steer toward now, given the heading steered toward so far.</summary>
    /// <remarks>
    /// Each heading is tried with a change of mind after <see cref="SwitchSteps"/> steps to each of a few
    /// other headings (or none), and counts as good as its best continuation: a heading that leads where
    /// a later turn escapes is not thrown away because going straight on would not.
    /// </remarks>
    public Vector2 Choose(ChannelView view, Vector2 current)
    {
        Gather(view);
        FindNextRowGaps(view);
        var best = current;
        var keep = Best(view, current);

        // Sticking to a choice: a new heading must be clearly better, and when nothing is safe the
        // autopilot keeps trying its way instead of wavering.
        var bestScore = keep + (keep < -Death * 0.3f ? 60f : 4f);
        for (var i = 0; i < Headings; i++)
        {
            var heading = Heading(i, Headings);
            var score = Best(view, heading);
            if (score > bestScore)
            {
                bestScore = score;
                best = heading;
            }
        }

        return best;
    }

    private static Vector2 Heading(int index, int count)
    {
        var angle = index * (MathF.Tau / count);
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle));
    }

    /// <summary>The score of <paramref name="heading"/> with its best later change of mind.</summary>
    private float Best(ChannelView view, Vector2 heading)
    {
        var best = Score(view, heading, heading);
        for (var j = 0; j < SecondHeadings; j++)
        {
            best = Math.Max(best, Score(view, heading, Heading(j, SecondHeadings)) - 1f);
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
    private float Score(ChannelView view, Vector2 heading, Vector2 then)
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
        var pinned = false;
        for (var k = 1; k <= Steps; k++)
        {
            pinned = false;
            var t = k * Step;
            var w = Weight(t);
            facing = Turn(facing, k > SwitchSteps ? then : heading, maxTurn);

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

            // A jet whose cover is up blows soon, if it does not already.
            foreach (var jet in view.Jets)
            {
                var blowing = jet.Heatsink.IsSpraying || (jet.IsOpen && jet.Heatsink.IsWorking && t > 0.4f);
                if (blowing && jet.Covers(position, radius))
                {
                    force.X += jet.Direction * jet.Heatsink.Force;
                    score -= 8f * w;
                }
                else if (jet.IsOpen && jet.Covers(position, radius + 0.3f))
                {
                    score -= 3f * w;
                }
            }

            // Against a bank, pushing into it: the bank holds the piece back by friction.
            var atLeft = position.X <= view.MinX + radius + 0.02f && force.X < 0f;
            var atRight = position.X >= view.MaxX - radius - 0.02f && force.X > 0f;
            if (atLeft || atRight)
            {
                var grip = BankFriction * MathF.Abs(force.X);
                var along = force.Y - velocity.Y * drag * mass;
                force.Y = MathF.Abs(along) <= grip ? velocity.Y * drag * mass - velocity.Y * mass / Step : force.Y - MathF.Sign(along) * grip;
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

            if (aboveWeir < 4f)
            {
                score -= (4f - aboveWeir) * 6f * w;
            }

            // Stay in the lower middle of the stretch: room to dodge, time to read the rows.
            score -= 0.25f * MathF.Abs(position.Y - 3f) * w + 0.04f * MathF.Abs(position.X) * w;

            for (var i = 0; i < _things.Count; i++)
            {
                var thing = _things[i];
                var at = thing.Position + thing.Velocity * t;
                if (thing.Kind == Kind.Log)
                {
                    // The nearest point of the log to the piece; closer than the piece's radius, the log pushes it out.
                    var offset = position - at;
                    var nearest = Vector2.Clamp(offset, -thing.HalfSize, thing.HalfSize);
                    var away = offset - nearest;
                    var gap = away.Length();
                    if (gap >= radius + 0.1f)
                    {
                        continue;
                    }

                    if (boosting)
                    {
                        score += _taken[i] ? 0f : 6f * w;
                        _taken[i] = true;
                        continue;
                    }

                    Vector2 normal;
                    if (gap > 1e-4f)
                    {
                        normal = away / gap;
                    }
                    else
                    {
                        // The centre is inside the log: out by the nearer of its long faces.
                        normal = new Vector2(0f, offset.Y >= 0f ? 1f : -1f);
                        gap = 0f;
                    }

                    position += normal * (radius + 0.1f - gap);
                    var into = Vector2.Dot(velocity - thing.Velocity, normal);
                    if (into < 0f)
                    {
                        velocity -= normal * into;
                    }

                    // Pressed from upstream, the log carries the piece down with it.
                    pinned |= normal.Y < -0.5f;
                    score -= (normal.Y < -0.5f ? 4f : 1f) * w;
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

        // Still under a log at the end: it carries the piece on toward the weir.
        if (pinned)
        {
            score -= 300f;
        }

        return score - _gapWeight * DistanceToGap(position.X);
    }

    /// <summary>How far <paramref name="x"/> is from the nearest way through the next row beyond the look-ahead (0 inside one, or when there is no such row).</summary>
    private float DistanceToGap(float x)
    {
        if (_gaps.Count == 0)
        {
            return 0f;
        }

        var nearest = float.MaxValue;
        foreach (var (min, max) in _gaps)
        {
            nearest = Math.Min(nearest, x < min ? min - x : x > max ? x - max : 0f);
        }

        return nearest;
    }

    /// <summary>
    /// The ways through the first row of bombs and logs that comes after the look-ahead: a player reads a
    /// wall from afar and heads for its way out early.
    /// </summary>
    private void FindNextRowGaps(ChannelView view)
    {
        _gaps.Clear();
        _blocked.Clear();
        var piece = Flat(view.Piece.Transform.Position);
        var radius = view.PieceRadius;
        var horizon = Steps * Step;
        var rowZ = float.MaxValue;
        foreach (var thing in _things)
        {
            if (thing.Kind is Kind.Coin or Kind.Speed)
            {
                continue;
            }

            var closing = Math.Max(0.5f, -thing.Velocity.Y);
            var ahead = thing.Position.Y - thing.HalfSize.Y - piece.Y;
            if (ahead / closing > horizon && thing.Position.Y < rowZ)
            {
                rowZ = thing.Position.Y;
            }
        }

        if (rowZ == float.MaxValue || view.Piece.isSkiling)
        {
            return;
        }

        // The sooner the row arrives, the more it matters to be in line with a way through.
        var arrival = 0f;
        foreach (var thing in _things)
        {
            if (thing.Kind is not (Kind.Coin or Kind.Speed) && thing.Position.Y == rowZ)
            {
                arrival = (rowZ - piece.Y) / Math.Max(0.5f, -thing.Velocity.Y);
                break;
            }
        }

        _gapWeight = 40f / (2f + arrival);

        foreach (var thing in _things)
        {
            if (thing.Kind is Kind.Coin or Kind.Speed || MathF.Abs(thing.Position.Y - rowZ) > 1f)
            {
                continue;
            }

            var half = thing.Kind == Kind.Log ? thing.HalfSize.X + radius : thing.Reach;
            _blocked.Add((thing.Position.X - half - 0.15f, thing.Position.X + half + 0.15f));
        }

        _blocked.Sort();
        var from = view.MinX + radius;
        foreach (var (min, max) in _blocked)
        {
            if (min > from)
            {
                _gaps.Add((from, min));
            }

            from = Math.Max(from, max);
        }

        if (view.MaxX - radius > from)
        {
            _gaps.Add((from, view.MaxX - radius));
        }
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
