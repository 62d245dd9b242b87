using System.Collections;
using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

/// <summary>
/// Slides its object between the local position it had when it was created (the original position) and
/// that position plus <c>_targetOffset</c> (the target position), at once or at <c>_speed</c> local units
/// per second, and reports the end of each move.
/// </summary>
/// <remarks>
/// A request made while a move runs is dropped, though the direction flag it writes is kept: the running
/// move then reports that flag. To reverse a move in progress, call <see cref="StopMove"/> first. An
/// animated move steps at the end of every frame (twice in the frame of the request: once inside it, once
/// at its end) and reports its end at the step after the one that arrived.
/// </remarks>
public sealed class MoveAction : Behaviour
{
    /// <summary>The target position's offset from the original position, in the parent's space.</summary>
    [Authored] private Vector3 _targetOffset;

    /// <summary>Speed of an animated move, local units per second.</summary>
    [Authored] private float _speed;

    private Vector3 _orgLoaclPos;
    private bool _isMoving;
    private Vector3 _targetLocalPos;
    private bool _isStartOrgMoveAction;
    private TimedSteps? _move;
    private Vector3 _moveTarget;

    /// <summary>A move ended by arriving; true when the last request was a move to the original position.</summary>
    public event Action<bool>? OnActionFinish;

    /// <summary>True while a move is in progress (new requests are dropped meanwhile).</summary>
    internal bool IsMoving => _isMoving;

    /// <summary>The local position the object had when it was created.</summary>
    internal Vector3 OriginalLocalPosition => _orgLoaclPos;

    /// <summary>The original position plus the target offset.</summary>
    internal Vector3 TargetLocalPosition => _targetLocalPos;

    /// <summary>Moves back to the original position, animated when <paramref name="isAction"/> is true.</summary>
    public void MoveToOriginalPosition(bool isAction)
    {
        _isStartOrgMoveAction = true;
        MoveToTarget(_orgLoaclPos, isAction);
    }

    /// <summary>Moves out to the target position, animated when <paramref name="isAction"/> is true.</summary>
    public void MoveToTargetPosition(bool isAction)
    {
        _isStartOrgMoveAction = false;
        MoveToTarget(_targetLocalPos, isAction);
    }

    /// <summary>Halts an animated move where it is, without a report; the next request is accepted.</summary>
    public void StopMove()
    {
        StopAllRoutines();
        _isMoving = false;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _orgLoaclPos = Transform.LocalPosition;
        _targetLocalPos = _orgLoaclPos + _targetOffset;
    }

    private void MoveToTarget(Vector3 target, bool isAction)
    {
        if (_isMoving)
        {
            return;
        }

        _isMoving = true;
        StopAllRoutines();
        if (!isAction)
        {
            Transform.LocalPosition = target;
            _isMoving = false;
            OnActionFinish?.Invoke(_isStartOrgMoveAction);
            return;
        }

        // One set of steps per mover, started again for each move: a move allocates nothing.
        RunRoutine(Move(target));
    }

    /// <summary>One step of an animated move; false once it has arrived and reported.</summary>
    private bool StepToward(Vector3 target)
    {
        if (Transform.LocalPosition != target)
        {
            Transform.LocalPosition = MoveTowards(Transform.LocalPosition, target, _speed * Host.Time.Delta);
            return true;
        }

        _isMoving = false;
        OnActionFinish?.Invoke(_isStartOrgMoveAction);
        return false;
    }

    /// <summary>At most <paramref name="maxStep"/> from <paramref name="from"/> toward <paramref name="to"/>, landing on it when closer.</summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        var distance = gap.Length();
        if (distance <= maxStep || distance == 0f)
        {
            return to;
        }

        return from + gap / distance * maxStep;
    }

    /// <summary>
    /// An animated move: each step moves the object toward the target and waits for the end of the frame,
    /// until it has arrived; then the mover reports. The first step runs inside the request.
    /// </summary>
    private IEnumerator Move(Vector3 target)
    {
        _moveTarget = target;
        return (_move ??= new TimedSteps()
            .Repeat(move => move.BreakIf(() => !StepToward(_moveTarget)).WaitEndOfFrame())).Start();
    }
}
