using System.Collections;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;
using Quorvel.SPPlatform.Ad;
using Quorvel.SPPlatform.Core;

namespace Driftwater.Game.UI;

/// <summary>
/// The panel shown after a death: the run's score and the best score, replay and home, and — while a
/// revive is still allowed and a rewarded ad is ready — a revive offer paid by watching that ad: the
/// revive control with a countdown bar that drains over <c>_reviveTimeCount</c> seconds, and the replay
/// control shown only after <c>_delayShowPlayBtn</c> seconds.
/// </summary>
/// <remarks>
/// The ad's reward and close reports only set two flags (they may come from the ad network's thread);
/// the panel acts on them when the app resumes after the full-screen ad: with the reward the piece is
/// revived, without it the replay control comes back. The player is never left without a control: when
/// the revive control finds no ad ready, or the resume comes before the ad's close report, the replay
/// control is shown again (with the alert box's load-failed message in the first case).
/// </remarks>
public sealed class EndPanel : Behaviour
{
    /// <summary>Shows the best score.</summary>
    [Authored, Required] private Label? _highScore;

    /// <summary>Shows the run's score.</summary>
    [Authored, Required] private Label? _score;

    /// <summary>The replay control.</summary>
    [Authored, Required] private SceneObject? _replayBtn;

    /// <summary>The revive control (watch an ad to continue), with its countdown bar.</summary>
    [Authored, Required] private SceneObject? _adButton;

    /// <summary>The revive offer's countdown bar.</summary>
    [Authored, Required] private Image? _progress;

    /// <summary>The message box that tells the player the ad could not be shown; may be absent.</summary>
    [Authored] private AlertPanel? _alert;

    /// <summary>The panel's heading; may be absent.</summary>
    [Authored] private Label? _title;

    /// <summary>The heading while the revive offer runs (a key of the language tables): the run is not over yet.</summary>
    [Authored] private string _offerTitle = "keep_going";

    /// <summary>The heading once no revive is on offer (a key of the language tables).</summary>
    [Authored] private string _overTitle = "game_over";

    private string _shownTitle = "";

    /// <summary>Length of the revive offer, seconds.</summary>
    [AuthoringRange(0.01, 1_000_000)]
    [Authored] private float _reviveTimeCount = 5f;

    /// <summary>Seconds before the replay control is shown while the offer runs.</summary>
    [Authored] private float _delayShowPlayBtn = 2f;

    private volatile bool _gainedAdReward;
    private volatile bool _isAdClose;
    private float _nowTimeCount;

    // True from a revive whose ad was shown until the app resumes from it.
    private bool _isWatchingAd;

    private TimedSteps? _reviveTimeCountSteps;
    private TimedSteps? _delayShowPlay;

    /// <summary>The replay control's action: asks for ads again, opens the game panel and replays.</summary>
    public void Relay()
    {
        var ads = PlatformManager.ad!;
        ads.LoadAd(AdType.Rewarded);
        ads.ShowAd(AdType.Banner);
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        GameController.instance!.ReplayGame();
    }

    /// <summary>The home control's action: back to the start panel, and the run is reset.</summary>
    public void OpenHome()
    {
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Start);
        GameController.instance!.ResetGame();
    }

    /// <summary>The revive control's action: ends the offer and shows the rewarded ad.</summary>
    public void Revive()
    {
        StopAllRoutines();
        _adButton!.SetActive(false);
        _isAdClose = false;
        RequestRewardedAd();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var ads = PlatformManager.ad!;
        ads.OnGainRewarded += OnFinishReviveTask;
        ads.OnClosed += OnAdClosed;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        GameLanguage.Changed += ShowTitleText;
        var scores = RunTimeData.instance;
        _highScore!.Text = ScoreText.Of(scores.highScore);
        _score!.Text = ScoreText.Of(scores.nowScore);
        _nowTimeCount = _reviveTimeCount;
        _progress!.FillAmount = 1f;
        _gainedAdReward = false;
        _isAdClose = false;
        _isWatchingAd = false;
        StopAllRoutines();
        if (GameController.instance!.CanRevive() && PlatformManager.ad!.GetAdStatus(AdType.Rewarded) == AdStatus.LoadSuccess)
        {
            _adButton!.SetActive(true);
            ShowTitle(offering: true);
            // Both routines were stopped above, so their steps are free to start again.
            RunRoutine(ReviveTimeCount());
            _replayBtn!.SetActive(false);
            RunRoutine(DelayShowPlayBtn());
        }
        else
        {
            _adButton!.SetActive(false);
            _replayBtn!.SetActive(true);
            ShowTitle(offering: false);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameLanguage.Changed -= ShowTitleText;
        StopAllRoutines();
    }

    private void ShowTitle(bool offering)
    {
        _shownTitle = offering ? _offerTitle : _overTitle;
        ShowTitleText();
    }

    /// <summary>The heading in the game's language, again whenever the language changes.</summary>
    private void ShowTitleText()
    {
        if (_title is not null && _shownTitle.Length > 0)
        {
            _title.Text = GameLanguage.Text(_shownTitle);
        }
    }

    /// <inheritdoc/>
    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        if (_isAdClose)
        {
            _isWatchingAd = false;
            Host.Audio.MasterVolume = 1f;
            if (_gainedAdReward)
            {
                ReviveGame();
            }
            else
            {
                _replayBtn!.SetActive(true);
                ShowTitle(offering: false);
            }

            _gainedAdReward = false;
        }
        else if (_isWatchingAd)
        {
            // Back from the ad without its close report: the revive is lost, but the player can replay.
            _isWatchingAd = false;
            Host.Audio.MasterVolume = 1f;
            _replayBtn!.SetActive(true);
            ShowTitle(offering: false);
        }
    }

    private void ReviveGame()
    {
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        GameController.instance!.ReviveGame();
    }

    private void OnFinishReviveTask(AdType type) => _gainedAdReward = true;

    private void OnAdClosed(AdType type) => _isAdClose = true;

    private void OnClickAlert(bool isOk)
    {
        if (isOk)
        {
            RequestRewardedAd();
        }
    }

    /// <summary>Mutes and shows the rewarded ad when it is ready; otherwise the ad manager only requests one.</summary>
    private void RequestRewardedAd()
    {
        var ads = PlatformManager.ad!;
        var ready = ads.GetAdStatus(AdType.Rewarded) == AdStatus.LoadSuccess;
        if (ready)
        {
            Host.Audio.MasterVolume = 0f;
            _isWatchingAd = true;
        }

        ads.ShowAd(AdType.Rewarded);
        if (!ready)
        {
            // Nothing will be shown, so nothing will come back: offer the replay at once.
            _replayBtn!.SetActive(true);
            ShowTitle(offering: false);
            _alert?.ShowAdLoadFailedMessage();
        }
    }

    /// <summary>Waits the delay in game time, then shows the replay control.</summary>
    private IEnumerator DelayShowPlayBtn() => (_delayShowPlay ??= new TimedSteps()
        .WaitSeconds(() => _delayShowPlayBtn)
        .Do(() => _replayBtn!.SetActive(true))).Start();

    /// <summary>
    /// The revive's countdown: each frame the time left shrinks by the frame's game time and the progress shows
    /// it; at 0 the progress is empty and the revive control goes.
    /// </summary>
    private IEnumerator ReviveTimeCount() => (_reviveTimeCountSteps ??= new TimedSteps()
        .Repeat(count => count
            .BreakIf(() => !(_nowTimeCount > 0f))
            .WaitFrame()
            .Do(() =>
            {
                _nowTimeCount -= Host.Time.Delta;
                _progress!.FillAmount = _nowTimeCount / _reviveTimeCount;
            }))
        .Do(() =>
        {
            _nowTimeCount = 0f;
            _progress!.FillAmount = 0f;
            _adButton!.SetActive(false);
            ShowTitle(offering: false);
        })).Start();
}
