using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Input;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.Services;
using Driftwater.Engine.Storage;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// Runs frames on a backend and owns everything a running game needs: time, random numbers, the log,
/// input, physics, audio, content, scenes, preferences and the stand-ins for the phone's services. The
/// engine keeps no static state, so several hosts can run side by side.
/// </summary>
/// <remarks>
/// One frame (<see cref="RunFrame"/>), in this order:
/// <list type="number">
/// <item>Actions posted with <see cref="Post"/> run, in the order they were posted (the advertising
/// stand-in, see <see cref="Advertising"/>, first posts its reports that arose between frames). Input is
/// sampled (the
/// primary pointer: went down, went up, position; the keys; the gamepad; the window size), and the backend
/// may pause or resume the host for the window's focus; the input hooks (<see cref="AddInputHook"/>) then
/// read and may overwrite the pointer, the keys and the gamepad. The frame's paused state is then fixed, and
/// the pointer is routed to the canvases (hover, press, clicks), then the keys and the gamepad to the
/// interface's focus (<see cref="RenderWorld.Focus"/>), so every behaviour of the frame sees the same
/// <see cref="RenderWorld.PointerOverUI"/> and button state.</item>
/// <item>Behaviours enabled for the first time since the last frame get <c>OnStart</c>; behaviours
/// enabled again join the per-frame callbacks.</item>
/// <item>Fixed steps: the frame's time is added to an accumulator (at most
/// <see cref="GameTime.MaxCatchUp"/> is kept, the rest is dropped); for each whole step:
/// <c>OnPhysicsStep</c> on every behaviour, the physics world steps, transforms are synced from the
/// bodies, then contact and trigger callbacks (enter, stay, exit) are delivered.</item>
/// <item><c>OnUpdate</c> on every behaviour.</item>
/// <item>Timed routines waiting for the next frame or for a number of seconds resume.</item>
/// <item>Materials that scroll advance by the frame's game time, the canvases are laid out, and the
/// scene, the UI and the overlay are drawn (nothing is drawn headless).</item>
/// <item>Timed routines waiting for the end of the frame resume.</item>
/// <item>Deferred removals and destructions happen; a scene whose activation was allowed replaces the
/// current one. The advertising stand-in posts the reports that arose or fell due in this frame, in
/// order, for the next frame.</item>
/// </list>
/// Inside one callback kind the order is the scene-file order, then the creation order.
/// <para>While the host is paused (<see cref="Pause"/>) game time stands still. A paused frame runs step 1
/// (only buttons of objects that run while paused click), steps 2, 4, 5 and 7 only for objects that run
/// while paused (<see cref="ProcessMode.Always"/>), no fixed steps, and steps 6 and 8 as usual. A pause or
/// resume asked for during a frame applies from the next frame.</para>
/// </remarks>
public sealed class Host : IDisposable
{
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingRemove = [];
    private readonly PostedWork _posted = new();
    private readonly FrameCostMeter _costs = new();
    private readonly PauseControl _pause;
    private readonly List<IInputHook> _inputHooks = [];
    private IInputHook[] _inputHooksThisFrame = [];
    private bool _inputHooksChanged;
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
        if (Options.LogWritten is { } written)
        {
            Log.Written += written;
        }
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
        Fonts = new TextFonts(this);
        Analytics = new Analytics(Log);
        Ads = new Advertising(this);
        _pause = new PauseControl(this);
        _invokeStart = b => Invoke(b, static x => x.OnStart());
    }

    /// <summary>The fonts every text is drawn with.</summary>
    public TextFonts Fonts { get; }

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

    /// <summary>The keys as sampled this frame.</summary>
    public KeyboardInput Keyboard { get; } = new();

    /// <summary>The first connected gamepad as sampled this frame.</summary>
    public GamepadInput Gamepad { get; } = new();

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

    /// <summary>The advertising SDK's stand-in: banner, interstitial and rewarded house ads.</summary>
    public Advertising Ads { get; }

    /// <summary>
    /// True while any reason holds the host paused (a full-screen ad shows, the player paused, the window
    /// lost the focus): game time stands still and only objects that run while paused are processed.
    /// </summary>
    public bool IsPaused => _pause.IsPaused;

    /// <summary>
    /// Whether each frame is drawn (true, the default). False runs frames with everything but the backend's
    /// drawing: a replay catching up, as fast as it can, with the part before where it is watched from.
    /// </summary>
    public bool DrawFrames { get; set; } = true;

    /// <summary>The reasons that hold the host paused now.</summary>
    public PauseReason PauseReasons => _pause.Reasons;

    /// <summary>
    /// True while the game only waits: paused by the player or for the background, with no full-screen ad
    /// showing. Nothing moves then but the paused screen, so a backend may draw it at a low rate.
    /// </summary>
    public bool IsWaiting => _pause.IsPaused && (_pause.Reasons & PauseReason.Ad) == 0;

    /// <summary>
    /// Where the frames have spent their time so far, by step, and what Jitter2's step has allocated: take two
    /// readings and subtract. Reading it allocates nothing; the host times its steps in every frame.
    /// </summary>
    public FrameCostTotals CostTotals => _costs.Totals(Time.Frame, Physics);

    /// <summary>
    /// Raised once when the host shuts down (<see cref="Dispose"/>: the window was closed, a timed run is
    /// over), before anything is released, so handlers can still write preferences and read the scene. What
    /// a handler throws is logged and the others still run.
    /// </summary>
    public event Action? Quitting;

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

    /// <summary>
    /// Clones an object as <see cref="Instantiate(SceneObject)"/> does, placed at a world position and
    /// rotation before it joins the scene: its behaviours' <c>OnCreate</c> and <c>OnEnable</c> see it there,
    /// and its colliders and bodies start there (nothing is teleported from the original's place).
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var clone = ObjectCloner.Clone(original);
        clone.Transform.SetPositionAndRotation(position, rotation);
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

    /// <summary>
    /// Adds a hook that sees, and may overwrite, the pointer and the keys of every frame right after the
    /// backend sampled them (see <see cref="IInputHook"/>). Hooks run in the order they were added; one added
    /// by a hook runs from the next frame.
    /// </summary>
    public void AddInputHook(IInputHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _inputHooks.Add(hook);
        _inputHooksChanged = true;
    }

    /// <summary>Removes a hook added with <see cref="AddInputHook"/> (from inside a hook: from the next frame); false when it was not there.</summary>
    public bool RemoveInputHook(IInputHook hook)
    {
        var removed = _inputHooks.Remove(hook);
        _inputHooksChanged |= removed;
        return removed;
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
        _costs.StartFrame();

        var paused = TakeInput(frameTime);       // 1
        RunStarts(paused);                       // 2
        RunFixedSteps(paused);                   // 3
        RunUpdates(paused);                      // 4
        ResumeFrameRoutines(paused);             // 5
        DrawFrame(frameTime);                    // 6
        ResumeEndOfFrameRoutines(paused);        // 7
        ApplyFrameChanges();                     // 8
    }

    /// <summary>
    /// Pauses the host for <paramref name="reason"/>. The first reason pauses it: behaviours hear
    /// <c>OnAppPause(true)</c> inside this call, and from the next frame on game time stands still and
    /// only objects that run while paused are processed. A reason already held changes nothing. Main
    /// thread only; other threads <see cref="Post"/> the call.
    /// </summary>
    public void Pause(PauseReason reason)
    {
        _pause.Hold(reason);
    }

    /// <summary>
    /// Lets go of <paramref name="reason"/>. When no reason is left the host resumes: behaviours hear
    /// <c>OnAppPause(false)</c> inside this call and the next frame runs in full. Main thread only.
    /// </summary>
    /// <remarks>
    /// Reports that another thread posted before the resume (an ad's "closed" and "rewarded", say) run at
    /// the start of the next frame in posting order, so posting the resume after them lets every
    /// behaviour have them before it hears <c>OnAppPause(false)</c>.
    /// </remarks>
    public void Resume(PauseReason reason)
    {
        _pause.Release(reason);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the next frame (step 1, before
    /// input), after the actions posted before it. Safe to call from any thread; exceptions are logged.
    /// </summary>
    public void Post(Action action)
    {
        _posted.Post(action);
    }

    /// <summary>Calls <c>OnOverlay</c> on every behaviour that draws one; backends call it while drawing.</summary>
    public void DrawOverlay(UI.Overlay overlay) =>
        CallEach(Callbacks.Overlay, overlay, static (b, o) => b.OnOverlay(o), nameof(Behaviour.OnOverlay));

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Quitting is { } quitting)
        {
            foreach (var handler in quitting.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception ex)
                {
                    Log.Exception("A quit handler failed", ex);
                }
            }
        }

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
        for (var i = 0; i < obj.Transform.Children.Count; i++)
        {
            var child = obj.Transform.Children[i];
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

    /// <summary>
    /// Step 1: the posted actions (the ad stand-in's reports that arose between frames posted first), input,
    /// the input hooks, the frame's paused state and game time, then the pointer on the canvases. Returns
    /// whether the frame is paused.
    /// </summary>
    private bool TakeInput(float frameTime)
    {
        Ads.Dispatch();
        _posted.RunQueued(Log);
        Backend.SampleInput(Pointer, Keyboard, Screen);
        Backend.SampleGamepad(Gamepad);
        _costs.StartHooks();
        RunInputHooks();
        _costs.EndHooks();
        Pointer.CountEdges();
        var paused = IsPaused;
        var delta = paused ? 0f : frameTime * Time.TimeScale;
        Time.FrameDelta = delta;
        Time.Delta = delta;
        Time.PreciseTime += delta;
        Rendering.CanvasInput.Route(this, paused);
        _costs.Lap(FrameStep.Input);
        return paused;
    }

    /// <summary>Step 2: pending starts; behaviours enabled again rejoin the per-frame lists.</summary>
    private void RunStarts(bool paused)
    {
        Callbacks.RunStartsAndJoins(_invokeStart, paused);
        _costs.Lap(FrameStep.Updates);
    }

    /// <summary>Step 3: the whole fixed steps the frame's game time makes up (none while paused).</summary>
    private void RunFixedSteps(bool paused)
    {
        if (!paused)
        {
            StepPhysics(Time.FrameDelta);
        }

        _costs.Lap(FrameStep.Physics);
    }

    /// <summary>Step 4: <c>OnUpdate</c> on every behaviour (while paused, only those that run while paused).</summary>
    private void RunUpdates(bool paused)
    {
        var updates = Callbacks.Update;
        for (var i = 0; i < updates.Count; i++)
        {
            var b = updates[i];
            if (b.Joined && (!paused || b.SceneObject.RunsWhilePaused))
            {
                Invoke(b, static x => x.OnUpdate());
            }
        }

        _costs.Lap(FrameStep.Updates);
    }

    /// <summary>Step 5: routines waiting for the next frame or for seconds resume.</summary>
    private void ResumeFrameRoutines(bool paused)
    {
        Routines.ResumeFrameWaits(paused);
        _costs.Lap(FrameStep.Routines);
    }

    /// <summary>Step 6: scrolling materials, canvas layouts and the voices' clock advance, then the backend draws.</summary>
    private void DrawFrame(float frameTime)
    {
        Rendering.AdvanceScrolls(Time.FrameDelta);
        Rendering.LayoutCanvases(Screen.Width, Screen.Height);
        Audio.Update(frameTime);
        if (DrawFrames)
        {
            Backend.Draw();
        }

        _costs.Lap(FrameStep.Drawing);
    }

    /// <summary>Step 7: routines waiting for the end of the frame resume.</summary>
    private void ResumeEndOfFrameRoutines(bool paused)
    {
        Routines.ResumeEndOfFrame(paused);
        _costs.Lap(FrameStep.Routines);
    }

    /// <summary>Step 8: deferred removals and destructions, a pending scene switch, the ad reports handed over.</summary>
    private void ApplyFrameChanges()
    {
        ApplyDeferred();
        Scenes.ApplyPendingSwitch();
        Ads.Dispatch();
        _costs.Lap(FrameStep.Other);
    }

    /// <summary>Lets each input hook read and rewrite the sampled input; one that throws is logged and the next runs.</summary>
    private void RunInputHooks()
    {
        if (_inputHooksChanged)
        {
            _inputHooksChanged = false;
            _inputHooksThisFrame = [.. _inputHooks];
        }

        foreach (var hook in _inputHooksThisFrame)
        {
            try
            {
                hook.OnInputSampled(this);
            }
            catch (Exception ex)
            {
                Log.Exception($"The input hook {hook} failed", ex);
            }
        }
    }

    /// <summary>Calls one callback with an argument on every joined behaviour of a list, logging (not throwing) what it throws.</summary>
    internal void CallEach<T>(OrderedBehaviourList list, T argument, Action<Behaviour, T> callback, string name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Joined)
            {
                try
                {
                    callback(b, argument);
                }
                catch (Exception ex)
                {
                    Log.Exception($"{b}.{name} failed", ex);
                }
            }
        }
    }

    private void StepPhysics(float delta)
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
