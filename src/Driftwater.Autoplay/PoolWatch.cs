using System.Globalization;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Autoplay;

/// <summary>
/// Checks a long run of the game scene from outside, for soak runs: at every check each drift object of the
/// scene must be either parked in its kind's queue or in play in its kind's set (never both, never neither)
/// and a parked one must be at the parking spot; and now and then it takes a sample of the pools (drift
/// objects made, particle copies, voices) and of the managed memory, to show that they level off.
/// </summary>
public sealed class PoolWatch
{
    private readonly Host _host;
    private readonly List<PoolSample> _samples = [];
    private readonly List<string> _faults = [];
    private Scene? _scene;
    private LayerGenerator? _spawner;

    /// <summary>A watch of <paramref name="host"/>'s game scene (the current scene when it is checked).</summary>
    public PoolWatch(Host host)
    {
        _host = host;
    }

    /// <summary>The checks made so far.</summary>
    public int Checks { get; private set; }

    /// <summary>What the checks found wrong, one line each (at most 20 are kept).</summary>
    public IReadOnlyList<string> Faults => _faults;

    /// <summary>The samples taken, in order.</summary>
    public IReadOnlyList<PoolSample> Samples => _samples;

    /// <summary>Checks every drift object of the current scene; false when one is neither parked nor in play, or both.</summary>
    public bool Check()
    {
        if (!Meet())
        {
            return true;
        }

        Checks++;
        var good = true;
        // An index loop: a foreach over the read-only list would box its enumerator at every check.
        var roots = _scene!.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.GetComponent<DriftObject>() is not { } drift)
            {
                continue;
            }

            var parked = _spawner!.IsParked(drift);
            var inPlay = _spawner.IsInPlay(drift);
            var fault = parked == inPlay ? (parked ? "both parked and in play" : "neither parked nor in play")
                : parked && drift.Transform.Position != DriftObject.ParkingPosition ? $"parked at {drift.Transform.Position} instead of the parking spot"
                : null;
            if (fault is not null)
            {
                good = false;
                if (_faults.Count < 20)
                {
                    _faults.Add(string.Create(CultureInfo.InvariantCulture, $"at {_host.Time.Time:0.0} s (frame {_host.Time.Frame}): {root.Name} ({drift.type}) is {fault}"));
                }
            }
        }

        return good;
    }

    /// <summary>Takes a sample of the pools and of the managed memory (<paramref name="collect"/>: after a full collection, so only what lives counts).</summary>
    public PoolSample Sample(bool collect = false)
    {
        var madeByKind = new int[4];
        var inPlayByKind = new int[4];
        if (Meet())
        {
            for (var kind = 0; kind < madeByKind.Length; kind++)
            {
                var type = (DriftObject.Type)kind;
                inPlayByKind[kind] = _spawner!.InPlayCount(type);
                madeByKind[kind] = _spawner.ParkedCount(type) + inPlayByKind[kind];
            }
        }

        var copies = 0;
        foreach (var kind in Enum.GetValues<ParticlePool.ParticleType>())
        {
            copies += ParticlePool.GetParticlesWithType(kind)?.Count ?? 0;
        }

        var sample = new PoolSample(
            _host.Time.Time,
            madeByKind,
            inPlayByKind,
            copies,
            AudioPool.VoiceCount,
            _scene?.Roots.Count ?? 0,
            GC.GetTotalMemory(forceFullCollection: collect));
        _samples.Add(sample);
        return sample;
    }

    private bool Meet()
    {
        if (_scene != _host.Scenes.Current)
        {
            _scene = _host.Scenes.Current;
            _spawner = _scene.FindComponent<LayerGenerator>();
        }

        return _spawner is not null;
    }
}
