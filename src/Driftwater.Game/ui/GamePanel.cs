using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>The game panel: the running score.</summary>
public sealed class GamePanel : Behaviour
{
    /// <summary>Shows the running score.</summary>
    [Authored, Required] private Label? _score;

    /// <summary>Shows <paramref name="score"/> in decimal digits (all twenty for the largest score).</summary>
    public void UpdateScore(ulong score) => _score!.Text = ScoreText.Of(score);
}
