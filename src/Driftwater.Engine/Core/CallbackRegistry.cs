namespace Driftwater.Engine.Core;

/// <summary>
/// The per-frame callback lists of one host, each in creation order (scene-file order, then creation
/// order). Joining happens at one point of the frame (before the fixed steps); leaving only marks the
/// entry, which is dropped when the lists are next compacted, so iteration never sees the list shift.
/// </summary>
internal sealed class CallbackRegistry
{
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _joinQueue = [];
    private bool _needsCompaction;

    public OrderedBehaviourList Update { get; } = new(CallbackMask.Update);

    public OrderedBehaviourList PhysicsStep { get; } = new(CallbackMask.PhysicsStep);

    public OrderedBehaviourList AppPause { get; } = new(CallbackMask.AppPause);

    public OrderedBehaviourList Overlay { get; } = new(CallbackMask.Overlay);

    /// <summary>True when some behaviour waits for its start or its return to the lists.</summary>
    public bool HasPending => _startQueue.Count > 0 || _joinQueue.Count > 0;

    public void RequestJoin(Behaviour behaviour)
    {
        if (!behaviour.Started)
        {
            if (!behaviour.QueuedForStart)
            {
                behaviour.QueuedForStart = true;
                _startQueue.Add(behaviour);
            }
        }
        else if (!behaviour.QueuedForJoin && !behaviour.Joined)
        {
            behaviour.QueuedForJoin = true;
            _joinQueue.Add(behaviour);
        }
    }

    public void Leave(Behaviour behaviour)
    {
        if (behaviour.Joined)
        {
            behaviour.Joined = false;
            _needsCompaction = true;
        }
    }

    /// <summary>Runs pending starts and joins; <paramref name="start"/> calls one behaviour's OnStart.</summary>
    public void RunStartsAndJoins(Action<Behaviour> start)
    {
        if (_needsCompaction)
        {
            Compact();
        }

        // Starts may enable further behaviours; they are started in the same pass.
        while (_startQueue.Count > 0)
        {
            _startQueue.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                b.QueuedForStart = false;
                if (!b.IsActiveAndEnabled || b.Started)
                {
                    continue;
                }

                b.Started = true;
                if ((b.Callbacks & CallbackMask.Start) != 0)
                {
                    start(b);
                }

                if (b.IsActiveAndEnabled)
                {
                    Join(b);
                }
            }
        }

        if (_joinQueue.Count > 0)
        {
            _joinQueue.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var b in _joinQueue)
            {
                b.QueuedForJoin = false;
                if (b.IsActiveAndEnabled && !b.Joined)
                {
                    Join(b);
                }
            }

            _joinQueue.Clear();
        }
    }

    private void Join(Behaviour b)
    {
        b.Joined = true;
        if (b.Listed)
        {
            return;
        }

        b.Listed = true;
        Update.Insert(b);
        PhysicsStep.Insert(b);
        AppPause.Insert(b);
        Overlay.Insert(b);
    }

    private void Compact()
    {
        _needsCompaction = false;
        Update.RemoveLeft();
        PhysicsStep.RemoveLeft();
        AppPause.RemoveLeft();
        Overlay.RemoveLeft();
    }
}
