using System.Numerics;
using System.Runtime.InteropServices;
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
    private readonly bool[] _prefixTaken = new bool[256];
    private readonly float _boostScale;

    // What stays the same while one decision tries its headings: read once per decision.
    private readonly List<Pull> _pulls = [];
    private readonly List<JetState> _jets = [];
    private Vector2[] _at = new Vector2[Steps * 64];
    private Start _start;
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
        Prepare(view);
        var best = current;
        var keep = Best(current);

        // Sticking to a choice: a new heading must be clearly better, and when nothing is safe the
        // autopilot keeps trying its way instead of wavering.
        var bestScore = keep + (keep < -Death * 0.3f ? 60f : 4f);
        for (var i = 0; i < Headings; i++)
        {
            var heading = Heading(i, Headings);
            var score = SameBits(heading, current) ? keep : Best(heading);
            if (score > bestScore)
            {
                bestScore = score;
                best = heading;
            }
        }

        return best;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static Vector2 Heading(int index, int count)
    {
        var angle = index * (MathF.Tau / count);
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle));
    }

    /// <summary>The score of <paramref name="heading"/> with its best later change of mind.</summary>
    /// <remarks>
    /// Every continuation shares the steps before the change of mind: they are followed once, and each
    /// continuation goes on from there with what was taken so far.
    /// </remarks>
    private float Best(Vector2 heading)
    {
        var count = _things.Count;
        Array.Clear(_taken, 0, count);
        var path = new Path { Position = _start.Position, Velocity = _start.Velocity, Facing = _start.Facing };
        if (!Follow(ref path, heading, 1, SwitchSteps))
        {
            return path.Score;
        }

        Array.Copy(_taken, _prefixTaken, count);
        var best = Finish(path, heading);
        for (var j = 0; j < SecondHeadings; j++)
        {
            Array.Copy(_prefixTaken, _taken, count);
            best = Math.Max(best, Finish(path, Heading(j, SecondHeadings)) - 1f);
        }

        return best;
    }

    /// <summary>The score of a path followed on toward <paramref name="then"/> from the change of mind to the end of the look-ahead.</summary>
    private float Finish(Path path, Vector2 then)
    {
        if (!Follow(ref path, then, SwitchSteps + 1, Steps))
        {
            return path.Score;
        }

        // Still under a log at the end: it carries the piece on toward the weir.
        var score = path.Score;
        if (path.Pinned)
        {
            score -= 300f;
        }

        return score - _gapWeight * DistanceToGap(path.Position.X);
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

    /// <summary>
    /// Reads, once per decision, what every heading's look-ahead would otherwise read again at every step:
    /// the piece, the whirlpools and jets as they are now, and where each drift object will be at each step.
    /// </summary>
    private void Prepare(ChannelView view)
    {
        var piece = view.Piece;
        var body = view.PieceBody;
        var boosting = piece.isSkiling;
        var facing = Flat(piece.Transform.Forward);
        _start = new Start
        {
            Boosting = boosting,
            Push = piece.forwordPower * (boosting ? _boostScale : 1f),
            Current = view.Water?.PushPower ?? 0f,
            Mass = body.Mass,
            Drag = body.LinearDamping,
            MaxTurn = piece.angleSpeed * Step * (MathF.PI / 180f),
            Position = Flat(piece.Transform.Position),
            Velocity = Flat(body.Velocity),
            Facing = facing == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(facing),
            Radius = view.PieceRadius,
            MinX = view.MinX,
            MaxX = view.MaxX,
            RecycleFrontZ = view.RecycleFrontZ,
        };

        _pulls.Clear();
        foreach (var whirlpool in view.Whirlpools)
        {
            if (whirlpool.Turbo.IsWorking)
            {
                _pulls.Add(new Pull
                {
                    Centre = Flat(whirlpool.Centre),
                    Reach = whirlpool.PullRadius + _start.Radius,
                    EyeReach = whirlpool.EyeRadius + _start.Radius + 0.15f,
                    Force = whirlpool.Turbo.pullingCenterForce,
                });
            }
        }

        _jets.Clear();
        foreach (var jet in view.Jets)
        {
            var open = jet.IsOpen;
            _jets.Add(new JetState
            {
                Spraying = jet.Heatsink.IsSpraying,
                OpenAndWorking = open && jet.Heatsink.IsWorking,
                Open = open,
                Push = jet.Direction * jet.Heatsink.Force,
                Jet = jet,
            });
        }

        var count = _things.Count;
        if (_at.Length < Steps * count)
        {
            _at = new Vector2[Steps * count];
        }

        for (var k = 1; k <= Steps; k++)
        {
            var t = k * Step;
            var row = (k - 1) * count;
            for (var i = 0; i < count; i++)
            {
                var thing = _things[i];
                _at[row + i] = thing.Position + thing.Velocity * t;
            }
        }
    }

    /// <summary>
    /// Follows <paramref name="path"/> steering toward <paramref name="target"/> over steps
    /// <paramref name="first"/> to <paramref name="last"/> of the look-ahead, adding rewards and taking off
    /// dangers; false when the life ends on the way (the path's score is then final).
    /// </summary>
    private bool Follow(ref Path path, Vector2 target, int first, int last)
    {
        ref readonly var start = ref _start;
        var boosting = start.Boosting;
        var push = start.Push;
        var current = start.Current;
        var mass = start.Mass;
        var drag = start.Drag;
        var maxTurn = start.MaxTurn;
        var position = path.Position;
        var velocity = path.Velocity;
        var facing = path.Facing;
        var radius = start.Radius;
        var count = _things.Count;
        var score = path.Score;
        var pinned = path.Pinned;
        for (var k = first; k <= last; k++)
        {
            pinned = false;
            var t = k * Step;
            var w = Weight(t);
            facing = Turn(facing, target, maxTurn);

            // The forces the piece will feel: its push, the current, whirlpools pulling, jets blowing.
            var force = facing * push + new Vector2(0f, -current);
            for (var p = 0; p < _pulls.Count; p++)
            {
                var pull = _pulls[p];
                var toCentre = pull.Centre - position;
                var distance = toCentre.Length();
                if (distance < pull.Reach)
                {
                    force += distance > 1e-4f ? toCentre / distance * pull.Force : Vector2.Zero;
                    if (distance < pull.EyeReach && !boosting)
                    {
                        path.Score = score - Death * w;
                        return false;
                    }

                    score -= 6f * (1f - distance / pull.Reach) * w;
                }
            }

            // A jet whose cover is up blows soon, if it does not already.
            for (var j = 0; j < _jets.Count; j++)
            {
                var jet = _jets[j];
                var blowing = jet.Spraying || (jet.OpenAndWorking && t > 0.4f);
                if (blowing && jet.Jet.Covers(position, radius))
                {
                    force.X += jet.Push;
                    score -= 8f * w;
                }
                else if (jet.Open && jet.Jet.Covers(position, radius + 0.3f))
                {
                    score -= 3f * w;
                }
            }

            // Against a bank, pushing into it: the bank holds the piece back by friction.
            var atLeft = position.X <= start.MinX + radius + 0.02f && force.X < 0f;
            var atRight = position.X >= start.MaxX - radius - 0.02f && force.X > 0f;
            if (atLeft || atRight)
            {
                var grip = BankFriction * MathF.Abs(force.X);
                var along = force.Y - velocity.Y * drag * mass;
                force.Y = MathF.Abs(along) <= grip ? velocity.Y * drag * mass - velocity.Y * mass / Step : force.Y - MathF.Sign(along) * grip;
            }

            velocity += (force / mass - velocity * drag) * Step;
            position += velocity * Step;
            if (position.X < start.MinX + radius)
            {
                position.X = start.MinX + radius;
                velocity.X = Math.Max(0f, velocity.X);
            }
            else if (position.X > start.MaxX - radius)
            {
                position.X = start.MaxX - radius;
                velocity.X = Math.Min(0f, velocity.X);
            }

            // Carried over the weir: a boost throws the piece back, anything else ends the life.
            var aboveWeir = position.Y - radius - start.RecycleFrontZ;
            if (aboveWeir < 0f && !boosting)
            {
                path.Score = score - Death * w;
                return false;
            }

            if (aboveWeir < 4f)
            {
                score -= (4f - aboveWeir) * 6f * w;
            }

            // Stay in the lower middle of the stretch: room to dodge, time to read the rows.
            score -= 0.25f * MathF.Abs(position.Y - 3f) * w + 0.04f * MathF.Abs(position.X) * w;

            var row = (k - 1) * count;
            for (var i = 0; i < count; i++)
            {
                ref readonly var thing = ref CollectionsMarshal.AsSpan(_things)[i];
                var at = _at[row + i];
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

                var apart = position - at;
                if (thing.Kind == Kind.Bomb && !boosting && (MathF.Abs(apart.X) >= thing.Reach + 0.9f || MathF.Abs(apart.Y) >= thing.Reach + 0.9f))
                {
                    // Out of the bomb's reach along one axis: no nearer in all (saves the square root).
                    continue;
                }

                var distance = apart.Length();
                switch (thing.Kind)
                {
                    case Kind.Bomb when !boosting:
                        if (distance < thing.Reach + 0.1f)
                        {
                            path.Score = score - Death * w;
                            return false;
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

        path = new Path { Position = position, Velocity = velocity, Facing = facing, Score = score, Pinned = pinned };
        return true;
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

    /// <summary>Where a tried path has got to: the piece's motion, the score so far, and whether a log presses it downstream.</summary>
    private struct Path
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public Vector2 Facing;
        public float Score;
        public bool Pinned;
    }

    /// <summary>The piece and the channel as one decision starts.</summary>
    private struct Start
    {
        public bool Boosting;
        public float Push;
        public float Current;
        public float Mass;
        public float Drag;
        public float MaxTurn;
        public Vector2 Position;
        public Vector2 Velocity;
        public Vector2 Facing;
        public float Radius;
        public float MinX;
        public float MaxX;
        public float RecycleFrontZ;
    }

    /// <summary>A whirlpool that pulls: its centre, how far its pull and its eye reach a piece's centre, its force.</summary>
    private struct Pull
    {
        public Vector2 Centre;
        public float Reach;
        public float EyeReach;
        public float Force;
    }

    /// <summary>A jet as one decision finds it: spraying, about to, or open; the push it gives along x.</summary>
    private struct JetState
    {
        public bool Spraying;
        public bool OpenAndWorking;
        public bool Open;
        public float Push;
        public ChannelView.Jet Jet;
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
