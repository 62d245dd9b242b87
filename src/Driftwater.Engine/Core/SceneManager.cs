using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Core;

/// <summary>The current scene, the objects that survive scene changes, and scene switching.</summary>
public sealed partial class SceneManager
{
    private readonly Host _host;
    private Scene? _pendingSwitch;

    internal SceneManager(Host host)
    {
        _host = host;
        Current = new Scene(host, "Untitled");
        Persistent = new Scene(host, "Persistent");
    }

    /// <summary>The scene new objects join.</summary>
    public Scene Current { get; private set; }

    /// <summary>The objects that survive scene changes.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a new scene has replaced the current one (its objects are created and enabled).</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Replaces the current scene with a new, empty one at once.</summary>
    public Scene CreateEmpty(string name)
    {
        var scene = new Scene(_host, name);
        SwitchTo(scene, []);
        return scene;
    }

    /// <summary>Marks a top-level object to survive scene changes and moves it out of the current scene.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"Only a top-level object can survive scene changes; '{obj.Name}' has a parent.");
        }

        obj.SurvivesSceneChange = true;
        if (obj.Scene is not null && obj.Scene != Persistent)
        {
            obj.MoveToScene(Persistent, asRoot: true);
        }
    }

    /// <summary>Asks for <paramref name="scene"/> to replace the current one at the end of this frame.</summary>
    internal void RequestSwitch(Scene scene) => _pendingSwitch = scene;

    internal void ApplyPendingSwitch()
    {
        ActivateReadyLoads();
        if (_pendingSwitch is not null)
        {
            var next = _pendingSwitch;
            _pendingSwitch = null;
            SwitchTo(next, next.PendingRoots);
        }

        EndFrame();
    }

    /// <summary>
    /// Destroys the current scene's objects (except survivors), then makes <paramref name="roots"/> live in
    /// <paramref name="scene"/>, depth first in order: every active object gets OnCreate then OnEnable
    /// before any OnStart runs (at the start of the next frame).
    /// </summary>
    internal void SwitchTo(Scene scene, IReadOnlyList<SceneObject> roots)
    {
        var old = Current;
        foreach (var root in old.Roots.ToArray())
        {
            if (root.SurvivesSceneChange)
            {
                root.MoveToScene(Persistent, asRoot: true);
            }
            else
            {
                _host.DestroyNow(root);
            }
        }

        Current = scene;
        foreach (var root in roots.ToArray())
        {
            scene.Add(root);
        }

        scene.PendingRoots = [];
        SceneChanged?.Invoke(scene);
    }
}
