using System.Globalization;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;
using Quorvel.SPPlatform.Ad;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.UI;

/// <summary>
/// The start panel: shows the best score and starts a run from its start control, or today's daily river
/// (with its own best) from the daily control. Each time it is shown it asks for a rewarded ad (so that a
/// revive can be offered later) and shows the banner.
/// </summary>
public sealed class StartPanel : Behaviour
{
    /// <summary>Shows the best score.</summary>
    [Authored] private Label? _highScore;

    /// <summary>Shows the best score of today's daily river; may be absent.</summary>
    [Authored] private Label? _dailyBest;

    /// <summary>The daily best's caption; "{0}" is the score.</summary>
    [Authored] private string _dailyBestFormat = "today's best {0}";

    /// <summary>The start control's action: opens the game panel and starts an ordinary run.</summary>
    public void StartGame()
    {
        RunTimeData.instance.dailyRiver = null;
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        GameController.instance!.StartGame();
    }

    /// <summary>The daily control's action: opens the game panel and starts a run down today's river (UTC).</summary>
    public void StartDaily()
    {
        RunTimeData.instance.dailyRiver = DailyRiver.Today();
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        GameController.instance!.StartGame();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var ads = PlatformManager.ad!;
        ads.LoadAd(AdType.Rewarded);
        ads.ShowAd(AdType.Banner);
        var scores = RunTimeData.instance;
        _highScore!.Text = scores.highScore.ToString(CultureInfo.InvariantCulture);
        if (_dailyBest is not null)
        {
            _dailyBest.Text = string.Format(CultureInfo.InvariantCulture, _dailyBestFormat, ScoreText.Of(scores.DailyBestOf(DailyRiver.Today())));
        }
    }
}
