namespace Driftwater.Game.UI;

/// <summary>
/// The run as the panels drive it: the game controller's start, reset, replay and revive. The panels
/// call the controller through here so that their tests can put a scripted run in its place; the
/// controller itself needs its whole world (the piece, the channel, the spawner) to run.
/// </summary>
internal static class GameRun
{
    private static IControl? s_replacement;

    /// <summary>What a scripted run offers in the controller's place.</summary>
    internal interface IControl
    {
        bool CanRevive();

        void StartGame();

        void ResetGame();

        void ReplayGame();

        void ReviveGame();
    }

    public static bool CanRevive() => s_replacement?.CanRevive() ?? GameController.instance!.CanRevive();

    public static void StartGame() => Run(static r => r.StartGame(), static c => c.StartGame());

    public static void ResetGame() => Run(static r => r.ResetGame(), static c => c.ResetGame());

    public static void ReplayGame() => Run(static r => r.ReplayGame(), static c => c.ReplayGame());

    public static void ReviveGame() => Run(static r => r.ReviveGame(), static c => c.ReviveGame());

    internal static void ReplaceForTests(IControl? run) => s_replacement = run;

    private static void Run(Action<IControl> scripted, Action<GameController> controller)
    {
        if (s_replacement is { } run)
        {
            scripted(run);
        }
        else
        {
            controller(GameController.instance!);
        }
    }
}
