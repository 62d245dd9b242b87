using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// A one-shot fade of an interface object's group alpha (the alpha of the object and all its children),
/// in or out over a duration after an optional delay. When it ends it puts the alpha back to 1, reports
/// to its callback and removes itself. Add a fresh one for each fade.
/// </summary>
/// <remarks>
/// Setting a fade up again does not reset the time it has already run: a stopped fade that is set up
/// anew continues from that time, so it may finish in the next frame. Only finishing resets it. A
/// fade-out leaves the alpha at 1 when it ends: its user hides the object in the callback.
/// </remarks>
public sealed class UIActionFade : Behaviour
{
    // Frame times summed in single precision fall a hair short of the time they add up to (100 frames of
    // 0.01 s make 0.99999934 s): this much slack lets the delay end, and the fade finish, in the frame their
    // time is reached. The alpha itself follows the run time exactly.
    private const float Slack = 1e-5f;

    private float _duringtime;
    private float _dstAlpha;
    private float _srcAlpha;
    private ActionFinish? _delegate;
    private CanvasGroup? _canvasGroup;
    private float _runTime;
    private float _delayTime;
    private bool _isRun;
    private bool _isDelay;
    private UIFadeType _nowFadeType = UIFadeType.UIFade_In;

    /// <summary>Reports the end of a fade with its kind.</summary>
    public delegate void ActionFinish(UIFadeType fadeType);

    /// <summary>The kinds of fade.</summary>
    public enum UIFadeType
    {
        /// <summary>From transparent to opaque.</summary>
        UIFade_In = 0,

        /// <summary>From the current alpha to transparent.</summary>
        UIFade_Out = 1,
    }

    /// <summary>Sets up a fade from transparent to opaque; the object is invisible from this call on.</summary>
    public void FadeIn(float delayTime, float duringtime)
    {
        SetTimes(delayTime, duringtime);
        _srcAlpha = 0f;
        _dstAlpha = 1f;
        _nowFadeType = UIFadeType.UIFade_In;
        Group.Alpha = 0f;
    }

    /// <summary>Sets up a fade from the alpha the object has now to transparent.</summary>
    public void FadeOut(float delayTime, float duringtime)
    {
        SetTimes(delayTime, duringtime);
        _srcAlpha = Group.Alpha;
        _dstAlpha = 0f;
        _nowFadeType = UIFadeType.UIFade_Out;
    }

    /// <summary>Makes <paramref name="func"/> the finish callback; null keeps the one set before.</summary>
    public void SetActionFinishFunc(ActionFinish? func)
    {
        if (func is not null)
        {
            _delegate = func;
        }
    }

    /// <summary>Starts or resumes the fade.</summary>
    public void Run() => _isRun = true;

    /// <summary>Pauses the fade; <see cref="Run"/> resumes it where it stopped.</summary>
    public void Stop() => _isRun = false;

    /// <inheritdoc/>
    protected override void OnCreate() => _ = Group;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!_isRun)
        {
            return;
        }

        _runTime += Host.Time.Delta;
        if (_isDelay)
        {
            if (_runTime + Slack < _delayTime)
            {
                return;
            }

            _isDelay = false;
        }

        var delay = _delayTime > 0f ? _delayTime : 0f;
        Group.Alpha = AlphaAt(_runTime - delay);
        var reached = AlphaAt(_runTime - delay + Slack);
        var finished = _nowFadeType == UIFadeType.UIFade_In ? reached >= 1f : reached <= 0f;
        if (!finished)
        {
            return;
        }

        Group.Alpha = 1f;
        _isRun = false;
        _runTime = 0f;
        _delegate?.Invoke(_nowFadeType);
        Destroy();
    }

    /// <summary>The alpha <paramref name="fadeTime"/> seconds into the fade; a fade of no length is at its end at once.</summary>
    private float AlphaAt(float fadeTime)
    {
        var t = _duringtime > 0f ? Math.Clamp(fadeTime / _duringtime, 0f, 1f) : 1f;
        return Math.Clamp(_srcAlpha + (_dstAlpha - _srcAlpha) * t, 0f, 1f);
    }

    /// <summary>The object's group alpha, added when the object has none.</summary>
    private CanvasGroup Group => _canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    private void SetTimes(float delayTime, float duringtime)
    {
        _delayTime = delayTime;
        _duringtime = duringtime;
        if (delayTime > 0f)
        {
            _isDelay = true;
        }
    }
}
