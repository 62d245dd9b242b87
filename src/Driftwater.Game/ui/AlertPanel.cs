using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// A small message box with an OK and a No button, and the texts of two ad situations: an ad that could
/// not be loaded (one button) and an ad that was not watched to the end (two buttons). The answer is
/// reported through <see cref="OnClick"/>; every subscriber is dropped when the box hides, so a caller
/// subscribes anew for each showing.
/// </summary>
/// <remarks>
/// The five message fields hold keys of the language tables (a text that is no key shows as written); the
/// box shows their texts in the game's language and shows them again when the language changes.
/// </remarks>
public sealed class AlertPanel : Behaviour
{
    /// <summary>The message.</summary>
    [Authored] private Label? _content;

    /// <summary>The OK button.</summary>
    [Authored] private Button? _okbBtn;

    /// <summary>The OK button's caption.</summary>
    [Authored] private Label? _okBtnText;

    /// <summary>The No button.</summary>
    [Authored] private Button? _noBtn;

    /// <summary>The No button's caption.</summary>
    [Authored] private Label? _noBtnText;

    // Ad Load Failed Tip
    [Authored] private string _adLoadFailedMessage = "";
    [Authored] private string _loadFailedBtnMessage = "";

    // Ad Not Finish Tip
    [Authored] private string _adNotFinishMessage = "";
    [Authored] private string _noFinishOkBtnMessage = "";
    [Authored] private string _noFinishNoBtnMessage = "";

    private string _shownMessage = "";
    private string _shownOk = "";
    private string _shownNo = "";

    /// <summary>The answer: true for OK, false for No.</summary>
    public event Action<bool>? OnClick;

    /// <summary>Shows the load-failed message with the OK button only.</summary>
    public void ShowAdLoadFailedMessage()
    {
        _shownOk = _loadFailedBtnMessage;
        ShowMessage(true, _adLoadFailedMessage);
    }

    /// <summary>Shows the not-watched-to-the-end message with both buttons.</summary>
    public void ShowAdNeedLookFinishMessage()
    {
        _shownOk = _noFinishOkBtnMessage;
        _shownNo = _noFinishNoBtnMessage;
        ShowMessage(false, _adNotFinishMessage);
    }

    /// <summary>The OK button's action: answers true and hides the box.</summary>
    public void OnClickOk() => Answer(true);

    /// <summary>The No button's action: answers false and hides the box.</summary>
    public void OnClickNo() => Answer(false);

    /// <inheritdoc/>
    protected override void OnEnable() => GameLanguage.Changed += ShowTexts;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameLanguage.Changed -= ShowTexts;
        OnClick = null;
    }

    private void ShowMessage(bool isSingleBtn, string str)
    {
        _shownMessage = str;
        SceneObject.SetActive(true);
        ShowTexts();
        if (isSingleBtn)
        {
            _noBtn!.SceneObject.SetActive(false);
        }
        else
        {
            _okbBtn!.SceneObject.SetActive(true);
            _noBtn!.SceneObject.SetActive(true);
        }
    }

    private void ShowTexts()
    {
        _content!.Text = GameLanguage.Text(_shownMessage);
        _okBtnText!.Text = GameLanguage.Text(_shownOk);
        _noBtnText!.Text = GameLanguage.Text(_shownNo);
    }

    private void Answer(bool isOk)
    {
        OnClick?.Invoke(isOk);
        SceneObject.SetActive(false);
    }
}
