using Driftwater.Engine.Core;

namespace Driftwater.Engine.Content;

/// <summary>
/// A scene loading in the background (<see cref="SceneManager.LoadAsync"/>). The file is read and parsed
/// on a worker thread; once it is ready and <see cref="AllowActivation"/> is set, the objects are made on
/// the main thread and the scene replaces the current one at the end of that frame.
/// </summary>
/// <remarks>
/// <see cref="Progress"/>, <see cref="IsReady"/> and <see cref="IsDone"/> change only at the end of a
/// frame, on the main thread, so a frame sees one consistent state. <see cref="Progress"/> stays below
/// 0.9 while the file is being parsed, reads 0.9 once the scene is ready (and stays there while
/// activation is held back) and 1 once the scene has replaced the current one.
/// </remarks>
public sealed class SceneLoadOperation
{
    private readonly ManualResetEventSlim _backgroundDone = new();
    private volatile float _backgroundProgress;
    private ContentDocument? _document;
    private Exception? _backgroundError;

    internal SceneLoadOperation(string sceneName, string file)
    {
        SceneName = sceneName;
        File = file;
    }

    /// <summary>The scene's name.</summary>
    public string SceneName { get; }

    /// <summary>The scene file.</summary>
    public string File { get; }

    /// <summary>0 to 1; stops at 0.9 until activation is allowed (see the remarks of the class).</summary>
    public float Progress { get; private set; }

    /// <summary>
    /// Whether the scene may replace the current one as soon as it is ready; true by default. Set it to
    /// false right after <see cref="SceneManager.LoadAsync"/> to hold the scene back.
    /// </summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the scene is parsed and waits for activation (progress 0.9).</summary>
    public bool IsReady { get; private set; }

    /// <summary>True once the scene has replaced the current one, or the load has failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the load failed (the error is also logged), or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The scene once it has replaced the current one.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>
    /// Blocks the calling thread until the background part has finished (parsed or failed), or the
    /// timeout passes; true when it has finished. The operation itself advances at the next end of
    /// frame. Meant for tests and tools: game code polls <see cref="Progress"/> instead.
    /// </summary>
    public bool WaitForBackground(TimeSpan timeout) => _backgroundDone.Wait(timeout);

    /// <inheritdoc/>
    public override string ToString() => $"{SceneName} ({Progress:0.##})";

    /// <summary>The background part: reads and parses the file (plain data, no scene objects).</summary>
    internal void RunInBackground()
    {
        try
        {
            _backgroundProgress = 0.1f;
            var text = Resources.ReadText(File);
            _backgroundProgress = 0.4f;
            _document = ContentDocument.Parse(File, text);
            _backgroundProgress = 0.8f;
        }
        catch (Exception ex)
        {
            _backgroundError = ex is ContentException ? ex : new ContentException($"{File}: cannot be read: {ex.Message}", ex);
        }
        finally
        {
            _backgroundDone.Set();
        }
    }

    /// <summary>Marks the load failed before its background part started (the file was refused).</summary>
    internal void FailInBackground(ContentException error)
    {
        _backgroundError = error;
        _backgroundDone.Set();
    }

    /// <summary>
    /// Main thread, end of frame: publishes the background state; returns the parsed file when the scene
    /// is ready, <paramref name="mayActivate"/> and activation is allowed (ownership passes to the
    /// caller), else null.
    /// </summary>
    internal ContentDocument? Advance(bool mayActivate)
    {
        if (IsDone)
        {
            return null;
        }

        if (!_backgroundDone.IsSet)
        {
            Progress = Math.Min(_backgroundProgress, 0.89f);
            return null;
        }

        if (_backgroundError is not null)
        {
            Fail(_backgroundError);
            return null;
        }

        IsReady = true;
        Progress = 0.9f;
        if (!mayActivate || !AllowActivation)
        {
            return null;
        }

        var document = _document;
        _document = null;
        return document;
    }

    internal void Fail(Exception error)
    {
        _document?.Dispose();
        _document = null;
        Error = error;
        IsDone = true;
    }

    internal void Finish(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
    }
}
