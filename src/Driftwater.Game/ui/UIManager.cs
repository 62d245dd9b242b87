using Driftwater.Engine.Core;

namespace Driftwater.Game.UI;

/// <summary>
/// Owns the game scene's three full-screen panels (start, game, end) and shows exactly one of them at a
/// time. Showing a panel activates its root object, so the panel's own components hear their enable and
/// disable calls; opening the panel already shown hides and shows it again.
/// </summary>
public sealed class UIManager : Behaviour
{
    private static UIManager? s_sUIManager;

    /// <summary>The start panel's root.</summary>
    [Authored, Required] private SceneObject? _startPanel;

    /// <summary>The game panel's root.</summary>
    [Authored, Required] private SceneObject? _gamePanel;

    /// <summary>The end panel's root.</summary>
    [Authored, Required] private SceneObject? _endPanel;

    private readonly Dictionary<UIPanel, SceneObject> _panelDic = [];
    private SceneObject? _nowPanel;

    /// <summary>The panels by id.</summary>
    public enum UIPanel
    {
        /// <summary>The start panel: the best score and the start control.</summary>
        Start = 0,

        /// <summary>The game panel: the running score.</summary>
        Game = 1,

        /// <summary>The end panel: the scores, the revive offer, replay and home.</summary>
        End = 2,
    }

    /// <summary>The registered panel manager.</summary>
    public static UIManager? instace => s_sUIManager;

    /// <summary>Hides the panel shown, if any, and shows <paramref name="panel"/>.</summary>
    public void OpenPanel(UIPanel panel)
    {
        _nowPanel?.SetActive(false);
        _nowPanel = _panelDic[panel];
        _nowPanel.SetActive(true);
    }

    internal static void ResetForTests() => s_sUIManager = null;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        s_sUIManager = this;
        _panelDic[UIPanel.Start] = _startPanel!;
        _panelDic[UIPanel.Game] = _gamePanel!;
        _panelDic[UIPanel.End] = _endPanel!;
        foreach (var panel in _panelDic.Values)
        {
            panel.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnStart() => OpenPanel(UIPanel.Start);
}
