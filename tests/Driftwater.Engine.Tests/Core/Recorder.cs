/*
 * Writes a line of the form "name.Callback" for each callback it overrides, so tests can compare
 * the order of events across several objects. A test calls UseJournal first and then adds its
 * Recorders, which pick up that list as they are constructed. Optional actions let a test step in
 * during start and update.
 */
using System.Collections;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Async-local, so tests running in parallel do not write into each other's journals.
    /// </summary>
    private static readonly AsyncLocal<List<string>?> Ambient = new();

    /// <summary>Recorders made while this journal is set write into it from their first callback on.</summary>
    public static List<string> UseJournal(List<string> journal) => Ambient.Value = journal;

    /// <summary>
    /// Read once, at construction; without an ambient journal each Recorder gets a list of its own.
    /// </summary>
    public List<string> Journal { get; set; } = Ambient.Value ?? [];

    public Action<Recorder>? OnUpdateAction { get; set; }

    public Action<Recorder>? OnStartAction { get; set; }

    public string Label => SceneObject.Name;

    protected internal override void OnCreate() => Journal.Add($"{Label}.Create");

    protected internal override void OnEnable() => Journal.Add($"{Label}.Enable");

    protected internal override void OnDisable() => Journal.Add($"{Label}.Disable");

    protected internal override void OnStart()
    {
        Journal.Add($"{Label}.Start");
        // Runs after the entry is written, so whatever the action logs comes after "Start".
        OnStartAction?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Journal.Add($"{Label}.Update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.Physics");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.Destroy");

    public IEnumerator EveryFrame(string name)
    {
        for (var i = 0; ; i++)
        {
            // Written before the first yield, so #0 appears as soon as the routine takes its first
            // step.
            Journal.Add($"{Label}.{name}#{i}");
            yield return null;
        }
    }

    public IEnumerator EveryEndOfFrame(string name)
    {
        for (var i = 0; ; i++)
        {
            Journal.Add($"{Label}.{name}#{i}");
            yield return Wait.EndOfFrame;
        }
    }
}
