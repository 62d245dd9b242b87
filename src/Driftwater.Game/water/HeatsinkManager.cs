using System.Collections;
using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

/// <summary>
/// Holds the steam jets of both banks, hands them their random ranges from the tuning record, and starts and
/// ends them with staggered routines: a stop that ends the jets at index k of both sides together, k × 0.2 s
/// after it begins, and a start that waits the record's delay and then starts every jet at once.
/// </summary>
/// <remarks>
/// Each public call first stops whatever routine of the manager was running (which frees its steps to start
/// again without allocating), so a new run that begins during the previous run's stop starts the stop over
/// from index 0. Stopping the manager's routines leaves the jets' own opening and closing sequences running.
/// </remarks>
public sealed class HeatsinkManager : Behaviour
{
    private const float StopStep = 0.2f;

    /// <summary>The jets of the left bank, in order.</summary>
    [Authored] private Heatsink[] _leftHeatsinks = [];

    /// <summary>The jets of the right bank, in order.</summary>
    [Authored] private Heatsink[] _rightHeatsinks = [];

    private float _delayWork;
    private TimedSteps? _delayStartWork;
    private TimedSteps? _delayEndWork;
    private TimedSteps? _endAndDelayStartWork;

    // The staggered stop's place.
    private int _index;
    private bool _leftDone;
    private bool _rightDone;

    /// <summary>The jets of both banks, left then right.</summary>
    internal IEnumerable<Heatsink> Jets => _leftHeatsinks.Concat(_rightHeatsinks);

    /// <summary>True from a public call until the routine it started has run to its end.</summary>
    internal bool IsSequencing =>
        _delayStartWork is { IsRunning: true } || _delayEndWork is { IsRunning: true } || _endAndDelayStartWork is { IsRunning: true };

    /// <summary>Takes the start delay and hands every jet, left then right, its random ranges.</summary>
    public void SetData(DataConfig config)
    {
        _delayWork = config.heatsinkDelayStart;
        Configure(_leftHeatsinks, config);
        Configure(_rightHeatsinks, config);
    }

    /// <summary>Stops the jets one index after another, then starts them all after the start delay.</summary>
    public void EndAndStartWork()
    {
        StopAllRoutines();
        RunRoutine(EndAndDelayStartWork());
    }

    /// <summary>Stops the jets one index after another.</summary>
    public void EndWork()
    {
        StopAllRoutines();
        RunRoutine(DelayEndWork());
    }

    /// <summary>Starts every jet after the start delay.</summary>
    public void StartWork()
    {
        StopAllRoutines();
        RunRoutine(DelayStartWork());
    }

    private static void Configure(Heatsink[] jets, DataConfig config)
    {
        foreach (var jet in jets)
        {
            jet.randomDelayWorkTimeMin = config.heatsinkRandomDelayWorkTimeMin;
            jet.randomDelayWorkTimeMax = config.heatsinkRandomDelayWorkTimeMax;
            jet.randomForceMin = config.heatsinkRandomForceMin;
            jet.randomForceMax = config.heatsinkRandomForceMax;
            jet.randomSprayingTimeMin = config.heatsinkRandomSprayingTimeMin;
            jet.randomSprayingTimeMax = config.heatsinkRandomSprayingTimeMax;
        }
    }

    private void StartAll()
    {
        foreach (var jet in _leftHeatsinks)
        {
            jet.StartWork();
        }

        foreach (var jet in _rightHeatsinks)
        {
            jet.StartWork();
        }
    }

    /// <summary>Ends the jet at <paramref name="index"/>; false when the side has no jet there.</summary>
    private static bool EndAt(Heatsink[] jets, int index)
    {
        if (index >= jets.Length)
        {
            return false;
        }

        jets[index].EndWork();
        return true;
    }

    /// <summary>Waits the start delay, then starts every jet, left then right.</summary>
    private IEnumerator DelayStartWork() => (_delayStartWork ??= DelayStartWorkSteps()).Start();

    /// <summary>
    /// The staggered stop: the jets at one index of both sides, then a wait of one step, until both sides ran
    /// out (so even with no jets it waits one step).
    /// </summary>
    private IEnumerator DelayEndWork() => (_delayEndWork ??= DelayEndWorkSteps()).Start();

    /// <summary>The staggered stop, then, once it has finished, the start.</summary>
    private IEnumerator EndAndDelayStartWork() => (_endAndDelayStartWork ??= new TimedSteps()
        .Run(_delayEndWork ??= DelayEndWorkSteps())
        .Run(_delayStartWork ??= DelayStartWorkSteps())).Start();

    private TimedSteps DelayStartWorkSteps() => new TimedSteps()
        .WaitSeconds(() => _delayWork)
        .Do(StartAll);

    private TimedSteps DelayEndWorkSteps() => new TimedSteps()
        .Do(() => _index = 0)
        .Repeat(stop => stop
            .Do(() =>
            {
                _leftDone = !EndAt(_leftHeatsinks, _index);
                _rightDone = !EndAt(_rightHeatsinks, _index);
            })
            .WaitSeconds(StopStep)
            .BreakIf(() => _leftDone && _rightDone)
            .Do(() => _index++));
}
