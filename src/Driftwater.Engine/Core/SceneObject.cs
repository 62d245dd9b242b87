using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, a physics layer, a <see cref="Transform"/>, an active flag and
/// its components.
/// </summary>
/// <remarks>
/// An object made with the constructor is <em>detached</em>: it belongs to no scene and its components
/// receive no callbacks (templates are detached trees). <see cref="Host.CreateObject"/>, a scene load,
/// <see cref="Host.Instantiate(SceneObject)"/> or parenting under a live object makes it <em>live</em>;
/// from then on its active components get <c>OnCreate</c> and <c>OnEnable</c> as described on
/// <see cref="Behaviour"/>.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private ProcessMode _processMode;

    /// <summary>Makes a detached object (see the remarks of the class).</summary>
    public SceneObject(Host host, string name = "Object")
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The host this object lives in.</summary>
    public Host Host { get; }

    /// <summary>The object's name (not unique).</summary>
    public string Name { get; set; }

    /// <summary>A free string compared by game code and physics callbacks; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31 (see <c>PhysicsLayers</c>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }

            _layer = value;
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Physics.Collider collider)
                {
                    collider.Layer = value;
                }
            }

            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>
    /// Whether the object's behaviours run while the host is paused; <see cref="ProcessMode.Inherit"/>
    /// (the default) takes the parent's. The change reaches the descendants at once.
    /// </summary>
    public ProcessMode ProcessMode
    {
        get => _processMode;
        set
        {
            _processMode = value;
            RefreshRunsWhilePaused();
        }
    }

    /// <summary>True when the object's behaviours run while the host is paused (its resolved <see cref="ProcessMode"/> is <see cref="ProcessMode.Always"/>).</summary>
    public bool RunsWhilePaused { get; private set; }

    /// <summary>The placement of this object.</summary>
    public Transform Transform { get; }

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object belongs to, or null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once the object is part of a scene of its host.</summary>
    public bool IsLive => Scene is not null;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and the object is live.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once <see cref="Destroy"/> was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the object has actually been destroyed (at the end of a frame).</summary>
    internal bool IsGone { get; set; }

    /// <summary>True when the object was marked to survive scene changes (top-level objects only).</summary>
    public bool SurvivesSceneChange { get; set; }

    /// <summary>Creation order of the object, used to order callbacks deterministically.</summary>
    internal long Sequence { get; set; }

    /// <summary>The object's place in its scene's list of top-level objects, or −1 (kept by <see cref="Core.Scene"/>).</summary>
    internal int RootSlot { get; set; } = -1;

    /// <summary>The callbacks any of its behaviours handles, enabled or not: a report none handles skips the object.</summary>
    internal CallbackMask BehaviourCallbacks { get; private set; }

    /// <summary>Raised by the engine when <see cref="Layer"/> changes, for subsystems that cache it.</summary>
    internal event Action<SceneObject>? LayerChanged;

    /// <summary>True when the object carries this tag.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Activates or deactivates the object. The change cascades: components of the object and of its
    /// descendants that become active in the hierarchy get <c>OnCreate</c> (the first time) and
    /// <c>OnEnable</c>; those that stop being active get <c>OnDisable</c> and lose their routines. All
    /// callbacks run inside this call.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> (see <see cref="AddComponent(Type)"/>).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Adds a component of a type that has a public parameterless constructor. On an object active in a
    /// live scene a behaviour gets <c>OnCreate</c> and <c>OnEnable</c> before this call returns.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component instance made by the caller (it must not belong to another object).</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObjectOrNull is not null)
        {
            throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        }

        component.Attach(this, Host.NextSequence());
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour)
        {
            BehaviourCallbacks |= behaviour.Callbacks;
        }
        if (ActiveInHierarchy)
        {
            component.GoLive();
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>True and the component when this object has one of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants, depth
    /// first; inactive descendants are searched only with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.Children.Count; i++)
        {
            var child = Transform.Children[i];
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.Children.Count; i++)
        {
            var child = Transform.Children[i];
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal void RemoveComponentNow(Component component)
    {
        _components.Remove(component);
        BehaviourCallbacks = CallbackMask.None;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour behaviour)
            {
                BehaviourCallbacks |= behaviour.Callbacks;
            }
        }
    }

    internal void BeforeParentChange()
    {
        // A top-level object that gets a parent is no longer one of its scene's roots.
        if (Transform.Parent is null)
        {
            Scene?.RemoveRootInternal(this);
        }
    }

    internal void AfterParentChange()
    {
        RefreshRunsWhilePaused();
        var parent = Transform.Parent?.SceneObject;
        if (parent is not null)
        {
            if (parent.Scene != Scene)
            {
                MoveToScene(parent.Scene, asRoot: false);
            }
        }
        else if (Scene is not null)
        {
            Scene.AddRootInternal(this);
        }

        RefreshActiveInHierarchy();
    }

    /// <summary>Puts a detached tree into a scene (or takes a tree out of one) and runs the activation pass.</summary>
    internal void MoveToScene(Scene? scene, bool asRoot)
    {
        var old = Scene;
        if (old is not null && Transform.Parent is null)
        {
            old.RemoveRootInternal(this);
        }

        SetSceneRecursive(scene);
        if (asRoot && scene is not null && Transform.Parent is null)
        {
            scene.AddRootInternal(this);
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.Children.Count; i++)
        {
            var child = Transform.Children[i];
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Resolves <see cref="RunsWhilePaused"/> here and, where it changed, below.</summary>
    private void RefreshRunsWhilePaused()
    {
        var runs = _processMode switch
        {
            ProcessMode.Always => true,
            ProcessMode.Pausable => false,
            _ => Transform.Parent?.SceneObject.RunsWhilePaused ?? false,
        };
        if (runs == RunsWhilePaused)
        {
            return;
        }

        RunsWhilePaused = runs;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshRunsWhilePaused();
        }
    }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> here and below and runs the callbacks of the change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent?.SceneObject;
        var shouldBe = _activeSelf && IsLive && !IsGone && (parent is null || parent.ActiveInHierarchy);
        if (shouldBe == ActiveInHierarchy)
        {
            // Children may still differ (a child re-parented under us, for example). Index loops here and in
            // the other walks: a foreach over the children's read-only list would box its enumerator.
            for (var i = 0; i < Transform.Children.Count; i++)
            {
                var child = Transform.Children[i];
                child.SceneObject.RefreshActiveInHierarchy();
            }

            return;
        }

        ActiveInHierarchy = shouldBe;
        if (shouldBe)
        {
            // Parent first, then children, depth first: the scene-file order.
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].GoLive();
            }

            for (var i = 0; i < Transform.Children.Count; i++)
            {
                Transform.Children[i].SceneObject.RefreshActiveInHierarchy();
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].GoDormant();
            }

            for (var i = 0; i < Transform.Children.Count; i++)
            {
                Transform.Children[i].SceneObject.RefreshActiveInHierarchy();
            }
        }
    }
}
