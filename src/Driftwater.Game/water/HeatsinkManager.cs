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
    private Routine? _routine;

    /// <summary>The routine the last public call started (done once its own steps are), or none.</summary>
    internal Routine? CurrentRoutine => _routine;

    /// <summary>Takes the start delay and hands every jet, left then right, its random ranges.</summary>
    public void SetData(DataConfig config)
    {
        _delayWork = config.heatsinkDelayStart;
        Configure(_leftHeatsinks, config);
        Configure(_rightHeatsinks, config);
    }

    /// <summary>Stops the jets one index after another, then starts them all after the start delay.</summary>
    public void EndAndStartWork() => Restart(EndAndDelayStartWork());

    /// <summary>Stops the jets one index after another.</summary>
    public void EndWork() => Restart(DelayEndWork());

    /// <summary>Starts every jet after the start delay.</summary>
    public void StartWork() => Restart(DelayStartWork());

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

    private void Restart(IEnumerator steps)
    {
        StopAllRoutines();
        _routine = StartRoutine(steps);
    }

    private IEnumerator DelayStartWork()
    {
        yield return Wait.Seconds(_delayWork);
        foreach (var jet in _leftHeatsinks)
        {
            jet.StartWork();
        }

        foreach (var jet in _rightHeatsinks)
        {
            jet.StartWork();
        }
    }

    private IEnumerator DelayEndWork()
    {
        // Even with no jets the stop waits one step before it finishes.
        var index = 0;
        while (true)
        {
            var leftDone = !EndAt(_leftHeatsinks, index);
            var rightDone = !EndAt(_rightHeatsinks, index);
            yield return Wait.Seconds(StopStep);
            if (leftDone && rightDone)
            {
                yield break;
            }

            index++;
        }
    }

    private IEnumerator EndAndDelayStartWork()
    {
        yield return StartRoutine(DelayEndWork());
        StartRoutine(DelayStartWork());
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
}
