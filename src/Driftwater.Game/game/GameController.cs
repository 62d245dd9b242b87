using Driftwater.Engine.Core;

namespace Driftwater.Game;

// Scaffold: the spine's branch replaces this file with the run's owner.
public sealed class GameController : Behaviour
{
    public static GameController? instance { get; private set; }

    public void StartGame()
    {
    }

    public void FinishGame()
    {
    }

    public void ResetGame()
    {
    }

    public void ReplayGame()
    {
    }

    public void ReviveGame()
    {
    }

    public bool CanRevive() => false;
}
