using System.Collections;
using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

/// <summary>
/// Holds the steam jets of both banks, hands them their random ranges from the tuning record, and starts and
/// ends them with staggered routines: a stop that ends the jets at index k of both sides together, k × 0.2 s
/// after it begins, and a start that waits the record's delay and then starts every jet at once.
/// </summary>
/// <remarks>
/// Each public call first stops whatever routine of the manager was running, so a new run that begins
/// during the previous run's stop starts the stop over from index 0. Stopping the manager's routines leaves
/// the jets' own opening and closing sequences running.
/// </remarks>
public sealed class HeatsinkManager : Behaviour
{
    private const float StopStep = 0.2f;

    /// <summary>The jets of the left bank, in order.</summary>
    [Authored] private Heatsink[] _leftHeatsinks = [];

    /// <summary>The jets of the right bank, in order.</summary>
    [Authored] private Heatsink[] _rightHeatsinks = [];

    private float _delayWork;
    private WorkSteps? _steps;

    /// <summary>True from a public call until the steps it started have run to their end.</summary>
    /// <summary>The jets of both banks, left then right.</summary>
    internal IEnumerable<Heatsink> Jets => _leftHeatsinks.Concat(_rightHeatsinks);

    internal bool IsSequencing => _steps is { Finished: false };

    /// <summary>Takes the start delay and hands every jet, left then right, its random ranges.</summary>
    public void SetData(DataConfig config)
    {
        _delayWork = config.heatsinkDelayStart;
        Configure(_leftHeatsinks, config);
        Configure(_rightHeatsinks, config);
    }

    /// <summary>Stops the jets one index after another, then starts them all after the start delay.</summary>
    public void EndAndStartWork() => Restart(stop: true, start: true);

    /// <summary>Stops the jets one index after another.</summary>
    public void EndWork() => Restart(stop: true, start: false);

    /// <summary>Starts every jet after the start delay.</summary>
    public void StartWork() => Restart(stop: false, start: true);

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

    private void Restart(bool stop, bool start)
    {
        StopAllRoutines();
        // One enumerator, set up again for each call (the old steps were stopped first): a call allocates nothing.
        RunRoutine((_steps ??= new WorkSteps(this)).For(stop, start));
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

    /// <summary>
    /// The staggered stop (the jets at one index of both sides, then a wait of one step, until both sides ran
    /// out, so even with no jets it waits one step), the start (the start delay, then every jet), or the stop
    /// followed by the start, as routine steps.
    /// </summary>
    private sealed class WorkSteps(HeatsinkManager manager) : IEnumerator
    {
        private const int Stopping = 0;
        private const int Delaying = 1;
        private const int Starting = 2;
        private const int Ended = 3;

        private bool _stop;
        private bool _start;
        private int _phase;
        private int _index;

        public object? Current { get; private set; }

        public bool Finished { get; private set; }

        public WorkSteps For(bool stop, bool start)
        {
            _stop = stop;
            _start = start;
            _phase = stop ? Stopping : start ? Delaying : Ended;
            _index = 0;
            Current = null;
            Finished = false;
            return this;
        }

        public bool MoveNext()
        {
            switch (_phase)
            {
                case Stopping:
                    var leftDone = !EndAt(manager._leftHeatsinks, _index);
                    var rightDone = !EndAt(manager._rightHeatsinks, _index);
                    _index++;
                    if (leftDone && rightDone)
                    {
                        _phase = _start ? Delaying : Ended;
                    }

                    Current = Wait.Seconds(StopStep);
                    return true;
                case Delaying:
                    _phase = Starting;
                    Current = Wait.Seconds(manager._delayWork);
                    return true;
                case Starting:
                    _phase = Ended;
                    manager.StartAll();
                    break;
            }

            Current = null;
            Finished = true;
            return false;
        }

        public void Reset() => For(_stop, _start);
    }
}
