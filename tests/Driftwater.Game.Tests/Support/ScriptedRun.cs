using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.Support;

/// <summary>Stands in for the game controller behind the panels: answers whether a revive is left and records the calls.</summary>
internal sealed class ScriptedRun : GameRun.IControl
{
    public bool ReviveLeft { get; set; } = true;

    public List<string> Calls { get; } = [];

    public bool CanRevive() => ReviveLeft;

    public void StartGame() => Calls.Add("Start");

    public void ResetGame() => Calls.Add("Reset");

    public void ReplayGame() => Calls.Add("Replay");

    public void ReviveGame() => Calls.Add("Revive");
}
