using System.Collections;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Core;

/// <summary>
/// A component with an enabled flag that takes part in the frame through the callbacks below. Each
/// callback is called only on behaviours whose class overrides it.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><see cref="OnCreate"/>: once, the first time the object is active in a live scene.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time the behaviour becomes, or stops
/// being, enabled and active.</item>
/// <item><see cref="OnStart"/>: once, at the start of the frame after the behaviour was first enabled,
/// before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> once per frame, <see cref="OnPhysicsStep"/> once per fixed step.</item>
/// <item>Trigger and contact callbacks, after each physics step (never inside it).</item>
/// <item><see cref="OnAppPause"/>, <see cref="OnOverlay"/>, <see cref="OnDestroy"/>.</item>
/// </list>
/// A behaviour that becomes enabled in the middle of a frame joins the per-frame callbacks at the start
/// of the next frame. The frame order is documented on <see cref="Host"/>.
/// </remarks>
public abstract class Behaviour : Component
{
    [Authored] private bool _enabled = true;
    private bool _created;
    private List<Routine>? _routines;

    /// <summary>The enabled flag; the callbacks run only while it is set and the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (SceneObjectOrNull is null || !_created || !SceneObject.ActiveInHierarchy || IsRemoved)
            {
                return;
            }

            if (value)
            {
                BecomeEnabled();
            }
            else
            {
                BecomeDisabled();
            }
        }
    }

    /// <summary>True while the behaviour is enabled and its object active in a live scene.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal CallbackMask Callbacks { get; private set; }

    internal bool Started { get; set; }

    /// <summary>True while the behaviour takes part in the per-frame callback lists.</summary>
    internal bool Joined { get; set; }

    /// <summary>True while the behaviour still sits in the per-frame callback lists (perhaps not joined).</summary>
    internal bool Listed { get; set; }

    internal bool QueuedForStart { get; set; }

    internal bool QueuedForJoin { get; set; }

    /// <summary>Starts a timed routine; its first step runs inside this call.</summary>
    /// <remarks>
    /// A step yields <c>null</c> (resume next frame), <see cref="Wait.Seconds"/> (after that much game
    /// time), <see cref="Wait.UnscaledSeconds"/> (after that much unscaled time),
    /// <see cref="Wait.EndOfFrame"/> (after this frame is drawn) or another <see cref="Routine"/> (when it
    /// has finished or been stopped). The routine stops when the object is deactivated or the behaviour
    /// removed. While the host is paused it waits, unless its object runs while paused
    /// (<see cref="SceneObject.RunsWhilePaused"/>).
    /// </remarks>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        (_routines ??= []).Add(routine);
        Host.Routines.Start(routine);
        return routine;
    }

    /// <summary>
    /// Starts a timed routine as <see cref="StartRoutine"/> does, without giving out its handle: nothing can
    /// wait for it or stop it alone (<see cref="StopAllRoutines"/> and deactivation still stop it). In return,
    /// once it has run to its end, or was stopped and has left its wait, the engine keeps its bookkeeping for
    /// the next such start, so starting one allocates nothing of the engine's; the steps' own enumerator is the
    /// caller's (a compiler-made iterator is a new object each time, a reusable enumerator is not).
    /// </summary>
    public void RunRoutine(IEnumerator steps)
    {
        var routine = Host.Routines.Rent(this, steps);
        (_routines ??= []).Add(routine);
        Host.Routines.Start(routine);
    }

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
        {
            return;
        }

        routine.Stop();
        _routines?.Remove(routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        // Stopping never adds to this list, so a plain loop is safe.
        for (var i = 0; i < _routines.Count; i++)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    /// <summary>Once, the first time the object is active in a live scene.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Once, before the first <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Once per frame.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Once per fixed physics step, before the world steps.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>A collider entered a trigger volume that involves this object.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider stays in a trigger volume that involves this object (every step).</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A collider left a trigger volume that involves this object.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Two solid colliders began touching; the contact is seen from this object's side.</summary>
    protected internal virtual void OnContact(Contact contact)
    {
    }

    /// <summary>The app went to the background (a full-screen ad, a minimised window) or came back.</summary>
    protected internal virtual void OnAppPause(bool paused)
    {
    }

    /// <summary>Immediate-mode drawing over everything (diagnostics).</summary>
    protected internal virtual void OnOverlay(Overlay overlay)
    {
    }

    /// <summary>Once, when the behaviour is removed or its object destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    internal override void OnAttached()
    {
        Callbacks = CallbackMasks.For(GetType());
    }

    internal override void GoLive()
    {
        if (!_created)
        {
            _created = true;
            if ((Callbacks & CallbackMask.Create) != 0)
            {
                Host.Invoke(this, static b => b.OnCreate());
            }

            // OnCreate may have deactivated the object or disabled the behaviour.
            if (!SceneObject.ActiveInHierarchy || IsRemoved)
            {
                return;
            }
        }

        if (_enabled && !IsActiveAndEnabled)
        {
            BecomeEnabled();
        }
    }

    internal override void GoDormant()
    {
        if (IsActiveAndEnabled)
        {
            BecomeDisabled();
        }

        StopAllRoutines();
    }

    internal override void Remove()
    {
        base.Remove();
        if (_created && (Callbacks & CallbackMask.Destroy) != 0)
        {
            Host.Invoke(this, static b => b.OnDestroy());
        }
    }

    private void BecomeEnabled()
    {
        IsActiveAndEnabled = true;
        if ((Callbacks & CallbackMask.Enable) != 0)
        {
            Host.Invoke(this, static b => b.OnEnable());
        }

        if (IsActiveAndEnabled)
        {
            Host.Callbacks.RequestJoin(this);
        }
    }

    private void BecomeDisabled()
    {
        IsActiveAndEnabled = false;
        Host.Callbacks.Leave(this);
        if ((Callbacks & CallbackMask.Disable) != 0)
        {
            Host.Invoke(this, static b => b.OnDisable());
        }
    }
}
