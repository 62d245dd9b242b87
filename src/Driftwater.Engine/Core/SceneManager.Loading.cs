using Driftwater.Engine.Content;

namespace Driftwater.Engine.Core;

/// <summary>Loading scenes by name from <c>Scenes/{name}.json</c> under the content folder.</summary>
public sealed partial class SceneManager
{
    private readonly List<SceneLoadOperation> _loads = [];
    private SceneLoadOperation? _activating;
    private long _lastEndedFrame;

    /// <summary>
    /// Loads the scene <paramref name="name"/> (<c>Scenes/{name}.json</c>) and its objects at once. Called
    /// between frames (at start-up, from tests) it replaces the current scene before it returns; called
    /// inside a frame (from a callback or routine) the new scene replaces the current one at the end of
    /// that frame, like a background load whose activation is allowed.
    /// </summary>
    /// <returns>The new scene (already current when called between frames).</returns>
    /// <exception cref="ContentException">The scene file is missing or refused; the current scene stays.</exception>
    public Scene Load(string name)
    {
        using var document = ContentDocument.Read(SceneFile(name));
        var scene = new Scene(_host, name);
        var roots = ContentBuilder.Build(_host, document);
        if (InFrame)
        {
            scene.PendingRoots = roots;
            RequestSwitch(scene);
        }
        else
        {
            SwitchTo(scene, roots);
        }

        return scene;
    }

    /// <summary>
    /// Starts loading the scene <paramref name="name"/> in the background. The file is parsed on a worker
    /// thread; at the end of each frame the operation's progress is published, and once the scene is ready
    /// and its activation allowed its objects are made and it replaces the current one at the end of that
    /// frame. Loads activate one at a time, in the order they were started. A load that fails logs an
    /// error naming the file and reports it on the operation (<see cref="SceneLoadOperation.Error"/>).
    /// With <see cref="Hosting.HostOptions.LoadScenesInline"/> the file is parsed inside this call, so the
    /// load is ready at the end of this frame whatever the machine's speed.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        SceneLoadOperation operation;
        try
        {
            operation = new SceneLoadOperation(name, SceneFile(name));
            if (_host.Options.LoadScenesInline)
            {
                operation.RunInBackground();
            }
            else
            {
                ThreadPool.QueueUserWorkItem(static op => op.RunInBackground(), operation, preferLocal: false);
            }
        }
        catch (ContentException ex)
        {
            // Reported like any failed load: at the end of the frame, on the operation and in the log.
            operation = new SceneLoadOperation(name, $"Scenes/{name}.json");
            operation.FailInBackground(ex);
        }

        _loads.Add(operation);
        return operation;
    }

    /// <summary>True between the start of a frame and its last step (scene switches wait for that step).</summary>
    private bool InFrame => _host.Time.Frame != _lastEndedFrame;

    /// <summary>The scene's file, which exists; otherwise <see cref="ContentException"/> says why not.</summary>
    private string SceneFile(string name)
    {
        var located = _host.Resources.Locate($"Scenes/{name}.json");
        if (located.File is null)
        {
            throw new ContentException($"scene '{name}': {located.Refusal}");
        }

        return File.Exists(located.File) || Directory.Exists(located.File)
            ? located.File
            : throw new ContentException($"{located.File}: no scene named '{name}' (looked for Scenes/{name}.json under {_host.Resources.Root})");
    }

    /// <summary>End of frame, before a pending switch: publishes progress and activates the first ready load.</summary>
    private void ActivateReadyLoads()
    {
        for (var i = 0; i < _loads.Count; i++)
        {
            var operation = _loads[i];
            var document = operation.Advance(mayActivate: i == 0 && _activating is null);
            if (operation.IsDone)
            {
                _host.Log.Error($"Scene '{operation.SceneName}' failed to load: {operation.Error!.Message}");
                _loads.RemoveAt(i--);
                continue;
            }

            if (document is null)
            {
                continue;
            }

            _loads.RemoveAt(i--);
            using (document)
            {
                try
                {
                    var scene = new Scene(_host, operation.SceneName) { PendingRoots = ContentBuilder.Build(_host, document) };
                    RequestSwitch(scene);
                    _activating = operation;
                }
                catch (Exception ex)
                {
                    // Whatever the file did wrong, the frame goes on and the current scene stays.
                    operation.Fail(ex);
                    _host.Log.Error($"Scene '{operation.SceneName}' failed to load: {ex.Message}");
                }
            }
        }
    }

    /// <summary>Last step of a frame, after a pending switch has been applied.</summary>
    private void EndFrame()
    {
        _lastEndedFrame = _host.Time.Frame;
        if (_activating is not null)
        {
            var operation = _activating;
            _activating = null;
            operation.Finish(Current);
        }
    }
}
