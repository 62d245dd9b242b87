using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// A small message box with an OK and a No button, and the texts of two ad situations: an ad that could
/// not be loaded (one button) and an ad that was not watched to the end (two buttons). The answer is
/// reported through <see cref="OnClick"/>; every subscriber is dropped when the box hides, so a caller
/// subscribes anew for each showing.
/// </summary>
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

    /// <summary>The answer: true for OK, false for No.</summary>
    public event Action<bool>? OnClick;

    /// <summary>Shows the load-failed message with the OK button only.</summary>
    public void ShowAdLoadFailedMessage()
    {
        _okBtnText!.Text = _loadFailedBtnMessage;
        ShowMessage(true, _adLoadFailedMessage);
    }

    /// <summary>Shows the not-watched-to-the-end message with both buttons.</summary>
    public void ShowAdNeedLookFinishMessage()
    {
        _okBtnText!.Text = _noFinishOkBtnMessage;
        _noBtnText!.Text = _noFinishNoBtnMessage;
        ShowMessage(false, _adNotFinishMessage);
    }

    /// <summary>The OK button's action: answers true and hides the box.</summary>
    public void OnClickOk() => Answer(true);

    /// <summary>The No button's action: answers false and hides the box.</summary>
    public void OnClickNo() => Answer(false);

    /// <inheritdoc/>
    protected override void OnDisable() => OnClick = null;

    private void ShowMessage(bool isSingleBtn, string str)
    {
        SceneObject.SetActive(true);
        _content!.Text = str;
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

    private void Answer(bool isOk)
    {
        OnClick?.Invoke(isOk);
        SceneObject.SetActive(false);
    }
}
