using Driftwater.Engine.Core;

namespace Driftwater.Game.UI;

/// <summary>
/// The launch scene's driver: starts the splash sequence and, as soon as the first image has faded in,
/// forces the sequence to end and starts loading the scene "Main", which replaces the launch scene once
/// loaded. The image stays on screen until then.
/// </summary>
public sealed class LaunchScene : Behaviour
{
    /// <summary>The scene that follows the launch scene.</summary>
    public const string NextScene = "Main";

    /// <summary>The splash sequence.</summary>
    public LaunchImage? _launchImage;

    /// <summary>A loading layer in this scene, hidden while the splash shows; may be absent.</summary>
    public LoadingLayer? _loadingLayer;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (_launchImage is null)
        {
            return;
        }

        _launchImage.OnLaunchFinish += LaunchImageFinish;
        _launchImage.OnImageFinishFadeIn += LaunchImageFadeFinish;
        if (!_launchImage.SceneObject.ActiveSelf)
        {
            _launchImage.SceneObject.SetActive(true);
        }

        if (_loadingLayer is not null && _loadingLayer.SceneObject.ActiveSelf)
        {
            _loadingLayer.SceneObject.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnStart() => _launchImage?.StartShow();

    private void LaunchImageFadeFinish(int imageIndex)
    {
        if (imageIndex >= 0)
        {
            _launchImage!.ForceFinish();
        }
    }

    private void LaunchImageFinish() => Host.Scenes.LoadAsync(NextScene);
}
