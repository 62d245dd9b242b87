using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// Plays the launch scene's splash images: each fades in, stays and fades out, then the next follows.
/// A click on the screen can skip ahead from <c>_clickSkipIndex</c> on, and the sequence can be forced
/// to end, in which case the image on screen stays once its current fade is over. Reports the end of
/// each fade-in (<see cref="OnImageFinishFadeIn"/>) and the end of the sequence (<see cref="OnLaunchFinish"/>).
/// </summary>
public sealed class LaunchImage : Behaviour
{
    /// <summary>The images in showing order; each fades through its group alpha.</summary>
    [Authored] private List<SceneObject>? _launchImages;

    /// <summary>Length of each fade-in, seconds.</summary>
    [Authored] private float _fadeInTime = 0.25f;

    /// <summary>Time an image stays fully shown before it fades out, seconds.</summary>
    [Authored] private float _stayTime = 1.5f;

    /// <summary>Length of each fade-out, seconds.</summary>
    [Authored] private float _fadeOutTime = 0.25f;

    /// <summary>First image index at which a click skips; negative: clicks never skip.</summary>
    [Authored] private int _clickSkipIndex = -1;

    private bool _forceFinish;
    private int _currentIndex;

    /// <summary>The sequence has ended, or has been forced to end.</summary>
    public event Action? OnLaunchFinish;

    /// <summary>The image at that index has finished fading in.</summary>
    public event Action<int>? OnImageFinishFadeIn;

    /// <summary>Fades in the current image (the first one, at first).</summary>
    public void StartShow() => FadeAction(false);

    /// <summary>Ends the sequence once the current fade is over, and reports its end at once.</summary>
    public void ForceFinish()
    {
        _forceFinish = true;
        OnLaunchFinish?.Invoke();
    }

    /// <summary>The full-screen click target's action: fades the current image out at once, and the sequence ends.</summary>
    public void OnClickScreen()
    {
        if (_clickSkipIndex < 0 || _currentIndex < _clickSkipIndex)
        {
            return;
        }

        var image = GetLaunchImage(_currentIndex);
        if (image is null)
        {
            return;
        }

        // The image's waiting fade is reused (it keeps its callback and the time it has run); without one a
        // new fade, which has no callback, just fades the image out.
        var fade = RunningFade(image);
        if (fade is not null)
        {
            fade.Stop();
        }
        else
        {
            fade = image.AddComponent<UIActionFade>();
        }

        fade.FadeOut(0f, _fadeOutTime);
        _forceFinish = true;
        fade.Run();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (_launchImages is null)
        {
            Host.Log.Error("LaunchImages List is not null !");
            return;
        }

        for (var i = 0; i < _launchImages.Count; i++)
        {
            var image = _launchImages[i];
            if (i == 0 && !image.ActiveSelf)
            {
                image.SetActive(true);
            }
            else if (i > 0 && image.ActiveSelf)
            {
                image.SetActive(false);
            }

            if (image.GetComponent<CanvasGroup>() is null)
            {
                image.AddComponent<CanvasGroup>();
            }
        }
    }

    private static UIActionFade? RunningFade(SceneObject image)
    {
        var components = image.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A fade that has finished is removed at the end of its frame: it does not count.
            if (components[i] is UIActionFade fade && !fade.IsRemovalPending && !fade.IsRemoved)
            {
                return fade;
            }
        }

        return null;
    }

    private void FadeAction(bool isFadeOut)
    {
        var image = GetLaunchImage(_currentIndex);
        if (image is null)
        {
            return;
        }

        if (!image.ActiveSelf)
        {
            image.SetActive(true);
        }

        var fade = image.AddComponent<UIActionFade>();
        if (isFadeOut)
        {
            fade.FadeOut(_stayTime, _fadeOutTime);
        }
        else
        {
            fade.FadeIn(0f, _fadeInTime);
        }

        fade.SetActionFinishFunc(FadeFinish);
        fade.Run();
    }

    private void FadeFinish(UIActionFade.UIFadeType fadeType)
    {
        if (fadeType == UIActionFade.UIFadeType.UIFade_In)
        {
            OnImageFinishFadeIn?.Invoke(_currentIndex);
            if (!_forceFinish)
            {
                FadeAction(true);
            }

            return;
        }

        var image = GetLaunchImage(_currentIndex);
        if (image is not null && image.ActiveSelf)
        {
            image.SetActive(false);
        }

        if (!_forceFinish)
        {
            _currentIndex++;
            if (GetLaunchImage(_currentIndex) is not null)
            {
                FadeAction(false);
                return;
            }
        }

        _currentIndex = 0;
        _forceFinish = false;
        SceneObject.SetActive(false);
        OnLaunchFinish?.Invoke();
    }

    private SceneObject? GetLaunchImage(int index) =>
        _launchImages is not null && index >= 0 && index < _launchImages.Count ? _launchImages[index] : null;
}
