using Driftwater.Engine.Core;
using Driftwater.Game.Effects;

namespace Driftwater.Game.UI;

/// <summary>
/// On the end panel: when the panel opens after a run beat the best score it began with, the banner shows and
/// its fanfare plays, once per run (a revive's second end panel does not repeat it; a score that only equals
/// the best is none). Otherwise the banner stays hidden.
/// </summary>
public sealed class NewBestBanner : Behaviour
{
    [Authored] private RunFeedback? _feedback;
    [Authored] private SceneObject? _banner;
    [Authored] private AudioEasyPlay _sound = new();

    /// <inheritdoc/>
    protected override void OnEnable() => _banner?.SetActive(_feedback?.TryAnnounceNewBest(_sound) == true);
}
