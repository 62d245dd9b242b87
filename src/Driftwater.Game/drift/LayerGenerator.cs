using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Water;

namespace Driftwater.Game.Drift;

/// <summary>
/// The channel's spawner: while a run is on it spawns one row of drift objects per spawn interval on the
/// spawn line, taking the rows from its <see cref="LayerDataGenerator"/>; the interval follows the water's
/// power level. Drift objects are pooled per kind and recycled — parked and queued for reuse — when the
/// piece touches them or they float into the recycle area.
/// </summary>
/// <remarks>
/// The generator owns every drift object it made. Each one is either parked in its kind's queue or in play
/// in its kind's set, never both; none is ever destroyed, and none is cloned while a parked one of its kind
/// is waiting. The spawn timer adds the frame's game time and ticks when strictly greater than the interval,
/// dropping the overshoot, so at most one row spawns per frame.
/// </remarks>
public sealed class LayerGenerator : Behaviour
{
    private const int QueueCapacity = 5;

    /// <summary>The spawn line: rows are placed at its world height and depth.</summary>
    [Authored, Required] private SceneObject? _startColume;

    /// <summary>The relay of the recycle area's trigger volume.</summary>
    [Authored, Required] private TriggerEvent? _recycleArea;

    /// <summary>One template per kind, in the order of <see cref="DriftObject.Type"/>.</summary>
    [ClonesTemplate]
    [Authored, Required] private List<DriftObject> _driftObjectTemplates = [];

    private readonly List<Queue<DriftObject>> _validGos = [];
    private readonly List<HashSet<DriftObject>> _usedGos = [];
    private LayerDataGenerator? _dataGenerator;
    private DataConfig? _config;
    private float _nowGenerateInterval;
    private float _baseGenerateInterval;
    private float _nowGenerateIntervalDelta;
    private readonly List<float> _intervalLevels = new(1);
    private bool _isStart;
    private Action<Collider>? _onRecycleAreaEnter;

    /// <summary>The pattern walker (made at creation), for observers of the patterns drawn.</summary>
    internal LayerDataGenerator? DataGenerator => _dataGenerator;

    /// <summary>Coins taken in a row: a coin that floats into the recycle area breaks it, a reset of the run clears it.</summary>
    public CoinStreak CoinStreak { get; } = new();

    /// <summary>The current spawn interval in seconds.</summary>
    internal float GenerateInterval => _nowGenerateInterval;

    /// <summary>True from <see cref="StartGenerator"/> to <see cref="EndGenerator"/>: rows spawn.</summary>
    internal bool IsGenerating => _isStart;

    /// <summary>The number of objects of <paramref name="type"/> in play.</summary>
    internal int InPlayCount(DriftObject.Type type) => (int)type < _usedGos.Count ? _usedGos[(int)type].Count : 0;

    /// <summary>True when <paramref name="drift"/> waits parked in its kind's queue.</summary>
    internal bool IsParked(DriftObject drift) => (int)drift.type < _validGos.Count && _validGos[(int)drift.type].Contains(drift);

    /// <summary>True when <paramref name="drift"/> is in its kind's set of objects in play.</summary>
    internal bool IsInPlay(DriftObject drift) => (int)drift.type < _usedGos.Count && _usedGos[(int)drift.type].Contains(drift);

    /// <summary>The number of parked objects of <paramref name="type"/> waiting for reuse.</summary>
    internal int ParkedCount(DriftObject.Type type) => (int)type < _validGos.Count ? _validGos[(int)type].Count : 0;

    /// <summary>
    /// Takes the interval table [1, slow scale, fast scale] and the base interval from the tuning record,
    /// hands the record to the row walker and applies level 0.
    /// </summary>
    public void SetData(DataConfig config)
    {
        _config = config;
        _dataGenerator?.SetData(config);
        _intervalLevels.Clear();
        _intervalLevels.Add(1f);
        _intervalLevels.Add(config.generatorSlowIntervalScale);
        _intervalLevels.Add(config.generatorFastIntervalScale);
        _baseGenerateInterval = config.generatorBaseInterval;
        SetGeneratorLevel(0);
    }

    /// <summary>Scales the interval for a water power level; other levels are ignored. The time elapsed since the last tick stays.</summary>
    public void SetGeneratorLevel(int level)
    {
        if (level >= 0 && level < _intervalLevels.Count)
        {
            _nowGenerateInterval = _intervalLevels[level] * _baseGenerateInterval;
        }
    }

    /// <summary>
    /// Draws the pattern choices from <paramref name="river"/> from now on (a daily river's own numbers), or from
    /// the host's random numbers again with none.
    /// </summary>
    public void SetRiverRandom(Rng? river)
    {
        if (_dataGenerator is not null)
        {
            _dataGenerator.Random = river ?? Host.Random;
        }
    }

    /// <summary>Spawning on, a fresh pattern at the next tick, level 0. The elapsed time is not reset.</summary>
    public void StartGenerator()
    {
        _isStart = true;
        _dataGenerator?.ResetData();
        SetGeneratorLevel(0);
    }

    /// <summary>Spawning off; objects in play stay and keep drifting.</summary>
    public void EndGenerator() => _isStart = false;

    /// <summary>Spawns the next row of the current pattern on the spawn line (nothing at the end of a pattern).</summary>
    public void GenerateRow()
    {
        var row = _dataGenerator?.GenerateRowData();
        if (row is null)
        {
            return;
        }

        var line = _startColume?.Transform.Position ?? Vector3.Zero;
        var placements = row.row;
        for (var i = 0; i < placements.Count; i++)
        {
            var placement = placements[i];
            var drift = GetValidDriftObject(placement.type);
            if (drift is null)
            {
                continue;
            }

            if (placement.type == DriftObject.Type.OBSTACLE && drift is DriftObstacle obstacle)
            {
                obstacle.SetLength(placement.obsLength);
            }

            // The placement gives x only; the object keeps the identity rotation it was parked with.
            drift.Transform.Position = new Vector3(placement.localPosition.X, line.Y, line.Z);
        }
    }

    /// <summary>
    /// Takes an object out of play: with <paramref name="isDestroyAction"/> an obstacle first plays all its
    /// destroy actions and a bomb its action 1; then it is parked and queued for reuse. An object that is
    /// not in play (already recycled, say) is left alone.
    /// </summary>
    public void RecycleDriftObject(DriftObject drift, bool isDestroyAction)
    {
        var kind = (int)drift.type;
        if (kind < 0 || kind >= _usedGos.Count || !_usedGos[kind].Contains(drift))
        {
            return;
        }

        if (isDestroyAction)
        {
            if (drift.type == DriftObject.Type.OBSTACLE)
            {
                drift.PlayDestroyAction(-1);
            }
            else if (drift.type == DriftObject.Type.BOOM)
            {
                drift.PlayDestroyAction(1);
            }
        }

        drift.ResetData();
        _validGos[kind].Enqueue(drift);
        _usedGos[kind].Remove(drift);
    }

    /// <summary>Parks every object in play and queues it for reuse, kind by kind, without any destroy action.</summary>
    public void RecycleAllDriftObject()
    {
        CoinStreak.Miss();
        for (var kind = 0; kind < _usedGos.Count; kind++)
        {
            var used = _usedGos[kind];
            foreach (var drift in used)
            {
                _validGos[kind].Enqueue(drift);
                drift.ResetData();
            }

            used.Clear();
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        for (var i = 0; i < _driftObjectTemplates.Count; i++)
        {
            _validGos.Add(new Queue<DriftObject>(QueueCapacity));
            _usedGos.Add([]);
        }

        _dataGenerator = new LayerDataGenerator(Host.Random);
        if (_config is not null)
        {
            _dataGenerator.SetData(_config);
        }

        if (_recycleArea is not null)
        {
            _onRecycleAreaEnter = OnTriggerEnterEvent;
            _recycleArea.OnTriggerEnterEvent += _onRecycleAreaEnter;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_recycleArea is not null && _onRecycleAreaEnter is not null)
        {
            _recycleArea.OnTriggerEnterEvent -= _onRecycleAreaEnter;
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!_isStart)
        {
            return;
        }

        _nowGenerateIntervalDelta += Host.Time.Delta;
        if (_nowGenerateIntervalDelta > _nowGenerateInterval)
        {
            _nowGenerateIntervalDelta = 0f;
            GenerateRow();
        }
    }

    /// <summary>An object of <paramref name="type"/> taken from its queue (or cloned) and put in play, as a row's placement is; null for a kind without a template.</summary>
    internal DriftObject? PutInPlay(DriftObject.Type type) => GetValidDriftObject(type);

    private DriftObject? GetValidDriftObject(DriftObject.Type type)
    {
        var kind = (int)type;
        if (kind < 0 || kind >= _driftObjectTemplates.Count || kind >= _validGos.Count)
        {
            return null;
        }

        if (!_validGos[kind].TryDequeue(out var drift))
        {
            drift = GenerateDriftObject(type);
        }

        _usedGos[kind].Add(drift);
        drift.StartPlay();
        return drift;
    }

    private DriftObject GenerateDriftObject(DriftObject.Type type)
    {
        var drift = Host.Instantiate(_driftObjectTemplates[(int)type]);
        drift.Spawner = this;
        drift.ResetData();
        return drift;
    }

    private void OnTriggerEnterEvent(Collider other)
    {
        if (other.GetComponentInParent<DriftObject>() is { } drift)
        {
            if (drift.type == DriftObject.Type.COIN && IsInPlay(drift))
            {
                CoinStreak.Miss();
            }

            RecycleDriftObject(drift, true);
        }
    }

    /// <summary>Answers whether <paramref name="probability"/> (0 to 1) × 100 reaches a whole number drawn from 1 to 100.</summary>
    internal bool IsRandomProbability(float probability) => probability * 100f >= Host.Random.Range(1, 101);
}
