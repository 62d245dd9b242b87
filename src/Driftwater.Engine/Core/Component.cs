using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Core;

/// <summary>
/// A piece of data or behaviour attached to one <see cref="SceneObject"/>. Components that take part in
/// the frame derive from <see cref="Behaviour"/>.
/// </summary>
/// <remarks>
/// A component needs a public parameterless constructor so that scene files and
/// <see cref="Host.Instantiate(SceneObject)"/> can make it. Fields that a scene file may set are its
/// public instance fields and fields marked with <see cref="AuthoredAttribute"/>; cloning copies the
/// same fields.
/// </remarks>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The host the object lives in: time, input, physics, audio, content, scenes and services.</summary>
    public Host Host => SceneObject.Host;

    /// <summary>True once the component has been removed or its object destroyed (at the end of a frame).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True once <see cref="Destroy"/> has been asked for; the removal happens at the end of the frame.</summary>
    public bool IsRemovalPending { get; internal set; }

    /// <summary>Creation order within the host (increasing), which orders callbacks; a backend may use it to pick the first of several components deterministically.</summary>
    public long Sequence { get; private set; }

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    /// <summary>Shortcut for the object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Shortcut for <see cref="SceneObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Shortcut for <see cref="SceneObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Shortcut for <see cref="SceneObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    internal void Attach(SceneObject sceneObject, long sequence)
    {
        _sceneObject = sceneObject;
        Sequence = sequence;
    }

    /// <summary>Called by the engine right after the component joined its object, before any other callback.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component's object becomes active in a live scene.</summary>
    internal virtual void GoLive()
    {
    }

    /// <summary>Called when the component's object stops being active in the hierarchy.</summary>
    internal virtual void GoDormant()
    {
    }

    /// <summary>Called once when the component is finally removed (its own removal or its object's destruction).</summary>
    internal virtual void Remove()
    {
        GoDormant();
        IsRemoved = true;
    }

    /// <inheritdoc/>
    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
