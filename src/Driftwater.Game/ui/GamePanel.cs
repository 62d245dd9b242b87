using Driftwater.Engine.Core;

namespace Driftwater.Game.UI;

// Scaffold: the interface's branch replaces this file with the running-score panel.
public sealed class GamePanel : Behaviour
{
    public void UpdateScore(ulong score)
    {
    }
}
