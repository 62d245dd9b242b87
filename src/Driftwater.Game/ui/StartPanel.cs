using System.Globalization;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;
using Quorvel.SPPlatform.Ad;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.UI;

/// <summary>
/// The start panel: shows the best score and starts a run from its start control. Each time it is
/// shown it asks for a rewarded ad (so that a revive can be offered later) and shows the banner.
/// </summary>
public sealed class StartPanel : Behaviour
{
    /// <summary>Shows the best score.</summary>
    [Authored] private Label? _highScore;

    /// <summary>The start control's action: opens the game panel and starts a run.</summary>
    public void StartGame()
    {
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        GameController.instance!.StartGame();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var ads = PlatformManager.ad!;
        ads.LoadAd(AdType.Rewarded);
        ads.ShowAd(AdType.Banner);
        _highScore!.Text = RunTimeData.instance.highScore.ToString(CultureInfo.InvariantCulture);
    }
}
