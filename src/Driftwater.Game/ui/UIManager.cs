using Driftwater.Engine.Core;

namespace Driftwater.Game.UI;

// Scaffold: the interface's branch replaces this file with the panel manager.
public sealed class UIManager : Behaviour
{
    public enum UIPanel
    {
        Start = 0,
        Game = 1,
        End = 2,
    }

    public static UIManager? instace { get; private set; }

    public void OpenPanel(UIPanel panel)
    {
    }
}
