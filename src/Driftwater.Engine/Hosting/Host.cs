using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Input;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.Services;
using Driftwater.Engine.Storage;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// Runs frames on a backend and owns everything a running game needs: time, random numbers, the log,
/// input, physics, audio, content, scenes, preferences and the stand-ins for the phone's services. The
/// engine keeps no static state, so several hosts can run side by side.
/// </summary>
/// <remarks>
/// One frame (<see cref="RunFrame"/>), in this order:
/// <list type="number">
/// <item>Input is sampled (the primary pointer: went down, went up, position; the window size).</item>
/// <item>Behaviours enabled for the first time since the last frame get <c>OnStart</c>; behaviours
/// enabled again join the per-frame callbacks.</item>
/// <item>Fixed steps: the frame's time is added to an accumulator (at most
/// <see cref="GameTime.MaxCatchUp"/> is kept, the rest is dropped); for each whole step:
/// <c>OnPhysicsStep</c> on every behaviour, the physics world steps, transforms are synced from the
/// bodies, then contact and trigger callbacks (enter, stay, exit) are delivered.</item>
/// <item><c>OnUpdate</c> on every behaviour.</item>
/// <item>Timed routines waiting for the next frame or for a number of seconds resume.</item>
/// <item>The scene, the UI and the overlay are drawn (nothing is drawn headless).</item>
/// <item>Timed routines waiting for the end of the frame resume.</item>
/// <item>Deferred removals and destructions happen; a scene whose activation was allowed replaces the
/// current one.</item>
/// </list>
/// Inside one callback kind the order is the scene-file order, then the creation order.
/// </remarks>
public sealed class Host : IDisposable
{
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingRemove = [];
    private readonly Action<Behaviour> _invokeStart;
    private double _accumulator;
    private long _sequence;
    private bool _attached;
    private bool _disposed;

    /// <summary>Makes a host; nothing runs until the first frame.</summary>
    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Backend = Options.Backend ?? new HeadlessBackend();
        Log = new Log { WriteToConsole = Options.LogToConsole };
        Time = new GameTime { FixedDelta = Options.FixedDelta };
        Random = new Rng(Options.Seed);
        Routines = new RoutineScheduler(this);
        Callbacks = new CallbackRegistry();
        ContentRoot = Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        Resources = new Resources(this);
        Scenes = new SceneManager(this);
        Preferences = Preferences.Open(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Rendering = new RenderWorld(this);
        Analytics = new Analytics(Log);
        _invokeStart = b => Invoke(b, static x => x.OnStart());
    }

    /// <summary>The options the host was made with.</summary>
    public HostOptions Options { get; }

    /// <summary>The backend the host runs on.</summary>
    public IHostBackend Backend { get; }

    /// <summary>The error log.</summary>
    public Log Log { get; }

    /// <summary>The clock.</summary>
    public GameTime Time { get; }

    /// <summary>The seeded random numbers.</summary>
    public Rng Random { get; }

    /// <summary>The primary pointer as sampled this frame.</summary>
    public PointerInput Pointer { get; } = new();

    /// <summary>The window's drawing area in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>The folder the content is read from.</summary>
    public string ContentRoot { get; }

    /// <summary>Assets under the content folder.</summary>
    public Resources Resources { get; }

    /// <summary>Loaded scenes and scene changes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The persistent string key-value store.</summary>
    public Preferences Preferences { get; }

    /// <summary>The rigid-body physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Sound voices and the listener.</summary>
    public AudioSystem Audio { get; }

    /// <summary>What the backend draws: renderers, camera, light, particles, canvases.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>The analytics SDK's stand-in.</summary>
    public Analytics Analytics { get; }

    /// <summary>True while the app is paused (a full-screen ad shows, the window is minimised): game time stands still.</summary>
    public bool IsPaused { get; private set; }

    internal RoutineScheduler Routines { get; }

    internal CallbackRegistry Callbacks { get; }

    /// <summary>Makes a live object, top level in the current scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            Scenes.Current.Add(obj);
        }
        else
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        return obj;
    }

    /// <summary>
    /// Clones an object (a template or a live object) with its descendants and components as a new
    /// top-level object of the current scene. Authored fields are copied; references to objects and
    /// components inside the cloned tree point to their copies. An active clone's behaviours get
    /// <c>OnCreate</c> and <c>OnEnable</c> before this call returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject original)
    {
        var clone = ObjectCloner.Clone(original);
        Scenes.Current.Add(clone);
        return clone;
    }

    /// <summary>Clones the object of <paramref name="original"/> and returns the matching component of the clone.</summary>
    public T Instantiate<T>(T original) where T : Component
    {
        var clone = ObjectCloner.Clone(original.SceneObject, out var map);
        Scenes.Current.Add(clone);
        return (T)map[original];
    }

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyed = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsRemovalPending || component.IsRemoved)
        {
            return;
        }

        component.IsRemovalPending = true;
        _pendingRemove.Add(component);
    }

    /// <summary>Runs frames until the backend asks to quit.</summary>
    public void Run()
    {
        while (!Backend.QuitRequested)
        {
            RunFrame(Backend.NextFrameTime());
        }
    }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds of real time (see the class remarks).</summary>
    public void RunFrame(float frameTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_attached)
        {
            _attached = true;
            Backend.Attach(this);
        }

        frameTime = float.IsFinite(frameTime) && frameTime > 0 ? frameTime : 0f;
        Time.Frame++;
        Time.UnscaledDelta = frameTime;
        Time.PreciseUnscaledTime += frameTime;
        var delta = IsPaused ? 0f : frameTime * Time.TimeScale;
        Time.FrameDelta = delta;
        Time.Delta = delta;
        Time.PreciseTime += delta;

        // 1. Input.
        Backend.SampleInput(Pointer, Screen);

        if (!IsPaused)
        {
            // 2. Starts.
            Callbacks.RunStartsAndJoins(_invokeStart);

            // 3. Fixed steps.
            RunFixedSteps(delta);

            // 4. Updates.
            var updates = Callbacks.Update;
            for (var i = 0; i < updates.Count; i++)
            {
                var b = updates[i];
                if (b.Joined)
                {
                    Invoke(b, static x => x.OnUpdate());
                }
            }

            // 5. Routines: next frame and seconds.
            Routines.ResumeFrameWaits();
        }

        // 6. Drawing (and the voices' clock).
        Audio.Update(frameTime);
        Backend.Draw();

        // 7. Routines: end of frame.
        if (!IsPaused)
        {
            Routines.ResumeEndOfFrame();
        }

        // 8. Deferred structural changes, then a pending scene switch.
        ApplyDeferred();
        Scenes.ApplyPendingSwitch();
    }

    /// <summary>Pauses or resumes the app; behaviours hear <c>OnAppPause</c>.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        var list = Callbacks.AppPause;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Joined)
            {
                try
                {
                    b.OnAppPause(paused);
                }
                catch (Exception ex)
                {
                    Log.Exception($"{b}.OnAppPause failed", ex);
                }
            }
        }
    }

    /// <summary>Calls <c>OnOverlay</c> on every behaviour that draws one; backends call it while drawing.</summary>
    public void DrawOverlay(UI.Overlay overlay)
    {
        var list = Callbacks.Overlay;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Joined)
            {
                try
                {
                    b.OnOverlay(overlay);
                }
                catch (Exception ex)
                {
                    Log.Exception($"{b}.OnOverlay failed", ex);
                }
            }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Physics.Dispose();
        Audio.Dispose();
        Backend.Dispose();
    }

    /// <summary>Calls one callback of a behaviour, logging (not throwing) what it throws.</summary>
    internal void Invoke(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception ex)
        {
            Log.Exception($"{behaviour} threw", ex);
        }
    }

    internal long NextSequence() => ++_sequence;

    /// <summary>Destroys at once (scene changes and host shutdown); game code uses <see cref="Destroy(SceneObject)"/>.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsGone)
        {
            return;
        }

        obj.IsDestroyed = true;
        obj.IsGone = true;
        obj.RefreshActiveInHierarchy();
        RemoveComponentsRecursive(obj);
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null, keepWorld: true);
        }

        obj.MoveToScene(null, asRoot: false);
    }

    private static void RemoveComponentsRecursive(SceneObject obj)
    {
        obj.IsGone = true;
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children)
        {
            RemoveComponentsRecursive(child.SceneObject);
        }

        for (var i = obj.Components.Count - 1; i >= 0; i--)
        {
            var c = obj.Components[i];
            if (!c.IsRemoved)
            {
                c.Remove();
            }
        }
    }

    private void RunFixedSteps(float delta)
    {
        var step = Time.FixedDelta;
        _accumulator = Math.Min(_accumulator + delta, Time.MaxCatchUp);
        // A little slack so that frames of exactly n steps run n steps despite rounding.
        const double slack = 1e-6;
        while (_accumulator + slack >= step)
        {
            _accumulator = Math.Max(0, _accumulator - step);
            Time.InPhysicsStep = true;
            Time.Delta = step;
            var list = Callbacks.PhysicsStep;
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.Joined)
                {
                    Invoke(b, static x => x.OnPhysicsStep());
                }
            }

            Physics.RunStep(step);
            Time.PhysicsSteps++;
            Time.InPhysicsStep = false;
            Time.Delta = Time.FrameDelta;
        }
    }

    private void ApplyDeferred()
    {
        // Removals may queue further removals (OnDestroy destroying something): loop until quiet.
        while (_pendingRemove.Count > 0 || _pendingDestroy.Count > 0)
        {
            for (var i = 0; i < _pendingRemove.Count; i++)
            {
                var c = _pendingRemove[i];
                if (!c.IsRemoved)
                {
                    c.Remove();
                    c.SceneObject.RemoveComponentNow(c);
                }
            }

            _pendingRemove.Clear();
            for (var i = 0; i < _pendingDestroy.Count; i++)
            {
                DestroyNow(_pendingDestroy[i]);
            }

            _pendingDestroy.Clear();
        }
    }
}
