using System.Runtime.InteropServices;

namespace Driftwater.Engine.Core;

/// <summary>
/// The per-frame callback lists of one host, each in creation order (scene-file order, then creation
/// order). Joining happens at one point of the frame (before the fixed steps); leaving only marks the
/// entry, which is dropped when the lists are next compacted, so iteration never sees the list shift.
/// </summary>
/// <remarks>
/// The queues of pending starts and joins are kept in creation order as they fill (a new behaviour goes
/// at the end), so running them sorts nothing and allocates nothing.
/// </remarks>
internal sealed class CallbackRegistry
{
    private readonly List<Behaviour> _joinQueue = [];
    private readonly List<Behaviour> _heldStarts = [];
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startBatch = [];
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
                InsertInOrder(_startQueue, behaviour);
            }
        }
        else if (!behaviour.QueuedForJoin && !behaviour.Joined)
        {
            behaviour.QueuedForJoin = true;
            InsertInOrder(_joinQueue, behaviour);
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

    /// <summary>
    /// Runs pending starts and joins; <paramref name="start"/> calls one behaviour's OnStart. While
    /// <paramref name="paused"/>, only behaviours whose object runs while paused start; the others stay
    /// queued for the first frame after the pause.
    /// </summary>
    public void RunStartsAndJoins(Action<Behaviour> start, bool paused)
    {
        if (_needsCompaction)
        {
            Compact();
        }

        // Starts may enable further behaviours; they are started in the same pass.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startBatch) = (_startBatch, _startQueue);
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                if (!b.IsActiveAndEnabled || b.Started)
                {
                    b.QueuedForStart = false;
                    continue;
                }

                if (paused && !b.SceneObject.RunsWhilePaused)
                {
                    _heldStarts.Add(b);
                    continue;
                }

                b.QueuedForStart = false;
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

            _startBatch.Clear();
        }

        for (var i = 0; i < _heldStarts.Count; i++)
        {
            InsertInOrder(_startQueue, _heldStarts[i]);
        }

        _heldStarts.Clear();

        for (var i = 0; i < _joinQueue.Count; i++)
        {
            var b = _joinQueue[i];
            b.QueuedForJoin = false;
            if (b.IsActiveAndEnabled && !b.Joined)
            {
                Join(b);
            }
        }

        _joinQueue.Clear();
    }

    /// <summary>Inserts by creation order; a behaviour newer than every queued one (the common case) is appended.</summary>
    private static void InsertInOrder(List<Behaviour> queue, Behaviour b) =>
        queue.Insert(OrderedBehaviourList.InsertionIndex(CollectionsMarshal.AsSpan(queue), b.Sequence), b);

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
