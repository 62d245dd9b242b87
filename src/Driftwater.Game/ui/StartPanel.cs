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

    /// <summary>The daily best's caption: a key of the language tables, whose text holds "{0}" for the score.</summary>
    [Authored] private string _dailyBestFormat = "daily_best";

    /// <summary>Raised by the settings control with the panel's host: the program around the game shows its settings.</summary>
    public static event Action<Driftwater.Engine.Hosting.Host>? SettingsRequested;

    /// <summary>The settings control's action: asks the program around the game for its settings screen.</summary>
    public void OpenSettings() => SettingsRequested?.Invoke(Host);

    internal static void ResetForTests() => SettingsRequested = null;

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
        ShowDailyBest();
        GameLanguage.Changed += ShowDailyBest;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => GameLanguage.Changed -= ShowDailyBest;

    /// <summary>The daily best in the game's language, again whenever the language changes.</summary>
    private void ShowDailyBest()
    {
        if (_dailyBest is not null)
        {
            var score = ScoreText.Of(RunTimeData.instance.DailyBestOf(DailyRiver.Today()));
            _dailyBest.Text = GameLanguage.Text(_dailyBestFormat).Replace("{0}", score, StringComparison.Ordinal);
        }
    }
}
