using System.Globalization;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// The start panel's list of the best runs kept to watch again (<see cref="KeptRuns"/>): a row per run, best
/// first, with its score, length and date; choosing a row plays the run back. A stale run (recorded with other
/// content) is listed, dimmed, and cannot be chosen. Opened by the start panel's best-runs control; its close
/// control (or Esc, as the panel's cancel control) closes it.
/// </summary>
public sealed class BestRunsPanel : Behaviour
{
    /// <summary>The rows' buttons, top to bottom: one per place in the table.</summary>
    [Authored] private List<Button> _rows = [];

    /// <summary>The rows' labels, in the same order.</summary>
    [Authored] private List<Label> _rowTexts = [];

    /// <summary>Shown when no run is kept yet; may be absent.</summary>
    [Authored] private SceneObject? _empty;

    /// <summary>The start panel's controls that would show past the list's card: hidden while the list is open.</summary>
    [Authored] private List<SceneObject> _covered = [];

    /// <summary>A row's text, a key of the language tables: place {0}, score {1}, length {2} (minutes:seconds), date {3}.</summary>
    [Authored] private string _rowFormat = "best_runs_row";

    /// <summary>What a stale row adds after its text, a key of the language tables.</summary>
    [Authored] private string _staleNote = "best_runs_stale";

    /// <summary>Shows the list (the best-runs control's action).</summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>Hides the list (the close control's action).</summary>
    public void Close() => SceneObject.SetActive(false);

    /// <summary>The first row's action.</summary>
    public void PlayRun1() => Play(0);

    /// <summary>The second row's action.</summary>
    public void PlayRun2() => Play(1);

    /// <summary>The third row's action.</summary>
    public void PlayRun3() => Play(2);

    /// <summary>The fourth row's action.</summary>
    public void PlayRun4() => Play(3);

    /// <summary>The fifth row's action.</summary>
    public void PlayRun5() => Play(4);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        GameLanguage.EnsureLoaded(Host);
        Refresh();
        GameLanguage.Changed += Refresh;
        Cover(true);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameLanguage.Changed -= Refresh;
        Cover(false);
    }

    private void Cover(bool open)
    {
        for (var i = 0; i < _covered.Count; i++)
        {
            _covered[i].SetActive(!open);
        }
    }

    private void Play(int index)
    {
        if (KeptRuns.List is { } list && list.Play(index))
        {
            Close();
        }
    }

    private void Refresh()
    {
        var entries = KeptRuns.List?.Entries ?? [];
        for (var i = 0; i < _rows.Count; i++)
        {
            var shown = i < entries.Count;
            _rows[i].SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var e = entries[i];
            var length = TimeSpan.FromSeconds(Math.Max(0f, e.Seconds));
            var text = string.Format(
                CultureInfo.InvariantCulture,
                GameLanguage.Text(_rowFormat),
                i + 1,
                ScoreText.Of(e.Score),
                $"{(int)length.TotalMinutes}:{length.Seconds:00}",
                e.Date.Length > 0 ? e.Date : "?");
            _rows[i].Interactable = !e.Stale;
            if (i < _rowTexts.Count)
            {
                _rowTexts[i].Text = e.Stale ? text + "   " + GameLanguage.Text(_staleNote) : text;
                _rowTexts[i].Color = e.Stale ? new Engine.Rendering.Color(0.45f, 0.5f, 0.55f, 1f) : new Engine.Rendering.Color(0.07f, 0.2f, 0.3f, 1f);
            }
        }

        _empty?.SetActive(entries.Count == 0);
    }
}
