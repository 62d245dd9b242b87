using System.Collections;

namespace Driftwater.Engine.Core;

/// <summary>
/// The steps of a timed routine, written once and started any number of times without allocating: actions,
/// waits (seconds of game or real time, a frame, the end of a frame, until a condition holds), repeats and
/// other steps run in line. A component builds its steps at their first use and hands them to
/// <see cref="Behaviour.RunRoutine"/> (or <see cref="Behaviour.StartRoutine"/>) through <see cref="Start"/>.
/// </summary>
/// <example>
/// <code>
/// private TimedSteps? _delayShow;
///
/// private IEnumerator DelayShow() =&gt; (_delayShow ??= new TimedSteps()
///     .WaitSeconds(() =&gt; _delay)
///     .Do(() =&gt; _button.SetActive(true))).Start();
/// </code>
/// </example>
/// <remarks>
/// <para>Values the steps read (a delay, a target) are read when the step is reached, from wherever the
/// delegates look, usually the component's fields; the first steps run inside the routine's start, up to the
/// first wait.</para>
/// <para>Steps started again while they still run (in a routine that has neither ended nor been stopped) give
/// a copy of themselves, which allocates; stopping the running routine first, as a restart usually does, keeps
/// the one set of steps.</para>
/// </remarks>
public sealed class TimedSteps : IEnumerator
{
    private readonly List<Step> _steps;
    private readonly List<List<int>> _openRepeats = [];
    private int _next;
    private int _run;
    private TimedSteps? _inLine;
    private bool _sealed;

    /// <summary>Empty steps, to be filled by the builder methods.</summary>
    public TimedSteps()
    {
        _steps = [];
    }

    private TimedSteps(TimedSteps original)
    {
        _steps = new List<Step>(original._steps.Count);
        foreach (var step in original._steps)
        {
            _steps.Add(step.Kind == StepKind.Run ? step with { Steps = step.Steps!.Copy() } : step);
        }

        _sealed = true;
    }

    /// <summary>True from <see cref="Start"/> until the steps have run to their end or their routine was stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <inheritdoc/>
    public object? Current { get; private set; }

    /// <summary>Runs <paramref name="action"/> and goes on to the next step at once.</summary>
    public TimedSteps Do(Action action) => Add(new Step(StepKind.Do) { Action = action });

    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public TimedSteps WaitSeconds(float seconds) => WaitSeconds(() => seconds);

    /// <summary>Waits the seconds of game time that <paramref name="seconds"/> gives when the step is reached.</summary>
    public TimedSteps WaitSeconds(Func<float> seconds) => Add(new Step(StepKind.Seconds) { Seconds = seconds });

    /// <summary>
    /// Waits the seconds of unscaled (real) time that <paramref name="seconds"/> gives when the step is reached;
    /// real time runs on while the host is paused (see <see cref="Wait.UnscaledSeconds"/>).
    /// </summary>
    public TimedSteps WaitRealSeconds(Func<float> seconds) => Add(new Step(StepKind.RealSeconds) { Seconds = seconds });

    /// <summary>Waits for the next frame (after its updates).</summary>
    public TimedSteps WaitFrame() => Add(new Step(StepKind.Frame));

    /// <summary>Waits for the end of this frame, after it has been drawn.</summary>
    public TimedSteps WaitEndOfFrame() => Add(new Step(StepKind.EndOfFrame));

    /// <summary>Goes on at once when <paramref name="condition"/> holds; otherwise asks again each frame (after the updates).</summary>
    public TimedSteps WaitUntil(Func<bool> condition) => Add(new Step(StepKind.Until) { Condition = condition });

    /// <summary>Ends the routine when <paramref name="condition"/> holds.</summary>
    public TimedSteps EndIf(Func<bool> condition) => Add(new Step(StepKind.EndIf) { Condition = condition });

    /// <summary>
    /// Runs the steps <paramref name="body"/> adds again and again, until a <see cref="BreakIf"/> among them
    /// leaves the repeat. The body must wait somewhere, or the routine would never give the frame back.
    /// </summary>
    public TimedSteps Repeat(Action<TimedSteps> body)
    {
        ThrowIfSealed();
        var start = _steps.Count;
        var breaks = new List<int>();
        _openRepeats.Add(breaks);
        body(this);
        _openRepeats.RemoveAt(_openRepeats.Count - 1);
        var waits = false;
        for (var i = start; i < _steps.Count; i++)
        {
            waits |= _steps[i].Kind is StepKind.Seconds or StepKind.RealSeconds or StepKind.Frame or StepKind.EndOfFrame or StepKind.Until or StepKind.Run;
        }

        if (!waits)
        {
            throw new ArgumentException("A repeat needs a wait among its steps, or it would never give the frame back.", nameof(body));
        }

        _steps.Add(new Step(StepKind.Jump) { Target = start });
        foreach (var index in breaks)
        {
            _steps[index] = _steps[index] with { Target = _steps.Count };
        }

        return this;
    }

    /// <summary>Inside a <see cref="Repeat"/>: leaves the innermost repeat when <paramref name="condition"/> holds.</summary>
    public TimedSteps BreakIf(Func<bool> condition)
    {
        if (_openRepeats.Count == 0)
        {
            throw new InvalidOperationException("BreakIf belongs inside a Repeat; use EndIf to end the routine.");
        }

        _openRepeats[^1].Add(_steps.Count);
        return Add(new Step(StepKind.BreakIf) { Condition = condition });
    }

    /// <summary>Runs <paramref name="steps"/> from their first step to their end, in line, then goes on.</summary>
    public TimedSteps Run(TimedSteps steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (ReferenceEquals(steps, this))
        {
            throw new ArgumentException("Steps cannot run themselves in line.", nameof(steps));
        }

        return Add(new Step(StepKind.Run) { Steps = steps });
    }

    /// <summary>
    /// The steps from their first one, ready to be started as a routine: these steps, or a copy of them when
    /// they are still running (see the remarks). No more steps can be added once they have been started.
    /// </summary>
    public TimedSteps Start()
    {
        if (IsRunning)
        {
            return Copy().Start();
        }

        _sealed = true;
        Rewind();
        IsRunning = true;
        _run++;
        return this;
    }

    /// <inheritdoc/>
    public bool MoveNext()
    {
        if (!IsRunning)
        {
            return false;
        }

        var run = _run;
        if (_inLine is { } inLine)
        {
            if (inLine.MoveNext())
            {
                Current = inLine.Current;
                return true;
            }

            _inLine = null;
            _next++;
        }

        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            switch (step.Kind)
            {
                case StepKind.Do:
                    _next++;
                    step.Action!();
                    if (StoppedOrStartedAgain(run))
                    {
                        return false;
                    }

                    continue;
                case StepKind.Seconds:
                    _next++;
                    Current = Wait.Seconds(step.Seconds!());
                    return true;
                case StepKind.RealSeconds:
                    _next++;
                    Current = Wait.UnscaledSeconds(step.Seconds!());
                    return true;
                case StepKind.Frame:
                    _next++;
                    Current = null;
                    return true;
                case StepKind.EndOfFrame:
                    _next++;
                    Current = Wait.EndOfFrame;
                    return true;
                case StepKind.Until:
                    var holds = step.Condition!();
                    if (StoppedOrStartedAgain(run))
                    {
                        return false;
                    }

                    if (holds)
                    {
                        _next++;
                        continue;
                    }

                    Current = null;
                    return true;
                case StepKind.EndIf:
                    var ends = step.Condition!();
                    if (StoppedOrStartedAgain(run))
                    {
                        return false;
                    }

                    if (ends)
                    {
                        return End();
                    }

                    _next++;
                    continue;
                case StepKind.BreakIf:
                    var leaves = step.Condition!();
                    if (StoppedOrStartedAgain(run))
                    {
                        return false;
                    }

                    _next = leaves ? step.Target : _next + 1;
                    continue;
                case StepKind.Jump:
                    _next = step.Target;
                    continue;
                case StepKind.Run:
                    var steps = step.Steps!.Start();
                    if (steps.MoveNext())
                    {
                        _inLine = steps;
                        Current = steps.Current;
                        return true;
                    }

                    _next++;
                    continue;
            }
        }

        return End();
    }

    /// <summary>Back to the first step (as <see cref="Start"/> does for steps that are not running).</summary>
    public void Reset() => Rewind();

    /// <summary>Called by the scheduler when the routine running these steps ends or is stopped.</summary>
    internal void Release()
    {
        _inLine?.Release();
        _inLine = null;
        IsRunning = false;
        Current = null;
    }

    /// <summary>
    /// True when an action or condition stopped the routine running these steps, or stopped it and started the
    /// steps again in a routine of their own (a mover's finish report asking for the next move): this run is
    /// over and must not touch the new one.
    /// </summary>
    private bool StoppedOrStartedAgain(int run) => !IsRunning || run != _run;

    private bool End()
    {
        Release();
        return false;
    }

    private void Rewind()
    {
        _inLine?.Release();
        _inLine = null;
        _next = 0;
        Current = null;
    }

    private TimedSteps Copy() => new(this);

    private TimedSteps Add(Step step)
    {
        ThrowIfSealed();
        _steps.Add(step);
        return this;
    }

    private void ThrowIfSealed()
    {
        if (_sealed)
        {
            throw new InvalidOperationException("Steps that have been started take no more steps.");
        }
    }

    private enum StepKind
    {
        Do,
        Seconds,
        RealSeconds,
        Frame,
        EndOfFrame,
        Until,
        EndIf,
        BreakIf,
        Jump,
        Run,
    }

    private readonly record struct Step(StepKind Kind)
    {
        public Action? Action { get; init; }

        public Func<float>? Seconds { get; init; }

        public Func<bool>? Condition { get; init; }

        public TimedSteps? Steps { get; init; }

        public int Target { get; init; }
    }
}
