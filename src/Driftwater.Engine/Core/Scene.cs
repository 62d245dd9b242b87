using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Core;

/// <summary>A loaded scene: its top-level objects in file order.</summary>
/// <remarks>
/// Adding and removing a top-level object costs the same however many the scene holds: a removal
/// leaves a hole in the list, and the holes are closed up the next time the list is read (or once
/// they outnumber the objects).
/// </remarks>
public sealed class Scene
{
    // Each root knows its slot (SceneObject.RootSlot); removed roots leave null until the next compaction.
    private readonly List<SceneObject?> _roots = [];
    private int _holes;

    internal Scene(Host host, string name)
    {
        Host = host;
        Name = name;
    }

    /// <summary>The host the scene belongs to.</summary>
    public Host Host { get; }

    /// <summary>The scene's name ("Main", "game", ...).</summary>
    public string Name { get; }

    /// <summary>The top-level objects, in file order then creation order.</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            CloseHoles();
            return _roots!;
        }
    }

    /// <summary>
    /// Makes a detached object a top-level object of this scene; if active it gets its creation and enable
    /// callbacks, depth first, inside this call.
    /// </summary>
    public void Add(SceneObject root)
    {
        if (root.Host != Host)
        {
            throw new InvalidOperationException($"'{root.Name}' belongs to another host.");
        }

        if (root.Transform.Parent is not null)
        {
            root.Transform.SetParent(null, keepWorld: true);
        }

        root.MoveToScene(this, asRoot: true);
        root.RefreshActiveInHierarchy();
    }

    /// <summary>The first object with this name, searched depth first over the whole scene, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var root = Roots[i];
            var found = Find(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, depth first, or null.</summary>
    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var root = Roots[i];
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Top-level objects built by a loader, made live when the scene becomes current.</summary>
    internal IReadOnlyList<SceneObject> PendingRoots { get; set; } = [];

    internal void AddRootInternal(SceneObject root)
    {
        if (HoldsRoot(root))
        {
            return;
        }

        if (_holes > 16 && _holes > _roots.Count / 2)
        {
            CloseHoles();
        }

        root.RootSlot = _roots.Count;
        _roots.Add(root);
    }

    internal void RemoveRootInternal(SceneObject root)
    {
        if (!HoldsRoot(root))
        {
            return;
        }

        _roots[root.RootSlot] = null;
        root.RootSlot = -1;
        _holes++;
    }

    private bool HoldsRoot(SceneObject root) =>
        (uint)root.RootSlot < (uint)_roots.Count && ReferenceEquals(_roots[root.RootSlot], root);

    /// <summary>Closes the holes that removals left, keeping the order of the rest.</summary>
    private void CloseHoles()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _roots.Count; read++)
        {
            var root = _roots[read];
            if (root is not null)
            {
                root.RootSlot = write;
                _roots[write++] = root;
            }
        }

        _roots.RemoveRange(write, _roots.Count - write);
        _holes = 0;
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.Children.Count; i++)
        {
            var child = obj.Transform.Children[i];
            var found = Find(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
